namespace Marbleway.Engine;

/// <summary>A renderer drawn on its own, and what the batcher remembers of it between frames.</summary>
internal sealed class RendererItem(MeshRenderer renderer) : DrawItem
{
    public MeshRenderer Renderer { get; } = renderer;

    /// <summary>What the renderer looked like when last seen; a difference means it changed.</summary>
    public (long Pose, Mesh? Mesh, int MeshVersion, int Materials, bool Cast, bool Receive, int Layer) Seen { get; set; } = (-1, null, 0, -1, false, false, -1);

    /// <summary>The batcher's frame since which the renderer has not changed.</summary>
    public int StableSince { get; set; }

    /// <summary>Merged batches this renderer belongs to or waits to join (one per material).</summary>
    public List<BatchChunk> Chunks { get; } = new(1);

    /// <summary>Batches it waits to join; while any is left, it is still drawn on its own.</summary>
    public int Pending { get; set; }

    /// <summary>Drawn by its batches, not on its own.</summary>
    public bool Merged => Chunks.Count > 0 && Pending == 0;

    /// <summary>Takes the renderer's current pose and settings for drawing on its own.</summary>
    public void Refresh()
    {
        var r = Renderer;
        Mesh = r.Mesh;
        Model = r.transform.localToWorldMatrix;
        bounds = r.bounds;
        castShadows = r.castShadows;
        receiveShadows = r.receiveShadows;
        layer = r.gameObject.layer;
    }

    public override Material? MaterialFor(int submesh) => Renderer.MaterialFor(submesh);
}
