/*
 * Keeps its keys sorted by time and, once the base class's Apply has found the target, hands the
 * setter the value Evaluate computes. Times outside the keys take the nearest end key's value. The
 * constructor refuses blended interpolation for types ValueLerp has no function for, which is why
 * Evaluate can call it without a check.
 */
namespace Marbleway.Engine;

/// <summary>A keyed curve of one value type, applied through a setter.</summary>
internal sealed class AnimationCurveTrack<T> : AnimationTrack
{
    private readonly Keyframe<T>[] _keys;
    private readonly Action<GameObject, T> _setter;
    private readonly CurveInterpolation _interpolation;
    private readonly Func<T, T, float, T>? _lerp;

    public AnimationCurveTrack(string path, Action<GameObject, T> setter, CurveInterpolation interpolation, Keyframe<T>[] keys)
        : base(path ?? throw new ArgumentNullException(nameof(path)))
    {
        ArgumentNullException.ThrowIfNull(setter);
        ArgumentNullException.ThrowIfNull(keys);
        if (keys.Length == 0) throw new ArgumentException("a curve needs at least one key", nameof(keys));
        _lerp = ValueLerp<T>.Lerp;
        if (_lerp is null && interpolation != CurveInterpolation.Constant)
            throw new ArgumentException($"{typeof(T).Name} values can only be animated with constant interpolation", nameof(interpolation));
        // The search in Evaluate needs this order. The sort is stable, so keys with equal times
        // stay as given, and it makes a copy the caller's array cannot change.
        _keys = keys.OrderBy(k => k.time).ToArray();
        _setter = setter;
        _interpolation = interpolation;
    }

    public override float EndTime => _keys[^1].time;

    protected override void Set(GameObject target, float time) => _setter(target, Evaluate(time));

    public T Evaluate(float time)
    {
        var keys = _keys;
        if (time <= keys[0].time) return keys[0].value;
        if (time >= keys[^1].time) return keys[^1].value;
        // The last key at or before the time.
        int lo = 0, hi = keys.Length - 1;
        // Keeps keys[lo].time <= time < keys[hi].time until the two are neighbours. With keys at
        // 0, 1, 2, 3 and time 1.5, lo becomes 1, then hi becomes 2.
        while (hi - lo > 1)
        {
            var mid = (lo + hi) >> 1;
            if (keys[mid].time <= time) lo = mid;
            else hi = mid;
        }
        var a = keys[lo];
        var b = keys[hi];
        if (_interpolation == CurveInterpolation.Constant || b.time <= a.time) return a.value;
        var t = (time - a.time) / (b.time - a.time);
        // Flattens both ends while keeping 0, 0.5 and 1 in place; 0.25 becomes 0.15625.
        if (_interpolation == CurveInterpolation.Smooth) t = t * t * (3 - 2 * t);
        return _lerp!(a.value, b.value, t);
    }
}
