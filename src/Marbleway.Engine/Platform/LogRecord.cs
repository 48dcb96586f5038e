namespace Marbleway.Engine;

/// <summary>The log of one engine context: kept in memory (for tests) and appended to a file.</summary>
public sealed class LogRecord : IDisposable
{
    private const int MaxKept = 5000;
    private readonly Queue<(LogType Type, string Text)> _lines = new();
    private readonly Lock _gate = new();
    private StreamWriter? _file;

    internal void OpenFile(string path)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            _file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"log file {path} not opened: {e.Message}");
        }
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
            try
            {
                _file?.WriteLine($"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} {type,-9} {text}");
            }
            catch (IOException)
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
