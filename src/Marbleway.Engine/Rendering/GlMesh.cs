namespace Marbleway.Engine;

/// <summary>The GPU copy of a <see cref="Mesh"/>: a vertex array with one buffer per attribute.</summary>
internal sealed class GlMesh
{
    public uint Vao;
    public uint[] Buffers = [];
    public bool Indexed;
    public int Version;

    /// <summary>Start and count of each submesh, in indices (indexed) or vertices (not indexed).</summary>
    public (int start, int count)[] Ranges = [];
}
