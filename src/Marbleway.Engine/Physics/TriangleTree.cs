using Jitter2.LinearMath;

namespace Marbleway.Engine;

/// <summary>
/// A bounding-volume tree over the triangles of one mesh, in the frame of the body that carries
/// it: finds the few triangles near a ball without a broad-phase proxy per triangle. Built once
/// per placed mesh and only read afterwards, so any number of threads may query it at once.
/// </summary>
internal sealed class TriangleTree
{
    private const int LeafSize = 4;

    // Node n: its box, and either two children (Count == 0; left is n + 1, right is Right[n])
    // or Count triangles from Start in _order.
    private readonly JVector[] _min;
    private readonly JVector[] _max;
    private readonly int[] _right;
    private readonly int[] _start;
    private readonly int[] _count;
    private readonly int[] _order;
    private int _nodes;

    public TriangleTree(JVector[] corners)
    {
        var count = corners.Length / 3;
        _order = new int[count];
        var centres = new JVector[count];
        var lo = new JVector[count];
        var hi = new JVector[count];
        for (var t = 0; t < count; t++)
        {
            _order[t] = t;
            var a = corners[3 * t];
            var b = corners[3 * t + 1];
            var c = corners[3 * t + 2];
            lo[t] = JVector.Min(JVector.Min(a, b), c);
            hi[t] = JVector.Max(JVector.Max(a, b), c);
            centres[t] = (a + b + c) * (1f / 3f);
        }
        var capacity = 2 * count + 1;
        _min = new JVector[capacity];
        _max = new JVector[capacity];
        _right = new int[capacity];
        _start = new int[capacity];
        _count = new int[capacity];
        if (count > 0) Build(0, count, centres, lo, hi);
    }

    private int Build(int from, int to, JVector[] centres, JVector[] lo, JVector[] hi)
    {
        var node = _nodes++;
        var min = new JVector(float.MaxValue);
        var max = new JVector(float.MinValue);
        var cmin = new JVector(float.MaxValue);
        var cmax = new JVector(float.MinValue);
        for (var i = from; i < to; i++)
        {
            var t = _order[i];
            min = JVector.Min(min, lo[t]);
            max = JVector.Max(max, hi[t]);
            cmin = JVector.Min(cmin, centres[t]);
            cmax = JVector.Max(cmax, centres[t]);
        }
        _min[node] = min;
        _max[node] = max;
        if (to - from <= LeafSize)
        {
            _start[node] = from;
            _count[node] = to - from;
            return node;
        }
        // Split at the median along the widest spread of the centres.
        var extent = cmax - cmin;
        var axis = extent.X >= extent.Y && extent.X >= extent.Z ? 0 : extent.Y >= extent.Z ? 1 : 2;
        var n = to - from;
        var tris = new int[n];
        Array.Copy(_order, from, tris, 0, n);
        var keys = new float[n];
        for (var i = 0; i < n; i++)
        {
            var c = centres[tris[i]];
            keys[i] = axis == 0 ? c.X : axis == 1 ? c.Y : c.Z;
        }
        // Ties keep the triangles' order, so equal meshes always build equal trees.
        var idx = new int[n];
        for (var i = 0; i < n; i++) idx[i] = i;
        Array.Sort(idx, (x, y) =>
        {
            var c = keys[x].CompareTo(keys[y]);
            return c != 0 ? c : tris[x].CompareTo(tris[y]);
        });
        for (var i = 0; i < n; i++) _order[from + i] = tris[idx[i]];
        var mid = from + (to - from) / 2;
        _count[node] = 0;
        Build(from, mid, centres, lo, hi);
        _right[node] = Build(mid, to, centres, lo, hi);
        return node;
    }

    /// <summary>Adds to <paramref name="into"/> every triangle whose box meets [min, max].</summary>
    public void Query(in JVector min, in JVector max, List<int> into)
    {
        if (_nodes == 0) return;
        Span<int> stack = stackalloc int[64];
        var top = 0;
        stack[top++] = 0;
        while (top > 0)
        {
            var n = stack[--top];
            ref readonly var nmin = ref _min[n];
            ref readonly var nmax = ref _max[n];
            if (nmin.X > max.X || nmin.Y > max.Y || nmin.Z > max.Z || nmax.X < min.X || nmax.Y < min.Y || nmax.Z < min.Z) continue;
            var count = _count[n];
            if (count > 0)
            {
                var start = _start[n];
                for (var i = 0; i < count; i++) into.Add(_order[start + i]);
                continue;
            }
            if (top + 2 > stack.Length) throw new InvalidOperationException("triangle tree too deep");
            stack[top++] = _right[n];
            stack[top++] = n + 1;
        }
    }
}
