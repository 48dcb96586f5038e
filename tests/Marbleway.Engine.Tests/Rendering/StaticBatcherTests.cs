/*
 * Checks how the batcher splits renderers between merged BatchPart items and single RendererItem
 * draws, depending on how long each has stood unchanged. The tests build a Row of cubes, run
 * Frames until they settle, mostly change some blocks and then look at the split with DrawnAlone
 * and MergedVertices. Prepare is called directly and the scene is not stepped, so a frame here
 * means one Prepare call.
 */
using System.Numerics;
using Marbleway.Engine.Tests.Scene;

namespace Marbleway.Engine.Tests.Rendering;

/// <summary>
/// What the window draws for standing blocks: merged batches that hold exactly the standing
/// triangles where they stand, and anything changed, highlighted or hidden kept right.
/// </summary>
public sealed class StaticBatcherTests
{
    /// <summary>
    /// Shared by the blocks of each Row, so a merged vertex count divided by Cube.vertexCount gives
    /// the number of blocks in the batches. It outlives each test, so none may change it.
    /// </summary>
    private static readonly Mesh Cube = MakeCube();

    private static Mesh MakeCube()
    {
        var b = new MeshBuilder();
        b.AddBox(Vector3.Zero, Vector3.One);
        return b.ToMesh("cube");
    }

    private sealed class Row : IDisposable
    {
        public readonly GameHost Scene = GameHost.Headless();
        public readonly Material Wood = new(new Color(0.7f, 0.5f, 0.3f)) { name = "wood" };
        public readonly List<MeshRenderer> Blocks = new();

        public Row(int count)
        {
            for (var i = 0; i < count; i++)
            {
                var go = new GameObject("block " + i);
                // Places and turns differ from block to block, with z cycling through 0.6, 2.6 and
                // 4.6, so a merge that lost a position or rotation would put corners in the wrong
                // place.
                go.transform.position = new Vector3(0.6f + i * 0.48f, 0.6f, 0.6f + (i % 3) * 2f);
                go.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, i * 0.3f);
                go.AddComponent<MeshFilter>().sharedMesh = Cube;
                var r = go.AddComponent<MeshRenderer>();
                r.sharedMaterial = Wood;
                Blocks.Add(r);
            }
        }

        public StaticBatcher Batcher => Scene.Context.Render.Batcher;

        /// <summary>
        /// Runs n frames with no change between them and returns the last one's items; zero gives
        /// an empty list. Even a call made only to look at the result counts as a frame of
        /// standing.
        /// </summary>
        public IReadOnlyList<DrawItem> Frames(int n)
        {
            IReadOnlyList<DrawItem> items = [];
            for (var i = 0; i < n; i++) items = Batcher.Prepare(Scene.Context.Render.Renderers);
            return items;
        }

        public void Dispose() => Scene.Dispose();
    }

    private static List<MeshRenderer> DrawnAlone(IReadOnlyList<DrawItem> items) =>
        items.OfType<RendererItem>().Select(i => i.Renderer).ToList();

    private static int MergedVertices(IReadOnlyList<DrawItem> items) => items.OfType<BatchPart>().Sum(p => p.Mesh!.vertexCount);

    [Fact]
    public void Standing_renderers_merge_into_one_draw_with_their_triangles_where_they_stand()
    {
        using var row = new Row(30);
        var first = row.Frames(1);
        Assert.Equal(30, DrawnAlone(first).Count);

        var items = row.Frames(StaticBatcher.StableFrames + 1);
        Assert.Empty(DrawnAlone(items));
        var part = Assert.Single(items.OfType<BatchPart>());
        Assert.Same(row.Wood, part.MaterialFor(0));
        // The merged vertices are already in world space, so any other model matrix would move the
        // blocks a second time.
        Assert.Equal(Matrix4x4.Identity, part.Model);
        Assert.Equal(30 * Cube.vertexCount, part.Mesh!.vertexCount);
        Assert.Equal(30 * Cube.triangles.Length, part.Mesh.triangles.Length);

        // Every block's corners are in the merged mesh exactly where its own draw would put them.
        var merged = part.Mesh.vertices;
        foreach (var r in row.Blocks)
            foreach (var v in Cube.vertices)
            {
                // A squared distance under 1e-10 means within 0.00001 units, which leaves room for
                // float rounding only.
                var world = Vector3.Transform(v, r.transform.localToWorldMatrix);
                Assert.Contains(merged, m => Vector3.DistanceSquared(m, world) < 1e-10f);
            }
    }

    [Fact]
    public void A_highlighted_block_is_drawn_on_its_own_with_its_new_material_and_leaves_the_batch()
    {
        using var row = new Row(10);
        row.Frames(StaticBatcher.StableFrames + 1);
        var highlight = new Material(new Color(1f, 0.2f, 0.2f)) { name = "highlight" };
        var chosen = row.Blocks[4];
        chosen.sharedMaterial = highlight;

        var items = row.Frames(1);
        var alone = Assert.Single(items.OfType<RendererItem>());
        Assert.Same(chosen, alone.Renderer);
        Assert.Same(highlight, alone.MaterialFor(0));
        Assert.Equal(9 * Cube.vertexCount, MergedVertices(items));

        // The highlight taken off: back in the batch once it has stood again.
        chosen.sharedMaterial = row.Wood;
        items = row.Frames(StaticBatcher.StableFrames + 1);
        Assert.Empty(DrawnAlone(items));
        Assert.Equal(10 * Cube.vertexCount, MergedVertices(items));
    }

    [Fact]
    public void Hidden_and_destroyed_blocks_are_drawn_nowhere_in_the_same_frame()
    {
        using var row = new Row(10);
        row.Frames(StaticBatcher.StableFrames + 1);
        row.Blocks[2].gameObject.SetActive(false);
        row.Blocks[3].enabled = false;
        Object.DestroyImmediate(row.Blocks[5].gameObject);

        // Switched off, disabled and destroyed are three separate routes out of the batch: 10 - 3
        // = 7 blocks stay merged, with no single draw left over.
        var items = row.Frames(1);
        Assert.Empty(DrawnAlone(items));
        Assert.Equal(7 * Cube.vertexCount, MergedVertices(items));

        row.Blocks[2].gameObject.SetActive(true);
        // A block shown again has to stand anew, so it is drawn alone at once while the other
        // seven stay merged.
        items = row.Frames(1);
        Assert.Equal([row.Blocks[2]], DrawnAlone(items));
        Assert.Equal(7 * Cube.vertexCount, MergedVertices(items));
    }

    [Fact]
    public void A_moving_block_is_drawn_alone_where_it_is_now_and_rejoins_where_it_stops()
    {
        using var row = new Row(6);
        row.Frames(StaticBatcher.StableFrames + 1);
        var moving = row.Blocks[1];
        // Runs for twice the standing time with a move before each frame. A count kept from when
        // the block was first seen, not from its last move, would merge it midway.
        for (var f = 0; f < StaticBatcher.StableFrames * 2; f++)
        {
            moving.transform.position += new Vector3(0f, 0.1f, 0f);
            var items = row.Frames(1);
            var alone = Assert.Single(items.OfType<RendererItem>());
            Assert.Equal(moving.transform.localToWorldMatrix, alone.Model);
            Assert.Equal(5 * Cube.vertexCount, MergedVertices(items));
        }
        var settled = row.Frames(StaticBatcher.StableFrames + 1);
        Assert.Empty(DrawnAlone(settled));
        // The cube reaches half a unit above its centre, and turning about Y leaves its height
        // alone. The other tops stay at 1.1, so the highest bound belongs to the block that moved.
        var top = moving.transform.position.Y + 0.5f;
        Assert.Equal(top, settled.OfType<BatchPart>().Max(p => p.bounds.max.Y), 3);
    }

    [Fact]
    public void Transparent_and_differently_shadowed_renderers_are_kept_apart()
    {
        using var row = new Row(6);
        var glass = new Material(new Color(0.5f, 0.8f, 1f, 0.4f)) { name = "glass" };
        row.Blocks[0].sharedMaterial = glass;
        row.Blocks[1].castShadows = false;
        var items = row.Frames(StaticBatcher.StableFrames + 1);
        Assert.Equal([row.Blocks[0]], DrawnAlone(items));
        var parts = items.OfType<BatchPart>().ToList();
        // Glass stays single however long it stands. Of the other five, the one that casts no
        // shadow gets a batch to itself and the four casters share the second.
        Assert.Equal(2, parts.Count);
        Assert.Contains(parts, p => !p.castShadows && p.Mesh!.vertexCount == Cube.vertexCount);
    }
}
