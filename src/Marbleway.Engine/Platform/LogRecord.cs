using System.Text;

namespace Marbleway.Engine;

/// <summary>
/// The log of one engine context: kept in memory (for tests) and appended to a file. The file
/// never outgrows <see cref="MaxFileBytes"/>: when it would, it becomes "NAME.1.txt" (replacing
/// the one before) and a fresh file starts, so the last few megabytes of lines are always kept.
/// </summary>
public sealed class LogRecord : IDisposable
{
    private const int MaxKept = 5000;
    private readonly Queue<(LogType Type, string Text)> _lines = new();
    private readonly Lock _gate = new();
    private StreamWriter? _file;
    private string? _path;
    private long _fileBytes;

    /// <summary>The size one log file may reach; with the older file beside it, twice this is kept.</summary>
    internal long MaxFileBytes { get; set; } = 2L * 1024 * 1024;

    /// <summary>Where the older lines go when the file is full: "log.txt" gives "log.1.txt".</summary>
    public static string OlderFile(string path) =>
        Path.Combine(Path.GetDirectoryName(path) ?? "", Path.GetFileNameWithoutExtension(path) + ".1" + Path.GetExtension(path));

    internal void OpenFile(string path)
    {
        lock (_gate)
        {
            _path = path;
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                Open();
                // A file left full by the last session is moved aside before this one writes.
                if (_fileBytes >= MaxFileBytes) Rotate();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"log file {path} not opened: {e.Message}");
            }
        }
    }

    private void Open()
    {
        var stream = new FileStream(_path!, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
        _fileBytes = stream.Length;
        _file = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true };
    }

    private void Rotate()
    {
        _file?.Dispose();
        _file = null;
        try
        {
            File.Move(_path!, OlderFile(_path!), overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Another process holds the older file: this file starts over instead of growing on.
            Console.Error.WriteLine($"log file {_path} not moved aside: {e.Message}");
            File.WriteAllBytes(_path!, []);
        }
        Open();
    }

    public IReadOnlyList<string> Lines
    {
        get
        {
            lock (_gate) return _lines.Select(l => l.Text).ToArray();
        }
    }

    public IReadOnlyList<(LogType Type, string Text)> Entries
    {
        get
        {
            lock (_gate) return _lines.ToArray();
        }
    }

    internal void Write(LogType type, string text)
    {
        lock (_gate)
        {
            _lines.Enqueue((type, text));
            while (_lines.Count > MaxKept) _lines.Dequeue();
            if (_file is null) return;
            try
            {
                var line = $"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} {type,-9} {text}";
                var bytes = Encoding.UTF8.GetByteCount(line) + _file.NewLine.Length;
                if (_fileBytes > 0 && _fileBytes + bytes > MaxFileBytes) Rotate();
                _file?.WriteLine(line);
                _fileBytes += bytes;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // A full disk must not stop the game; the line stays in memory.
            }
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _file?.Dispose();
            _file = null;
        }
    }
}
