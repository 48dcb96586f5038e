/*
 * Exercises the orbit camera rig through simulated mouse, wheel and touch input. Input changes the
 * rig's angles, its zoom and the goal cam_pos, and the pivot then glides towards that goal frame
 * by frame; following a target overwrites the goal. The nested fixture builds the rig with an
 * optional controller and follow button and runs one frame before a test begins. Most tests queue
 * input events, let StepInput play them and compare the rig's state with a hand-computed value.
 */
using System.Numerics;
using Marbleway.Engine;
using Marbleway.Game.builder;
using Marbleway.Game.content;
using Marbleway.Game.manipulation;
using Object = Marbleway.Engine.Object;

namespace Marbleway.Game.Tests.manipulation;

public class OrbitCamTests
{
    /// <summary>
    /// The camera sits on the negative local Z axis, so zoom is a negative number and zero means
    /// the camera is at the pivot.
    /// </summary>
    private const float StartZoom = -10f;

    /// <summary>A rig with its child "Camera" ten units behind the pivot, built whole before it wakes.</summary>
    private sealed class Fixture : GameFixture
    {
        public readonly orbit_cam Rig;
        public readonly GameObject Target;
        public readonly constructor_new? Cons;

        public Fixture(float pitch = 30f, float yaw = 0f, float moveSpeed = 6f, bool withController = false, bool withButton = false)
        {
            var nodes = new List<SceneNode>();
            // With the controller present the rig picks it up as its cons and can see when a gizmo
            // handle is held.
            if (withController) nodes.Add(SceneNode.Obj("controller").With<constructor_new>());
            nodes.Add(SceneNode.Obj("rig").Turned(pitch, yaw, 0f)
                .With<orbit_cam>(o => o.cam_move_speed = moveSpeed)
                .Children(SceneNode.Obj("Camera").At(0f, 0f, StartZoom).With<Camera>()));
            nodes.Add(SceneNode.Obj("target").At(5f, 1f, 2f));
            if (withButton)
            {
                nodes.Add(UiKit.Canvas("ui").Children(
                    UiKit.Panel("follow", Vector2.Zero, new Vector2(200, 200)).With<lock_camera_button>(b =>
                    {
                        b.lock_img = new Texture2D(2, 2) { name = "lock" };
                        // The icon below takes no raycasts, so a touch on it lands on the panel.
                        b.unlock_img = new Texture2D(2, 2) { name = "unlock" };
                    }).Children(UiKit.Rect("icon", new Vector2(0.5f, 0.5f), new Vector2(64, 64)).With<Image>(i => i.raycastTarget = false))));
            }
            var holder = new GameObject("stage");
            // Everything is built under an inactive holder, so the rig finds its camera and the
            // controller in place when it wakes.
            holder.SetActive(false);
            foreach (var n in nodes) n.Build(holder.transform);
            holder.SetActive(true);
            Cons = Object.FindObjectOfType<constructor_new>();
            // The controller's own per-frame input is not under test here.
            if (Cons is not null) Cons.enabled = false;
            Rig = Object.FindObjectOfType<orbit_cam>()!;
            Target = holder.transform.Find("target")!.gameObject;
            Host.Step();
        }

        /// <summary>
        /// Read from the rig's own angles, which are signed; the Euler angles of the transform run
        /// from 0 to 360.
        /// </summary>
        public float Pitch => Rig.angle_vector.X;

        public float Zoom => Rig.cam!.localPosition.Z;
    }

    [Fact]
    public void Creation_turns_touch_to_mouse_off_and_reads_the_rig()
    {
        using var f = new Fixture(pitch: 20f, yaw: 90f);
        Assert.False(Input.simulateMouseWithTouches);
        Assert.Equal("Camera", f.Rig.cam!.name);
        Assert.Equal(StartZoom, f.Rig.cam_local_pos.Z);
        Assert.Equal(20f, f.Rig.angle_vector.X, 3);
        Assert.Equal(90f, f.Rig.angle_vector.Y, 3);
        Assert.Equal(Vector3.Zero, f.Rig.cam_pos);
    }

    /// <summary>
    /// Looking up is negative pitch. From the start at 30, four moves of 200 pixels would turn 480
    /// degrees either way, so both cases run far into the limit of 80.
    /// </summary>
    [Theory]
    [InlineData(+200f, -80f)] // dragging up without end looks up as far as allowed
    [InlineData(-200f, +80f)]
    public void Right_drag_pitch_stops_at_the_limit_and_yaw_is_unbounded(float dy, float pitch)
    {
        using var f = new Fixture();
        var input = f.Host.Input;
        input.MoveMouse(640, 360);
        // Lets the pointer settle before the button goes down, so the jump to the middle of the
        // window does not count as a drag.
        input.Wait();
        input.PressMouse(1);
        var y = 360f;
        for (var i = 0; i < 4; i++)
        {
            y += dy;
            input.MoveMouse(640 + 200 * (i + 1), y);
        }
        f.Host.StepInput();
        Assert.Equal(pitch, f.Pitch, 3);
        // 800 pixels right at 0.1 axis units per pixel and speed 6.
        Assert.Equal(480f, f.Rig.angle_vector.Y, 2);
        // The rotation reports a pitch of -80 as 280, so values above 180 are brought back by
        // subtracting 360 before comparing.
        Assert.Equal(pitch, MathEx.ToEuler(f.Rig.transform.rotation).X is var x && x > 180f ? x - 360f : x, 2);
    }

    [Fact]
    public void A_slight_upward_start_look_stays_upward()
    {
        // The start pitch reads as 350 degrees; it must not snap to looking steeply down.
        using var f = new Fixture(pitch: -10f);
        f.Host.Step(3);
        Assert.Equal(-10f, f.Pitch, 3);
    }

    [Fact]
    public void Scrolling_towards_the_pivot_stops_at_zero_and_away_has_no_limit()
    {
        using var f = new Fixture();
        // Four scrolls of 4 add up to 16 against a distance of 10: the zoom goes from -10 to -6
        // and -2, then stops at 0 instead of passing the pivot.
        for (var i = 0; i < 4; i++)
        {
            f.Host.Input.Scroll(4f);
            f.Host.Input.Wait();
        }
        f.Host.StepInput();
        Assert.Equal(0f, f.Zoom);
        Assert.Equal(0f, f.Rig.cam_local_pos.Z);

        f.Host.Input.Scroll(-250f);
        f.Host.StepInput();
        Assert.Equal(-250f, f.Zoom);
    }

    [Fact]
    public void Spreading_two_fingers_to_twice_their_distance_halves_the_zoom()
    {
        using var f = new Fixture();
        var input = f.Host.Input;
        input.BeginTouch(0, 600, 360);
        input.BeginTouch(1, 680, 360);
        // The rig needs a frame with both fingers down to record their first distance, 80 pixels.
        input.Wait();
        // The fingers are now 160 apart, and the zoom is multiplied by old over new distance: -10
        // × 80 / 160 = -5.
        input.MoveTouch(0, 560, 360);
        input.MoveTouch(1, 720, 360);
        f.Host.StepInput();
        Assert.Equal(StartZoom / 2f, f.Zoom, 4);

        // Pinching back to the first distance restores it: the ratio runs from the last step.
        input.MoveTouch(0, 600, 360);
        input.MoveTouch(1, 680, 360);
        f.Host.StepInput();
        Assert.Equal(StartZoom, f.Zoom, 4);
        Assert.Equal(Vector3.Zero, f.Rig.cam_pos);
    }

    [Fact]
    public void Fingers_meeting_on_one_spot_leave_the_zoom_finite()
    {
        using var f = new Fixture();
        var input = f.Host.Input;
        input.BeginTouch(0, 600, 360);
        input.BeginTouch(1, 680, 360);
        input.Wait();
        // Both fingers land on one point, so the distance falls from 80 to 0 and then grows to
        // 160. A plain ratio would give zero or divide by zero on the way, and the zoom could not
        // recover from either.
        input.MoveTouch(0, 640, 360);
        input.MoveTouch(1, 640, 360);
        input.Wait();
        input.MoveTouch(0, 560, 360);
        input.MoveTouch(1, 720, 360);
        f.Host.StepInput();
        Assert.True(float.IsFinite(f.Zoom) && f.Zoom < 0f, $"zoom {f.Zoom}");
    }

    /// <summary>
    /// The dot product is taken of the raw finger movements, not of unit directions. That is why
    /// 0.8 and 1 pixels the same way give 0.8 and do nothing, though the fingers move in parallel,
    /// while 1 and 1 pan. Opposite moves of 3 pixels give -9 and zoom.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 1f, 0f, true, false)]    // same way, dot 1: pan
    [InlineData(3f, 0f, -3f, 0f, false, true)]   // opposite ways: zoom
    [InlineData(3f, 0f, 0f, 3f, false, false)]   // right angles, dot 0: neither
    [InlineData(0.8f, 0f, 1f, 0f, false, false)] // dot 0.8 is not yet a pan
    public void Two_fingers_pan_or_zoom_by_the_dot_product(float ax, float ay, float bx, float by, bool pans, bool zooms)
    {
        // A level, unturned rig has its axes along the world's, so the pan can be read directly
        // from X.
        using var f = new Fixture(pitch: 0f);
        var input = f.Host.Input;
        input.BeginTouch(0, 500, 300);
        input.BeginTouch(1, 700, 300);
        input.Wait();
        input.MoveTouch(0, 500 + ax, 300 + ay);
        input.MoveTouch(1, 700 + bx, 300 + by);
        // Only the frame with the movement contributes; fingers resting in the later frames must
        // not keep the goal moving.
        f.Host.Step(3);
        Assert.Equal(pans, f.Rig.cam_pos != Vector3.Zero);
        Assert.Equal(zooms, MathF.Abs(f.Zoom - StartZoom) > 1e-4f);
        if (pans)
        {
            // The pan runs against the fingers, in the rig's frame: a finger moved right slides the goal left.
            Assert.True(f.Rig.cam_pos.X < 0f);
            Assert.Equal(-ax * 6f * GameHost.FrameTime, f.Rig.cam_pos.X, 4);
        }
    }

    [Fact]
    public void One_finger_orbits_unless_it_started_over_a_control_and_resumes_after_a_two_finger_gesture()
    {
        // The button panel covers the screen around (100, 100), where the first finger lands.
        using var f = new Fixture(pitch: 0f, withButton: true);
        var input = f.Host.Input;

        // Lands on the button, slides off it onto the scene: no orbit until every finger lifts.
        input.BeginTouch(0, 100, 100);
        input.Wait();
        input.MoveTouch(0, 400, 300);
        input.Wait();
        input.MoveTouch(0, 600, 400);
        f.Host.StepInput();
        // The flag is decided where the finger starts, so sliding on to the scene does not set it
        // again; lifting the finger does.
        Assert.False(f.Rig.can_root);
        Assert.Equal(0f, f.Rig.angle_vector.Y, 4);
        input.EndTouch(0);
        f.Host.StepInput(2);
        Assert.True(f.Rig.can_root);

        // On the scene the same drag orbits.
        input.BeginTouch(0, 400, 300);
        input.Wait();
        input.MoveTouch(0, 500, 300);
        f.Host.StepInput();
        // A touch drag is scaled by frame time, unlike the mouse drag: 100 pixels at speed 6 and
        // sixty frames a second give 10 degrees.
        Assert.Equal(100f * 6f * GameHost.FrameTime, f.Rig.angle_vector.Y, 3);

        // A second finger joins and lifts; the first one goes on orbiting.
        input.BeginTouch(1, 800, 300);
        input.Wait();
        input.EndTouch(1);
        input.Wait(2);
        // Taken after the second finger has gone, so only the later move of the first finger is
        // measured.
        var yaw = f.Rig.angle_vector.Y;
        input.MoveTouch(0, 600, 300);
        f.Host.StepInput();
        Assert.Equal(yaw + 100f * 6f * GameHost.FrameTime, f.Rig.angle_vector.Y, 3);
    }

    [Fact]
    public void Following_overrides_the_pan_and_the_pivot_glides_to_the_target()
    {
        using var f = new Fixture(moveSpeed: 3f);
        f.Rig.SetFolow(f.Target, true);
        var input = f.Host.Input;
        input.MoveMouse(640, 360);
        input.Wait();
        // A middle-button drag pans, but the followed target sets the goal anew, so the drag
        // leaves no offset.
        input.PressMouse(2);
        for (var i = 1; i <= 5; i++) input.MoveMouse(640 + 40 * i, 360 + 25 * i);
        input.ReleaseMouse(2);
        f.Host.StepInput();
        Assert.Equal(f.Target.transform.position, f.Rig.cam_pos);

        // Each frame the pivot covers the share k = speed × Δt of what is left.
        var before = f.Rig.transform.position;
        f.Host.Step();
        // At speed 3 and sixty frames a second k is 0.05, so each frame leaves 95 percent of the
        // distance and 600 frames leave practically nothing.
        var k = 3f * GameHost.FrameTime;
        var expected = before + (f.Target.transform.position - before) * k;
        Assert.True(Vector3.Distance(expected, f.Rig.transform.position) < 1e-4f);
        f.Host.Step(600);
        Assert.True(Vector3.Distance(f.Target.transform.position, f.Rig.transform.position) < 1e-3f);

        // A lost target stops the following; panning works again.
        Object.DestroyImmediate(f.Target);
        // The goal stays where the lost target left it, which gives the pan a fixed value to be
        // compared with.
        var goal = f.Rig.cam_pos;
        input.PressMouse(2);
        input.MoveMouse(700, 360);
        input.ReleaseMouse(2);
        f.Host.StepInput();
        Assert.NotEqual(goal, f.Rig.cam_pos);
    }

    [Fact]
    public void A_glide_rate_beyond_one_frame_lands_on_the_goal()
    {
        // Speed 600 gives a share of 10 per frame. Unless it is capped at 1, the pivot would shoot
        // past the goal by nine times the distance.
        using var f = new Fixture(moveSpeed: 600f);
        f.Rig.SetNewCamPos(new Vector3(1f, 2f, 3f));
        f.Host.Step();
        Assert.Equal(new Vector3(1f, 2f, 3f), f.Rig.transform.position);
    }

    [Fact]
    public void A_held_gizmo_handle_freezes_the_camera_until_released()
    {
        using var f = new Fixture(withController: true);
        Assert.Same(f.Cons, f.Rig.cons);
        f.Rig.SetFolow(f.Target, true);
        f.Host.Step(5);
        f.Cons!.EditMove(true);
        var pose = (f.Rig.transform.position, f.Rig.transform.rotation, f.Zoom);

        // The target moves away while the handle is held, so a rig that still followed would be
        // noticed even without the mouse input below.
        f.Target.transform.position = new Vector3(-4f, 0f, -4f);
        var input = f.Host.Input;
        input.MoveMouse(640, 360);
        input.Wait();
        input.PressMouse(1);
        input.MoveMouse(700, 420);
        input.Scroll(3f);
        f.Host.StepInput(10);
        Assert.Equal(pose, (f.Rig.transform.position, f.Rig.transform.rotation, f.Zoom));
        // The goal is frozen along with the pose; it catches up in the first frame after the
        // release.
        Assert.NotEqual(f.Target.transform.position, f.Rig.cam_pos);

        f.Cons.EditMove(false);
        f.Host.Step();
        Assert.Equal(f.Target.transform.position, f.Rig.cam_pos);
        Assert.NotEqual(pose.position, f.Rig.transform.position);
    }

    [Fact]
    public void The_follow_button_shows_and_toggles_the_following()
    {
        using var f = new Fixture(withButton: true);
        var button = Object.FindObjectOfType<lock_camera_button>()!;
        Assert.Same(f.Rig, button.cam);
        Assert.Equal("icon", button.img!.name);

        f.Rig.SetFolow(f.Target, true);
        // No frame runs between the call and the check, so the picture has to change within
        // SetFolow itself.
        Assert.Same(button.lock_img, button.img.texture);

        button.Click();
        Assert.False(f.Rig.folow);
        Assert.Same(button.unlock_img, button.img.texture);
        // Clicking off keeps the target, which lets the next click resume following the same
        // object.
        Assert.Same(f.Target, f.Rig.target);
        button.Click();
        Assert.True(f.Rig.folow);
        Assert.Same(button.lock_img, button.img.texture);

        // Switching off through the rig shows too, so the button never claims a following that stopped.
        f.Rig.SetFolow(null, false);
        Assert.Same(button.unlock_img, button.img.texture);
        Assert.False(f.Rig.folow);
    }
}
