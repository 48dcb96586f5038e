/*
 * Checks the deletion mode: marking blocks, deleting the marked ones, deleting everything after a
 * question, and leaving without deleting. The tests place blocks in their own BuilderFixture, and
 * all but the last call OpenDeletion before clicking. Marks live in objs_for_deletion and the
 * replaced looks in painted_objects, so both lists must empty together whenever marks are removed,
 * used or dropped. After a delete call the host is stepped once before IsAlive is read.
 */
using System.Numerics;
using Marbleway.Engine;
using Marbleway.Game.builder;
using Marbleway.Game.content;
using Object = Marbleway.Engine.Object;

namespace Marbleway.Game.Tests.correcting;

public class DeletingTests
{
    /// <summary>
    /// Reads the materials of a block and its children in a fixed order, so a snapshot from before
    /// marking can be compared with one from after unmarking.
    /// </summary>
    private static Material?[] Looks(GameObject block) =>
        block.GetComponentsInChildren<MeshRenderer>().Select(r => r.sharedMaterial).ToArray();

    [Fact]
    public void Marking_toggles_the_deletion_highlight_and_only_deletable_blocks_take_it()
    {
        using var f = new BuilderFixture();
        var a = f.Place(f.Twin, new Vector3(0f, 0f, 0f));
        var fixedBlock = f.Place(f.Fixed, new Vector3(2f, 0f, 0f));
        var own = Looks(a);
        f.Cons.OpenDeletion();
        Assert.Equal(ConstructorState.deleting, f.Cons.state);
        Assert.True(f.Cons.constructor_delete!.activeSelf);
        Assert.False(f.Cons.constructor_build!.activeSelf);

        f.Click(a.transform.Find("left")!.position);
        Assert.Equal([a], f.Cons.objs_for_deletion);
        Assert.All(Looks(a), m => Assert.Same(f.Cons.deletion_material, m));
        // If both modes used one material, the highlight check above could not tell marking for
        // deletion from selecting for correction.
        Assert.NotSame(f.Cons.correction_material, f.Cons.deletion_material);
        f.AssertInvariants();

        // A fixed block, the root block and a point in empty space: three misses that must neither
        // add a mark nor drop the one on a.
        f.Click(fixedBlock.transform.position);
        f.Click(f.RootBlock.transform.position);
        f.Click(new Vector3(0f, -4f, 8f));
        Assert.Equal([a], f.Cons.objs_for_deletion);

        // The block was marked through its left half and is unmarked through its right one, so
        // both halves must lead to the same block.
        f.Tap(a.transform.Find("right")!.position);
        Assert.Empty(f.Cons.objs_for_deletion);
        Assert.Empty(f.Cons.painted_objects);
        Assert.Equal(own, Looks(a));
    }

    [Fact]
    public void Delete_removes_the_marked_blocks_with_a_ball_label_and_stays_in_deleting()
    {
        using var f = new BuilderFixture();
        var a = f.Place(f.Cube, new Vector3(0f, 0f, 0f));
        var ball = f.Place(f.Ball, new Vector3(2f, 0f, 0f));
        var keep = f.Place(f.Cube, new Vector3(0f, 0f, 2f));
        // The label is fetched while the ball still exists; afterwards there would be no block
        // left to search for it.
        var label = ball.GetComponentInChildren<ball_name>()!.name_ui!;
        Assert.True(label.IsAlive);
        f.Cons.OpenDeletion();
        f.Click(a.transform.position);
        f.Click(ball.transform.Find("ball")!.position);

        f.Cons.DeleteObjects();
        f.Host.Step();

        Assert.False(a.IsAlive);
        Assert.False(ball.IsAlive);
        Assert.False(label.IsAlive);
        Assert.True(keep.IsAlive);
        Assert.Empty(f.Cons.objs_for_deletion);
        Assert.Empty(f.Cons.painted_objects);
        // Deleting does not leave the mode, unlike CloseDeletion, which goes back to building.
        Assert.Equal(ConstructorState.deleting, f.Cons.state);

        // With nothing marked, delete does nothing.
        f.Cons.DeleteObjects();
        f.Host.Step();
        Assert.True(keep.IsAlive);

        // Marking goes on.
        f.Click(keep.transform.position);
        Assert.Equal([keep], f.Cons.objs_for_deletion);
    }

    [Fact]
    public void Closing_deletes_nothing_and_gives_every_marked_block_its_look_back()
    {
        using var f = new BuilderFixture();
        var a = f.Place(f.Twin, new Vector3(0f, 0f, 0f));
        var b = f.Place(f.Cube, new Vector3(2f, 0f, 0f));
        // Each block is compared with its own snapshot, so a look given back to the wrong block is
        // noticed.
        var (lookA, lookB) = (Looks(a), Looks(b));
        f.Cons.OpenDeletion();
        f.Click(a.transform.Find("left")!.position);
        f.Click(b.transform.position);

        f.Cons.CloseDeletion();
        f.Host.Step();

        Assert.True(a.IsAlive && b.IsAlive);
        Assert.Equal(lookA, Looks(a));
        Assert.Equal(lookB, Looks(b));
        Assert.Empty(f.Cons.objs_for_deletion);
        Assert.Empty(f.Cons.painted_objects);
        Assert.Equal(ConstructorState.building, f.Cons.state);
        Assert.True(f.Cons.constructor_build!.activeSelf);
        Assert.False(f.Cons.constructor_delete!.activeSelf);
    }

    [Fact]
    public void Delete_all_asks_first_then_leaves_the_root_block_and_every_block_that_is_not_deletable()
    {
        using var f = new BuilderFixture();
        var a = f.Place(f.Cube, new Vector3(0f, 0f, 0f));
        var ball = f.Place(f.Ball, new Vector3(2f, 0f, 0f));
        var label = ball.GetComponentInChildren<ball_name>()!.name_ui!;
        var fixedBlock = f.Place(f.Fixed, new Vector3(-2f, 0f, 0f));
        // A fixed block nested deep in the root's subtree, and a deletable one inside it.
        var deepFixed = f.Place(f.Fixed, new Vector3(0f, 0f, 3f));
        // Passing true keeps the world position, so only the parent changes and the block stays at
        // (0, 0, 3).
        deepFixed.transform.SetParent(f.RootBlock.transform, true);
        var nested = f.Place(f.Cube, new Vector3(1f, 0f, 3f));
        nested.transform.SetParent(deepFixed.transform, true);
        f.Cons.OpenDeletion();
        // One block is marked beforehand, so that deleting everything also has a mark and a stored
        // look to clear.
        f.Click(a.transform.position);

        f.Cons.DeleteAll();
        var window = f.Cons.constructor_delete_delete_all!;
        Assert.True(window.activeSelf);
        // Cancelling must close the window and leave the blocks alone, even the marked one.
        f.Cons.DeleteAllCancel();
        f.Host.Step();
        Assert.False(window.activeSelf);
        Assert.True(a.IsAlive && ball.IsAlive);

        f.Cons.DeleteAll();
        f.Cons.DeleteAllOK();
        f.Host.Step();

        Assert.False(window.activeSelf);
        // nested dies although its parent deepFixed stays, so the removal has to search below
        // blocks that it spares.
        Assert.All([a, ball, label, nested], o => Assert.False(o.IsAlive));
        Assert.All([f.RootBlock, fixedBlock, deepFixed, f.Root], o => Assert.True(o.IsAlive));
        Assert.Empty(f.Cons.objs_for_deletion);
        Assert.Empty(f.Cons.painted_objects);
        Assert.Equal(ConstructorState.deleting, f.Cons.state);

        // The marks went with their blocks: closing has nothing to restore.
        f.Cons.CloseDeletion();
        Assert.Equal(ConstructorState.building, f.Cons.state);
    }

    [Fact]
    public void Clearing_the_construction_changes_no_screen_and_no_state()
    {
        using var f = new BuilderFixture();
        var a = f.Place(f.Cube, new Vector3(0f, 0f, 0f));
        // Called straight from building, without OpenDeletion: the blocks go, but the build screen
        // stays up and the root block remains.
        f.Cons.ClearConstruction();
        f.Host.Step();
        Assert.False(a.IsAlive);
        Assert.True(f.RootBlock.IsAlive);
        Assert.Equal(ConstructorState.building, f.Cons.state);
        Assert.True(f.Cons.constructor_build!.activeSelf);
    }
}
