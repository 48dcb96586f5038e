using System.Numerics;

namespace Marbleway.Engine;

/// <summary>
/// Triangle geometry: positions, normals, texture coordinates, optional vertex colours and one
/// index list per submesh. Front faces wind clockwise seen from the front (their normal
/// is cross(b − a, c − a)). Arrays are copied in and out; the GPU copy is made when first drawn
/// and remade after a change, and never in a headless context.
/// </summary>
public sealed class Mesh : Object
{
    private Vector3[] _vertices = [];
    private Vector3[] _normals = [];
    private Vector2[] _uv = [];
    private Color[] _colors = [];
    private int[][] _submeshes = [[]];

    public Mesh()
    {
        name = "Mesh";
    }

    /// <summary>Grows on every change; the GPU copy is remade when it lags.</summary>
    internal int Version { get; private set; } = 1;

    internal GlMesh? Gpu { get; set; }

    public int vertexCount => _vertices.Length;

    public Vector3[] vertices
    {
        get => (Vector3[])_vertices.Clone();
        set
        {
            _vertices = (Vector3[])(value ?? []).Clone();
            RecalculateBounds();
            Version++;
        }
    }

    /// <summary>One unit normal per vertex; empty until set or recalculated.</summary>
    public Vector3[] normals
    {
        get => (Vector3[])_normals.Clone();
        set { _normals = (Vector3[])(value ?? []).Clone(); Version++; }
    }

    public Vector2[] uv
    {
        get => (Vector2[])_uv.Clone();
        set { _uv = (Vector2[])(value ?? []).Clone(); Version++; }
    }

    /// <summary>Optional vertex colours, multiplied into the material colour; empty means white.</summary>
    public Color[] colors
    {
        get => (Color[])_colors.Clone();
        set { _colors = (Color[])(value ?? []).Clone(); Version++; }
    }

    /// <summary>All submeshes' indices, three per triangle; setting makes a single submesh.</summary>
    public int[] triangles
    {
        get => _submeshes.Length == 1 ? (int[])_submeshes[0].Clone() : _submeshes.SelectMany(static s => s).ToArray();
        set
        {
            var copy = (int[])(value ?? []).Clone();
            Check(copy);
            _submeshes = [copy];
            Version++;
        }
    }

    public int subMeshCount
    {
        get => _submeshes.Length;
        set
        {
            if (value < 1) throw new ArgumentOutOfRangeException(nameof(value), "a mesh has at least one submesh");
            var next = new int[value][];
            for (var i = 0; i < value; i++) next[i] = i < _submeshes.Length ? _submeshes[i] : [];
            _submeshes = next;
            Version++;
        }
    }

    public Bounds bounds { get; set; }

    public int[] GetTriangles(int submesh) => (int[])_submeshes[submesh].Clone();

    public void SetTriangles(int[] indices, int submesh)
    {
        if (submesh >= _submeshes.Length) subMeshCount = submesh + 1;
        var copy = (int[])indices.Clone();
        Check(copy);
        _submeshes[submesh] = copy;
        Version++;
    }

    /// <summary>Takes the arrays as they are, without copies: for meshes the engine builds and owns (merged draw batches).</summary>
    internal void SetOwned(Vector3[] vertices, Vector3[] normals, Vector2[] uv, Color[] colors, int[] indices, Bounds box)
    {
        _vertices = vertices;
        _normals = normals;
        _uv = uv;
        _colors = colors;
        _submeshes = [indices];
        bounds = box;
        Version++;
    }

    public void Clear()
    {
        _vertices = [];
        _normals = [];
        _uv = [];
        _colors = [];
        _submeshes = [[]];
        bounds = default;
        Version++;
    }

    /// <summary>Smooth normals: each vertex gets the area-weighted mean of its faces' normals.</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[_vertices.Length];
        foreach (var tris in _submeshes)
        {
            for (var t = 0; t + 2 < tris.Length; t += 3)
            {
                var a = tris[t];
                var b = tris[t + 1];
                var c = tris[t + 2];
                var face = Vector3.Cross(_vertices[b] - _vertices[a], _vertices[c] - _vertices[a]);
                n[a] += face;
                n[b] += face;
                n[c] += face;
            }
        }
        for (var i = 0; i < n.Length; i++)
            n[i] = n[i].LengthSquared() > 1e-20f ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        _normals = n;
        Version++;
    }

    public void RecalculateBounds()
    {
        if (_vertices.Length == 0)
        {
            bounds = default;
            return;
        }
        var lo = _vertices[0];
        var hi = _vertices[0];
        foreach (var v in _vertices)
        {
            lo = Vector3.Min(lo, v);
            hi = Vector3.Max(hi, v);
        }
        bounds = Bounds.FromMinMax(lo, hi);
    }

    // Direct views for the renderer and builders; no copies.
    internal Vector3[] VerticesRef => _vertices;
    internal Vector3[] NormalsRef => _normals;
    internal Vector2[] UvRef => _uv;
    internal Color[] ColorsRef => _colors;
    internal int[] SubmeshRef(int i) => _submeshes[i];

    private void Check(int[] indices)
    {
        if (indices.Length % 3 != 0) throw new ArgumentException("triangle indices come in threes", nameof(indices));
        foreach (var i in indices)
            if ((uint)i >= (uint)_vertices.Length) throw new ArgumentException($"triangle index {i} is outside the {_vertices.Length} vertices; set vertices first", nameof(indices));
    }
}
