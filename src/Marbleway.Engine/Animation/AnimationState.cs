namespace Marbleway.Engine;

/// <summary>
/// Playback of one clip on one object: time, speed and wrap mode. <see cref="time"/> runs on
/// past the length in looping modes (1.5 lengths is half-way through the second pass).
/// </summary>
public sealed class AnimationState
{
    // A frame longer than this many passes of a looping clip fires each event at most this often.
    private const int MaxPassesPerFrame = 64;

    private readonly List<(double At, int Order, AnimationEvent Event)> _due = new();
    private double _time;
    // Events at the very start fire on the first step after Play, not on every later step that starts there.
    private bool _fresh = true;

    internal AnimationState(string name, AnimationClip clip)
    {
        this.name = name;
        this.clip = clip;
        wrapMode = clip.wrapMode;
    }

    public string name { get; }

    public AnimationClip clip { get; }

    public float length => clip.length;

    public WrapMode wrapMode { get; set; }

    /// <summary>Playback rate; negative plays backwards (set <see cref="time"/> to the length first).</summary>
    public float speed { get; set; } = 1f;

    public float time
    {
        get => (float)_time;
        set
        {
            _time = value;
            _fresh = true;
        }
    }

    public float normalizedTime
    {
        get => length > 0 ? time / length : 1f;
        set => time = value * length;
    }

    internal void Rewind() => time = speed < 0 ? length : 0f;

    /// <summary>The time within the clip that <see cref="time"/> stands for under the wrap mode.</summary>
    internal float LocalTime => Local(_time);

    internal void Sample(GameObject target) => clip.SampleAnimation(target, LocalTime);

    /// <summary>
    /// Moves on by <paramref name="dt"/> seconds (times <see cref="speed"/>), applies the pose, then
    /// fires the events passed. False once a clip in Once mode has reached its end.
    /// </summary>
    internal bool Advance(float dt, GameObject target)
    {
        var length = (double)this.length;
        var from = _time;
        var to = from + (double)dt * speed;
        var looping = (wrapMode is WrapMode.Loop or WrapMode.PingPong) && length > 0;
        var finished = false;
        if (!looping)
        {
            if (to >= length && speed >= 0)
            {
                to = length;
                finished = wrapMode == WrapMode.Once;
            }
            else if (to <= 0 && speed < 0)
            {
                to = 0;
                finished = wrapMode == WrapMode.Once;
            }
        }
        var fresh = _fresh;
        _time = to;
        _fresh = false;
        clip.SampleAnimation(target, Local(to));
        CollectEvents(from, to, fresh, looping, length);
        foreach (var (_, _, e) in _due) target.SendMessage(e.functionName, e.argument);
        _due.Clear();
        return !finished;
    }

    private float Local(double t)
    {
        var length = (double)this.length;
        if (length <= 0) return 0f;
        switch (wrapMode)
        {
            case WrapMode.Loop:
                t %= length;
                if (t < 0) t += length;
                break;
            case WrapMode.PingPong:
                t %= 2 * length;
                if (t < 0) t += 2 * length;
                if (t > length) t = 2 * length - t;
                break;
            default:
                t = Math.Clamp(t, 0, length);
                break;
        }
        return (float)t;
    }

    // Events are placed on the unbounded time line: pass k of a looping clip holds each event at
    // k * length + its time (mirrored on the backward passes of ping-pong). One fires when the
    // step from "from" to "to" reaches it, the start point counting only on a fresh start.
    private void CollectEvents(double from, double to, bool fresh, bool looping, double length)
    {
        var events = clip.events;
        if (events.Count == 0 || (from == to && !fresh)) return;
        var forward = to > from || (to == from && speed >= 0);
        var lo = Math.Min(from, to);
        var hi = Math.Max(from, to);
        long firstPass = 0, lastPass = 0;
        if (looping)
        {
            firstPass = (long)Math.Floor(lo / length);
            lastPass = Math.Min((long)Math.Floor(hi / length), firstPass + MaxPassesPerFrame);
        }
        for (var pass = firstPass; pass <= lastPass; pass++)
        {
            var mirrored = wrapMode == WrapMode.PingPong && (pass & 1) == 1;
            foreach (var e in events)
            {
                if (e.time < 0 || e.time > length) continue;
                var at = pass * length + (mirrored ? length - e.time : e.time);
                var reached = forward
                    ? (at > lo || (fresh && at == lo)) && at <= hi
                    : (at < hi || (fresh && at == hi)) && at >= lo;
                if (reached) _due.Add((at, _due.Count, e));
            }
        }
        // Ties keep the clip's order.
        _due.Sort((x, y) =>
        {
            var byTime = forward ? x.At.CompareTo(y.At) : y.At.CompareTo(x.At);
            return byTime != 0 ? byTime : x.Order.CompareTo(y.Order);
        });
    }
}
