using System.Numerics;
using Marbleway.Engine;

namespace Marbleway.Game.content.blocks;

/// <summary>
/// Vertices and triangles gathered while a block's shape is made, kept open so that the same
/// triangles give the drawn mesh and the mesh collider. Submeshes take the renderer's materials
/// in order; <see cref="Transform"/> places what is added from then on.
/// </summary>
internal sealed class MeshSketch
{
    private readonly List<Vector3> _positions = new();
    private readonly List<Vector3> _normals = new();
    private readonly List<Vector2> _uvs = new();
    private readonly List<Color> _colors = new();
    private readonly List<List<int>> _submeshes = [new()];
    private bool _anyColor;
    private Color _color = Color.white;

    public Matrix4x4 Transform { get; set; } = Matrix4x4.Identity;

    public Color Color
    {
        get => _color;
        set
        {
            _color = value;
            if (value != Color.white) _anyColor = true;
        }
    }

    public MeshSketch BeginSubmesh()
    {
        if (_submeshes[^1].Count > 0) _submeshes.Add(new());
        return this;
    }

    public int AddVertex(Vector3 position, Vector3 normal, Vector2 uv)
    {
        _positions.Add(Vector3.Transform(position, Transform));
        var n = Vector3.TransformNormal(normal, Transform);
        _normals.Add(n.LengthSquared() > 1e-20f ? Vector3.Normalize(n) : Vector3.UnitY);
        _uvs.Add(uv);
        _colors.Add(_color);
        return _positions.Count - 1;
    }

    /// <summary>A triangle of added vertices wound so that its front faces <paramref name="outward"/> (given before <see cref="Transform"/>).</summary>
    public void Face(int a, int b, int c, Vector3 outward)
    {
        var world = Vector3.TransformNormal(outward, Transform);
        var cross = Vector3.Cross(_positions[b] - _positions[a], _positions[c] - _positions[a]);
        if (cross.LengthSquared() < 1e-20f) return;
        var list = _submeshes[^1];
        list.Add(a);
        if (Vector3.Dot(cross, world) >= 0f)
        {
            list.Add(b);
            list.Add(c);
        }
        else
        {
            list.Add(c);
            list.Add(b);
        }
    }

    /// <summary>A flat quad; its corners go round its edge in either direction.</summary>
    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 normal)
    {
        var i0 = AddVertex(a, normal, new Vector2(0f, 0f));
        var i1 = AddVertex(b, normal, new Vector2(Vector3.Distance(a, b), 0f));
        var i2 = AddVertex(c, normal, new Vector2(Vector3.Distance(a, b), Vector3.Distance(b, c)));
        var i3 = AddVertex(d, normal, new Vector2(0f, Vector3.Distance(b, c)));
        Face(i0, i1, i2, normal);
        Face(i0, i2, i3, normal);
    }

    /// <summary>Appends a mesh made by the engine's builder (all its submeshes into the current one), placed by <see cref="Transform"/>.</summary>
    public MeshSketch Add(Mesh mesh)
    {
        var verts = mesh.vertices;
        var normals = mesh.normals;
        var uv = mesh.uv;
        var baseIndex = _positions.Count;
        for (var i = 0; i < verts.Length; i++)
            AddVertex(verts[i], i < normals.Length ? normals[i] : Vector3.UnitY, i < uv.Length ? uv[i] : Vector2.Zero);
        var list = _submeshes[^1];
        foreach (var t in mesh.triangles) list.Add(baseIndex + t);
        return this;
    }

    /// <summary>Appends the shapes of an engine mesh builder's calls.</summary>
    public MeshSketch Add(Func<MeshBuilder, MeshBuilder> shapes) => Add(shapes(new MeshBuilder()).ToMesh());

    public Mesh ToMesh(string name)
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

    /// <summary>Every triangle of every submesh, for a mesh collider.</summary>
    public (Vector3[] Vertices, int[] Triangles) ToCollider() =>
        (_positions.ToArray(), _submeshes.SelectMany(static s => s).ToArray());
}
