using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Marbleway.Engine;

/// <summary>
/// Which triangles of one mesh touch each other, in the frame of the body that carries it.
/// Builders duplicate vertices per face, so corners are matched by position within a small
/// distance. Each triangle lists the others that share a corner with it, and whether each of them
/// lies in its plane, bends away behind it (convex) or rises in front of it (concave).
/// </summary>
internal sealed class MeshTopology
{
    private const float Weld = 1e-4f;
    private const float BendTolerance = 1e-5f;
    private static readonly float CoplanarDot = MathF.Cos(2.5f * MathF.PI / 180f);

    private readonly int[] _ringStart;
    private readonly int[] _ring;
    private readonly Bend[] _bends;

    public enum Bend : byte
    {
        Coplanar,
        Convex,
        Concave,
    }

    public MeshTopology(TriangleMesh mesh)
    {
        var tris = mesh.Indices;
        var verts = mesh.Vertices;
        var count = tris.Length;
        Corners = new JVector[count * 3];
        Normals = new JVector[count];
        for (var t = 0; t < count; t++)
        {
            Corners[3 * t] = verts[tris[t].IndexA];
            Corners[3 * t + 1] = verts[tris[t].IndexB];
            Corners[3 * t + 2] = verts[tris[t].IndexC];
            Normals[t] = JVector.NormalizeSafe(JVector.Cross(Corners[3 * t + 1] - Corners[3 * t], Corners[3 * t + 2] - Corners[3 * t]));
        }

        var ids = WeldCorners(Corners, out var weldedCount);

        // Triangles around each welded corner, in one array.
        var aroundStart = new int[weldedCount + 1];
        foreach (var id in ids) aroundStart[id + 1]++;
        for (var w = 0; w < weldedCount; w++) aroundStart[w + 1] += aroundStart[w];
        var around = new int[ids.Length];
        var fill = (int[])aroundStart.Clone();
        for (var k = 0; k < ids.Length; k++) around[fill[ids[k]]++] = k / 3;

        HiddenEdges = new bool[count * 3];
        HiddenCorners = new bool[count * 3];
        _ringStart = new int[count + 1];
        var ring = new List<int>(count * 12);
        var bends = new List<Bend>(count * 12);
        for (var t = 0; t < count; t++)
        {
            var start = ring.Count;
            _ringStart[t] = start;
            for (var c = 0; c < 3; c++)
            {
                var id = ids[3 * t + c];
                for (var x = aroundStart[id]; x < aroundStart[id + 1]; x++)
                {
                    var other = around[x];
                    if (other == t || ring.IndexOf(other, start) >= 0) continue;
                    var bend = BendOf(t, other);
                    ring.Add(other);
                    bends.Add(bend);
                    if (bend != Bend.Convex) MarkHidden(ids, t, other);
                }
            }
        }
        _ringStart[count] = ring.Count;
        _ring = ring.ToArray();
        _bends = bends.ToArray();
        Tree = new TriangleTree(Corners);
    }

    /// <summary>The triangles by place, for finding those near a ball.</summary>
    public TriangleTree Tree { get; }

    /// <summary>
    /// Gives each corner the id of the first corner within <see cref="Weld"/> of it. Corners are
    /// hashed into cells several times that size, and a neighbouring cell is only looked at when
    /// the corner lies within Weld of the border between them.
    /// </summary>
    private static int[] WeldCorners(JVector[] corners, out int weldedCount)
    {
        const float cell = 16f * Weld;
        var ids = new int[corners.Length];
        var heads = new Dictionary<(int, int, int), int>(corners.Length / 2);
        var next = new int[corners.Length];
        var firstCorner = new List<int>(corners.Length / 2);
        for (var k = 0; k < corners.Length; k++)
        {
            var p = corners[k];
            var fx = p.X / cell;
            var fy = p.Y / cell;
            var fz = p.Z / cell;
            var cx = (int)MathF.Floor(fx);
            var cy = (int)MathF.Floor(fy);
            var cz = (int)MathF.Floor(fz);
            var id = -1;
            for (var dx = Low(fx, cx); dx <= High(fx, cx) && id < 0; dx++)
                for (var dy = Low(fy, cy); dy <= High(fy, cy) && id < 0; dy++)
                    for (var dz = Low(fz, cz); dz <= High(fz, cz) && id < 0; dz++)
                    {
                        if (!heads.TryGetValue((cx + dx, cy + dy, cz + dz), out var w)) continue;
                        for (; w >= 0; w = next[w])
                        {
                            if ((corners[firstCorner[w]] - p).LengthSquared() > Weld * Weld) continue;
                            id = w;
                            break;
                        }
                    }
            if (id < 0)
            {
                id = firstCorner.Count;
                firstCorner.Add(k);
                var key = (cx, cy, cz);
                next[id] = heads.TryGetValue(key, out var head) ? head : -1;
                heads[key] = id;
            }
            ids[k] = id;
        }
        weldedCount = firstCorner.Count;
        return ids;

        static int Low(float f, int c) => (f - c) * cell < Weld ? -1 : 0;
        static int High(float f, int c) => (c + 1 - f) * cell < Weld ? 1 : 0;
    }

    /// <summary>
    /// Per triangle, edges ab, bc, ca: whether the triangle across it lies flat with it or rises
    /// in front, so that the faces hide the edge from a ball.
    /// </summary>
    public bool[] HiddenEdges { get; }

    /// <summary>Per triangle, corners a, b, c: whether a triangle around it lies flat with it or rises in front.</summary>
    public bool[] HiddenCorners { get; }

    /// <summary>Each triangle's three corners in a row, in body space.</summary>
    public JVector[] Corners { get; }

    /// <summary>Front-face normals, cross(b − a, c − a) normalised, in body space.</summary>
    public JVector[] Normals { get; }

    public ReadOnlySpan<int> Ring(int triangle) => _ring.AsSpan(_ringStart[triangle], _ringStart[triangle + 1] - _ringStart[triangle]);

    public ReadOnlySpan<Bend> Bends(int triangle) => _bends.AsSpan(_ringStart[triangle], _ringStart[triangle + 1] - _ringStart[triangle]);

    private void MarkHidden(int[] ids, int t, int other)
    {
        Span<bool> shared = stackalloc bool[3];
        for (var c = 0; c < 3; c++)
        {
            var id = ids[3 * t + c];
            shared[c] = ids[3 * other] == id || ids[3 * other + 1] == id || ids[3 * other + 2] == id;
            if (shared[c]) HiddenCorners[3 * t + c] = true;
        }
        for (var e = 0; e < 3; e++)
            if (shared[e] && shared[(e + 1) % 3]) HiddenEdges[3 * t + e] = true;
    }

    private Bend BendOf(int t, int other)
    {
        var n = Normals[t];
        if (JVector.Dot(n, Normals[other]) > CoplanarDot) return Bend.Coplanar;
        var a = Corners[3 * t];
        var rise = 0f;
        for (var c = 0; c < 3; c++) rise = MathF.Max(rise, JVector.Dot(Corners[3 * other + c] - a, n));
        return rise > BendTolerance ? Bend.Concave : Bend.Convex;
    }
}
