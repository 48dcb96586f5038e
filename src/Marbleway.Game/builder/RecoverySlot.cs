using Marbleway.Engine;
using Marbleway.Game.files;

namespace Marbleway.Game.builder;

/// <summary>
/// Where the builder keeps the track between a change and the next normal end: one stream in a
/// folder of its own beside the saves, so the load list never shows it. The stream is the one
/// every save holds; it is replaced whole (write, then rename).
/// </summary>
public static class RecoverySlot
{
    public const string Folder = "recovery";

    public const string FileName = "track" + SaveFolders.SaveExtension;

    public static string PathIn(string dataDir) => Path.Combine(dataDir, Folder, FileName);

    public static bool Exists(string dataDir) => File.Exists(PathIn(dataDir));

    public static bool Write(string dataDir, construction c, out string? error)
    {
        try
        {
            return AtomicFile.TryWriteAllBytes(PathIn(dataDir), SaveStream.Write(c), out error);
        }
        catch (ArgumentException e)
        {
            error = e.Message;
            return false;
        }
    }

    /// <summary>The track in the slot; null with the reason when there is none or it cannot be read.</summary>
    public static construction? Read(string dataDir, out string? error)
    {
        var path = PathIn(dataDir);
        byte[] data;
        try
        {
            data = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = e.Message;
            return null;
        }
        return SaveStream.TryReadConstruction(data, out var c, out error) ? c : null;
    }

    /// <summary>Removes the slot and its folder once empty; false with the reason when it stays.</summary>
    public static bool Remove(string dataDir, out string? error)
    {
        error = null;
        try
        {
            var path = PathIn(dataDir);
            if (File.Exists(path)) File.Delete(path);
            var folder = Path.GetDirectoryName(path)!;
            if (Directory.Exists(folder) && !Directory.EnumerateFileSystemEntries(folder).Any()) Directory.Delete(folder);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = e.Message;
            return false;
        }
    }
}
