using Marbleway.Engine;

namespace Marbleway.Game.files;

/// <summary>
/// Turns the machines of the legacy builder ("saves1/NAME.gn" with "NAME.jpg") into saves of
/// the current builder, once per installation. The legacy files are only read.
/// </summary>
public static class LegacyConversion
{
    /// <summary>Stored once the conversion has run; later start-ups convert nothing.</summary>
    public const string DoneKey = "SaveUpdate";

    public const string LegacyExtension = ".gn";

    /// <summary>
    /// A track of the machine's entries: names kept (null stays null), positions kept, Euler
    /// angles as quaternions, scale 0, no ball names, no root block. Parent links, keyframes
    /// and custom buttons do not carry over.
    /// </summary>
    public static construction ToConstruction(machine m, string? userId)
    {
        ArgumentNullException.ThrowIfNull(m);
        var c = new construction();
        var names = m.object_tupe ?? [];
        for (var i = 0; i < names.Length; i++)
        {
            var q = EulerAngles.ToQuaternion(At(m.obj_rot_x, i), At(m.obj_rot_y, i), At(m.obj_rot_z, i));
            c.blocks.Add(new ConstructionBlock
            {
                name = names[i],
                user_id = userId,
                trs = new TRS
                {
                    xp = At(m.obj_pos_x, i), yp = At(m.obj_pos_y, i), zp = At(m.obj_pos_z, i),
                    xa = q.X, ya = q.Y, za = q.Z, wa = q.W,
                },
                ball_name = null,
                is_root = false,
            });
        }
        return c;
    }

    /// <summary>Old files may hold shorter arrays than names; a missing value is 0.</summary>
    static float At(float[]? values, int i) => values is not null && i < values.Length ? values[i] : 0f;

    /// <summary>
    /// Converts "saves1/NN.gn" into "zq_saves/NN/NN.sav", replacing an earlier conversion, and
    /// copies its icon unless the save already has one. False with the reason when the legacy
    /// file cannot be read or the new save cannot be written; nothing is left half-written.
    /// </summary>
    public static bool ConvertFile(string dataDir, string nn, string? userId, out string? error)
    {
        var legacy = Path.Combine(dataDir, SaveFolders.LegacyFolder);
        var saves = SaveFolders.SavesPath(dataDir);
        if (!SaveFolders.IsSingleFolderName(nn))
        {
            error = $"'{nn}' is not a save name";
            return false;
        }
        byte[] data;
        try
        {
            data = File.ReadAllBytes(Path.Combine(legacy, nn + LegacyExtension));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = e.Message;
            return false;
        }
        if (!SaveStream.TryReadMachine(data, out var m, out error)) return false;
        var stream = SaveStream.Write(ToConstruction(m, userId));
        try
        {
            Directory.CreateDirectory(SaveFolders.FolderOf(saves, nn));
            AtomicFile.WriteAllBytes(SaveFolders.StreamOf(saves, nn), stream);
            var icon = Path.Combine(legacy, nn + SaveFolders.IconExtension);
            var target = SaveFolders.IconOf(saves, nn);
            if (File.Exists(icon) && !File.Exists(target)) AtomicFile.WriteAllBytes(target, File.ReadAllBytes(icon));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = e.Message;
            return false;
        }
        return true;
    }

    /// <summary>
    /// The names of the legacy saves, in the order the file system lists them: every file of
    /// "saves1" whose extension is exactly ".gn". Empty when the folder is missing.
    /// </summary>
    public static List<string> LegacyNames(string dataDir)
    {
        var legacy = Path.Combine(dataDir, SaveFolders.LegacyFolder);
        var names = new List<string>();
        if (!Directory.Exists(legacy)) return names;
        try
        {
            foreach (var file in Directory.EnumerateFiles(legacy))
                if (string.Equals(Path.GetExtension(file), LegacyExtension, StringComparison.Ordinal))
                    names.Add(Path.GetFileNameWithoutExtension(file));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"The legacy saves folder cannot be listed: {e.Message}");
        }
        return names;
    }
}
