namespace Marbleway.Engine;

/// <summary>
/// Keyed curves applied to an object and its children through setters, plus events that call
/// methods by name at given times. Built in code:
/// <code>
/// var slide = new AnimationClip("open");
/// slide.AddCurve&lt;Vector2&gt;("panel", (go, v) => go.GetComponent&lt;RectTransform&gt;()!.anchoredPosition = v,
///     CurveInterpolation.Smooth, new(0f, hidden), new(0.25f, shown));
/// slide.AddEvent(new AnimationEvent(0.25f, "OnOpened"));
/// </code>
/// </summary>
public sealed class AnimationClip(string name)
{
    private readonly List<AnimationTrack> _tracks = new();
    private readonly List<AnimationEvent> _events = new();
    private float? _length;

    public string name { get; set; } = name ?? "";

    /// <summary>The latest key or event time, unless set.</summary>
    public float length
    {
        get => _length ?? Math.Max(_tracks.Count == 0 ? 0f : _tracks.Max(t => t.EndTime), _events.Count == 0 ? 0f : _events.Max(e => e.time));
        set => _length = value >= 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), "a clip cannot be shorter than nothing");
    }

    public WrapMode wrapMode { get; set; } = WrapMode.Once;

    /// <summary>Events sorted by time.</summary>
    public IReadOnlyList<AnimationEvent> events => _events;

    internal IReadOnlyList<AnimationTrack> Tracks => _tracks;

    /// <summary>
    /// Animates a value on the object at <paramref name="path"/> below the animated one ("" for
    /// itself). float, Vector2/3/4, Quaternion (slerped) and Color interpolate; any other type
    /// takes constant interpolation.
    /// </summary>
    public AnimationClip AddCurve<T>(string path, Action<GameObject, T> setter, CurveInterpolation interpolation, params Keyframe<T>[] keys)
    {
        _tracks.Add(new AnimationCurveTrack<T>(path, setter, interpolation, keys));
        return this;
    }

    /// <summary>Animates a value on the animated object itself.</summary>
    public AnimationClip AddCurve<T>(Action<GameObject, T> setter, CurveInterpolation interpolation, params Keyframe<T>[] keys) =>
        AddCurve("", setter, interpolation, keys);

    public AnimationClip AddEvent(AnimationEvent animationEvent)
    {
        ArgumentNullException.ThrowIfNull(animationEvent);
        var at = _events.FindLastIndex(e => e.time <= animationEvent.time) + 1;
        _events.Insert(at, animationEvent);
        return this;
    }

    /// <summary>Applies every curve at <paramref name="time"/> seconds (no wrapping, no events).</summary>
    public void SampleAnimation(GameObject root, float time)
    {
        ArgumentNullException.ThrowIfNull(root);
        foreach (var track in _tracks) track.Apply(root, time);
    }

    public override string ToString() => $"{name} ({length:0.###} s, {_tracks.Count} curves, {_events.Count} events)";
}
