using System.Text.Json;
using System.Text.Json.Nodes;
using Marbleway.Engine;

namespace Marbleway.Game.builder;

/// <summary>
/// The best finish times of one track: each named ball's, and the whole run's (until the last
/// named ball is in). Kept as a small JSON file beside the track's save, never inside it; a
/// file that cannot be read counts as no record and is replaced at the next best.
/// </summary>
public sealed class BestTimes
{
    public const string Extension = ".best.json";

    private readonly Dictionary<string, float> _balls = new(StringComparer.Ordinal);

    public BestTimes(string path) => Path = path;

    /// <summary>Where the record lives; written by write-then-rename.</summary>
    public string Path { get; }

    /// <summary>The best time of the whole run, or null before the first complete run.</summary>
    public float? Run { get; private set; }

    public IReadOnlyDictionary<string, float> Balls => _balls;

    public float? Of(string ball) => _balls.TryGetValue(ball, out var t) ? t : null;

    /// <summary>Takes a ball's time; true when it is a new best (also the first time).</summary>
    public bool OfferBall(string ball, float seconds)
    {
        if (!float.IsFinite(seconds) || seconds < 0f) return false;
        if (_balls.TryGetValue(ball, out var best) && best <= seconds) return false;
        _balls[ball] = seconds;
        return true;
    }

    public bool OfferRun(float seconds)
    {
        if (!float.IsFinite(seconds) || seconds < 0f) return false;
        if (Run is { } best && best <= seconds) return false;
        Run = seconds;
        return true;
    }

    public static BestTimes Load(string path)
    {
        var times = new BestTimes(path);
        if (!File.Exists(path)) return times;
        try
        {
            var root = JsonNode.Parse(File.ReadAllText(path)) as JsonObject
                       ?? throw new JsonException("the file holds no object");
            if (root["run"] is JsonValue run && run.TryGetValue<float>(out var r) && float.IsFinite(r) && r >= 0f) times.Run = r;
            if (root["balls"] is JsonObject balls)
                foreach (var (name, value) in balls)
                    if (value is JsonValue v && v.TryGetValue<float>(out var t) && float.IsFinite(t) && t >= 0f)
                        times._balls[name] = t;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            Debug.LogWarning($"The best times in '{path}' cannot be read and are ignored: {e.Message}");
            times._balls.Clear();
            times.Run = null;
        }
        return times;
    }

    /// <summary>Writes the record; a failure is logged and loses only this update.</summary>
    public bool Save()
    {
        var balls = new JsonObject();
        foreach (var (name, t) in _balls) balls[name] = t;
        var root = new JsonObject { ["run"] = Run, ["balls"] = balls };
        try
        {
            var folder = System.IO.Path.GetDirectoryName(Path);
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"The best times cannot be kept: {e.Message}");
            return false;
        }
        if (AtomicFile.TryWriteAllText(Path, root.ToJsonString(), out var error)) return true;
        Debug.LogWarning($"The best times cannot be kept: {error}");
        return false;
    }
}
