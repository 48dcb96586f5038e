using System.Numerics;
using Marbleway.Engine;
using Marbleway.Game.blocks;
using Marbleway.Game.builder;
using Marbleway.Game.content.blocks;
using Object = Marbleway.Engine.Object;

namespace Marbleway.Game.Tests.run;

/// <summary>The catalogue's fan, cannon and bumper acting on a catalogue ball that rolls into them.</summary>
public class MechanismTests
{
    private static GameObject Block(string name, Vector3 at) =>
        Object.Instantiate(BlockCatalogue.All.Single(p => p.name == name), at, Quaternion.Identity);

    /// <summary>A glass marble at the block's entry, rolling in along +z.</summary>
    private static Rigidbody Marble(Vector3 at, float speed)
    {
        var top = Object.Instantiate(BlockCatalogue.All.Single(p => p.name == "ball_glass"), at, Quaternion.Identity);
        var ball = top.GetComponentInChildren<phys_object>()!;
        ball.StartGame();
        ball.body!.velocity = new Vector3(0f, 0f, speed);
        return ball.body;
    }

    [Fact]
    public void The_fan_blows_a_marble_through_its_chute_faster_than_it_came()
    {
        using var rig = new RunRig();
        var fan = Block("mech_fan", Vector3.Zero);
        foreach (var f in Object.FindObjectsOfType<fun>()) f.StartGame();
        var ball = Marble(new Vector3(0f, 0f, 0.1f), 0.3f);
        rig.StepSeconds(0.6f);
        Assert.Contains(ball, fan.GetComponentInChildren<fun>()!.bodies);
        Assert.True(ball.velocity.Z > 1f, $"velocity {ball.velocity}");
    }

    [Fact]
    public void The_cannon_catches_a_rolling_marble_and_its_animation_fires_it_along_the_barrel()
    {
        using var rig = new RunRig();
        Block("mech_cannon", Vector3.Zero);
        var gun = Object.FindObjectOfType<cannon>()!;
        gun.StartGame();
        var ball = Marble(new Vector3(0f, 0f, 0.05f), 0.8f);
        Assert.True(rig.Host.StepUntil(() => gun.ball == ball, 120), "caught");
        Assert.True(ball.isKinematic);
        var fastest = 0f;
        for (var i = 0; i < 60; i++)
        {
            rig.Step();
            fastest = MathF.Max(fastest, ball.velocity.Z);
        }
        Assert.False(ball.isKinematic);
        Assert.True(fastest > 3f, $"fastest {fastest}");
        Assert.True(ball.position.Z > 1f, $"at {ball.position}");
    }

    [Fact]
    public void The_bumper_kicks_a_rolling_marble_back_with_a_flash_and_a_sound()
    {
        using var rig = new RunRig();
        var block = Block("mech_bumper", Vector3.Zero);
        var bumper = block.GetComponentInChildren<pinball_unit>()!;
        var ball = Marble(new Vector3(0f, 0f, 0.05f), 1f);
        var fastestBack = 0f;
        for (var i = 0; i < 90; i++)
        {
            rig.Step();
            fastestBack = MathF.Max(fastestBack, -ball.velocity.Z);
        }
        Assert.True(fastestBack > 2f, $"fastest back {fastestBack}");
        Assert.Contains(rig.Shots, s => s.Clip == SoundBank.Bumper);
        Assert.True(bumper.lit_mesh!.material.color.a < 1f);
    }
}
