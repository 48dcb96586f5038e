/*
 * Checks the gizmo that moves and turns selected blocks, by pressing and dragging its handles at
 * screen positions. Most tests start from WithGizmo, which hangs one cube under a gizmo, and use
 * PositiveDirection to find which way on the screen a handle's drag counts as forward. A drag puts
 * the gizmo in the move or rotate state, makes GizmoMoved true, and returns it to wait at release.
 * Snapping changes both kinds of drag: moves land on a half-unit grid and turns happen in fixed
 * steps. The last test covers the button that switches snapping.
 */
using System.Numerics;
using Marbleway.Engine;
using Marbleway.Game.builder;
using Marbleway.Game.content;
using Marbleway.Game.manipulation;
using Object = Marbleway.Engine.Object;

namespace Marbleway.Game.Tests.correcting;

public class ManipulatorTests
{
    /// <summary>A fixture with one cube selected at <paramref name="at"/> and the gizmo up over it.</summary>
    private static BuilderFixture WithGizmo(Vector3 at, out GameObject block)
    {
        var f = new BuilderFixture();
        block = f.Place(f.Cube, at);
        var gizmo = Object.Instantiate(f.Cons.monipulator_prefab!, at, Quaternion.Identity).GetComponent<manipulator>()!;
        // The block follows the gizmo only because it is parented to its container; passing true
        // keeps its world position while the parent changes.
        block.transform.SetParent(gizmo.GetConteiner(), true);
        f.Cons.temp_manipulator = gizmo;
        f.Host.Step();
        return f;
    }

    /// <summary>The unit screen direction in which a handle's drag counts positive.</summary>
    private static Vector2 PositiveDirection(BuilderFixture f, string path)
    {
        // Measured over three units like the gizmo does, so "across" is exactly across.
        var h = f.Gizmo!.transform.Find(path)!;
        // Move handles point along their forward, while the rings are measured along their
        // negative up, so the kind of axis decides which direction is projected.
        var along = h.GetComponent<anhor_axis>()!.axis is Axis.x or Axis.y or Axis.z ? h.forward : -h.up;
        // Depends on the gizmo's present pose and the camera, so it has to be asked again after
        // the gizmo has turned. The result has length 1, which makes a factor of 20 mean 20
        // pixels.
        return Vector2.Normalize(f.ScreenOf(h.position + 3f * along) - f.ScreenOf(h.position));
    }

    /// <summary>
    /// Counted in half units, 0.25, 0.75 and 1.25 are 0.5, 1.5 and 2.5; halves go to the even
    /// neighbour, 0, 2 and 2, which gives 0, 1 and 1. In the same way -0.75 is -1.5 and goes to -2,
    /// which gives -1.
    /// </summary>
    [Theory]
    [InlineData(0.3f, 0.5f)]
    [InlineData(1.1f, 1f)]
    [InlineData(-0.6f, -0.5f)]
    [InlineData(0.25f, 0f)]
    [InlineData(0.75f, 1f)]
    [InlineData(1.25f, 1f)]
    [InlineData(-0.75f, -1f)]
    [InlineData(2f, 2f)]
    public void Snapping_rounds_to_the_half_unit_grid_with_halves_to_even(float c, float snapped) =>
        Assert.Equal(snapped, manipulator.SnapCoordinate(c));

    [Fact]
    public void With_snapping_the_press_itself_puts_the_gizmo_on_the_grid()
    {
        // None of the three coordinates is on the grid: 0.3 goes to 0.5, 1.1 to 1 and -0.6 to
        // -0.5.
        using var f = WithGizmo(new Vector3(0.3f, 1.1f, -0.6f), out var block);
        f.Gizmo!.SetSnapping(true);
        var p = f.ScreenOf(f.HandlePoint("move/x"));
        f.Host.Input.MoveMouse(p.X, p.Y);
        f.Host.Input.Wait();
        f.Host.Input.PressMouse();
        // The mouse does not travel between the press and the checks, so the jump to the grid
        // comes from the press alone.
        f.Host.StepInput(0);

        Assert.Equal(ManipulatorState.move, f.Gizmo.GetState());
        Assert.True(f.Cons.GizmoMoved());
        Assert.Equal(new Vector3(0.5f, 1f, -0.5f), f.Gizmo.transform.position);
        // The block hangs under the gizmo and went along.
        Assert.Equal(new Vector3(0.5f, 1f, -0.5f), block.transform.position);

        f.Host.Input.ReleaseMouse();
        f.Host.StepInput();
        Assert.Equal(ManipulatorState.wait, f.Gizmo.GetState());
        // GizmoMoved holds only while a handle is held; it has to fall back at release.
        Assert.False(f.Cons.GizmoMoved());
    }

    [Theory]
    [InlineData("move/x")]
    [InlineData("move/y")]
    [InlineData("move/z")]
    public void A_drag_along_a_handle_moves_along_its_axis_and_a_drag_across_it_does_not(string handle)
    {
        using var f = WithGizmo(new Vector3(1f, 0f, 2f), out _);
        var axis = f.Gizmo!.transform.Find(handle)!.forward;
        var along = PositiveDirection(f, handle);
        // A quarter turn of the screen direction: (x, y) becomes (-y, x), so its dot product with
        // along is zero.
        var across = new Vector2(-along.Y, along.X);

        f.MouseDrag(f.ScreenOf(f.HandlePoint(handle)), across * 15f, across * 15f, across * 15f);
        Assert.True(Vector3.Distance(new Vector3(1f, 0f, 2f), f.Gizmo.transform.position) < 1e-4f, $"at {f.Gizmo.transform.position}");

        f.MouseDrag(f.ScreenOf(f.HandlePoint(handle)), along * 20f, along * 20f);
        // Measured from the starting point, which still holds because the drag across the handle
        // moved nothing.
        var moved = f.Gizmo.transform.position - new Vector3(1f, 0f, 2f);
        Assert.True(Vector3.Dot(moved, axis) > 0.3f, $"moved {moved}");
        // Only along the axis.
        Assert.True((moved - axis * Vector3.Dot(moved, axis)).Length() < 1e-4f, $"moved {moved}");
    }

    [Fact]
    public void Moves_follow_the_gizmo_after_it_has_turned()
    {
        using var f = WithGizmo(new Vector3(1f, 0f, 2f), out _);
        // The turn is set before the direction is measured, because the handle's screen direction
        // turns with the gizmo.
        f.Gizmo!.transform.rotation = MathEx.Euler(0f, 90f, 0f);
        f.Host.Step();
        var along = PositiveDirection(f, "move/x");
        f.MouseDrag(f.ScreenOf(f.HandlePoint("move/x")), along * 30f);
        var moved = f.Gizmo.transform.position - new Vector3(1f, 0f, 2f);
        // The gizmo's own x now points along world −z.
        Assert.True(moved.Z < -0.1f && MathF.Abs(moved.X) < 1e-4f, $"moved {moved}");
    }

    [Fact]
    public void A_finger_drags_like_the_mouse_even_with_the_mouse_parked_elsewhere()
    {
        // Runs the same 50 pixel drag in a fresh fixture each time, so both runs start from the
        // same pose and can be compared by their end positions.
        Vector3 DragOnce(bool finger)
        {
            using var f = WithGizmo(new Vector3(1f, 0f, 2f), out _);
            // Parks the mouse in a corner, away from the handle. The finger run never moves it
            // again, so a gizmo that read the mouse position there would end up elsewhere.
            f.Host.Input.MoveMouse(5f, 5f);
            f.Host.StepInput();
            var along = PositiveDirection(f, "move/x");
            var from = f.ScreenOf(f.HandlePoint("move/x"));
            if (finger) f.TouchDrag(from, along * 25f, along * 25f);
            else f.MouseDrag(from, along * 25f, along * 25f);
            Assert.Equal(ManipulatorState.wait, f.Gizmo!.GetState());
            Assert.False(f.Cons.GizmoMoved());
            return f.Gizmo.transform.position;
        }

        var byMouse = DragOnce(finger: false);
        var byFinger = DragOnce(finger: true);
        // Without real travel, two gizmos that both stood still would pass the comparison below.
        Assert.True(byMouse.X > 1.3f);
        Assert.True(Vector3.Distance(byMouse, byFinger) < 1e-4f, $"{byMouse} {byFinger}");
    }

    [Fact]
    public void A_second_drag_starts_from_the_snapped_position()
    {
        using var f = WithGizmo(new Vector3(0f, 0f, 0f), out _);
        f.Gizmo!.SetSnapping(true);
        var along = PositiveDirection(f, "move/x");
        // Short of the first midpoint: the gizmo stays, and the remainder is lost at release.
        var step = along * 3f;
        f.MouseDrag(f.ScreenOf(f.HandlePoint("move/x")), step, step, step);
        Assert.Equal(Vector3.Zero, f.Gizmo.transform.position);
        // The same 9 pixels once more: the drag starts anew from the snapped zero and again ends
        // there.
        f.MouseDrag(f.ScreenOf(f.HandlePoint("move/x")), step, step, step);
        Assert.Equal(Vector3.Zero, f.Gizmo.transform.position);
        f.MouseDrag(f.ScreenOf(f.HandlePoint("move/x")), along * 300f);
        // The remainder of a division by 0.5 is zero exactly when the coordinate is on the grid.
        Assert.All([f.Gizmo.transform.position.X, f.Gizmo.transform.position.Y, f.Gizmo.transform.position.Z],
            c => Assert.Equal(0f, c % 0.5f));
        Assert.True(f.Gizmo.transform.position.X >= 0.5f);
    }

    [Theory]
    [InlineData("rotate/xr")]
    [InlineData("rotate/yr")]
    [InlineData("rotate/zr")]
    public void Snapped_turns_wait_for_five_then_step_59_forward_or_5_back(string ring)
    {
        using var f = WithGizmo(new Vector3(1f, 0f, 2f), out _);
        var g = f.Gizmo!;
        // The rings are hidden until the mode changes, and a hidden handle cannot be caught.
        g.SwitchMode(ManipulatorState.rotate);
        g.SetSnapping(true);
        f.Host.Step();
        var axis = g.transform.Find(ring)!.GetComponent<anhor_axis>()!.GetAxis();
        var forward = PositiveDirection(f, ring);
        var start = g.transform.rotation;

        // 12 px count 12 × 0.25 × 0.5 = 1.5: nothing turns yet.
        f.MouseDrag(f.ScreenOf(f.HandlePoint(ring)), forward * 12f);
        Assert.Equal(start, g.transform.rotation);
        Assert.InRange(g.temp_rot_angle, 1.3f, 1.7f);

        // The remainder carries into the next drag; crossing 5 turns by 59 at once.
        f.MouseDrag(f.ScreenOf(f.HandlePoint(ring)), forward * 30f);
        Assert.Equal(0f, g.temp_rot_angle);
        // The turn is multiplied on the right, so it goes about the gizmo's own axis rather than a
        // world axis.
        var expected = Quaternion.Normalize(start * Quaternion.CreateFromAxisAngle(axis, 59f * MathEx.Deg2Rad));
        Assert.True(MathEx.Angle(expected, g.transform.rotation) < 0.05f);

        // Backwards the step is 5 degrees.
        var before = g.transform.rotation;
        // Measured again, since the ring now stands in the turned pose. From a counter of 0, 42 px
        // count -5.25, which passes -5 and gives one backward step.
        var back = -PositiveDirection(f, ring);
        f.MouseDrag(f.ScreenOf(f.HandlePoint(ring)), back * 42f);
        expected = Quaternion.Normalize(before * Quaternion.CreateFromAxisAngle(axis, -5f * MathEx.Deg2Rad));
        Assert.True(MathEx.Angle(expected, g.transform.rotation) < 0.05f);
        Assert.Equal(new Vector3(1f, 0f, 2f), g.transform.position);
    }

    [Fact]
    public void Free_turns_follow_the_drag_about_the_ring_axis()
    {
        using var f = WithGizmo(new Vector3(1f, 0f, 2f), out var block);
        var g = f.Gizmo!;
        g.SwitchMode(ManipulatorState.rotate);
        f.Host.Step();
        var forward = PositiveDirection(f, "rotate/yr");
        f.MouseDrag(f.ScreenOf(f.HandlePoint("rotate/yr")), forward * 20f, forward * 20f);
        var turned = MathEx.Angle(Quaternion.Identity, g.transform.rotation);
        // 40 px of free drag give between 5 and 12 degrees, well short of the 59 of a snapped step
        // forward.
        Assert.InRange(turned, 5f, 12f);
        // About −y: the block's forward swings towards −x.
        Assert.True(block.transform.forward.X < -0.05f && MathF.Abs(block.transform.forward.Y) < 1e-4f);
    }

    [Fact]
    public void SwitchMode_shows_one_group_and_wait_changes_nothing()
    {
        using var f = WithGizmo(Vector3.Zero, out _);
        var g = f.Gizmo!;
        Assert.True(g.move_gizmos!.activeSelf);
        Assert.False(g.rotate_gizmos!.activeSelf);

        // wait is the resting state, not a mode with handles of its own, so the group last shown
        // stays up. This is tried from both the move and the rotate group.
        g.SwitchMode(ManipulatorState.wait);
        Assert.True(g.move_gizmos.activeSelf);
        Assert.False(g.rotate_gizmos.activeSelf);

        g.SwitchMode(ManipulatorState.rotate);
        Assert.False(g.move_gizmos.activeSelf);
        Assert.True(g.rotate_gizmos.activeSelf);
        g.SwitchMode(ManipulatorState.wait);
        Assert.True(g.rotate_gizmos.activeSelf);
        Assert.Equal(ManipulatorState.wait, g.GetState());

        // Hidden handles cannot be caught.
        f.MouseDrag(f.ScreenOf(new Vector3(0.7f, 0f, 0f)), new Vector2(40f, 0f));
        Assert.Equal(Vector3.Zero, g.transform.position);
    }

    [Fact]
    public void Handles_are_caught_through_blocks_and_a_press_beside_them_is_ignored()
    {
        using var f = WithGizmo(new Vector3(1f, 0f, 2f), out _);
        var g = f.Gizmo!;
        var handle = f.HandlePoint("move/x");
        // A block between the camera and the handle: the gizmo's ray looks only at its own layer.
        var wall = f.Place(f.Fixed, Vector3.Lerp(f.Cam.transform.position, handle, 0.5f));
        // The ordinary block pick hits the wall first. This proves that the wall really covers the
        // handle, without which the press below would show nothing.
        Assert.True(f.Cons.PickRay(f.ScreenOf(handle).X, f.ScreenOf(handle).Y, out var blockHit));
        Assert.Same(wall, blockHit.collider.gameObject);
        // Inactive children are included because the rings are hidden now, and the container is
        // left out because the selected block's own colliders hang there.
        var handles = g.GetComponentsInChildren<Collider>(true).Where(c => !c.transform.IsChildOf(g.GetConteiner())).ToList();
        // Three move handles and three rings. Objects are counted rather than colliders, as one
        // handle may carry several.
        Assert.Equal(6, handles.Select(c => c.gameObject).Distinct().Count());
        Assert.All(handles, c => Assert.Equal(LayerMask.NameToLayer("up_layer"), c.gameObject.layer));
        Assert.Equal(LayerMask.GetMask("up_layer"), g.up_layer);

        var p = f.ScreenOf(handle);
        f.Host.Input.MoveMouse(p.X, p.Y);
        f.Host.Input.Wait();
        f.Host.Input.PressMouse();
        f.Host.StepInput(0);
        Assert.Equal(ManipulatorState.move, g.GetState());
        f.Host.Input.ReleaseMouse();
        f.Host.StepInput();

        // This press lands away from the handles, so no state changes and the drag moves nothing.
        f.MouseDrag(f.ScreenOf(new Vector3(-2f, 0f, -1f)), new Vector2(30f, 0f));
        Assert.Equal(ManipulatorState.wait, g.GetState());
        Assert.False(f.Cons.GizmoMoved());
        Assert.Equal(new Vector3(1f, 0f, 2f), g.transform.position);
    }

    [Fact]
    public void A_gizmo_that_goes_while_held_lets_the_camera_go()
    {
        using var f = WithGizmo(Vector3.Zero, out _);
        var p = f.ScreenOf(f.HandlePoint("move/y"));
        f.Host.Input.MoveMouse(p.X, p.Y);
        f.Host.Input.Wait();
        f.Host.Input.PressMouse();
        f.Host.StepInput(0);
        Assert.True(f.Cons.GizmoMoved());
        // The mouse button is still down when the gizmo is destroyed, so no release can clear
        // GizmoMoved; it has to be cleared as the gizmo goes.
        Object.Destroy(f.Gizmo!.gameObject);
        f.Host.Step();
        Assert.False(f.Cons.GizmoMoved());
        Assert.Null(Object.FindObjectOfType<manipulator>());
    }

    [Fact]
    public void The_snapping_button_switches_the_gizmo_and_shows_its_picture()
    {
        using var f = new BuilderFixture();
        // The button is built inactive and activated afterwards, so that its first showing happens
        // after the whole tree exists.
        var canvas = UiKit.Canvas("ui").Children(CorrectingScreen.SnappingButton(Vector2.Zero, Vector2.Zero).Active(false)).Build();
        var go = canvas.transform.Find("snapping")!.gameObject;
        var button = go.GetComponent<snapping_button>()!;
        go.SetActive(true);
        var on = go.transform.Find("on")!.gameObject;
        Assert.False(on.activeSelf);

        // No gizmo: nothing happens.
        button.Click();
        Assert.False(button.is_os);
        Assert.False(on.activeSelf);

        f.Cons.temp_manipulator = Object.Instantiate(f.Cons.monipulator_prefab!).GetComponent<manipulator>();
        Assert.False(f.Gizmo!.snaping);
        button.Click();
        Assert.True(f.Gizmo.snaping);
        Assert.True(on.activeSelf);
        button.Click();
        Assert.False(f.Gizmo.snaping);
        Assert.False(on.activeSelf);

        // Shown anew it reads off again, and its first click turns snapping on.
        button.Click();
        go.SetActive(false);
        go.SetActive(true);
        Assert.False(button.is_os);
        Assert.False(on.activeSelf);
        // Snapping is set off by hand first, so that the true below can only come from the click.
        f.Gizmo.SetSnapping(false);
        button.Click();
        Assert.True(f.Gizmo.snaping);
    }
}
