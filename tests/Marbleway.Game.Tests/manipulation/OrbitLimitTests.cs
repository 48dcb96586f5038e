/*
 * Exercises orbit_cam in a small scene built by the nested Rig class, which sets the limits the
 * tests then check. A test makes its own Rig, feeds queued mouse input or calls the camera
 * directly, advances the host, and reads the angle, the camera's local Z or the world heights.
 * Input tests advance with StepInput, the ground test with Step over many frames.
 */
using System.Numerics;
using Marbleway.Engine;
using Marbleway.Game.content;
using Marbleway.Game.manipulation;
using Object = Marbleway.Engine.Object;

namespace Marbleway.Game.Tests.manipulation;

/// <summary>The rig's limits: pitch and distance bounds, the ground never crossed, the wheel left to controls.</summary>
public class OrbitLimitTests
{
    /// <summary>
    /// Owns the headless host, so a test holds it in a using declaration and the host is disposed
    /// even when an assertion throws.
    /// </summary>
    private sealed class Rig : IDisposable
    {
        public readonly GameHost Host;
        public readonly orbit_cam Cam;
        public readonly GameObject Ball;

        public Rig(float pitch = 30f, float pivotY = 1f, float zoom = -6f)
        {
            Debug.EchoToConsole = false;
            Host = GameHost.Headless();
            var holder = new GameObject("stage");
            // The holder stays inactive while nodes are added and goes active once limits, camera,
            // ball and panel exist, so the scene starts complete. The Step that follows gives it
            // one frame before a test acts.
            holder.SetActive(false);
            SceneNode.Obj("rig").At(0f, pivotY, 0f).Turned(pitch, 0f, 0f)
                .With<orbit_cam>(o =>
                {
                    o.cam_move_speed = 6f;
                    o.min_pitch = 5f;
                    o.min_distance = 2f;
                    o.max_distance = 30f;
                    o.ground_y = 0f;
                })
                .Children(SceneNode.Obj("Camera").At(0f, 0f, zoom).With<Camera>(c => c.fieldOfView = 50f))
                .Build(holder.transform);
            SceneNode.Obj("ball").At(4f, 0.05f, 3f).Build(holder.transform);
            // A control in the bottom-left corner, 200 pixels square.
            UiKit.Canvas("ui").Children(UiKit.Panel("panel", Vector2.Zero, new Vector2(200, 200))).Build(holder.transform);
            holder.SetActive(true);
            Cam = Object.FindObjectOfType<orbit_cam>()!;
            Ball = holder.transform.Find("ball")!.gameObject;
            Host.Step();
        }

        public float CameraHeight => Cam.cam!.position.Y;

        public void Dispose() => Host.Dispose();
    }

    [Theory]
    [InlineData(+400f, 5f)] // dragging up stops at the lowest pitch, over the horizon
    [InlineData(-400f, 80f)]
    public void Pitch_stays_between_the_rigs_limits(float dy, float expected)
    {
        // The rig starts at 30 degrees. The lower bound of 5 comes from min_pitch set in Rig,
        // while the upper bound of 80 is not set there and is orbit_cam's own.
        using var r = new Rig();
        var input = r.Host.Input;
        input.MoveMouse(640, 360);
        input.Wait();
        input.PressMouse(1);
        input.MoveMouse(640, 360 + dy);
        input.ReleaseMouse(1);
        r.Host.StepInput();
        Assert.Equal(expected, r.Cam.angle_vector.X, 3);
    }

    [Theory]
    [InlineData(+50f, -2f)] // nine notches and more stop outside the blocks
    [InlineData(-500f, -30f)]
    public void The_wheel_zooms_between_the_rigs_distances(float notches, float zoom)
    {
        // The camera sits on the pivot's negative Z, so zoom -6 means six units away; the expected
        // -2 and -30 are min_distance and max_distance negated.
        using var r = new Rig();
        r.Host.Input.MoveMouse(640, 360);
        r.Host.Input.Scroll(notches);
        r.Host.StepInput();
        Assert.Equal(zoom, r.Cam.cam!.localPosition.Z, 3);
    }

    [Fact]
    public void A_wheel_turned_over_a_control_leaves_the_zoom()
    {
        using var r = new Rig();
        r.Host.Input.MoveMouse(100, 100);
        r.Host.Input.Scroll(3f);
        r.Host.StepInput();
        Assert.Equal(-6f, r.Cam.cam!.localPosition.Z, 3);
    }

    /// <summary>
    /// A name added here needs its own case in the switch below; without one the frames run on an
    /// undisturbed rig and prove nothing.
    /// </summary>
    public static TheoryData<string> GroundCases => new() { "orbit", "glide", "follow", "pan" };

    [Theory]
    [MemberData(nameof(GroundCases))]
    public void Neither_pivot_nor_camera_goes_under_the_ground(string how)
    {
        // Starts close to the ground: the pivot is at 0.4 and the camera at about 0.4 + 2 *
        // sin(6°) = 0.61, so a small move down is enough to meet the limit.
        using var r = new Rig(pitch: 6f, pivotY: 0.4f, zoom: -2f);
        var input = r.Host.Input;
        switch (how)
        {
            case "orbit":
                input.MoveMouse(640, 360);
                input.Wait();
                input.PressMouse(1);
                input.MoveMouse(640, 900);
                break;
            case "glide":
                r.Cam.SetNewCamPos(new Vector3(0f, -4f, 6f));
                break;
            case "follow":
                r.Cam.SetFolow(r.Ball, true);
                break;
            case "pan":
                input.MoveMouse(640, 360);
                input.Wait();
                input.PressMouse(2);
                for (var i = 1; i <= 6; i++) input.MoveMouse(640, 360 + 400 * i);
                break;
        }
        // The minimum is kept over all 120 frames, so a dip halfway through a glide fails too, not
        // just a bad resting place.
        var lowest = float.MaxValue;
        for (var frame = 0; frame < 120; frame++)
        {
            r.Host.Step();
            lowest = Math.Min(lowest, r.CameraHeight);
            Assert.True(r.Cam.transform.position.Y >= 0f, $"pivot at {r.Cam.transform.position} in frame {frame}");
        }
        Assert.True(lowest >= r.Cam.ground_clearance - 1e-4f, $"camera down to {lowest}");
    }

    [Fact]
    public void Framing_a_sphere_fits_it_and_brings_the_start_pitch_back()
    {
        using var r = new Rig(pitch: 30f);
        // Moves the pitch away from 30 first, otherwise the later check would pass even if
        // FrameSphere left the angle alone.
        r.Cam.angle_vector.X = 70f;
        var centre = new Vector3(3f, 2f, -1f);
        r.Cam.FrameSphere(centre, 4f);
        Assert.Equal(centre, r.Cam.cam_pos);
        Assert.Equal(30f, r.Cam.angle_vector.X, 3);
        var view = r.Cam.cam!.gameObject.GetComponent<Camera>()!;
        // With a 50 degree view, sin(25°) is about 0.423, so a radius of 4 needs a distance of at
        // least about 9.5.
        var distance = -r.Cam.cam_local_pos.Z;
        // The sphere's edge lies inside the narrower half angle of the view.
        Assert.InRange(4f / distance, 0f, MathF.Sin(view.fieldOfView * MathEx.Deg2Rad / 2f) + 1e-4f);

        // A sphere too big for the farthest distance stops at it.
        r.Cam.FrameSphere(centre, 500f);
        Assert.Equal(-30f, r.Cam.cam_local_pos.Z, 3);
    }
}
