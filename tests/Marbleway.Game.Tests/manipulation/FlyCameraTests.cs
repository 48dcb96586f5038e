/*
 * Drives the film camera through key presses in a small hand-built scene. Space starts a flight
 * along the line from a to b, a second press stops it and puts the camera back at a, and R hides
 * the attachment points.
 */
using System.Numerics;
using Marbleway.Engine;
using Marbleway.Game.content;
using Marbleway.Game.manipulation;
using Object = Marbleway.Engine.Object;

namespace Marbleway.Game.Tests.manipulation;

public class FlyCameraTests
{
    [Fact]
    public void Space_flies_from_a_towards_b_and_back_to_a_and_R_hides_the_attachment_points()
    {
        Debug.EchoToConsole = false;
        using var host = GameHost.Headless();
        // The line from a to b is (0, 0, 4), which at speed 0.5 gives two units a second. The
        // camera starts elsewhere, so its return to a cannot pass by chance.
        SceneNode.Obj("film").With<fly_camera>(c => c.speed = 0.5f).Children(
            SceneNode.Obj("a").At(1f, 2f, 3f),
            SceneNode.Obj("b").At(1f, 2f, 7f),
            SceneNode.Obj("cam").At(9f, 9f, 9f)).Build();
        SceneNode.Obj("point").With<anhor>().Build();
        var fly = Object.FindObjectOfType<fly_camera>()!;
        host.Step();

        host.Input.PressKey(KeyCode.Space);
        host.Input.ReleaseKey(KeyCode.Space);
        host.StepInput(0);
        Assert.True(fly.fly);
        Assert.Equal(new Vector3(0f, 0f, 4f), fly.dir);
        // Read after the key press has been handled, so the 60 frames that follow are all flight.
        var start = fly.cam!.position;
        host.Step(60);
        // Half the a-to-b distance a second: two units along z in a second.
        Assert.Equal(2f, fly.cam.position.Z - start.Z, 2);

        host.Input.PressKey(KeyCode.Space);
        host.Input.ReleaseKey(KeyCode.Space);
        host.StepInput(3);
        Assert.False(fly.fly);
        Assert.Equal(new Vector3(1f, 2f, 3f), fly.cam.position);

        host.Input.PressKey(KeyCode.R);
        host.StepInput();
        Assert.Empty(Object.FindObjectsOfType<anhor>());
    }
}
