using System.Numerics;

namespace Marbleway.Engine.Tests.Rendering;

/// <summary>While only single renderers move, the shadow map is the standing blocks' own map copied, with the movers drawn over.</summary>
public sealed class ShadowMapPlanTests
{
    [Fact]
    public void Moving_balls_over_standing_blocks_copy_the_standing_map_and_any_other_change_draws_everything()
    {
        using var host = GameHost.Headless();
        var wood = new Material(new Color(0.7f, 0.5f, 0.3f));
        GameObject Shape(string name, Vector3 at, bool sphere)
        {
            var b = new MeshBuilder();
            if (sphere) b.AddSphere(Vector3.Zero, 0.2f);
            else b.AddBox(Vector3.Zero, Vector3.One);
            var go = new GameObject(name);
            go.transform.position = at;
            go.AddComponent<MeshFilter>().sharedMesh = b.ToMesh(name);
            go.AddComponent<MeshRenderer>().sharedMaterial = wood;
            return go;
        }
        var blocks = Enumerable.Range(0, 3).Select(i => Shape("block " + i, new Vector3(i * 2f, 0.5f, 0f), false)).ToList();
        var render = host.Context.Render;
        var plan = new ShadowMapPlan();
        var light = Matrix4x4.CreateOrthographic(20f, 20f, -20f, 20f);
        ShadowMapStep Frame(bool canCopy = true, Matrix4x4? view = null) =>
            plan.Next(render.Batcher.Prepare(render.Renderers).Where(d => d.castShadows).ToList(), view ?? light, canCopy);
        // The blocks stand long enough to be merged.
        for (var i = 0; i < StaticBatcher.StableFrames + 2; i++) Frame();
        Assert.Equal(ShadowMapStep.Keep, Frame());

        var ball = Shape("ball", new Vector3(0f, 2f, 0f), true);
        void Roll() => ball.transform.position += new Vector3(0.1f, 0f, 0f);
        // The ball is new: everything drawn at once; the next frame draws the standing blocks'
        // own map, and from then on it serves.
        Assert.Equal(ShadowMapStep.DrawAll, Frame());
        Roll();
        Assert.Equal(ShadowMapStep.DrawStandingThenMoving, Frame());
        Roll();
        Assert.Equal(ShadowMapStep.CopyStandingThenMoving, Frame());
        Roll();
        Assert.Equal(ShadowMapStep.CopyStandingThenMoving, Frame());
        Assert.Equal(ShadowMapStep.Keep, Frame());
        Assert.Equal([ball.GetComponent<MeshRenderer>()!], plan.Moving.Select(d => ((RendererItem)d).Renderer));

        var steps = new (string What, Action Change, Matrix4x4? View)[]
        {
            ("a block moved out of its batch", () => blocks[1].transform.position += Vector3.UnitZ, null),
            ("the light turned", () => { }, light * Matrix4x4.CreateRotationZ(0.1f)),
            ("a block switched off", () => blocks[2].SetActive(false), null),
        };
        var at = light;
        foreach (var (what, change, turned) in steps)
        {
            change();
            at = turned ?? at;
            Roll();
            Assert.True(Frame(view: at) == ShadowMapStep.DrawAll, what);
            Roll();
            Assert.True(Frame(view: at) is ShadowMapStep.DrawStandingThenMoving or ShadowMapStep.DrawAll, what + ", a frame later");
        }

        // Without a way to copy one depth map into another, every change draws everything.
        Roll();
        Assert.Equal(ShadowMapStep.DrawAll, Frame(canCopy: false, view: at));
        Roll();
        Assert.Equal(ShadowMapStep.DrawAll, Frame(canCopy: false, view: at));
    }
}
