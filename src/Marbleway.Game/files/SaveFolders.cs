using Marbleway.Engine;

namespace Marbleway.Game.files;

/// <summary>
/// The layout of saves on disk: "zq_saves/NAME/NAME.sav" with its icon "NAME.jpg" beside it.
/// Every name that reaches a path here is one folder name, so no save can write, read or
/// delete outside its own folder.
/// </summary>
public static class SaveFolders
{
    public const string Folder = "zq_saves";
    public const string LegacyFolder = "saves1";
    public const string TempName = "temp";
    public const string SaveExtension = ".sav";
    public const string IconExtension = ".jpg";
    public const int IconQuality = 50;

    public static string SavesPath(string dataDir) => Path.Combine(dataDir, Folder);

    /// <summary>
    /// True when the name is one folder name: not empty, not "." or "..", and without a path
    /// separator (or a NUL, which no file system takes).
    /// </summary>
    public static bool IsSingleFolderName(string? name) =>
        !string.IsNullOrEmpty(name) && name != "." && name != ".." &&
        name.IndexOfAny(['/', '\\', '\0']) < 0;

    /// <summary>
    /// True when the save screen may write a save of this name: one folder name that does not end
    /// in ".sav", since such a name would read as a file name and its row would reach another save.
    /// </summary>
    public static bool IsSaveName(string? name) =>
        IsSingleFolderName(name) && !name!.EndsWith(SaveExtension, StringComparison.Ordinal);

    /// <summary>
    /// The save named by a row or a caller: the name itself, or a file name with its ".sav";
    /// null when it is no single folder name.
    /// </summary>
    public static string? NameOf(string? target)
    {
        if (target is null) return null;
        var name = target.EndsWith(SaveExtension, StringComparison.Ordinal) ? target[..^SaveExtension.Length] : target;
        return IsSingleFolderName(name) ? name : null;
    }

    public static string FolderOf(string savesPath, string name) => Path.Combine(savesPath, name);

    public static string StreamOf(string savesPath, string name) => Path.Combine(savesPath, name, name + SaveExtension);

    public static string IconOf(string savesPath, string name) => Path.Combine(savesPath, name, name + IconExtension);

    public static bool Exists(string savesPath, string name) => Directory.Exists(FolderOf(savesPath, name));

    /// <summary>True when the saves folder holds any sub-folder, "temp" included.</summary>
    public static bool HasAnyFolder(string savesPath)
    {
        try
        {
            return Directory.Exists(savesPath) && Directory.EnumerateDirectories(savesPath).Any();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"The saves folder cannot be listed: {e.Message}");
            return false;
        }
    }

    /// <summary>
    /// Every listed save as (folder, file name with ".sav"), in the order the file system lists
    /// folders and files; "temp" is never listed. A folder that cannot be read is left out.
    /// </summary>
    public static List<(string Folder, string File)> List(string savesPath)
    {
        var found = new List<(string, string)>();
        IEnumerable<string> folders;
        try
        {
            folders = Directory.EnumerateDirectories(savesPath).ToList();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"The saves folder cannot be listed: {e.Message}");
            return found;
        }
        foreach (var folder in folders)
        {
            try
            {
                foreach (var file in Directory.EnumerateFiles(folder))
                {
                    var name = Path.GetFileName(file);
                    if (Path.GetFileNameWithoutExtension(name) != TempName &&
                        string.Equals(Path.GetExtension(name), SaveExtension, StringComparison.Ordinal))
                        found.Add((folder, name));
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Debug.LogError($"The save folder '{Path.GetFileName(folder)}' cannot be listed: {e.Message}");
            }
        }
        return found;
    }

    /// <summary>
    /// Writes a save's stream, then its icon, each to a temporary file renamed over the old
    /// one, so a failure at any point leaves the earlier files whole. Returns false with the
    /// reason when either file could not be written.
    /// </summary>
    public static bool Write(string savesPath, string name, byte[] stream, byte[] icon, out string? error)
    {
        if (!IsSingleFolderName(name))
        {
            error = $"'{name}' is not a save name";
            return false;
        }
        var folder = FolderOf(savesPath, name);
        bool made;
        try
        {
            made = !Directory.Exists(folder);
            Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = e.Message;
            return false;
        }
        if (!AtomicFile.TryWriteAllBytes(StreamOf(savesPath, name), stream, out error))
        {
            // A folder made for this save and left empty would make the next try ask to overwrite nothing.
            if (made) TryRemoveEmptyFolder(folder);
            return false;
        }
        if (!AtomicFile.TryWriteAllBytes(IconOf(savesPath, name), icon, out error))
        {
            error = "the track is saved, but its picture is not: " + error;
            return false;
        }
        return true;
    }

    static void TryRemoveEmptyFolder(string folder)
    {
        try
        {
            if (!Directory.EnumerateFileSystemEntries(folder).Any()) Directory.Delete(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"The empty save folder '{Path.GetFileName(folder)}' could not be removed: {e.Message}");
        }
    }

    /// <summary>The save's stream, or null with the reason when there is none or it cannot be read.</summary>
    public static byte[]? ReadStream(string savesPath, string name, out string? error)
    {
        var path = StreamOf(savesPath, name);
        error = null;
        if (!File.Exists(path)) return null;
        try
        {
            return File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = e.Message;
            return null;
        }
    }

    /// <summary>
    /// Deletes a save's stream and icon, and its folder once nothing else is left in it.
    /// A missing file is no error; false with the reason when a file stays.
    /// </summary>
    public static bool Remove(string savesPath, string name, out string? error)
    {
        error = null;
        var folder = FolderOf(savesPath, name);
        if (!Directory.Exists(folder)) return true;
        try
        {
            File.Delete(StreamOf(savesPath, name));
            File.Delete(IconOf(savesPath, name));
            // Files the player put there themselves stay, and with them the folder.
            if (!Directory.EnumerateFileSystemEntries(folder).Any()) Directory.Delete(folder);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = e.Message;
            return false;
        }
    }
}
