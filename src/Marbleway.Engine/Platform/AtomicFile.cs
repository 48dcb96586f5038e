using System.Text;

namespace Marbleway.Engine;

/// <summary>
/// Replaces files whole: the new content goes to a temporary file in the same folder, is
/// flushed to disk, then renamed over the old file. A crash or a full disk leaves either the
/// old file or the new one, never a mix.
/// </summary>
public static class AtomicFile
{
    private static readonly UTF8Encoding Utf8NoBom = new(encoderShouldEmitUTF8Identifier: false);

    /// <summary>
    /// Writes <paramref name="bytes"/> to <paramref name="path"/>. When <paramref name="backupPath"/>
    /// is given and the file exists, the old file becomes the backup in the same step.
    /// Throws IOException (or UnauthorizedAccessException) and leaves the old file untouched on failure.
    /// </summary>
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes, string? backupPath = null)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full) ?? throw new ArgumentException($"'{path}' has no folder", nameof(path));
        Directory.CreateDirectory(dir);
        // Same folder, so the rename never crosses file systems; the dot keeps it out of listings.
        var temp = Path.Combine(dir, $".{Path.GetFileName(full)}.{Guid.NewGuid():N}.tmp");
        try
        {
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            if (backupPath is not null && File.Exists(full)) File.Replace(temp, full, Path.GetFullPath(backupPath));
            else File.Move(temp, full, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    /// <summary>Writes text as UTF-8 without a byte-order mark; see <see cref="WriteAllBytes"/>.</summary>
    public static void WriteAllText(string path, string text, string? backupPath = null) =>
        WriteAllBytes(path, Utf8NoBom.GetBytes(text), backupPath);

    /// <summary>Like <see cref="WriteAllBytes"/>, but reports a failure as false with the reason.</summary>
    public static bool TryWriteAllBytes(string path, ReadOnlySpan<byte> bytes, out string? error, string? backupPath = null)
    {
        try
        {
            WriteAllBytes(path, bytes, backupPath);
            error = null;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = e.Message;
            return false;
        }
    }

    public static bool TryWriteAllText(string path, string text, out string? error, string? backupPath = null) =>
        TryWriteAllBytes(path, Utf8NoBom.GetBytes(text), out error, backupPath);

    /// <summary>
    /// Deletes the temporary files that writes killed half-way left in <paramref name="folder"/> and
    /// the folders below it: only names this class makes (".NAME.32-hex-digits.tmp"), and only those
    /// not written to for <paramref name="olderThan"/>, so that a write in flight in another process
    /// keeps its file. Returns how many were deleted.
    /// </summary>
    public static int RemoveStaleTemporaries(string folder, TimeSpan olderThan)
    {
        var removed = 0;
        IEnumerable<string> candidates;
        try
        {
            if (!Directory.Exists(folder)) return 0;
            candidates = Directory.EnumerateFiles(folder, ".*.tmp", new EnumerationOptions { RecurseSubdirectories = true, IgnoreInaccessible = true, MaxRecursionDepth = 4, AttributesToSkip = 0 }).ToList();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return 0;
        }
        var cutoff = DateTime.UtcNow - olderThan;
        foreach (var path in candidates)
        {
            if (!IsTemporaryName(Path.GetFileName(path))) continue;
            try
            {
                if (File.GetLastWriteTimeUtc(path) > cutoff) continue;
                File.Delete(path);
                removed++;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Left for the next start.
            }
        }
        return removed;
    }

    private static bool IsTemporaryName(string name)
    {
        // "." + file name + "." + 32 hex digits + ".tmp"
        const int tail = 1 + 32 + 4;
        if (name.Length < 1 + 1 + tail || name[0] != '.' || !name.EndsWith(".tmp", StringComparison.Ordinal)) return false;
        var hex = name.AsSpan(name.Length - 4 - 32, 32);
        return name[name.Length - tail] == '.' && hex.IndexOfAnyExcept("0123456789abcdef") < 0;
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The dot-named leftover is harmless; the next write uses a fresh name.
        }
    }
}
