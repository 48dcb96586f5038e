/*
 * Steps a small physics scene and checks which clips were fired as one-shots and what the audio
 * sources on the objects hold. Each test but the last opens a RunRig of its own, builds its
 * objects through RunRig or from the catalogue, advances time and then reads rig.Shots, whose
 * entries carry a clip and a volume scale. Rolling is judged separately, from the clip and play
 * position of the ball's own AudioSource. The last test needs no scene and inspects the samples of
 * the SoundBank clips directly.
 */
using System.Numerics;
using Marbleway.Engine;
using Marbleway.Game.blocks;
using Marbleway.Game.builder;
using Marbleway.Game.content.blocks;
using Marbleway.Game.manipulation;
using Object = Marbleway.Engine.Object;

namespace Marbleway.Game.Tests.run;

public class SoundTests
{
    /// <summary>
    /// Counts over the whole run so far, so a later call includes earlier hits and an unchanged
    /// number means nothing new sounded.
    /// </summary>
    private static int Count(RunRig rig, AudioClip clip) => rig.Shots.Count(s => s.Clip == clip);

    [Fact]
    public void Landing_on_wood_after_a_jump_hits_once_then_rolls_with_the_wooden_clip()
    {
        using var rig = new RunRig();
        RunRig.Box("wood", new Vector3(0f, -0.1f, 0f), new Vector3(20f, 0.2f, 2f), coll_tupe.wood);
        // The plank's top is at y = 0, so the ball starts in the air and has to land. At 1.5 units
        // a second it covers about 4.5 in the three seconds of the test, from x = -8 to about
        // -3.5, well inside the plank's end at x = 10.
        var ball = RunRig.Ball(new Vector3(-8f, 0.4f, 0f));
        var body = ball.GetComponent<Rigidbody>()!;
        body.velocity = new Vector3(1.5f, 0f, 0f);
        rig.StepSeconds(1f);
        Assert.Equal(1, Count(rig, SoundBank.WoodHit));
        var aud = ball.GetComponent<AudioSource>()!;
        Assert.Same(SoundBank.WoodRoll, aud.clip);
        Assert.True(aud.time > 0f, "the rolling clip plays");

        // Two more seconds of unbroken contact must leave the total at one: rolling on does not
        // count as hitting again.
        rig.StepSeconds(2f);
        Assert.Equal(1, Count(rig, SoundBank.WoodHit));
        Assert.DoesNotContain(rig.Shots, s => s.Clip == SoundBank.MetalHit || s.Clip == SoundBank.DominoHit);
    }

    [Fact]
    public void Rolling_from_metal_straight_onto_wood_switches_the_clip_without_a_hit_and_slow_balls_are_silent()
    {
        using var rig = new RunRig();
        // Catalogue chutes: their floors run on across every join, so the ball touches both at the seam.
        var at = new GameObject("start").transform;
        var blocks = new List<GameObject>();
        foreach (var name in new[] { "metal_rail", "metal_rail", "wood_straight", "wood_straight" })
        {
            var block = Object.Instantiate(BlockCatalogue.All.Single(p => p.name == name), at.position, at.rotation);
            blocks.Add(block);
            // The first anchor, inactive ones included, is the block's exit, and the next block
            // takes its position and rotation from it.
            at = block.GetComponentsInChildren<anhor>(true)[0].transform;
        }
        var top = Object.Instantiate(BlockCatalogue.All.Single(p => p.name == "ball_glass"), new Vector3(0f, 0f, 0.3f), Quaternion.Identity);
        var ball = top.GetComponentInChildren<phys_object>()!;
        ball.StartGame();
        var body = ball.body!;
        var aud = ball.GetComponent<AudioSource>()!;
        // Time for the ball to drop onto the rail and settle, which gives the single metal hit
        // counted below.
        rig.StepSeconds(0.3f);
        Assert.Same(SoundBank.MetalRoll, aud.clip);
        // Resting: too slow to roll audibly.
        Assert.Equal(0f, aud.time);
        Assert.Equal(1, Count(rig, SoundBank.MetalHit));

        body.velocity = new Vector3(0f, 0f, 1.2f);
        // blocks[2] is the first wooden chute. Waiting until the ball is 0.5 past its entry makes
        // sure it has left the metal before the clip is read.
        Assert.True(rig.Host.StepUntil(() => body.position.Z > blocks[2].transform.position.Z + 0.5f, 300), $"ball at {body.position}");
        Assert.Same(SoundBank.WoodRoll, aud.clip);
        Assert.True(aud.time > 0f, "the wooden rolling clip plays");
        // The wooden count is for the whole run, so zero proves that crossing the seam made no
        // hit; the one metal hit is still that of the landing.
        Assert.Equal(0, Count(rig, SoundBank.WoodHit));
        Assert.Equal(1, Count(rig, SoundBank.MetalHit));
    }

    [Fact]
    public void A_domino_sounds_even_while_the_ball_rolls_on_a_chute()
    {
        using var rig = new RunRig();
        RunRig.Box("wood", new Vector3(0f, -0.1f, 0f), new Vector3(20f, 0.2f, 2f), coll_tupe.wood);
        // The domino stands on the plank with its near face at x = 0.475. From x = -1 at 2 units a
        // second the ball needs less than 0.75 s to reach it, within the 1.2 s stepped below.
        RunRig.Box("domino", new Vector3(0.5f, 0.25f, 0f), new Vector3(0.05f, 0.5f, 0.3f), coll_tupe.domino);
        var ball = RunRig.Ball(new Vector3(-1f, 0.1f, 0f));
        rig.StepSeconds(0.3f);
        // Read before the ball is pushed, so this wooden hit belongs to the landing and the ball
        // is known to be on the wood already.
        var landed = Count(rig, SoundBank.WoodHit);
        ball.GetComponent<Rigidbody>()!.velocity = new Vector3(2f, 0f, 0f);
        rig.StepSeconds(1.2f);
        Assert.True(landed > 0);
        Assert.Equal(1, Count(rig, SoundBank.DominoHit));
    }

    /// <summary>
    /// The audible rows follow speed / 5 capped at 1: 2.5 gives 0.5 and 8 gives 1. The formula
    /// would give 0.016 for 0.08, but that row expects no shot at all, so very soft touches must
    /// stay silent.
    /// </summary>
    [Theory]
    [InlineData(2.5f, 0.5f)]
    [InlineData(5f, 1f)]
    [InlineData(8f, 1f)]
    [InlineData(1f, 0.2f)]
    [InlineData(0.08f, 0f)]
    public void A_loose_block_knocks_louder_the_harder_it_hits(float speed, float volume)
    {
        using var rig = new RunRig();
        RunRig.Box("floor", new Vector3(0f, -0.1f, 0f), new Vector3(4f, 0.2f, 4f));
        // The block's centre is at 0.15 when it touches the floor, so the gap is 0.01 + speed *
        // 0.02. Even at 0.08 the gap of 0.0116 closes in about 0.15 s, inside the 0.3 s stepped.
        var block = RunRig.Make("block", g =>
        {
            // Without gravity the block arrives at exactly the speed of the row.
            g.AddComponent<Rigidbody>().useGravity = false;
            g.AddComponent<BoxCollider>().size = new Vector3(0.3f, 0.3f, 0.3f);
            g.AddComponent<AudioSource>().playOnAwake = false;
            g.AddComponent<self_collision_sound>().hit_sound = SoundBank.BlockHit;
        }, new Vector3(0f, 0.16f + speed * 0.02f, 0f));
        block.GetComponent<Rigidbody>()!.velocity = new Vector3(0f, -speed, 0f);
        rig.StepSeconds(0.3f);
        var hits = rig.Shots.Where(s => s.Clip == SoundBank.BlockHit).ToList();
        // The silent row has to return here, as hits[0] below would throw on an empty list.
        if (volume == 0f)
        {
            Assert.Empty(hits);
            return;
        }
        // Only the first knock has the known speed; any later ones come from bounces.
        Assert.Equal(volume, hits[0].VolumeScale, 2);
        Assert.InRange(block.GetComponent<AudioSource>()!.pitch, 0.9f, 1.1f);
    }

    [Theory]
    [InlineData(2)]
    [InlineData(0)]
    public void One_random_sound_plays_on_appearing_and_its_source_goes_after_two_seconds(int clips)
    {
        using var rig = new RunRig();
        // With clips = 0 the pool is empty, and the component must cope by playing nothing yet
        // still removing itself on time.
        var pool = new List<AudioClip> { SoundBank.WoodHit, SoundBank.MetalHit }.Take(clips).ToList();
        var go = RunRig.Make("spark", g =>
        {
            g.AddComponent<AudioSource>().playOnAwake = false;
            g.AddComponent<sounds>().clips = pool;
        });
        rig.Step();
        Assert.Equal(clips == 0 ? 0 : 1, rig.Shots.Count);
        if (clips > 0) Assert.Contains(rig.Shots[0].Clip, pool);
        // Together with the step above this stops just short of two seconds; the next 0.2 s
        // crosses them.
        rig.StepSeconds(1.9f);
        Assert.NotNull(go.GetComponent<sounds>());
        rig.StepSeconds(0.2f);
        Assert.Null(go.GetComponent<sounds>());
        Assert.Null(go.GetComponent<AudioSource>());
        // Only the two components are gone; the object that carried them lives on.
        Assert.True(go);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.2f)]
    public void Music_fades_in_by_a_twentieth_each_second_for_twenty_steps(float start)
    {
        using var rig = new RunRig();
        var aud = RunRig.Make("music", g =>
        {
            var a = g.AddComponent<AudioSource>();
            a.playOnAwake = false;
            a.volume = start;
            g.AddComponent<music>();
        }).GetComponent<AudioSource>()!;
        // The first increment is there before any step is run. Nine more follow by 9.95 s, ten in
        // all or +0.5, and ten more by 19.05 s, which makes +1 and is capped at 1 for the start of
        // 0.2.
        Assert.Equal(start + 0.05f, aud.volume, 4);
        rig.StepSeconds(9.95f);
        Assert.Equal(Math.Min(1f, start + 0.5f), aud.volume, 3);
        rig.StepSeconds(9.1f);
        Assert.Equal(Math.Min(1f, start + 1f), aud.volume, 3);
        // After the twentieth increment the fade must let go of the source, so a volume set from
        // outside stays as it is.
        aud.volume = 0.3f;
        rig.StepSeconds(3f);
        Assert.Equal(0.3f, aud.volume);
    }

    [Fact]
    public void Every_clip_is_made_and_the_loops_are_long_enough_to_loop()
    {
        AudioClip[] all =
        [
            SoundBank.WoodRoll, SoundBank.MetalRoll, SoundBank.WoodHit, SoundBank.MetalHit, SoundBank.DominoHit, SoundBank.BlockHit,
            SoundBank.Bumper, SoundBank.Cannon, SoundBank.Button, SoundBank.Create, SoundBank.StartGameSound, SoundBank.Spooky, SoundBank.Music,
        ];
        Assert.All(all, c =>
        {
            var data = new float[c.samples];
            c.GetData(data, 0);
            // A peak above 0.05 rules out a silent clip, and the range check below rules out
            // samples that would be cut off.
            Assert.Contains(data, s => MathF.Abs(s) > 0.05f);
            Assert.All(data, s => Assert.InRange(s, -1f, 1f));
        });
        Assert.InRange(SoundBank.Music.length, 15f, 20f);
        Assert.True(SoundBank.WoodRoll.length > 1f);
    }
}
