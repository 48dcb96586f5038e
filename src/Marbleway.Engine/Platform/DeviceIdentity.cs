using System.Security.Cryptography;
using System.Text;

namespace Marbleway.Engine;

/// <summary>
/// A stable id of this installation that reveals nothing of the machine: SHA-256 of the system's
/// machine id with an app salt, or, where there is none, a random id made once and kept in the
/// data folder.
/// </summary>
internal static class DeviceIdentity
{
    private const string Salt = "marbleway-device-v1:";
    internal const string StoredIdFile = "device-id";

    private static readonly string[] MachineIdFiles = ["/etc/machine-id", "/var/lib/dbus/machine-id"];

    public static string Resolve(string dataDir)
    {
        foreach (var file in MachineIdFiles)
        {
            var machineId = TryReadLine(file);
            if (!string.IsNullOrEmpty(machineId)) return FromMachineId(machineId);
        }
        return StoredRandomId(dataDir);
    }

    internal static string FromMachineId(string machineId) =>
        Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(Salt + machineId.Trim())));

    internal static string StoredRandomId(string dataDir)
    {
        var path = Path.Combine(dataDir, StoredIdFile);
        var stored = TryReadLine(path);
        if (stored is { Length: 64 } && stored.All(char.IsAsciiHexDigitLower)) return stored;
        var id = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(32));
        // Unsaved, the id still holds for this run; the next run tries again.
        if (!AtomicFile.TryWriteAllText(path, id + "\n", out var error))
            Debug.LogWarning($"device id not stored in {path}: {error}");
        return id;
    }

    private static string? TryReadLine(string path)
    {
        try
        {
            return File.Exists(path) ? File.ReadAllText(path).Trim() : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}
