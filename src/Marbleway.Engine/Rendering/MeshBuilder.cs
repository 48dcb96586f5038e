using System.Numerics;

namespace Marbleway.Engine;

/// <summary>
/// Builds meshes in code. Each Add call appends a shape with normals and UVs, placed by
/// <see cref="transform"/> and tinted by <see cref="color"/>; calls chain, and
/// <see cref="ToMesh"/> makes the mesh:
/// <code>
/// var mesh = new MeshBuilder()
///     .AddBox(new Vector3(0, 0.1f, 0), new Vector3(1, 0.2f, 1))
///     .AddCylinder(new Vector3(0, 0.2f, 0), new Vector3(0, 1, 0), 0.05f)
///     .ToMesh("post");
/// </code>
/// Round shapes take a segment count; directions of cylinders, cones and arrows are given by
/// their two end points. <see cref="BeginSubmesh"/> starts a new submesh, drawn with the
/// renderer's next material (a brighter rim, a painted face).
/// </summary>
public sealed class MeshBuilder
{
    private readonly List<Vector3> _positions = new();
    private readonly List<Vector3> _normals = new();
    private readonly List<Vector2> _uvs = new();
    private readonly List<Color> _colors = new();
    private readonly List<List<int>> _submeshes = [new()];
    private bool _anyColor;
    private Color _color = Color.white;

    /// <summary>Placement applied to everything added from now on (row-vector convention, e.g. a scale × rotation × translation).</summary>
    public Matrix4x4 transform { get; set; } = Matrix4x4.Identity;

    /// <summary>Vertex colour of what is added from now on (multiplied with the material colour).</summary>
    public Color color
    {
        get => _color;
        set
        {
            _color = value;
            if (value != Color.white) _anyColor = true;
        }
    }

    public int vertexCount => _positions.Count;

    /// <summary>Triangles added from now on go to a new submesh.</summary>
    public MeshBuilder BeginSubmesh()
    {
        if (_submeshes[^1].Count > 0) _submeshes.Add(new());
        return this;
    }

    // ---- primitives -----------------------------------------------------------------------

    /// <summary>One vertex; returns its index for <see cref="AddTriangle(int, int, int)"/>.</summary>
    public int AddVertex(Vector3 position, Vector3 normal, Vector2 uv)
    {
        var m = transform;
        _positions.Add(Vector3.Transform(position, m));
        var n = NormalMatrix(m);
        var wn = Vector3.TransformNormal(normal, n);
        _normals.Add(wn.LengthSquared() > 1e-20f ? Vector3.Normalize(wn) : Vector3.UnitY);
        _uvs.Add(uv);
        _colors.Add(_color);
        return _positions.Count - 1;
    }

    /// <summary>A triangle of existing vertices, wound clockwise seen from its front.</summary>
    public MeshBuilder AddTriangle(int a, int b, int c)
    {
        var list = _submeshes[^1];
        list.Add(a);
        list.Add(b);
        list.Add(c);
        return this;
    }

    /// <summary>
    /// A triangle of existing vertices wound so that its front faces <paramref name="facing"/>
    /// (given before <see cref="transform"/>); a triangle with no area is left out.
    /// </summary>
    public MeshBuilder AddTriangle(int a, int b, int c, Vector3 facing)
    {
        var world = Vector3.TransformNormal(facing, NormalMatrix(transform));
        var cross = Vector3.Cross(_positions[b] - _positions[a], _positions[c] - _positions[a]);
        if (cross.LengthSquared() < 1e-24f) return this;
        return Vector3.Dot(cross, world) >= 0f ? AddTriangle(a, b, c) : AddTriangle(a, c, b);
    }

    /// <summary>A flat quad facing <paramref name="normal"/>; the corners go round its edge in either direction.</summary>
    /// <param name="worldUv">
    /// UVs in the corners' own units, u along a→b and v along b→c, so a tiling texture keeps one
    /// scale on quads of any size; otherwise the quad spans 0..1.
    /// </param>
    public MeshBuilder AddQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 normal, bool worldUv = false)
    {
        var size = worldUv ? new Vector2(Vector3.Distance(a, b), Vector3.Distance(b, c)) : Vector2.One;
        var i0 = AddVertex(a, normal, new Vector2(0, 0));
        var i1 = AddVertex(b, normal, new Vector2(size.X, 0));
        var i2 = AddVertex(c, normal, new Vector2(size.X, size.Y));
        var i3 = AddVertex(d, normal, new Vector2(0, size.Y));
        AddTriangle(i0, i1, i2, normal);
        AddTriangle(i0, i2, i3, normal);
        return this;
    }

    /// <summary>An axis-aligned box; each face has its own vertices and 0..1 UVs.</summary>
    public MeshBuilder AddBox(Vector3 center, Vector3 size)
    {
        var e = size * 0.5f;
        Span<Vector3> axes = [Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ];
        for (var k = 0; k < 3; k++)
        {
            var n = axes[k];
            var u = axes[(k + 1) % 3];
            var v = axes[(k + 2) % 3];
            var en = Vector3.Dot(e, n);
            var eu = Vector3.Dot(e, u) * u;
            var ev = Vector3.Dot(e, v) * v;
            foreach (var s in new[] { 1f, -1f })
            {
                var c = center + n * en * s;
                AddQuad(c - eu - ev, c + eu - ev, c + eu + ev, c - eu + ev, n * s);
            }
        }
        return this;
    }

    /// <summary>A closed cylinder from the centre of one end to the other.</summary>
    public MeshBuilder AddCylinder(Vector3 from, Vector3 to, float radius, int segments = 24, bool caps = true) =>
        AddFrustum(from, to, radius, radius, segments, caps, caps);

    /// <summary>A cone with its base centred on <paramref name="baseCenter"/> and its tip at <paramref name="tip"/>.</summary>
    public MeshBuilder AddCone(Vector3 baseCenter, Vector3 tip, float radius, int segments = 24, bool cap = true) =>
        AddFrustum(baseCenter, tip, radius, 0f, segments, cap, false);

    /// <summary>A truncated cone (radii at each end may differ; zero closes to a point).</summary>
    public MeshBuilder AddFrustum(Vector3 from, Vector3 to, float radiusFrom, float radiusTo, int segments = 24, bool capFrom = true, bool capTo = true)
    {
        segments = Math.Max(3, segments);
        var axis = to - from;
        var h = axis.Length();
        if (h < 1e-9f) return this;
        var (ax, u, w) = Frame(axis / h);
        var slope = (radiusFrom - radiusTo) / h;
        var ring0 = new int[segments + 1];
        var ring1 = new int[segments + 1];
        for (var i = 0; i <= segments; i++)
        {
            var a = MathF.Tau * i / segments;
            var radial = u * MathF.Cos(a) + w * MathF.Sin(a);
            var n = Vector3.Normalize(radial + ax * slope);
            ring0[i] = AddVertex(from + radial * radiusFrom, n, new Vector2((float)i / segments, 0));
            ring1[i] = AddVertex(to + radial * radiusTo, n, new Vector2((float)i / segments, 1));
        }
        for (var i = 0; i < segments; i++)
        {
            var mid = MathF.Tau * (i + 0.5f) / segments;
            var outward = u * MathF.Cos(mid) + w * MathF.Sin(mid);
            if (radiusTo > 0f) AddTriangle(ring0[i], ring0[i + 1], ring1[i + 1], outward);
            if (radiusFrom > 0f) AddTriangle(ring0[i], ring1[i + 1], ring1[i], outward);
        }
        if (capFrom && radiusFrom > 0f) AddDisc(from, -ax, radiusFrom, segments);
        if (capTo && radiusTo > 0f) AddDisc(to, ax, radiusTo, segments);
        return this;
    }

    /// <summary>An arrow from <paramref name="from"/> to its tip at <paramref name="to"/>: a shaft and a cone head.</summary>
    public MeshBuilder AddArrow(Vector3 from, Vector3 to, float shaftRadius, float headRadius, float headLength, int segments = 16)
    {
        var d = to - from;
        var len = d.Length();
        if (len < 1e-9f) return this;
        var dir = d / len;
        headLength = Math.Min(headLength, len);
        var neck = to - dir * headLength;
        if (len > headLength) AddCylinder(from, neck, shaftRadius, segments, caps: true);
        return AddCone(neck, to, headRadius, segments);
    }

    /// <summary>A UV sphere; u runs round the equator, v from the bottom pole to the top.</summary>
    public MeshBuilder AddSphere(Vector3 center, float radius, int longitude = 24, int latitude = 16)
    {
        longitude = Math.Max(3, longitude);
        latitude = Math.Max(2, latitude);
        var first = -1;
        for (var j = 0; j <= latitude; j++)
        {
            var phi = MathF.PI * j / latitude - MathF.PI / 2f;
            for (var i = 0; i <= longitude; i++)
            {
                var theta = MathF.Tau * i / longitude;
                var n = new Vector3(MathF.Cos(phi) * MathF.Cos(theta), MathF.Sin(phi), MathF.Cos(phi) * MathF.Sin(theta));
                var idx = AddVertex(center + n * radius, n, new Vector2((float)i / longitude, (float)j / latitude));
                if (first < 0) first = idx;
            }
        }
        var row = longitude + 1;
        for (var j = 0; j < latitude; j++)
        {
            for (var i = 0; i < longitude; i++)
            {
                var a = first + j * row + i;
                var b = a + 1;
                var c = a + row;
                var d = c + 1;
                var outward = SphereDir(i + 0.5f, j + 0.5f, longitude, latitude);
                if (j > 0) AddTriangle(a, b, d, outward);
                if (j < latitude - 1) AddTriangle(a, d, c, outward);
            }
        }
        return this;
    }

    /// <summary>
    /// A torus round <paramref name="axis"/> (default y): a tube of radius <paramref name="minorRadius"/>
    /// whose centre line is a circle of radius <paramref name="majorRadius"/>.
    /// </summary>
    public MeshBuilder AddTorus(Vector3 center, float majorRadius, float minorRadius, int majorSegments = 32, int minorSegments = 12, Vector3? axis = null)
    {
        majorSegments = Math.Max(3, majorSegments);
        minorSegments = Math.Max(3, minorSegments);
        var (ax, u, w) = Frame(Vector3.Normalize(axis ?? Vector3.UnitY));
        var first = _positions.Count;
        for (var i = 0; i <= majorSegments; i++)
        {
            var a = MathF.Tau * i / majorSegments;
            var radial = u * MathF.Cos(a) + w * MathF.Sin(a);
            for (var j = 0; j <= minorSegments; j++)
            {
                var b = MathF.Tau * j / minorSegments;
                var n = radial * MathF.Cos(b) + ax * MathF.Sin(b);
                AddVertex(center + radial * majorRadius + n * minorRadius, n, new Vector2((float)i / majorSegments, (float)j / minorSegments));
            }
        }
        var row = minorSegments + 1;
        for (var i = 0; i < majorSegments; i++)
        {
            for (var j = 0; j < minorSegments; j++)
            {
                var a = first + i * row + j;
                var b = a + row;
                var outward = _normals[a] + _normals[b + 1];
                AddTriangle(a, b, b + 1, outward);
                AddTriangle(a, b + 1, a + 1, outward);
            }
        }
        return this;
    }

    /// <summary>A flat round disc facing <paramref name="normal"/>.</summary>
    public MeshBuilder AddDisc(Vector3 center, Vector3 normal, float radius, int segments = 24) =>
        AddRing(center, normal, 0f, radius, segments);

    /// <summary>A flat ring (annulus) facing <paramref name="normal"/>; an inner radius of 0 gives a disc.</summary>
    public MeshBuilder AddRing(Vector3 center, Vector3 normal, float innerRadius, float outerRadius, int segments = 24)
    {
        segments = Math.Max(3, segments);
        var (n, u, w) = Frame(Vector3.Normalize(normal));
        if (innerRadius <= 0f)
        {
            var c = AddVertex(center, n, new Vector2(0.5f, 0.5f));
            var rim = new int[segments + 1];
            for (var i = 0; i <= segments; i++)
            {
                var a = MathF.Tau * i / segments;
                var dir = u * MathF.Cos(a) + w * MathF.Sin(a);
                rim[i] = AddVertex(center + dir * outerRadius, n, new Vector2(0.5f + 0.5f * MathF.Cos(a), 0.5f + 0.5f * MathF.Sin(a)));
            }
            for (var i = 0; i < segments; i++) AddTriangle(c, rim[i], rim[i + 1], n);
            return this;
        }
        var inner = new int[segments + 1];
        var outer = new int[segments + 1];
        for (var i = 0; i <= segments; i++)
        {
            var a = MathF.Tau * i / segments;
            var dir = u * MathF.Cos(a) + w * MathF.Sin(a);
            inner[i] = AddVertex(center + dir * innerRadius, n, new Vector2((float)i / segments, 0));
            outer[i] = AddVertex(center + dir * outerRadius, n, new Vector2((float)i / segments, 1));
        }
        for (var i = 0; i < segments; i++)
        {
            AddTriangle(inner[i], outer[i], outer[i + 1], n);
            AddTriangle(inner[i], outer[i + 1], inner[i + 1], n);
        }
        return this;
    }

    /// <summary>
    /// Sweeps a cross-section along a path. The profile is a polyline in the path's vertical
    /// cross-section: x to the right of the heading, y up, (0, 0) on the centre line. Each
    /// profile segment faces to its right as you walk along it, so a counter-clockwise outline
    /// faces outward; give an open chute's inner surface from its right rim, down, across and up to
    /// its left rim. Corners between profile segments are sharp; the surface is smooth along
    /// the path. u runs along the profile and v along the path, both in world units.
    /// </summary>
    /// <param name="closed">Joins the last profile point back to the first.</param>
    /// <param name="capEnds">Closes both ends with the profile's outline (closed profiles only).</param>
    public MeshBuilder AddSweep(IReadOnlyList<Vector2> profile, SweepPath path, bool closed = false, bool capEnds = false) =>
        AddSweep(_ => profile, path, closed, capEnds);

    /// <summary>
    /// Sweeps a cross-section that changes along the path, so a chute can open into a half-pipe
    /// and close again; otherwise as the sweep of one profile.
    /// </summary>
    /// <param name="profileAt">The profile at a fraction 0..1 of the path's length; every call returns the same number of points.</param>
    public MeshBuilder AddSweep(Func<float, IReadOnlyList<Vector2>> profileAt, SweepPath path, bool closed = false, bool capEnds = false)
    {
        var stations = path.stations;
        if (stations.Count < 2) return this;
        var length = Math.Max(path.length, 1e-6f);
        var profiles = new IReadOnlyList<Vector2>[stations.Count];
        for (var i = 0; i < stations.Count; i++) profiles[i] = profileAt(stations[i].Distance / length);
        var count = profiles[0].Count;
        if (count < 2) return this;
        var segs = closed ? count : count - 1;

        for (var k = 0; k < segs; k++)
        {
            var prevA = -1;
            var prevB = -1;
            var along = 0f;
            for (var j = 0; j < k; j++) along += Vector2.Distance(profiles[0][j], profiles[0][(j + 1) % count]);
            for (var i = 0; i < stations.Count; i++)
            {
                var st = stations[i];
                var p = profiles[i][k];
                var q = profiles[i][(k + 1) % count];
                var d = q - p;
                var n2 = d.LengthSquared() > 1e-14f ? Vector2.Normalize(new Vector2(d.Y, -d.X)) : Vector2.UnitY;
                var tangent = st.Tangent;
                var n = st.Right * n2.X + Vector3.UnitY * n2.Y;
                // The cross-section is vertical; on a grade the true surface normal leans off it.
                n -= tangent * Vector3.Dot(n, tangent);
                n = n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : Vector3.UnitY;
                var a = AddVertex(st.Place(p), n, new Vector2(along, st.Distance));
                var b = AddVertex(st.Place(q), n, new Vector2(along + d.Length(), st.Distance));
                if (prevA >= 0)
                {
                    AddTriangle(prevA, prevB, b, n);
                    AddTriangle(prevA, b, a, n);
                }
                prevA = a;
                prevB = b;
            }
        }

        if (!capEnds || !closed || count < 3) return this;
        for (var end = 0; end < 2; end++)
        {
            var i = end == 0 ? 0 : stations.Count - 1;
            var st = stations[i];
            var outward = end == 0 ? -SweepPath.Heading(st.Yaw) : SweepPath.Heading(st.Yaw);
            var idx = new int[count];
            for (var k = 0; k < count; k++) idx[k] = AddVertex(st.Place(profiles[i][k]), outward, profiles[i][k]);
            var tris = Triangulate(profiles[i]);
            for (var t = 0; t < tris.Count; t += 3) AddTriangle(idx[tris[t]], idx[tris[t + 1]], idx[tris[t + 2]], outward);
        }
        return this;
    }

    /// <summary>Appends another mesh (all its submeshes go into the current one).</summary>
    public MeshBuilder AddMesh(Mesh mesh)
    {
        var verts = mesh.VerticesRef;
        var normals = mesh.NormalsRef;
        var uv = mesh.UvRef;
        var baseIndex = _positions.Count;
        for (var i = 0; i < verts.Length; i++)
            AddVertex(verts[i], i < normals.Length ? normals[i] : Vector3.UnitY, i < uv.Length ? uv[i] : Vector2.Zero);
        for (var s = 0; s < mesh.subMeshCount; s++)
        {
            var tris = mesh.SubmeshRef(s);
            for (var t = 0; t + 2 < tris.Length; t += 3) AddTriangle(baseIndex + tris[t], baseIndex + tris[t + 1], baseIndex + tris[t + 2]);
        }
        return this;
    }

    /// <summary>The mesh built so far; the builder may go on and build more.</summary>
    public Mesh ToMesh(string name = "Mesh")
    {
        var mesh = new Mesh { name = name };
        mesh.vertices = _positions.ToArray();
        mesh.normals = _normals.ToArray();
        mesh.uv = _uvs.ToArray();
        if (_anyColor) mesh.colors = _colors.ToArray();
        var subs = _submeshes.Count > 1 && _submeshes[^1].Count == 0 ? _submeshes.Count - 1 : _submeshes.Count;
        mesh.subMeshCount = subs;
        for (var s = 0; s < subs; s++) mesh.SetTriangles(_submeshes[s].ToArray(), s);
        return mesh;
    }

    // ---- one-call shapes ------------------------------------------------------------------

    /// <summary>A box centred on the origin.</summary>
    public static Mesh Box(Vector3 size) => new MeshBuilder().AddBox(Vector3.Zero, size).ToMesh("Box");

    /// <summary>A sphere centred on the origin.</summary>
    public static Mesh Sphere(float radius, int longitude = 24, int latitude = 16) =>
        new MeshBuilder().AddSphere(Vector3.Zero, radius, longitude, latitude).ToMesh("Sphere");

    /// <summary>An upright cylinder standing on the origin.</summary>
    public static Mesh Cylinder(float radius, float height, int segments = 24) =>
        new MeshBuilder().AddCylinder(Vector3.Zero, new Vector3(0, height, 0), radius, segments).ToMesh("Cylinder");

    /// <summary>A flat square facing +y, centred on the origin.</summary>
    public static Mesh Plane(float size) =>
        new MeshBuilder().AddQuad(new Vector3(-size / 2, 0, -size / 2), new Vector3(size / 2, 0, -size / 2),
            new Vector3(size / 2, 0, size / 2), new Vector3(-size / 2, 0, size / 2), Vector3.UnitY).ToMesh("Plane");

    // ---- helpers --------------------------------------------------------------------------

    private static Matrix4x4 NormalMatrix(Matrix4x4 m) =>
        Matrix4x4.Invert(m, out var inv) ? Matrix4x4.Transpose(inv) : m;

    /// <summary>The unit axis and two unit vectors across it.</summary>
    private static (Vector3 axis, Vector3 u, Vector3 w) Frame(Vector3 axis)
    {
        var helper = MathF.Abs(axis.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX;
        var u = Vector3.Normalize(Vector3.Cross(helper, axis));
        var w = Vector3.Cross(axis, u);
        return (axis, u, w);
    }

    private static Vector3 SphereDir(float i, float j, int longitude, int latitude)
    {
        var phi = MathF.PI * j / latitude - MathF.PI / 2f;
        var theta = MathF.Tau * i / longitude;
        return new Vector3(MathF.Cos(phi) * MathF.Cos(theta), MathF.Sin(phi), MathF.Cos(phi) * MathF.Sin(theta));
    }

    /// <summary>
    /// Ear clipping of a simple polygon given in either winding; returns index triples into it,
    /// wound as the polygon is.
    /// </summary>
    public static List<int> Triangulate(IReadOnlyList<Vector2> poly)
    {
        var result = new List<int>();
        var idx = Enumerable.Range(0, poly.Count).ToList();
        var area = 0f;
        for (var i = 0; i < poly.Count; i++)
        {
            var p = poly[i];
            var q = poly[(i + 1) % poly.Count];
            area += p.X * q.Y - q.X * p.Y;
        }
        var ccw = area > 0f;
        var guard = 0;
        while (idx.Count > 3 && guard++ < 10000)
        {
            var clipped = false;
            for (var i = 0; i < idx.Count; i++)
            {
                var ia = idx[(i + idx.Count - 1) % idx.Count];
                var ib = idx[i];
                var ic = idx[(i + 1) % idx.Count];
                var a = poly[ia];
                var b = poly[ib];
                var c = poly[ic];
                var turn = Cross(b - a, c - b);
                if (ccw ? turn <= 0f : turn >= 0f) continue;
                var inside = false;
                foreach (var j in idx)
                {
                    if (j == ia || j == ib || j == ic) continue;
                    if (InTriangle(poly[j], a, b, c)) { inside = true; break; }
                }
                if (inside) continue;
                result.Add(ia);
                result.Add(ib);
                result.Add(ic);
                idx.RemoveAt(i);
                clipped = true;
                break;
            }
            if (!clipped) break;
        }
        if (idx.Count == 3)
        {
            result.Add(idx[0]);
            result.Add(idx[1]);
            result.Add(idx[2]);
        }
        return result;
    }

    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    private static bool InTriangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        var d1 = Cross(b - a, p - a);
        var d2 = Cross(c - b, p - b);
        var d3 = Cross(a - c, p - c);
        var neg = d1 < 0 || d2 < 0 || d3 < 0;
        var pos = d1 > 0 || d2 > 0 || d3 > 0;
        return !(neg && pos);
    }
}
