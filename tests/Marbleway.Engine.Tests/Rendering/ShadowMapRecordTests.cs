using System.Numerics;

namespace Marbleway.Engine.Tests.Rendering;

/// <summary>The shadow map is drawn again exactly when something that casts is no longer as it was drawn.</summary>
public sealed class ShadowMapRecordTests
{
    [Fact]
    public void The_map_is_kept_while_nothing_casting_changes_and_drawn_again_after_any_change()
    {
        using var host = GameHost.Headless();
        var wood = new Material(new Color(0.7f, 0.5f, 0.3f));
        var blocks = new List<MeshRenderer>();
        GameObject Cube(int i)
        {
            var b = new MeshBuilder();
            b.AddBox(Vector3.Zero, Vector3.One);
            var go = new GameObject("block " + i);
            go.transform.position = new Vector3(i * 2f, 0.5f, 0f);
            go.AddComponent<MeshFilter>().sharedMesh = b.ToMesh("cube " + i);
            go.AddComponent<MeshRenderer>().sharedMaterial = wood;
            return go;
        }
        for (var i = 0; i < 3; i++) blocks.Add(Cube(i).GetComponent<MeshRenderer>()!);
        var render = host.Context.Render;
        var record = new ShadowMapRecord();
        var light = Matrix4x4.CreateOrthographic(20f, 20f, -20f, 20f);
        // One frame as the window draws it: the batcher's items, and whether the map must be drawn.
        bool Holds(Matrix4x4? view = null)
        {
            var casters = render.Batcher.Prepare(render.Renderers).Where(d => d.castShadows).ToList();
            return record.Holds(casters, view ?? light);
        }

        Assert.False(Holds());
        Assert.True(Holds());
        for (var i = 0; i < StaticBatcher.StableFrames + 2; i++) Holds();
        Assert.True(Holds());

        var steps = new (string What, Action Change, Matrix4x4? View)[]
        {
            ("a block moved", () => blocks[1].transform.position += Vector3.UnitX, null),
            ("the light turned", () => { }, light * Matrix4x4.CreateRotationZ(0.1f)),
            ("a block turned transparent", () => blocks[0].material.color = new Color(1f, 1f, 1f, 0.5f), null),
            ("a mesh changed", () => blocks[2].GetComponent<MeshFilter>()!.sharedMesh!.vertices = [Vector3.Zero, Vector3.UnitX, Vector3.UnitY], null),
            ("a block stopped casting", () => blocks[2].castShadows = false, null),
            ("a block switched off", () => blocks[1].gameObject.SetActive(false), null),
            ("a block appeared", () => Cube(3), null),
        };
        var view = light;
        foreach (var (what, change, turned) in steps)
        {
            change();
            view = turned ?? view;
            Assert.False(Holds(view), what);
            Assert.True(Holds(view), what + ", a frame later");
        }
        // Standing long enough to rejoin a batch changes what is drawn, but not the picture: drawn once more, then kept.
        var redrawn = 0;
        for (var i = 0; i < StaticBatcher.StableFrames + 2; i++) redrawn += Holds(view) ? 0 : 1;
        Assert.InRange(redrawn, 0, 2);
        Assert.True(Holds(view));
    }
}
