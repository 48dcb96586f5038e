/*
 * Builds the starter car, starts the run and checks that it stays upright and drives forward. The
 * car first stands for 150 frames, then the up key is held for another 150, and the largest tilt
 * is tracked through both phases. Position and heading are sampled between them, so settling does
 * not count as driving.
 */
using System.Numerics;
using Marbleway.Engine;
using Marbleway.Game.legacy;
using Xunit.Abstractions;
using Object = Marbleway.Engine.Object;
using static Marbleway.Game.Tests.legacy.MachineHost;

namespace Marbleway.Game.Tests.legacy;

public class StarterRunTests(ITestOutputHelper output)
{
    [Fact]
    public void The_starter_car_stands_on_its_wheels_in_the_run_and_drives_forward()
    {
        using var host = Start(starter: true);
        host.StepSeconds(1.1f);
        Cons.StartGame();
        host.Step();
        var body = Cons.root_body!;
        var marble = Root.GetComponentsInChildren<menu_image>().Single(p => p.name == "marble_glass").transform;
        // Measured from the identity rotation, so turning counts here as well as tipping.
        float Tilt() => MathEx.Angle(Quaternion.Identity, body.rotation);
        var worst = 0f;
        for (var i = 0; i < 150; i++)
        {
            // Sampling after each frame catches a brief lurch that a check at the end would miss.
            host.Step();
            worst = MathF.Max(worst, Tilt());
        }
        var start = body.position;
        var forward = Vector3.Transform(Vector3.UnitZ, body.rotation);
        host.Input.PressKey(KeyCode.UpArrow);
        host.StepInput();
        for (var i = 0; i < 150; i++)
        {
            host.Step();
            worst = MathF.Max(worst, Tilt());
        }
        host.Input.ReleaseKey(KeyCode.UpArrow);
        host.StepInput();
        host.StepSeconds(1f);
        var moved = body.position - start;
        output.WriteLine($"moved {moved}, worst tilt {worst:F1}°, marble {marble.position - body.position}");
        Assert.InRange(worst, 0f, 10f);
        // Projecting the movement on the heading taken before the key press keeps sideways drift
        // from passing as driving.
        Assert.True(Vector3.Dot(moved, forward) > 1f, $"moved only {moved}");
        // The marble rides loose on top and may roll off when the car stops; it stays on the ground.
        Assert.True(marble.position.Y > -0.05f, $"the marble fell through the ground to {marble.position}");
        Assert.All(Object.FindObjectsOfType<conf_joint_rull>(), w => Assert.True(w.transform.position.Y > 0.3f));
    }
}
