/*
 * Checks how blocks are picked for correction, from the first click to cancelling or applying.
 * Each test builds its own BuilderFixture, places blocks, calls OpenCorrection and then clicks or
 * taps world positions. The results are read from objs_for_correcting, painted_objects and the
 * shared materials that Looks collects. A Looks snapshot has to be taken before the first click,
 * because a selected block shows correction_material on its renderers.
 */
using System.Numerics;
using Marbleway.Engine;
using Marbleway.Game.builder;
using Marbleway.Game.manipulation;
using Object = Marbleway.Engine.Object;

namespace Marbleway.Game.Tests.correcting;

public class CorrectingTests
{
    /// <summary>
    /// Lists shared materials in child order, so two snapshots of one block can be compared
    /// renderer by renderer.
    /// </summary>
    private static Material?[] Looks(GameObject block) =>
        block.GetComponentsInChildren<MeshRenderer>().Select(r => r.sharedMaterial).ToArray();

    [Fact]
    public void Selecting_toggles_a_block_and_its_highlight_and_keeps_the_correct_button_up_to_date()
    {
        using var f = new BuilderFixture();
        var a = f.Place(f.Cube, new Vector3(0f, 0f, 0f));
        var b = f.Place(f.Cube, new Vector3(2f, 0f, 0f));
        var own = Looks(a);
        var button = f.Cons.constructor_correct_select_correct_button!;
        f.Cons.OpenCorrection();
        Assert.Equal(ConstructorState.correcting_select, f.Cons.state);
        Assert.False(button.activeSelf);

        f.Click(a.transform.position);
        Assert.Same(a, Assert.Single(f.Cons.objs_for_correcting).obj);
        Assert.All(Looks(a), m => Assert.Same(f.Cons.correction_material, m));
        Assert.True(button.activeSelf);
        f.AssertInvariants();

        // A hit on a block's attachment point finds the block; a tap selects like a click.
        f.Tap(b.transform.Find("exit")!.position);
        Assert.Equal([a, b], f.Cons.objs_for_correcting.Select(c => c.obj));
        f.AssertInvariants();

        // A second click on each block takes it out again; the button may hide only once the list
        // is empty.
        f.Click(a.transform.position);
        f.Click(b.transform.position);
        Assert.Empty(f.Cons.objs_for_correcting);
        Assert.Empty(f.Cons.painted_objects);
        Assert.Equal(own, Looks(a));
        Assert.False(button.activeSelf);
    }

    [Fact]
    public void Empty_space_and_blocks_that_cannot_be_corrected_select_nothing()
    {
        using var f = new BuilderFixture();
        var fixedBlock = f.Place(f.Fixed, new Vector3(1f, 0f, 0f));
        f.Cons.OpenCorrection();
        f.Click(new Vector3(-1f, -3f, 9f));
        f.Click(fixedBlock.transform.position);
        f.Click(f.RootBlock.transform.position);
        Assert.Empty(f.Cons.objs_for_correcting);
        Assert.Empty(f.Cons.painted_objects);
        Assert.False(f.Cons.constructor_correct_select_correct_button!.activeSelf);
    }

    [Fact]
    public void Every_renderer_of_a_block_is_highlighted_and_gets_its_own_material_back()
    {
        using var f = new BuilderFixture();
        var twin = f.Place(f.Twin, Vector3.Zero);
        var own = Looks(twin);
        // The two halves must start with different materials, or handing both the same one back
        // would go unnoticed.
        Assert.Equal(2, own.Distinct().Count());
        f.Cons.OpenCorrection();

        f.Click(twin.transform.Find("right")!.position);
        Assert.Equal(2, Assert.Single(f.Cons.painted_objects).rends.Count);
        Assert.All(Looks(twin), m => Assert.Same(f.Cons.correction_material, m));

        f.Cons.CancelCorrecting();
        Assert.Equal(own, Looks(twin));
    }

    [Fact]
    public void Cancel_and_apply_work_before_the_gizmo_is_up()
    {
        using var f = new BuilderFixture();
        var a = f.Place(f.Cube, new Vector3(1f, 0f, 1f));
        f.Cons.OpenCorrection();
        f.Click(a.transform.position);
        // No gizmo exists yet, so applying has no movement to carry over: the block must still
        // hang under Root at (1, 0, 1).
        f.Cons.ApplyCorrection();
        Assert.Equal(ConstructorState.building, f.Cons.state);
        Assert.Empty(f.Cons.painted_objects);
        Assert.Same(f.Root.transform, a.transform.parent);
        Assert.Equal(new Vector3(1f, 0f, 1f), a.transform.position);
    }
}
