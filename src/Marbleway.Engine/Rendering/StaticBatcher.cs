using System.Numerics;

namespace Marbleway.Engine;

/// <summary>
/// Decides what the back end draws each frame. Renderers that have stood unchanged for a few
/// frames (pose, mesh, materials, shadow settings, layer) are merged with their neighbours of the
/// same material into a few world-space meshes per cell of space; anything that changes — a
/// block being moved, highlighted or swapped, a body in motion — leaves its batch at once and is
/// drawn on its own until it has stood still again. A renderer switched off or destroyed leaves
/// its batch before the frame is drawn. Transparent materials are never merged, so they keep
/// their back-to-front order.
/// </summary>
internal sealed class StaticBatcher
{
    /// <summary>Frames a renderer must stand unchanged before it is merged.</summary>
    public const int StableFrames = 10;

    /// <summary>Edge of a batching cell: large enough that a long track takes few draw calls, small enough that what is off screen or outside the shadow is left out.</summary>
    public const float CellSize = 16f;

    /// <summary>Vertices merged per frame for renderers joining batches; leaving always rebuilds at once.</summary>
    public const int JoinBudget = 250_000;

    private readonly Dictionary<(Material, bool, bool, int, int, int, int), BatchChunk> _chunks = new();
    private readonly List<BatchChunk> _queue = new();
    private readonly List<DrawItem> _items = new();
    private readonly MergeBuffer _buffer = new();
    private int _frame;

    /// <summary>Chunks that hold or await renderers; for tests and figures.</summary>
    public int ChunkCount => _chunks.Count;

    /// <summary>
    /// The items to draw this frame for the given enabled renderers. <paramref name="advance"/>
    /// counts a new frame; an extra draw within the same frame (an off-screen camera) passes false.
    /// </summary>
    public IReadOnlyList<DrawItem> Prepare(IReadOnlyList<MeshRenderer> renderers, bool advance = true)
    {
        if (advance) _frame++;
        for (var i = 0; i < renderers.Count; i++) Track(renderers[i]);

        // Leaving members must be gone before drawing; joiners merge within a budget and are drawn alone meanwhile.
        var budget = JoinBudget;
        for (var i = 0; i < _queue.Count; i++)
        {
            var c = _queue[i];
            if (!c.MustRebuild && budget <= 0) continue;
            budget -= c.Rebuild(_buffer);
            c.Queued = false;
            _queue[i] = null!;
        }
        _queue.RemoveAll(static c => c is null);

        _items.Clear();
        List<(Material, bool, bool, int, int, int, int)>? empty = null;
        foreach (var (key, chunk) in _chunks)
        {
            if (chunk.IsEmpty && !chunk.Queued)
            {
                (empty ??= new()).Add(key);
                continue;
            }
            foreach (var part in chunk.Parts) _items.Add(part);
        }
        if (empty is not null)
            foreach (var key in empty) _chunks.Remove(key);
        for (var i = 0; i < renderers.Count; i++)
        {
            var e = renderers[i].DrawEntry!;
            if (e.Merged) continue;
            e.Refresh();
            _items.Add(e);
        }
        return _items;
    }

    /// <summary>A renderer is no longer drawn (switched off or destroyed): it leaves its batches now.</summary>
    public void Forget(MeshRenderer r)
    {
        if (r.DrawEntry is not { } e) return;
        Leave(e);
        e.Seen = (-1, null, 0, -1, false, false, -1);
    }

    private void Track(MeshRenderer r)
    {
        var e = r.DrawEntry ??= new RendererItem(r);
        var mesh = r.Mesh;
        var seen = (r.transform.PoseVersion, mesh, mesh?.Version ?? 0, r.MaterialsVersion, r.castShadows, r.receiveShadows, r.gameObject.layer);
        if (seen != e.Seen)
        {
            e.Seen = seen;
            e.StableSince = _frame;
            Leave(e);
            return;
        }
        if (e.Chunks.Count == 0 && _frame - e.StableSince >= StableFrames) Join(e, mesh);
    }

    private void Join(RendererItem e, Mesh? mesh)
    {
        // Renderers that cannot merge are looked at again only after they change.
        e.StableSince = int.MaxValue / 2;
        if (mesh is null || mesh.vertexCount == 0 || mesh.vertexCount > BatchChunk.PartVertexLimit) return;
        var r = e.Renderer;
        for (var s = 0; s < mesh.subMeshCount; s++)
            if (r.MaterialFor(s) is { IsTransparent: true }) return;
        var centre = r.bounds.center;
        var cell = (X: (int)MathF.Floor(centre.X / CellSize), Y: (int)MathF.Floor(centre.Y / CellSize), Z: (int)MathF.Floor(centre.Z / CellSize));
        for (var s = 0; s < mesh.subMeshCount; s++)
        {
            if (r.MaterialFor(s) is not { } m || mesh.SubmeshRef(s).Length == 0) continue;
            var key = (m, r.castShadows, r.receiveShadows, r.gameObject.layer, cell.X, cell.Y, cell.Z);
            if (!_chunks.TryGetValue(key, out var chunk))
            {
                chunk = new BatchChunk(m, r.castShadows, r.receiveShadows, r.gameObject.layer);
                _chunks[key] = chunk;
            }
            if (e.Chunks.Contains(chunk)) continue;
            e.Chunks.Add(chunk);
            e.Pending++;
            chunk.Joining.Add(e);
            Enqueue(chunk);
        }
    }

    private void Leave(RendererItem e)
    {
        foreach (var chunk in e.Chunks)
        {
            if (chunk.Members.Remove(e))
            {
                chunk.MustRebuild = true;
                Enqueue(chunk);
            }
            else
            {
                chunk.Joining.Remove(e);
            }
        }
        e.Chunks.Clear();
        e.Pending = 0;
    }

    private void Enqueue(BatchChunk chunk)
    {
        if (chunk.Queued) return;
        chunk.Queued = true;
        _queue.Add(chunk);
    }
}
