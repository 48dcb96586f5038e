/*
 * Holds one merged mesh that BatchChunk creates when needed and refills through Set at later
 * rebuilds, with its material and shadow settings fixed at construction.
 */
namespace Marbleway.Engine;

/// <summary>One merged mesh of a batch: world-space triangles of several renderers that share a material.</summary>
internal sealed class BatchPart : DrawItem
{
    private readonly Material _material;

    public BatchPart(Material material, bool cast, bool receive, int layer)
    {
        _material = material;
        Mesh = new Mesh { name = "batch " + material.name };
        castShadows = cast;
        receiveShadows = receive;
        this.layer = layer;
    }

    public void Set(MergeBuffer geometry)
    {
        // The arrays are copies, because the chunk clears and refills the buffer for its next
        // part.
        Mesh!.SetOwned(geometry.Positions.ToArray(), geometry.Normals.ToArray(), geometry.Uv.ToArray(), geometry.Colors.ToArray(), geometry.Indices.ToArray(), geometry.Bounds);
        bounds = geometry.Bounds;
    }

    public override Material? MaterialFor(int submesh) => _material;
}
