using System.Numerics;

namespace Marbleway.Engine;

/// <summary>
/// A line cut into pieces of <see cref="Size"/> segments, each with its bounds and its points
/// thinned at a few levels of detail: a piece outside the view is left out, and of the rest only
/// the points that move the drawn line by more than the view's tolerance are kept. A level is
/// worked out the first time a piece is seen at it and kept, so a still or orbiting camera costs
/// no new work, and only a change of distance by about a factor of two picks another level.
/// The open end of the line (the piece still growing) is thinned afresh each time.
/// </summary>
internal sealed class LineChunks
{
    public const int Size = 32;

    /// <summary>The finest level's tolerance in world units; each level doubles it.</summary>
    public const float FinestTolerance = 0.001f;

    private const int Levels = 16;

    private sealed class Chunk
    {
        public Vector3 Min;
        public Vector3 Max;
        public readonly int[]?[] Kept = new int[]?[Levels];
    }

    private readonly List<Chunk> _chunks = new();
    // The bounds of the whole pieces together, so a line wholly out of view costs one test.
    private Vector3 _min;
    private Vector3 _max;
    private readonly int[] _scratch = new int[Size + 1];
    private readonly Stack<(int, int)> _spans = new();

    /// <summary>Forgets every piece that holds a point at or after <paramref name="from"/>.</summary>
    public void Changed(int from)
    {
        var keep = from <= 0 ? 0 : (from - 1) / Size;
        if (keep >= _chunks.Count) return;
        _chunks.RemoveRange(keep, _chunks.Count - keep);
        if (_chunks.Count == 0) return;
        _min = _chunks[0].Min;
        _max = _chunks[0].Max;
        foreach (var c in _chunks)
        {
            _min = Vector3.Min(_min, c.Min);
            _max = Vector3.Max(_max, c.Max);
        }
    }

    /// <summary>
    /// Appends the line's visible segments to <paramref name="indices"/> as pairs of point
    /// indices (plus <paramref name="first"/>), for drawing as separate lines.
    /// </summary>
    public void Append(ReadOnlySpan<Vector3> points, in LineView view, int first, ref uint[] indices, ref int count)
    {
        if (points.Length < 2) return;
        // Pieces whose last point is fixed: every point but the live end.
        var whole = (points.Length - 2) / Size;
        for (var c = _chunks.Count; c < whole; c++)
        {
            var built = Build(points.Slice(c * Size, Size + 1));
            _min = c == 0 ? built.Min : Vector3.Min(_min, built.Min);
            _max = c == 0 ? built.Max : Vector3.Max(_max, built.Max);
            _chunks.Add(built);
        }
        var tailStart = whole * Size;
        var tail = points[tailStart..];
        Bounds(tail, out var lo, out var hi);
        if (whole > 0 && view.Outside(Vector3.Min(_min, lo), Vector3.Max(_max, hi))) return;
        for (var c = 0; c < whole; c++)
        {
            var chunk = _chunks[c];
            if (view.Outside(chunk.Min, chunk.Max)) continue;
            var start = c * Size;
            var level = Level(view.ToleranceAt(chunk.Min, chunk.Max));
            if (level < 0)
            {
                All(start, Size, first, ref indices, ref count);
                continue;
            }
            var kept = chunk.Kept[level] ??= Thin(points.Slice(start, Size + 1), Tolerance(level));
            Emit(kept, kept.Length, start, first, ref indices, ref count);
        }
        // The open end, from the last whole piece's end to the live point.
        if (view.Outside(lo, hi)) return;
        var tailLevel = Level(view.ToleranceAt(lo, hi));
        if (tailLevel < 0)
        {
            All(tailStart, tail.Length - 1, first, ref indices, ref count);
            return;
        }
        var n = Thin(tail, Tolerance(tailLevel), _scratch);
        Emit(_scratch, n, tailStart, first, ref indices, ref count);
    }

    /// <summary>The bounds of every point of the line: the pieces already cut, and the points past them.</summary>
    public void LineBounds(ReadOnlySpan<Vector3> points, out Vector3 lo, out Vector3 hi)
    {
        var cut = Math.Min(_chunks.Count * Size, Math.Max(0, points.Length - 1));
        Bounds(points[cut..], out lo, out hi);
        if (_chunks.Count == 0) return;
        lo = Vector3.Min(lo, _min);
        hi = Vector3.Max(hi, _max);
    }

    private static float Tolerance(int level) => FinestTolerance * (1 << level);

    /// <summary>The coarsest level whose tolerance stays within <paramref name="tolerance"/>; -1 keeps every point.</summary>
    private static int Level(float tolerance)
    {
        if (!(tolerance >= FinestTolerance)) return -1;
        return Math.Min(Levels - 1, (int)MathF.Floor(MathF.Log2(tolerance / FinestTolerance)));
    }

    private static Chunk Build(ReadOnlySpan<Vector3> points)
    {
        Bounds(points, out var lo, out var hi);
        return new Chunk { Min = lo, Max = hi };
    }

    internal static void Bounds(ReadOnlySpan<Vector3> points, out Vector3 lo, out Vector3 hi)
    {
        lo = hi = points[0];
        foreach (var p in points)
        {
            lo = Vector3.Min(lo, p);
            hi = Vector3.Max(hi, p);
        }
    }

    private int[] Thin(ReadOnlySpan<Vector3> points, float tolerance)
    {
        var n = Thin(points, tolerance, _scratch);
        return _scratch.AsSpan(0, n).ToArray();
    }

    /// <summary>
    /// Douglas–Peucker: the indices of the points to keep, in order, such that every point left out
    /// lies within <paramref name="tolerance"/> of the kept line. The ends are always kept.
    /// </summary>
    internal int Thin(ReadOnlySpan<Vector3> points, float tolerance, int[] kept)
    {
        var last = points.Length - 1;
        Span<bool> keep = stackalloc bool[points.Length];
        keep[0] = keep[last] = true;
        _spans.Clear();
        _spans.Push((0, last));
        var limit = tolerance * tolerance;
        while (_spans.Count > 0)
        {
            var (a, b) = _spans.Pop();
            if (b - a < 2) continue;
            var far = -1;
            var farthest = limit;
            for (var i = a + 1; i < b; i++)
            {
                var d = DistanceSquared(points[i], points[a], points[b]);
                if (d > farthest)
                {
                    farthest = d;
                    far = i;
                }
            }
            if (far < 0) continue;
            keep[far] = true;
            _spans.Push((a, far));
            _spans.Push((far, b));
        }
        var n = 0;
        for (var i = 0; i <= last; i++)
            if (keep[i]) kept[n++] = i;
        return n;
    }

    private static float DistanceSquared(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        var len = ab.LengthSquared();
        var t = len > 0f ? Math.Clamp(Vector3.Dot(p - a, ab) / len, 0f, 1f) : 0f;
        return Vector3.DistanceSquared(p, a + ab * t);
    }

    private static void Emit(int[] kept, int n, int start, int first, ref uint[] indices, ref int count)
    {
        Room(ref indices, count + 2 * (n - 1));
        var at = (uint)(first + start);
        for (var i = 1; i < n; i++)
        {
            indices[count++] = at + (uint)kept[i - 1];
            indices[count++] = at + (uint)kept[i];
        }
    }

    private static void All(int start, int segments, int first, ref uint[] indices, ref int count)
    {
        Room(ref indices, count + 2 * segments);
        var at = (uint)(first + start);
        for (var i = 0; i < segments; i++)
        {
            indices[count++] = at + (uint)i;
            indices[count++] = at + (uint)i + 1;
        }
    }

    private static void Room(ref uint[] indices, int need)
    {
        if (need > indices.Length) Array.Resize(ref indices, Math.Max(need, indices.Length * 2));
    }
}
