/*
 * Checks the run, from starting it through driving to coming back to the builder. Run starts a
 * host with the starter car, attaches a Heard to the root and begins the run; tests that need the
 * building phase first do these steps themselves. Buttons, keys and direct calls on Cons become
 * broadcasts, which Heard notes by name, while the physical tests read the conf_joint_rull parts
 * and the root body after simulated time. The ranges on movement leave room for the physics to
 * vary.
 */
using System.Numerics;
using Marbleway.Engine;
using Marbleway.Game.legacy;
using Xunit.Abstractions;
using Object = Marbleway.Engine.Object;
using static Marbleway.Game.Tests.legacy.MachineHost;

namespace Marbleway.Game.Tests.legacy;

/// <summary>
/// The output helper prints the measured motion, so a failed range can be judged by its numbers.
/// </summary>
public class RunTests(ITestOutputHelper output)
{
    /// <summary>Notes the driving broadcasts the machine hears.</summary>
    private sealed class Heard : Behaviour
    {
        /// <summary>
        /// Kept in order of arrival, with repeats, so a test can tell one press from a message sent
        /// on each frame.
        /// </summary>
        public readonly List<string> Messages = new();

        /// <summary>
        /// These methods are found by name when a message is broadcast, so each name must stay
        /// equal to the message it listens for; nothing calls them directly.
        /// </summary>
        private void go(bool b) => Messages.Add($"go {b}");

        private void go_back(bool b) => Messages.Add($"go_back {b}");

        private void turnleft(bool b) => Messages.Add($"turnleft {b}");

        private void turnright(bool b) => Messages.Add($"turnright {b}");

        private void fun_up(bool b) => Messages.Add($"fun_up {b}");

        private void fireEnd(bool b) => Messages.Add($"fireEnd {b}");
    }

    /// <summary>
    /// The caller owns the returned host and must dispose of it.
    /// </summary>
    private static GameHost Run(out Heard heard)
    {
        var host = Start(car: true);
        heard = Root.AddComponent<Heard>();
        // The parts learn which way they face a second after they are made, as while a player builds.
        host.StepSeconds(1.1f);
        Cons.StartGame();
        host.Step();
        return host;
    }

    /// <summary>
    /// The centre of a control in screen pixels, ready to be given to the mouse or a touch.
    /// </summary>
    private static Vector2 At(string path) => Gui(path).GetComponent<RectTransform>()!.screenRect.center;

    [Fact]
    public void Starting_the_run_takes_away_the_anchors_swaps_the_panels_and_lets_the_machine_go()
    {
        using var host = Start(car: true);
        // Shows that anchors exist beforehand; otherwise their absence after the start would prove
        // nothing.
        Assert.Contains(Root.GetComponentsInChildren<Transform>(), t => t.name == "joint");
        // The first destr enters destroy mode, where StartGame must be ignored; the second leaves
        // it, and only then does the start take effect.
        Cons.destr();
        Cons.StartGame();
        Assert.Equal("destroy", Cons.state);
        Cons.destr();
        Cons.StartGame();
        host.Step();
        Assert.Equal("game", Cons.state);
        Assert.DoesNotContain(Root.GetComponentsInChildren<Transform>(), t => t.name == "joint");
        Assert.False(Cons.constructor_gui!.activeSelf);
        Assert.True(Cons.game_gui!.activeSelf);
        Assert.False(Cons.recenter_button!.activeSelf);
        // A kinematic body is not moved by forces, so the machine could not drive until this is
        // switched off.
        Assert.False(Cons.root_body!.isKinematic);
        Assert.All(Object.FindObjectsOfType<conf_joint_rull>(), p => Assert.True(p.game));
        Assert.Contains(host.Sounds.Played, s => s.OneShot && s.Clip == Cons.start_sound && s.VolumeScale == 0.7f);
        Assert.Equal("temp", Cons.car_name);
        // A second start during the run must leave the state as it is.
        Cons.StartGame();
        Assert.Equal("game", Cons.state);
    }

    [Fact]
    public void A_driving_button_sends_true_when_pressed_and_false_when_let_go_and_two_fingers_drive_two_at_once()
    {
        using var host = Run(out var heard);
        var forward = At("controls/forward");
        host.Input.MoveMouse(forward.X, forward.Y);
        host.Input.PressMouse();
        host.StepInput();
        // Holding the button for five more frames must not repeat the message: there is one true
        // for the press and one false for the release.
        host.Step(5);
        Assert.Equal(["go True"], heard.Messages);
        host.Input.ReleaseMouse();
        host.StepInput();
        Assert.Equal(["go True", "go False"], heard.Messages);

        heard.Messages.Clear();
        var left = At("controls/left");
        var fan = At("controls/fun_up");
        host.Input.BeginTouch(1, left.X, left.Y);
        host.Input.BeginTouch(2, fan.X, fan.Y);
        host.StepInput();
        host.Step(3);
        Assert.Equal(["turnleft True", "fun_up True"], heard.Messages);
        // The fingers are lifted in the opposite order to the presses, so each false must come
        // from the control its own finger was on, not from the first or the last one pressed.
        host.Input.EndTouch(2);
        host.StepInput();
        host.Input.EndTouch(1);
        host.StepInput();
        Assert.Equal(["turnleft True", "fun_up True", "fun_up False", "turnleft False"], heard.Messages);
    }

    [Fact]
    public void In_the_run_the_arrows_and_space_drive_and_while_building_they_do_not()
    {
        using var host = Start(car: true);
        // Attached while still building, so that key presses before StartGame would be noticed.
        // The list must be empty then, and the same list later holds only what the run sent.
        var heard = Root.AddComponent<Heard>();
        host.Input.PressKey(KeyCode.UpArrow);
        host.StepInput();
        host.Input.ReleaseKey(KeyCode.UpArrow);
        host.StepInput();
        Assert.Empty(heard.Messages);
        Cons.StartGame();
        host.Step();
        // Each key is released before the next is pressed, giving a true and false pair per key in
        // the order of this array. Space sends fireEnd.
        foreach (var key in new[] { KeyCode.UpArrow, KeyCode.DownArrow, KeyCode.LeftArrow, KeyCode.RightArrow, KeyCode.Space })
        {
            host.Input.PressKey(key);
            host.StepInput();
            host.Input.ReleaseKey(key);
            host.StepInput();
        }
        Assert.Equal(["go True", "go False", "go_back True", "go_back False", "turnleft True", "turnleft False",
            "turnright True", "turnright False", "fireEnd True", "fireEnd False"], heard.Messages);
    }

    [Fact]
    public void A_custom_button_drives_its_wheels_in_opposite_senses_and_stops_both_when_let_go()
    {
        using var host = Run(out _);
        var button = Gui("controls/custom1").GetComponent<custom_button>()!;
        // root_objs and directs run in parallel: entry i of directs gives the sense in which part
        // i is driven. A 1 sets going and a -1 sets going_back, and both must occur for the car to
        // turn on the spot.
        var parts = button.root_objs.Select(o => o!.GetComponent<conf_joint_rull>()!).ToList();
        Assert.Equal(4, parts.Count);
        Assert.Contains(1, button.directs);
        Assert.Contains(-1, button.directs);
        var at = At("controls/custom1");
        host.Input.MoveMouse(at.X, at.Y);
        host.Input.PressMouse();
        host.StepInput();
        for (var i = 0; i < parts.Count; i++)
        {
            Assert.Equal(button.directs[i] == 1, parts[i].going);
            Assert.Equal(button.directs[i] == -1, parts[i].going_back);
        }
        host.StepSeconds(1f);
        host.Input.ReleaseMouse();
        host.StepInput();
        output.WriteLine($"turned {MathEx.Angle(Quaternion.Identity, Cons.root_body!.rotation)} moved {Cons.root_body.position}");
        Assert.All(parts, p => Assert.False(p.going || p.going_back));
        // The car turned on the spot.
        Assert.True(MathEx.Angle(Quaternion.Identity, Cons.root_body!.rotation) > 10f);
    }

    [Fact]
    public void Following_the_next_ball_and_hiding_the_run_panel()
    {
        using var host = Run(out _);
        // No assertion follows this call; it only has to run without an exception.
        Cons.GetNextBallFocus();
        Cons.DisableGameGui();
        Assert.False(Cons.game_gui!.activeSelf);
    }

    [Fact]
    public void The_starter_car_drives_forward_and_back_steers_spins_its_propeller_and_slides_its_piston()
    {
        using var host = Run(out _);
        // Gives the car time to come to rest on its wheels, so that settling is not measured as
        // driving.
        host.StepSeconds(1f);
        var body = Cons.root_body!;
        var start = body.position;
        // The heading is fixed before driving, so all movement is measured against where the car
        // first pointed.
        var forward = Vector3.Transform(Vector3.UnitZ, body.rotation);
        host.Input.PressKey(KeyCode.UpArrow);
        host.StepInput();
        var lowest = float.MaxValue;
        var highest = float.MinValue;
        for (var i = 0; i < 180; i++)
        {
            // Stepped frame by frame to record the lowest and highest point on the way; the end
            // position alone would hide a hop.
            host.Step();
            lowest = MathF.Min(lowest, body.position.Y);
            highest = MathF.Max(highest, body.position.Y);
        }
        host.Input.ReleaseKey(KeyCode.UpArrow);
        host.StepInput();
        host.StepSeconds(1f);
        var moved = body.position - start;
        output.WriteLine($"moved {moved}, height {lowest}..{highest}, tilt {MathEx.Angle(Quaternion.Identity, body.rotation)}");
        Assert.InRange(Vector3.Dot(moved, forward), 2f, 12f);
        // The sideways drift may be at most 15 percent of the way forward: 4 units ahead allow 0.6
        // to either side.
        Assert.InRange(MathF.Abs(Vector3.Dot(moved, Vector3.Cross(Vector3.UnitY, forward))), 0f, 0.15f * Vector3.Dot(moved, forward));
        Assert.InRange(highest - lowest, 0f, 0.05f);
        Assert.InRange(MathEx.Angle(Quaternion.Identity, body.rotation), 0f, 6f);

        var there = body.position;
        host.Input.PressKey(KeyCode.DownArrow);
        host.StepInput();
        host.StepSeconds(2f);
        host.Input.ReleaseKey(KeyCode.DownArrow);
        host.StepInput();
        // Measured from where the forward drive ended, so the distance gained before does not
        // count.
        Assert.True(Vector3.Dot(body.position - there, forward) < -1f);

        var propeller = Object.FindObjectsOfType<conf_joint_rull>().First(p => p.is_fun);
        Cons.FunUp(true);
        host.StepSeconds(1f);
        // The projection of the angular velocity on the shaft keeps the spin and drops any
        // tumbling of the car. The absolute value accepts either sense of rotation.
        Assert.True(MathF.Abs(Vector3.Dot(propeller.body!.angularVelocity, propeller.shtok!.forward)) > 5f);
        Cons.FunUp(false);

        var piston = Object.FindObjectsOfType<conf_joint_rull>().First(p => p.is_linear);
        Cons.TurnLeft(true);
        host.StepSeconds(1.5f);
        Cons.TurnLeft(false);
        // For a linear part, angle holds the travel and must reach the limit to three decimals.
        // The physical joint is compared to one decimal only, since it follows under load.
        Assert.Equal(piston.linear_limit, MathF.Abs(piston.angle), 3);
        Assert.Equal(piston.linear_limit, MathF.Abs(piston.joint!.currentPosition), 1);
        Cons.TurnRight(true);
        host.StepSeconds(1.5f);
        Cons.TurnRight(false);
        Assert.Equal(piston.linear_limit, MathF.Abs(piston.angle), 3);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_starter_car_steers_with_its_hinges(bool left)
    {
        using var host = Run(out _);
        host.StepSeconds(0.5f);
        var body = Cons.root_body!;
        var hinges = Object.FindObjectsOfType<conf_joint_rull>().Where(p => p.name == "steering_hinge").ToList();
        Assert.Equal(2, hinges.Count);
        if (left) Cons.TurnLeft(true);
        else Cons.TurnRight(true);
        host.StepSeconds(0.6f);
        // Both hinges must be at the full 35 degrees by now; the absolute value covers left and
        // right alike.
        Assert.All(hinges, h => Assert.Equal(35f, MathF.Abs(h.angle)));
        // The front wheels hang on the knuckles and turn with them.
        var front = Object.FindObjectsOfType<conf_joint_rull>().Where(p => p.is_wheel && p.root_body != body).ToList();
        Assert.Equal(2, front.Count);
        // The steering is not released before this, so the car drives a curve with its wheels at
        // full lock.
        Cons.Rool(true);
        host.StepSeconds(2f);
        Cons.Rool(false);
        var heading = Vector3.Transform(Vector3.UnitZ, body.rotation);
        output.WriteLine($"heading {heading} at {body.position}");
        // Left is −x for a car facing +z.
        Assert.True(left ? heading.X < -0.3f : heading.X > 0.3f, $"heading {heading}");
        Assert.InRange(body.position.Y, 0.55f, 0.75f);
    }

    [Fact]
    public void Leaving_the_run_finds_the_machine_as_it_stood_before_the_run()
    {
        using var host = Start(car: true);
        // Not the starter machine any more: the propeller is gone.
        Object.Destroy(Object.FindObjectsOfType<conf_joint_rull>().First(p => p.is_fun).gameObject);
        host.Step();
        // One line per direct child of the root with its name and position. Positions are relative
        // to the root, so the distance driven does not matter, and anchors are left out because
        // the run removes them.
        string Layout() => string.Join("\n", Root.GetComponentsInChildren<Transform>()
            .Where(t => t.parent == Root.transform && t.name != "joint")
            .Select(t => $"{t.name} {Round(Root.transform.InverseTransformPoint(t.position))}"));
        var before = Layout();
        Cons.StartGame();
        Cons.Rool(true);
        host.StepSeconds(1f);
        Cons.ReloadLevel();
        host.Step(3);
        Assert.Equal("constructor", Cons.state);
        Assert.Equal(before, Layout());
        Assert.Contains(Root.GetComponentsInChildren<Transform>(), t => t.name == "joint");
        // The custom buttons are bound to the rebuilt wheels.
        var button = Gui("controls/custom1").GetComponent<custom_button>()!;
        // Counts only entries that convert to true, so references left over from wheels destroyed
        // by the reload would not pass.
        Assert.Equal(4, button.root_objs.Count(o => o));
    }

    /// <summary>
    /// Two decimals hide the float noise of saving and rebuilding, which would otherwise make equal
    /// layouts differ as text.
    /// </summary>
    private static Vector3 Round(Vector3 v) => new(MathF.Round(v.X, 2), MathF.Round(v.Y, 2), MathF.Round(v.Z, 2));
}
