using System.Numerics;

namespace Marbleway.Engine;

/// <summary>
/// Standing renderers of one material, shadow settings and layer within one cell of space,
/// merged into as few meshes as the 16-bit index limit allows. Only a change to one of its
/// renderers rebuilds it.
/// </summary>
internal sealed class BatchChunk(Material material, bool cast, bool receive, int layer)
{
    /// <summary>Vertices per merged mesh: rlgl draws 16-bit indices.</summary>
    public const int PartVertexLimit = 65000;

    private readonly List<BatchPart> _parts = new();
    private int[] _remap = [];

    public Material Material { get; } = material;

    /// <summary>Renderers inside the merged meshes as they stand.</summary>
    public List<RendererItem> Members { get; } = new();

    /// <summary>Renderers to merge at the next rebuild; drawn on their own until then.</summary>
    public List<RendererItem> Joining { get; } = new();

    /// <summary>A member left: its old pose is still in the merged meshes, so the chunk must be rebuilt before drawing.</summary>
    public bool MustRebuild { get; set; }

    public bool Queued { get; set; }

    public IReadOnlyList<BatchPart> Parts => _parts;

    public bool IsEmpty => Members.Count == 0 && Joining.Count == 0;

    /// <summary>Merges members and joiners afresh; returns the vertices written.</summary>
    public int Rebuild(MergeBuffer buffer)
    {
        foreach (var e in Joining)
        {
            Members.Add(e);
            e.Pending--;
        }
        Joining.Clear();
        MustRebuild = false;
        var used = 0;
        var written = 0;
        buffer.Clear();
        foreach (var e in Members)
        {
            var mesh = e.Renderer.Mesh;
            if (mesh is null) continue;
            var need = CountUsed(e, mesh);
            if (need == 0) continue;
            if (buffer.VertexCount > 0 && buffer.VertexCount + need > PartVertexLimit)
            {
                Emit(used++, buffer);
                written += buffer.VertexCount;
                buffer.Clear();
            }
            Append(e, mesh, buffer);
        }
        if (buffer.VertexCount > 0)
        {
            Emit(used++, buffer);
            written += buffer.VertexCount;
        }
        if (used < _parts.Count) _parts.RemoveRange(used, _parts.Count - used);
        return written;
    }

    private void Emit(int index, MergeBuffer buffer)
    {
        if (index == _parts.Count) _parts.Add(new BatchPart(Material, cast, receive, layer));
        _parts[index].Set(buffer);
    }

    /// <summary>Vertices of the mesh used by this chunk's material.</summary>
    private int CountUsed(RendererItem e, Mesh mesh)
    {
        var n = mesh.vertexCount;
        if (_remap.Length < n) _remap = new int[Math.Max(n, _remap.Length * 2)];
        Array.Fill(_remap, -1, 0, n);
        var count = 0;
        for (var s = 0; s < mesh.subMeshCount; s++)
        {
            if (!ReferenceEquals(e.Renderer.MaterialFor(s), Material)) continue;
            foreach (var i in mesh.SubmeshRef(s))
            {
                if ((uint)i >= (uint)n || _remap[i] >= 0) continue;
                _remap[i] = -2;
                count++;
            }
        }
        return count;
    }

    /// <summary>
    /// The mesh's triangles of this material in world space. Positions go through the same matrix
    /// the renderer's own draw would use, so a mirrored pose culls the same faces.
    /// </summary>
    private void Append(RendererItem e, Mesh mesh, MergeBuffer buffer)
    {
        var model = e.Renderer.transform.localToWorldMatrix;
        Matrix4x4.Invert(model, out var inv);
        var normalMatrix = Matrix4x4.Transpose(inv);
        var verts = mesh.VerticesRef;
        var normals = mesh.NormalsRef;
        var uv = mesh.UvRef;
        var colors = mesh.ColorsRef;
        var n = verts.Length;
        var hasNormals = normals.Length == n;
        var hasUv = uv.Length == n;
        var hasColors = colors.Length == n;
        // _remap holds -2 for the vertices this chunk uses (from CountUsed); give them their new index.
        for (var i = 0; i < n; i++)
        {
            if (_remap[i] != -2) continue;
            _remap[i] = buffer.VertexCount;
            var normal = hasNormals ? Vector3.TransformNormal(normals[i], normalMatrix) : Vector3.Zero;
            if (hasNormals && normal.LengthSquared() > 1e-20f) normal = Vector3.Normalize(normal);
            buffer.Add(Vector3.Transform(verts[i], model), normal, hasUv ? uv[i] : Vector2.Zero, hasColors ? colors[i] : Color.white);
        }
        for (var s = 0; s < mesh.subMeshCount; s++)
        {
            if (!ReferenceEquals(e.Renderer.MaterialFor(s), Material)) continue;
            var tris = mesh.SubmeshRef(s);
            for (var t = 0; t + 2 < tris.Length; t += 3)
            {
                int a = tris[t], b = tris[t + 1], c = tris[t + 2];
                if ((uint)a >= (uint)n || (uint)b >= (uint)n || (uint)c >= (uint)n) continue;
                buffer.Indices.Add(_remap[a]);
                buffer.Indices.Add(_remap[b]);
                buffer.Indices.Add(_remap[c]);
            }
        }
    }
}
