/*
 * Places blocks and a glass marble from the catalogue in a scene and checks what the mechanism
 * does to the rolling marble. The first three tests use a bare RunRig, so they start the mechanism
 * by hand where it needs a start. The last two go through the builder's controller, whose
 * StartGame and StopGame must reach the placed blocks and set them back. The marble is started by
 * the Marble helper in either case.
 */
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
    /// <summary>
    /// Single throws if the name is missing from the catalogue or occurs twice, so a renamed
    /// template fails here at once.
    /// </summary>
    private static GameObject Block(string name, Vector3 at) =>
        Object.Instantiate(BlockCatalogue.All.Single(p => p.name == name), at, Quaternion.Identity);

    /// <summary>A glass marble at the block's entry, rolling in along +z.</summary>
    private static Rigidbody Marble(Vector3 at, float speed)
    {
        var top = Object.Instantiate(BlockCatalogue.All.Single(p => p.name == "ball_glass"), at, Quaternion.Identity);
        var ball = top.GetComponentInChildren<phys_object>()!;
        // The ball is started before it gets its speed, since no controller does so for it here.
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
        // The marble came in at 0.3, so a velocity above 1 has to come from the fan.
        Assert.True(ball.velocity.Z > 1f, $"velocity {ball.velocity}");
    }

    /// <summary>
    /// The test never calls Shoot: the catch itself has to set off the animation that leads to the
    /// shot.
    /// </summary>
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
        // The peak is kept because the marble stands still while held and may slow down again
        // after the shot.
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
            // Backward is -z, so the sign is turned to make the fastest return a maximum.
            fastestBack = MathF.Max(fastestBack, -ball.velocity.Z);
        }
        Assert.True(fastestBack > 2f, $"fastest back {fastestBack}");
        Assert.Contains(rig.Shots, s => s.Clip == SoundBank.Bumper);
        Assert.True(bumper.lit_mesh!.material.color.a < 1f);
    }

    [Fact]
    public void In_the_builder_a_run_rocks_the_mover_and_the_stop_sets_its_rod_back_for_the_next_run()
    {
        using var run = new BuilderRun();
        var block = run.Cons.CreateObject(BlockCatalogue.All.Single(p => p.name == "mech_mover"), new Vector3(4f, 0.5f, 4f),
            Quaternion.Identity, "id", false, "");
        var mover = block.GetComponent<moved_obj>()!;
        var rod = block.transform.Find("shtock")!;
        var rest = rod.rotation;
        run.Host.Step();

        // The second pass shows that the stop left nothing behind: the same lean and the same key
        // counts must come out again.
        for (var pass = 0; pass < 2; pass++)
        {
            run.Cons.StartGame();
            var lean = 0f;
            for (var frame = 0; frame < 150; frame++)
            {
                run.Host.Step();
                // The angle between two rotations is twice the arc cosine of their dot product: a
                // lean of 20 degrees gives a dot of cos 10°, about 0.985. Abs treats a quaternion
                // and its negative alike, and Clamp keeps a rounding excess over 1 from yielding
                // NaN.
                lean = MathF.Max(lean, MathF.Acos(Math.Clamp(MathF.Abs(Quaternion.Dot(rest, rod.rotation)), 0f, 1f)) * 2f * MathEx.Rad2Deg);
            }
            // The first key's time is up after 2 s: the rod leans 20 degrees about the chute's axis.
            Assert.Equal(20f, lean, 0.5f);
            // The start adds one key to the block's three and the stop takes it away. Were it
            // kept, the list would grow with every run.
            Assert.Equal(4, mover.keys.Count);
            run.Cons.StopGame();
            run.Host.Step(2);
            Assert.Equal(3, mover.keys.Count);
            Assert.True(Quaternion.Dot(rest, rod.rotation) > 0.99999f, $"rod at {rod.rotation}");
        }
    }

    [Fact]
    public void In_the_builder_a_run_wakes_the_pumpkin_and_a_marble_rolling_through_makes_it_hop()
    {
        using var run = new BuilderRun();
        var block = run.Cons.CreateObject(BlockCatalogue.All.Single(p => p.name == "mech_pumpkin"), new Vector3(4f, 0.5f, 4f),
            Quaternion.Identity, "id", false, "");
        var deco = block.GetComponentInChildren<helloween_act>()!;
        run.Host.Step();
        Assert.False(deco.box!.enabled);

        run.Cons.StartGame();
        // Checked without a step in between: the trigger box is switched within the StartGame
        // call, and likewise by StopGame below.
        Assert.True(deco.box.enabled);
        Marble(new Vector3(4f, 0.5f, 4.05f), 0.8f);
        Assert.True(run.Host.StepUntil(() => deco.anim!.isPlaying, 120), "the pumpkin hops");
        Assert.True(deco.aud!.isPlaying);

        run.Cons.StopGame();
        Assert.False(deco.box.enabled);
    }
}
