/*
 * Checks the orbit camera rig: which object it follows, when it may be turned, and how drags,
 * pinches and scrolling change its angle and distance. Each test starts its own host, acts through
 * simulated input, direct calls on Rig or messages sent to Cons.orbit_cam, and steps frames where
 * the rig needs them before reading its fields back. Pinch supplies the two-finger gesture for the
 * zoom test.
 */
using System.Numerics;
using Marbleway.Engine;
using Marbleway.Game.legacy;
using static Marbleway.Game.Tests.legacy.MachineHost;
using Object = Marbleway.Engine.Object;

namespace Marbleway.Game.Tests.legacy;

/// <summary>
/// Test classes in the same xUnit collection do not run in parallel with each other, which matters
/// because they reach the game through static members of MachineHost.
/// </summary>
[Collection("machines")]
public class OrbitCameraTests
{
    [Fact]
    public void A_destroyed_target_gives_way_to_the_nearest_collider_round_its_last_position_or_else_the_first_ball()
    {
        using var host = Start();
        var rig = Rig;
        var marble = Place(host, RootAnchor(Vector3.UnitY), "marble_glass")!;
        var part = Place(host, RootAnchor(Vector3.UnitX), "wood_block")!;
        // Placing a part makes it the camera's target, so the wood block, placed last, is the one
        // to destroy.
        Assert.Same(part.transform, rig.target);
        Object.Destroy(part);
        host.Step();
        // The pivot is read after the target is gone and compared a frame later: finding a new
        // target at the same spot must not make the view jump.
        var pivot = rig.transform.position;
        host.Step();
        // The anchor the part sat on is the nearest collider to where the part was.
        Assert.Same(RootAnchor(Vector3.UnitX).transform, rig.target);
        Assert.Equal(pivot, rig.transform.position);

        var far = new GameObject("far");
        // A bare object far from the machine leaves no part or anchor near its last position, so
        // the rig has to fall back on the marble.
        far.transform.position = new Vector3(100f, 5f, 100f);
        Cons.orbit_cam!.SendMessage("NewTarget", far.transform);
        host.Step();
        Object.Destroy(far);
        host.Step(2);
        Assert.Same(marble.transform, rig.target);
    }

    /// <summary>
    /// False lowers the count and true raises it. Two falses and a true give -1, so the count did
    /// reach -2, yet three falses read -1 and one true then restores 0. The count alone does not
    /// decide can: false then true ends at 0 and allowed, while three trues and a false end at 0
    /// and blocked.
    /// </summary>
    [Theory]
    [InlineData(new[] { false }, -1, false)]
    [InlineData(new[] { false, true }, 0, true)]
    [InlineData(new[] { true }, 1, true)]
    [InlineData(new[] { false, false, true }, -1, false)]
    [InlineData(new[] { false, false, false }, -1, false)]
    [InlineData(new[] { false, false, false, true }, 0, true)]
    [InlineData(new[] { true, true, true }, 1, true)]
    [InlineData(new[] { true, true, true, false }, 0, false)]
    public void can_orbit_keeps_a_balance_of_presses_and_releases(bool[] calls, int fingers, bool can)
    {
        using var host = Start();
        foreach (var c in calls) Rig.can_orbit(c);
        Assert.Equal((fingers, can), (Rig.fingers_num, Rig.can));
    }

    [Fact]
    public void Orbiting_stops_at_once_on_can_orbit_false_and_resumes_once_balanced()
    {
        using var host = Start();
        var rig = Rig;
        var yaw = rig.angle.Y;
        rig.can_orbit(false);
        // The same drag is made twice, so the calls to can_orbit are the only difference between
        // the yaw standing still and moving.
        RightDrag(host, new Vector2(640, 360), new Vector2(840, 360));
        Assert.Equal(yaw, rig.angle.Y);
        rig.can_orbit(true);
        RightDrag(host, new Vector2(640, 360), new Vector2(840, 360));
        Assert.NotEqual(yaw, rig.angle.Y);
    }

    /// <summary>
    /// Moves two fingers evenly about x = 640 from one separation to the other. From 400 to 100 in
    /// 30 frames closes 10 pixels a frame: 390, 380 and so on. The wait before the loop gives the
    /// rig a starting separation to compare with.
    /// </summary>
    private static void Pinch(GameHost host, float from, float to, int frames)
    {
        host.Input.BeginTouch(1, 640 - from / 2, 360);
        host.Input.BeginTouch(2, 640 + from / 2, 360);
        host.Input.Wait();
        for (var i = 1; i <= frames; i++)
        {
            var d = from + (to - from) * i / frames;
            host.Input.MoveTouch(1, 640 - d / 2, 360);
            host.Input.MoveTouch(2, 640 + d / 2, 360);
            host.Input.Wait();
        }
        host.Input.EndTouch(1);
        host.Input.EndTouch(2);
        host.StepInput();
    }

    [Fact]
    public void Pinching_together_zooms_out_spreading_zooms_in_and_the_distance_stays_within_3_and_20()
    {
        using var host = Start();
        var rig = Rig;
        var start = rig.dist.Z;
        Pinch(host, 400, 100, 30);
        var pinched = rig.dist.Z;
        Assert.True(pinched > start, $"{pinched} after pinching in, {start} before");
        Pinch(host, 100, 400, 30);
        Assert.True(rig.dist.Z < pinched);

        // A long, slow pinch pushes well past the far limit, so the distance must stop at exactly
        // 20 and the camera's local z must agree.
        Pinch(host, 480, 20, 1500);
        Assert.Equal(20f, rig.dist.Z);
        Assert.Equal(20f, rig.cam!.localPosition.Z);
        for (var i = 0; i < 10; i++) Scroll(host, 3f);
        Assert.Equal(3f, rig.dist.Z);
    }

    [Fact]
    public void The_pitch_stays_within_its_limits_and_the_ground_ahead_tilts_the_camera_back_up()
    {
        using var host = Start();
        var rig = Rig;
        // Writes the field directly, bypassing the drag, to show that the limit is applied on the
        // next frame whatever set the angle.
        rig.angle.X = -200f;
        host.Step();
        Assert.Equal(-40f, rig.angle.X);
        // Diving towards the ground: the probe along the motion sees the floor and lifts the view.
        rig.dist.Z = 6f;
        // Counts the drags after which the probe reported ground. Without at least one, the height
        // check below would say nothing about the probe.
        var dives = 0;
        for (var i = 0; i < 60; i++)
        {
            RightDrag(host, new Vector2(640, 300), new Vector2(640, 340));
            if (!rig.can_down) dives++;
        }
        Assert.True(dives > 0, "the probe never saw the ground");
        Assert.True(rig.angle.X <= 80f);
        Assert.True(rig.cam!.position.Y > 0f, $"the camera went under the ground at pitch {rig.angle.X}");
    }

    [Fact]
    public void In_the_run_the_rig_follows_the_balls_in_turn()
    {
        using var host = Start();
        var rig = Rig;
        var balls = new[] { Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ }.Select(d => Place(host, RootAnchor(d), "marble_steel")!).ToArray();
        Cons.orbit_cam!.SendMessage("StartGame");
        Assert.Equal(1f, rig.speed);
        Assert.Equal(3, rig.all_balls.Length);
        // Balls are noted by their index in all_balls, not by placing order, which the test does
        // not rely on. After index 2 the focus wraps to 0.
        var order = new List<int> { Array.IndexOf(rig.all_balls, rig.target!.gameObject) };
        for (var i = 0; i < 4; i++)
        {
            Cons.GetNextBallFocus();
            order.Add(Array.IndexOf(rig.all_balls, rig.target!.gameObject));
        }
        Assert.Equal([0, 1, 2, 0, 1], order);
        Assert.All(balls, b => Assert.Contains(b, rig.all_balls));
    }
}
