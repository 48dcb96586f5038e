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

        // Weld corners: each one takes the id of an earlier corner within Weld of it.
        var ids = new int[count * 3];
        var cells = new Dictionary<(int, int, int), List<int>>();
        var welded = new List<JVector>();
        for (var k = 0; k < ids.Length; k++)
        {
            var p = Corners[k];
            var cell = ((int)MathF.Floor(p.X / Weld), (int)MathF.Floor(p.Y / Weld), (int)MathF.Floor(p.Z / Weld));
            var id = -1;
            for (var dx = -1; dx <= 1 && id < 0; dx++)
                for (var dy = -1; dy <= 1 && id < 0; dy++)
                    for (var dz = -1; dz <= 1 && id < 0; dz++)
                    {
                        if (!cells.TryGetValue((cell.Item1 + dx, cell.Item2 + dy, cell.Item3 + dz), out var list)) continue;
                        foreach (var w in list)
                            if ((welded[w] - p).LengthSquared() <= Weld * Weld) { id = w; break; }
                    }
            if (id < 0)
            {
                id = welded.Count;
                welded.Add(p);
                if (!cells.TryGetValue(cell, out var list)) cells[cell] = list = new List<int>(1);
                list.Add(id);
            }
            ids[k] = id;
        }

        var around = new List<int>[welded.Count];
        for (var k = 0; k < ids.Length; k++) (around[ids[k]] ??= new List<int>(6)).Add(k / 3);

        HiddenEdges = new bool[count * 3];
        HiddenCorners = new bool[count * 3];
        _ringStart = new int[count + 1];
        var ring = new List<int>(count * 12);
        var bends = new List<Bend>(count * 12);
        var seen = new HashSet<int>();
        for (var t = 0; t < count; t++)
        {
            _ringStart[t] = ring.Count;
            seen.Clear();
            seen.Add(t);
            for (var c = 0; c < 3; c++)
            {
                foreach (var other in around[ids[3 * t + c]])
                {
                    if (!seen.Add(other)) continue;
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
