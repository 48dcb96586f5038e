/*
 * Tests `conf_joint_rull`, the component that drives a wheel, hinge or slide, on a small machine
 * built in code instead of a loaded scene. Before the run the part sits under its carrier; the
 * `NewParent` broadcast detaches its moving body and joins that to the root. After that, messages
 * such as `go` or `turnleft` switch flags, and the part moves its target `angle` as time is
 * stepped. `angle` is the commanded value, and the physical body follows it, so tests of real
 * motion allow extra time before measuring.
 */
using System.Numerics;
using Marbleway.Engine;
using Marbleway.Game.legacy;
using Marbleway.Game.Tests.run;
using Object = Marbleway.Engine.Object;

namespace Marbleway.Game.Tests.legacy;

public class JointPartTests
{
    /// <summary>A machine root (tag "Player", its own body) holding a carrier block and one jointed part on it.</summary>
    private sealed class Machine : RunRig
    {
        public GameObject Root { get; }

        public GameObject Carrier { get; }

        public conf_joint_rull Part { get; }

        /// <summary>
        /// `setup` runs after the default axis is set, so a test can override it, and before the
        /// part is hung on the carrier. A kinematic root is not moved by gravity or by reaction
        /// forces, which keeps the measured positions steady.
        /// </summary>
        public Machine(Action<conf_joint_rull> setup, Quaternion? facing = null, bool rootKinematic = true)
        {
            Root = Make("machine", go =>
            {
                go.tag = "Player";
                go.AddComponent<BoxCollider>().size = new Vector3(1f, 0.2f, 1f);
                go.AddComponent<Rigidbody>().isKinematic = rootKinematic;
            }, new Vector3(0f, 2f, 0f));
            Carrier = Make("frame", go => go.AddComponent<BoxCollider>().size = new Vector3(0.3f, 0.3f, 0.3f), new Vector3(0f, 2.3f, 0f));
            Carrier.transform.SetParent(Root.transform, true);
            var part = Make("part", go =>
            {
                var cube = new GameObject("Cube");
                cube.transform.SetParent(go.transform, false);
                cube.AddComponent<BoxCollider>().size = new Vector3(0.1f, 0.1f, 0.1f);
                var wheel = new GameObject("owheel");
                wheel.transform.SetParent(go.transform, false);
                // The moving sub-object sits 0.3 along the part's z, the same direction as the
                // joint axis. Turning therefore spins it on the spot instead of swinging it round
                // the part.
                wheel.transform.localPosition = new Vector3(0f, 0f, 0.3f);
                wheel.AddComponent<SphereCollider>().radius = 0.2f;
                wheel.AddComponent<Listener>();
                var j = go.AddComponent<conf_joint_rull>();
                j.axies = Vector3.UnitZ;
                setup(j);
            }, new Vector3(0f, 2.6f, 0f), facing);
            // The world pose is kept, so the facing given to the part survives the nesting root,
            // carrier, part.
            part.transform.SetParent(Carrier.transform, true);
            Part = part.GetComponent<conf_joint_rull>()!;
        }

        /// <summary>Lets the orientation check run, then starts the run as the controller does.</summary>
        public void Run()
        {
            // This wait has to come before the broadcast, because the drive direction found by the
            // orientation check is used during the run.
            StepSeconds(1.1f);
            Root.BroadcastMessage("NewParent");
            Step();
        }

        /// <summary>Holds <paramref name="message"/> for <paramref name="seconds"/>, then lets it go.</summary>
        public void Hold(string message, float seconds)
        {
            Root.BroadcastMessage(message, true);
            StepSeconds(seconds);
            // The release is sent without a further step, so a caller can read the angle exactly
            // as it stood at the end of the hold.
            Root.BroadcastMessage(message, false);
        }
    }

    /// <summary>Records the broadcasts a moving sub-object's tree hears.</summary>
    private sealed class Listener : Behaviour
    {
        /// <summary>
        /// Kept in order of arrival, so a test can check the sequence of messages and also that
        /// none was repeated.
        /// </summary>
        public readonly List<string> Heard = new();

        private void go_fwd(bool b) => Heard.Add($"go_fwd {b}");

        private void going_back(bool b) => Heard.Add($"going_back {b}");

        private void go_left(bool b) => Heard.Add($"go_left {b}");

        private void go_right(bool b) => Heard.Add($"go_right {b}");
    }

    /// <summary>
    /// The up vector must not be parallel to the view direction, or the rotation is undefined. For
    /// (0, 1, 0) the height passes 0.9 and z becomes up; for (1, 0, 1) it is 0 and y stays up.
    /// </summary>
    private static Quaternion Facing(Vector3 forward) => MathEx.LookRotation(Vector3.Normalize(forward), MathF.Abs(forward.Y) > 0.9f ? Vector3.UnitZ : Vector3.UnitY);

    /// <summary>
    /// Mirroring affects only the facings that would turn negative: `right` becomes `left`, `back`
    /// becomes `fwd` and `down` becomes `up`, each with sign +1. A facing that is already positive,
    /// such as -x, keeps its result when mirrored.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 0f, false, "right", -1f)]
    [InlineData(1f, 0f, 0f, true, "left", 1f)]
    [InlineData(-1f, 0f, 0f, false, "left", 1f)]
    [InlineData(-1f, 0f, 0f, true, "left", 1f)]
    [InlineData(0f, 0f, 1f, false, "fwd", 1f)]
    [InlineData(0f, 0f, -1f, false, "back", -1f)]
    [InlineData(0f, 0f, -1f, true, "fwd", 1f)]
    [InlineData(0f, 1f, 0f, false, "up", 1f)]
    [InlineData(0f, -1f, 0f, false, "down", -1f)]
    [InlineData(0f, -1f, 0f, true, "up", 1f)]
    // Facing half way between +x and +z: the later test, +z, wins.
    [InlineData(1f, 0f, 1f, false, "fwd", 1f)]
    public void A_wheel_turns_in_the_sense_its_facing_gives(float x, float y, float z, bool mirrored, string expected, float sign)
    {
        using var m = new Machine(j => { j.is_wheel = true; j.need_invert = mirrored; }, Facing(new Vector3(x, y, z)));
        m.Run();
        Assert.Equal(expected, m.Part.invert);
        m.Hold("go", 1f);
        // At the default speed of 50 degrees per second, one second gives 50 or -50. The angle is
        // compared after rounding to whole degrees, because it is summed over many steps.
        Assert.Equal(sign * 50f, m.Part.angle, 0);
        Assert.Equal(sign * 50f, m.Part.temp_speed);
    }

    [Fact]
    public void Go_and_go_back_together_keep_the_target_still_and_the_tree_hears_both()
    {
        using var m = new Machine(j => j.is_wheel = true);
        m.Run();
        m.Root.BroadcastMessage("go", true);
        m.Root.BroadcastMessage("go_back", true);
        m.StepSeconds(1f);
        Assert.Equal(0f, m.Part.angle);
        m.Root.BroadcastMessage("go_back", false);
        m.StepSeconds(0.5f);
        // With `go_back` released, `go` is still held and drives alone: half a second at 50
        // degrees per second gives 25.
        Assert.Equal(25f, m.Part.angle, 0);
        Assert.True(m.Part.delay);
        Assert.Equal(["go_fwd True", "going_back True", "going_back False"], m.Part.shtok!.GetComponent<Listener>()!.Heard);
    }

    [Fact]
    public void Starting_the_run_joins_the_moving_body_to_the_machine_and_go_turns_it()
    {
        using var m = new Machine(j => { j.is_wheel = true; j.speed = 90f; });
        m.Run();
        var part = m.Part;
        Assert.True(part.game);
        // The run rearranges the tree: the moving body has no parent, the part moves from the
        // carrier to the root, and `real_parent` remembers the carrier. Later checks for a lost
        // carrier depend on that reference.
        Assert.Null(part.shtok!.parent);
        Assert.Same(m.Root.transform, part.transform.parent);
        Assert.Same(m.Carrier.transform, part.real_parent);
        Assert.Same(m.Root.transform, part.tbody!.parent);
        Assert.Same(m.Root.GetComponent<Rigidbody>(), part.joint!.connectedBody);
        Assert.Equal(7f, part.body!.maxAngularVelocity);
        Assert.False(part.joint.enableCollision);
        var start = part.shtok.rotation;
        m.Hold("go", 1f);
        // Lets the body catch up with its target, which has stopped at 90 degrees.
        m.StepSeconds(0.5f);
        // The wheel turns about its own z, which stays put, by the 90° its target moved.
        Assert.Equal(90f, MathEx.Angle(start, part.shtok.rotation), 0);
        Assert.Equal(1f, Vector3.Dot(Vector3.Transform(Vector3.UnitZ, start), part.shtok.forward), 2);
        Assert.Equal(new Vector3(0f, 2.6f, 0.3f), part.shtok.position, new Near(0.01f));
    }

    [Fact]
    public void A_limited_part_stops_at_its_limits_and_an_unlimited_one_starts_again_past_a_full_turn()
    {
        using var limited = new Machine(j => { j.use_limit = true; j.min_limit_limit = -35f; j.max_limit_limit = 35f; j.speed = 90f; });
        limited.Run();
        // Two seconds at 90 degrees per second would reach 180, so the angle must be clamped at
        // 35. The way back needs 70 degrees, less than one of the three seconds, and ends at
        // exactly -35.
        limited.Hold("turnleft", 2f);
        Assert.Equal(35f, limited.Part.angle);
        limited.Hold("turnright", 3f);
        Assert.Equal(-35f, limited.Part.angle);

        using var free = new Machine(j => { j.is_fun = true; j.speed = 300f; });
        free.Run();
        free.Root.BroadcastMessage("fun_up", true);
        // A full turn takes 1.2 s at 300 degrees per second. `highest` shows that the angle came
        // close to 360 without passing it, and `dropped` that it then fell back instead of growing
        // on.
        var highest = 0f;
        var dropped = false;
        for (var i = 0; i < 90; i++)
        {
            var before = free.Part.angle;
            free.Step();
            highest = MathF.Max(highest, free.Part.angle);
            dropped |= free.Part.angle < before;
        }
        Assert.True(dropped);
        Assert.InRange(highest, 355f, 360f);
        Assert.InRange(free.Part.angle, 0f, 200f);
    }

    /// <summary>
    /// For a slide, `angle` holds a distance. Three seconds at speed 2 would cover 6, so the stop
    /// at 3.9 is what ends the movement, in either direction.
    /// </summary>
    [Theory]
    [InlineData("turnleft", 3.9f)]
    [InlineData("turnright", -3.9f)]
    public void A_slide_stops_at_its_half_length(string message, float end)
    {
        using var m = new Machine(j => { j.is_linear = true; j.speed = 2f; });
        m.Run();
        var rest = m.Part.shtok!.position;
        m.Hold(message, 3f);
        Assert.Equal(end, m.Part.angle);
        Assert.Equal(end, m.Part.joint!.targetPosition);
        m.StepSeconds(1f);
        // Projects the travelled path onto the slide's own axis, so the check covers the body's
        // real movement and not only its target. It is exact to a tenth.
        Assert.Equal(end, Vector3.Dot(m.Part.shtok.position - rest, m.Part.shtok.forward), 1);
    }

    [Fact]
    public void Under_custom_control_only_custom_go_moves_the_part()
    {
        using var m = new Machine(j => j.is_wheel = true);
        m.Run();
        m.Root.BroadcastMessage("custom", true);
        m.Hold("go", 1f);
        Assert.Equal(0f, m.Part.angle);
        // Sent to the part alone, with a number as direction: 1 drives forward to 50, 0 holds it
        // there, and -1 for half a second brings it back to 25.
        m.Part.SendMessage("custom_go", 1);
        m.StepSeconds(1f);
        Assert.Equal(50f, m.Part.angle, 0);
        m.Part.SendMessage("custom_go", 0);
        m.StepSeconds(1f);
        Assert.Equal(50f, m.Part.angle, 0);
        m.Part.SendMessage("custom_go", -1);
        m.StepSeconds(0.5f);
        Assert.Equal(25f, m.Part.angle, 0);
        // After -1, a value outside the three used above still leaves `going_back` set.
        m.Part.SendMessage("custom_go", 7);
        Assert.True(m.Part.going_back);
        m.Root.BroadcastMessage("custom", false);
        Assert.False(m.Part.custon_control);
    }

    [Fact]
    public void A_duty_cycle_drives_two_seconds_and_pauses_one_while_held()
    {
        using var m = new Machine(j => { j.is_wheel = true; j.doing = true; j.doing_time = 2f; j.delay_time = 1f; j.speed = 10f; });
        m.Run();
        m.Root.BroadcastMessage("go", true);
        var samples = new List<float>();
        for (var t = 0; t < 12; t++)
        {
            m.StepSeconds(0.5f);
            samples.Add(m.Part.angle);
        }
        // Every half second: +5 while driving (2 s), unchanged in the pause (1 s), and again.
        var steps = samples.Zip(samples.Skip(1), (a, b) => MathF.Round(b - a)).ToArray();
        Assert.Equal([5f, 5f, 5f, 0f, 0f, 5f, 5f, 5f, 5f, 0f, 0f], steps);
    }

    [Fact]
    public void A_part_whose_carrier_is_destroyed_removes_itself_at_the_next_frame()
    {
        using var m = new Machine(j => j.is_wheel = true);
        m.Run();
        var joint = m.Part.joint!;
        // The part now hangs under the root, so destroying the carrier does not take it along; it
        // has to notice the loss through `real_parent` and remove itself and its joint.
        Object.Destroy(m.Carrier);
        m.Step();
        m.Step();
        Assert.False(m.Part);
        Assert.False(joint);
        Assert.Contains(m.Host.Context.Log.Entries, e => e.Text == "Detroy real parent");
    }

    [Fact]
    public void A_part_whose_moving_body_is_gone_removes_itself()
    {
        using var m = new Machine(j => j.is_wheel = true);
        m.Run();
        // Only the body component is destroyed, not its object, and that alone must be enough for
        // the part to remove itself.
        Object.Destroy(m.Part.body);
        m.Step();
        m.Step();
        Assert.False(m.Part);
    }

    [Fact]
    public void Messages_before_the_run_only_set_flags()
    {
        using var m = new Machine(j => j.is_wheel = true);
        // Waits as `Run` does but leaves out the `NewParent` broadcast, so the part stays in its
        // state before the run.
        m.StepSeconds(1.1f);
        m.Hold("go", 1f);
        m.Root.BroadcastMessage("go", true);
        m.Step(10);
        Assert.Equal(0f, m.Part.angle);
        Assert.True(m.Part.going);
        // The moving body is still a child of the part, which shows that `go` on its own does not
        // start the run.
        Assert.NotNull(m.Part.transform.Find("owheel"));
    }

    private sealed class Near(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;

        /// <summary>
        /// Equality within a tolerance has no matching hash: two vectors that count as equal could
        /// hash differently. One constant for every vector keeps the comparer's contract.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
