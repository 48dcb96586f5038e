/*
 * Selects blocks with the pointer, raises the gizmo over them and checks poses, parents, paint and
 * state after moving, turning, applying, cancelling or duplicating. The order is fixed:
 * OpenCorrection, a press on each block, then CorrectObjects, after which f.Gizmo exists. While it
 * is up the blocks are its children, so poses are read in world space and mostly compared with a
 * tolerance for the trip through its frame. The host is stepped before a test checks that a gizmo
 * or block is gone.
 */
using System.Numerics;
using Marbleway.Engine;
using Marbleway.Game.builder;
using Marbleway.Game.manipulation;
using Object = Marbleway.Engine.Object;

namespace Marbleway.Game.Tests.correcting;

/// <summary>Correcting with the gizmo up: its pivot, moves and turns through it, apply, cancel and duplicate.</summary>
public class CorrectingGizmoTests
{

    /// <summary>
    /// One entry for each renderer, so a block made of several parts has to be painted or restored
    /// on all of them.
    /// </summary>
    private static Material?[] Looks(GameObject block) =>
        block.GetComponentsInChildren<MeshRenderer>().Select(r => r.sharedMaterial).ToArray();

    [Fact]
    public void The_gizmo_goes_up_unrotated_at_the_mean_of_the_selected_positions()
    {
        using var f = new BuilderFixture();
        // The two blocks are turned differently, so a gizmo that took over the rotation of either
        // one would not come out unrotated.
        var a = f.Place(f.Cube, new Vector3(0f, 0f, 0f), MathEx.Euler(0f, 30f, 0f));
        var b = f.Place(f.Cube, new Vector3(2f, 0f, 4f), MathEx.Euler(0f, -70f, 0f));
        f.Cons.OpenCorrection();
        f.Click(a.transform.position);
        f.Click(b.transform.position);
        f.Cons.CorrectObjects();

        Assert.Equal(ConstructorState.correcting, f.Cons.state);
        Assert.NotNull(f.Gizmo);
        // The mean of (0, 0, 0) and (2, 0, 4). These numbers are exact in floats, so no tolerance
        // is needed.
        Assert.Equal(new Vector3(1f, 0f, 2f), f.Gizmo!.transform.position);
        Assert.Equal(Quaternion.Identity, f.Gizmo.transform.rotation);
        Assert.Null(f.Gizmo.transform.parent);
        // Hanging the block under the gizmo must change its parent only, not where it stands in
        // the world.
        Assert.Equal(new Vector3(2f, 0f, 4f), b.transform.position);
        Assert.True(f.Cons.constructor_correct_correct!.activeSelf);
        Assert.False(f.Cons.constructor_correct_select!.activeSelf);
        f.AssertInvariants();

        // In correcting the builder reads no pointer: a click on a block changes no selection.
        f.Click(new Vector3(-3f, 0f, -2f));
        Assert.Equal(2, f.Cons.objs_for_correcting.Count);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Cancel_restores_the_poses_at_selection_and_apply_keeps_the_gizmo_poses(bool cancel)
    {
        using var f = new BuilderFixture();
        // Neither start pose is round or unrotated, so a lost offset or turn would show after a
        // cancel.
        var startA = (pos: new Vector3(0.2f, 0f, 0.1f), rot: MathEx.Euler(0f, 33f, 0f));
        var startB = (pos: new Vector3(1.7f, 0.3f, 1.1f), rot: MathEx.Euler(0f, -12f, 0f));
        var a = f.Place(f.Cube, startA.pos, startA.rot);
        var b = f.Place(f.Twin, startB.pos, startB.rot);
        f.Cons.OpenCorrection();
        f.Click(a.transform.position);
        // The twin's own position falls between its two parts, where there is no collider.
        f.Click(b.transform.Find("left")!.position);
        f.Cons.CorrectObjects();
        f.Host.Step();

        // Move along x, then turn about y.
        var g = f.Gizmo!;
        var x = g.transform.Find("move/x")!;
        // The arrow's direction on the screen: its base and a point 3 units along it are
        // projected, subtracted and normalised. Dragging 30 pixels twice along this line follows
        // the arrow however the camera sees it.
        var along = Vector2.Normalize(f.ScreenOf(x.position + 3f * x.forward) - f.ScreenOf(x.position));
        f.MouseDrag(f.ScreenOf(f.HandlePoint("move/x")), along * 30f, along * 30f);
        // The ring handles belong to the rotate mode, so the mode is switched and stepped before
        // the press on one.
        f.Cons.SetManipulatorRotate();
        f.Host.Step();
        var yr = g.transform.Find("rotate/yr")!;
        // The knob sits at the ring's local +z, so it travels along the tangent there, which is
        // the local y axis, taken downwards.
        var turn = Vector2.Normalize(f.ScreenOf(yr.position - 3f * yr.up) - f.ScreenOf(yr.position));
        f.MouseDrag(f.ScreenOf(f.HandlePoint("rotate/yr")), turn * 40f);
        var movedA = (a.transform.position, a.transform.rotation);
        // Proves that the drags took hold. If nothing had moved, the checks for both cancel and
        // apply would pass without testing anything.
        Assert.True(Vector3.Distance(movedA.position, startA.pos) > 0.3f);
        Assert.True(MathEx.Angle(movedA.rotation, startA.rot) > 3f);
        var movedB = (b.transform.position, b.transform.rotation);

        if (cancel) f.Cons.CancelCorrecting();
        else f.Cons.ApplyCorrection();
        f.Host.Step();

        Assert.Equal(ConstructorState.building, f.Cons.state);
        Assert.Null(Object.FindObjectOfType<manipulator>());
        Assert.Null(f.Cons.temp_manipulator);
        Assert.Empty(f.Cons.objs_for_correcting);
        Assert.Empty(f.Cons.painted_objects);
        // The blocks must be handed back to the root before the gizmo goes, or they would go with
        // it.
        Assert.All([a, b], o => Assert.Same(f.Root.transform, o.transform.parent));
        Assert.True(f.Cons.constructor_build!.activeSelf);
        Assert.False(f.Cons.constructor_correct!.activeSelf);
        if (cancel)
        {
            // Back through the gizmo's frame: exact but for float rounding.
            Assert.True(Vector3.Distance(startA.pos, a.transform.position) < 1e-5f);
            Assert.True(MathEx.Angle(startA.rot, a.transform.rotation) < 0.01f);
            Assert.True(Vector3.Distance(startB.pos, b.transform.position) < 1e-5f);
            Assert.True(MathEx.Angle(startB.rot, b.transform.rotation) < 0.01f);
        }
        else
        {
            Assert.True(Vector3.Distance(movedA.position, a.transform.position) < 1e-5f);
            Assert.True(MathEx.Angle(movedA.rotation, a.transform.rotation) < 0.01f);
            Assert.True(Vector3.Distance(movedB.position, b.transform.position) < 1e-5f);
        }

        // Opening again starts with nothing selected.
        f.Cons.OpenCorrection();
        // The list was already empty after the correction ended; this shows that opening the mode
        // does not bring the old selection back.
        Assert.Empty(f.Cons.objs_for_correcting);
        Assert.False(f.Cons.constructor_correct_select_correct_button!.activeSelf);
    }

    [Fact]
    public void Duplicate_copies_onto_the_corrected_blocks_and_goes_on_with_the_copies()
    {
        using var f = new BuilderFixture();
        // The two authors differ from each other, so the check on the copies' user id cannot pass
        // by copying the source's.
        var cube = f.Place(f.Cube, new Vector3(0f, 0f, 0f), author: "author A");
        var ball = f.Place(f.Ball, new Vector3(2f, 0f, 0f), author: "author B");
        ball.GetComponentInChildren<ball_name>()!.SetBallName("Bob");
        // A block whose template has left the catalogue is not copied.
        var orphan = f.Place(f.Cube, new Vector3(-1f, 0f, 1f));
        // The catalogue holds cube, twin, ball and fixed, so a block of this name finds no
        // template.
        orphan.name = "retired";
        var blocksBefore = Object.FindObjectsOfType<obj_info>().Length;
        f.Cons.OpenCorrection();
        f.Click(cube.transform.position);
        f.Click(ball.transform.Find("ball")!.position);
        f.Click(orphan.transform.position);
        f.Cons.CorrectObjects();
        var first = f.Gizmo!;
        first.SetSnapping(true);
        // Setting the gizmo's transform directly carries its children along, without a pointer. It
        // stood at (1/3, 0, 1/3), the mean of the three selected blocks, and now both moves and
        // turns them.
        first.transform.SetPositionAndRotation(new Vector3(1.5f, 0f, 0.5f), MathEx.Euler(0f, 90f, 0f));
        var corrected = new[] { cube, ball }.Select(o => (o.transform.position, o.transform.rotation)).ToArray();

        f.Cons.DiplicateObjects();
        f.Host.Step();

        // Three blocks were selected but only two are added, since the renamed one has no
        // template.
        Assert.Equal(blocksBefore + 2, Object.FindObjectsOfType<obj_info>().Length);
        var copies = f.Cons.objs_for_correcting.Select(c => c.obj).ToArray();
        // The copies become the selection, in the order in which their sources were selected.
        Assert.Equal(["cube", "ball"], copies.Select(c => c.name));
        Assert.DoesNotContain(cube, copies);
        for (var i = 0; i < 2; i++)
        {
            var source = new[] { cube, ball }[i];
            Assert.Same(f.Root.transform, source.transform.parent);
            Assert.True(Vector3.Distance(corrected[i].position, source.transform.position) < 1e-5f);
            Assert.True(Vector3.Distance(corrected[i].position, copies[i].transform.position) < 1e-5f);
            Assert.True(MathEx.Angle(corrected[i].rotation, copies[i].transform.rotation) < 0.01f);
            Assert.Equal(f.Cons.user_id, copies[i].GetComponent<obj_info>()!.user_id);
            // The highlight has passed to the copies, while the sources have their own materials
            // back.
            Assert.All(Looks(copies[i]), m => Assert.Same(f.Cons.correction_material, m));
            Assert.DoesNotContain(Looks(source), m => m == f.Cons.correction_material);
        }
        // A ball's name is not copied: the copy starts with an empty one, and the source keeps its
        // own.
        Assert.Equal("", copies[1].GetComponentInChildren<ball_name>()!.bname);
        Assert.Equal("Bob", ball.GetComponentInChildren<ball_name>()!.bname);
        // Though not copied, it too is released from the old gizmo and goes back under the root.
        Assert.Same(f.Root.transform, orphan.transform.parent);

        // A new, unrotated gizmo at the copies' mean, still snapping like the one the button showed.
        var second = f.Gizmo!;
        Assert.NotSame(first, second);
        Assert.False(first.IsAlive);
        Assert.Equal(Quaternion.Identity, second.transform.rotation);
        // The pivot is the mean of the two copies alone; the block that was not copied no longer
        // counts.
        Assert.True(Vector3.Distance((corrected[0].position + corrected[1].position) / 2f, second.transform.position) < 1e-5f);
        Assert.True(second.snaping);
        Assert.Equal(ConstructorState.correcting, f.Cons.state);
        f.AssertInvariants();

        // Cancel right away leaves the copies where they were made.
        f.Cons.CancelCorrecting();
        f.Host.Step();
        // Cancelling restores poses and does not undo the duplication, so the copies stay alive.
        Assert.All(copies, c => Assert.True(c.IsAlive));
        for (var i = 0; i < 2; i++)
            Assert.True(Vector3.Distance(corrected[i].position, copies[i].transform.position) < 1e-5f);
        Assert.All(copies, c => Assert.Same(f.Root.transform, c.transform.parent));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_player_corrects_duplicates_deletes_and_clears_with_the_pointer(bool touch)
    {
        using var f = new BuilderFixture();
        // The session below is written once; these two helpers choose between mouse and finger, so
        // both must lead to the same result.
        void Press(Vector3 world)
        {
            if (touch) f.Tap(world);
            else f.Click(world);
        }
        void Drag(string handle, float pixels)
        {
            var h = f.Gizmo!.transform.Find(handle)!;
            // An arrow is dragged along its forward axis, a ring's knob along its tangent, the
            // local -y.
            var d = h.GetComponent<anhor_axis>()!.axis is Axis.x or Axis.y or Axis.z ? h.forward : -h.up;
            var along = Vector2.Normalize(f.ScreenOf(h.position + 3f * d) - f.ScreenOf(h.position));
            var from = f.ScreenOf(f.HandlePoint(handle));
            // The distance is split into four equal moves, for example 120 pixels into four of 30,
            // so that snapping has to work over a drag of several frames.
            var steps = Enumerable.Repeat(along * (pixels / 4f), 4).ToArray();
            if (touch) f.TouchDrag(from, steps);
            else f.MouseDrag(from, steps);
        }

        var blocks = new[] { new Vector3(0f, 0f, 0f), new Vector3(1f, 0f, 0f), new Vector3(2f, 0f, 0f) }
            .Select(p => f.Place(f.Cube, p)).ToArray();
        f.Cons.OpenCorrection();
        foreach (var b in blocks) Press(b.transform.position);
        Assert.Equal(3, f.Cons.objs_for_correcting.Count);
        f.Cons.CorrectObjects();
        f.Host.Step();
        f.Gizmo!.SetSnapping(true);

        Drag("move/x", 120f);
        Drag("move/y", 60f);
        // With snapping on, heights are multiples of 0.5, which floats hold exactly, so the
        // remainder is compared with plain zero.
        Assert.All(blocks, b => Assert.Equal(0f, b.transform.position.Y % 0.5f));
        // A height of 0 would pass the check above as well, so this one shows that the blocks did
        // rise.
        Assert.True(blocks[0].transform.position.Y >= 0.5f);
        f.Cons.SetManipulatorRotate();
        f.Host.Step();
        Drag("rotate/yr", 60f);
        Assert.True(MathEx.Angle(Quaternion.Identity, blocks[0].transform.rotation) > 50f);
        var corrected = blocks.Select(b => b.transform.position).ToArray();

        f.Cons.DiplicateObjects();
        f.Host.Step();
        // From here the selection and the gizmo belong to the copies, so the next drag must leave
        // the first three blocks alone.
        var copies = f.Cons.objs_for_correcting.Select(c => c.obj).ToArray();
        // The gizmo was last used for turning; the move handles are chosen and stepped before one
        // is pressed.
        f.Cons.SetManipulatorMove();
        f.Host.Step();
        Drag("move/z", 150f);
        f.Cons.ApplyCorrection();
        f.Host.Step();
        f.AssertInvariants();
        // Three blocks and their three copies; the filter leaves out the root block.
        Assert.Equal(6, f.Root.GetComponentsInChildren<obj_info>().Count(i => i.deletable));
        for (var i = 0; i < 3; i++)
        {
            Assert.True(Vector3.Distance(corrected[i], blocks[i].transform.position) < 1e-4f);
            Assert.True(Vector3.Distance(corrected[i], copies[i].transform.position) > 0.4f);
        }

        f.Cons.OpenDeletion();
        Press(blocks[0].transform.position);
        Press(copies[2].transform.position);
        f.Cons.DeleteObjects();
        f.Host.Step();
        Assert.False(blocks[0].IsAlive);
        Assert.False(copies[2].IsAlive);
        // One original and one copy were marked, so four of the six remain.
        Assert.Equal(4, f.Root.GetComponentsInChildren<obj_info>().Count(i => i.deletable));

        f.Cons.DeleteAll();
        f.Cons.DeleteAllOK();
        f.Cons.CloseDeletion();
        f.Host.Step();
        // Clearing everything spares the root block, which the rest of a track is built on.
        Assert.Equal([f.RootBlock], f.Root.GetComponentsInChildren<obj_info>().Select(i => i.gameObject));
        Assert.Equal(ConstructorState.building, f.Cons.state);
    }
    [Fact]
    public void Each_gizmo_draws_the_same_handle_meshes_and_one_taken_down_leaves_them_whole()
    {
        using var f = new BuilderFixture();
        var cube = f.Place(f.Cube, Vector3.Zero);
        f.Cons.OpenCorrection();
        f.Click(cube.transform.position);
        f.Cons.CorrectObjects();
        static Mesh[] Handles(manipulator g) =>
            g.GetComponentsInChildren<MeshFilter>(true).Where(m => m.gameObject.layer == GizmoModel.UpLayer).Select(m => m.sharedMesh!).ToArray();
        var first = f.Gizmo!;
        // Taken while the first gizmo is still up, to compare with those of its successor.
        var meshes = Handles(first);

        // Duplicating takes the first gizmo down and puts up another over the copy.
        f.Cons.DiplicateObjects();
        f.Host.Step();

        // The object itself is read as a bool here, and a destroyed one reads as false.
        Assert.False(first);
        var again = Handles(f.Gizmo!);
        Assert.Equal(7, again.Length);
        // Equal in content and order, so the second gizmo uses the meshes of the first rather than
        // making new ones.
        Assert.Equal(meshes, again);
        // Taking down the first gizmo must not empty meshes that the second still draws.
        Assert.All(again, m => Assert.True(m.vertexCount > 0 && m.triangles.Length > 0, m.name));
        // Sharing is between gizmos, not between handles: the seven within one gizmo all differ.
        Assert.Equal(7, again.Distinct().Count());
    }
}
