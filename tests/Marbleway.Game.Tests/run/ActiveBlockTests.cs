/*
 * Builds small stand-alone blocks (fan, cannon, bumper, clock light, timed effects) in a RunRig,
 * steps the simulation by frames or seconds and checks the physics that results. The private
 * builders Fan, Cannon and Bumper assemble the least set of components that their block needs.
 * Fans and cannons act only between StartGame and StopGame, so their tests also check what happens
 * before the one and after the other. Times are chosen on both sides of a delay, which makes the
 * sums of the steps part of each check.
 */
using System.Numerics;
using Marbleway.Engine;
using Marbleway.Game.blocks;
using Marbleway.Game.builder;
using Object = Marbleway.Engine.Object;

namespace Marbleway.Game.Tests.run;

public class ActiveBlockTests
{
    /// <summary>
    /// The trigger is 3 long on its local z and 1 wide across it, so the yaw sets the direction in
    /// which the zone lies: 0 along world z, 90 along world x.
    /// </summary>
    private static fun Fan(Vector3 at, float yaw, float force = 1f)
    {
        var zone = RunRig.Make("fun_c", go =>
        {
            var box = go.AddComponent<BoxCollider>();
            box.isTrigger = true;
            box.size = new Vector3(1f, 1f, 3f);
            go.AddComponent<fun>().force = force;
        }, at, MathEx.Euler(0f, yaw, 0f));
        return zone.GetComponent<fun>()!;
    }

    [Fact]
    public void Fan_accelerates_a_body_of_mass_two_at_half_a_unit_per_second_squared_only_in_its_zone()
    {
        using var rig = new RunRig();
        // The zone runs along world +x, centred at the origin, 3 units long.
        var fan = Fan(Vector3.Zero, 90f);
        var inside = RunRig.Ball(Vector3.Zero, mass: 2f, gravity: false).GetComponent<Rigidbody>()!;
        // At z = 4 this body is well outside the zone, which reaches only 0.5 to either side of
        // the x axis.
        var outside = RunRig.Ball(new Vector3(0f, 0f, 4f), mass: 2f, gravity: false).GetComponent<Rigidbody>()!;
        rig.Step();
        // The fan has not been started yet, so a body resting inside its zone must stay at rest.
        Assert.Equal(0f, inside.velocity.X, 4);

        fan.StartGame();
        rig.StepSeconds(0.2f);
        // The first 0.2 s take in the start and the entry into the zone; only the change of
        // velocity after that is measured.
        var v0 = inside.velocity;
        rig.StepSeconds(0.5f);
        var dv = inside.velocity - v0;
        // Force 1 on mass 2 gives 0.5 units per second squared, and over 0.5 s that makes 0.25.
        Assert.Equal(0.25f, dv.X, 2);
        Assert.Equal(0f, dv.Z, 3);
        Assert.Equal(Vector3.Zero, outside.velocity);

        // Off between runs: the zone forgets its bodies and pushes no more.
        fan.StopGame();
        Assert.Empty(fan.bodies);
        var v1 = inside.velocity;
        rig.StepSeconds(0.2f);
        Assert.Equal(v1.X, inside.velocity.X, 4);
    }

    [Fact]
    public void Fan_lets_a_body_go_when_it_leaves_the_zone()
    {
        using var rig = new RunRig();
        var fan = Fan(Vector3.Zero, 0f, force: 2f);
        fan.StartGame();
        // The zone ends at z = 1.5, so the ball starts 0.3 inside its far end and is held as a
        // body before it is sent out.
        var ball = RunRig.Ball(new Vector3(0f, 0f, 1.2f), gravity: false).GetComponent<Rigidbody>()!;
        rig.Step(3);
        Assert.Single(fan.bodies);
        // At 3 units a second or more the ball covers at least 1.5 units in half a second, which
        // takes it from about 1.2 to beyond 2.7.
        ball.velocity = new Vector3(0f, 0f, 3f);
        rig.StepSeconds(0.5f);
        Assert.Empty(fan.bodies);
        // Sampled after the exit: if the fan still held the ball, force 2 would go on changing
        // this value.
        var v = ball.velocity.Z;
        rig.StepSeconds(0.3f);
        Assert.Equal(v, ball.velocity.Z, 3);
    }

    /// <summary>A cannon as its template builds it: the parent with animator, sound and translator, the catching trigger below.</summary>
    private static cannon Cannon(Vector3 at, float force = 2f)
    {
        // The cannon component sits on the child, while the translator and the sound sit on the
        // root. Tests therefore get the child back and reach the others through its parent.
        var root = RunRig.Make("cannon", go =>
        {
            go.AddComponent<Animator>();
            // Silent at the start, so that isPlaying can later stand as evidence of the shot.
            go.AddComponent<AudioSource>().playOnAwake = false;
            go.GetComponent<AudioSource>()!.clip = SoundBank.Cannon;
            go.AddComponent<shoot_translator>();
            var trigger = new GameObject("catch");
            trigger.transform.SetParent(go.transform, false);
            var box = trigger.AddComponent<BoxCollider>();
            box.isTrigger = true;
            box.size = new Vector3(0.4f, 0.4f, 0.4f);
            trigger.AddComponent<cannon>().force = force;
        }, at);
        return root.GetComponentInChildren<cannon>()!;
    }

    [Fact]
    public void Cannon_catches_a_ball_lets_others_pass_and_fires_once_a_tenth_after_the_shot()
    {
        using var rig = new RunRig();
        var gun = Cannon(Vector3.Zero);
        gun.StartGame();
        var first = RunRig.Ball(new Vector3(0f, 0f, -1f), gravity: false).GetComponent<Rigidbody>()!;
        first.velocity = new Vector3(0f, 0f, 2f);
        // Unhindered, the ball would run from z = -1 to 0.2, through the catching box that begins
        // at z = -0.2.
        rig.StepSeconds(0.6f);
        Assert.Same(first, gun.ball);
        Assert.True(first.isKinematic);
        // The caught ball is set exactly on the trigger's position, not left where it touched the
        // box.
        Assert.Equal(gun.transform.position, first.position);

        // A second ball while the first is held rolls on through (beside the held one).
        var second = RunRig.Ball(new Vector3(0.25f, 0f, -1f), gravity: false).GetComponent<Rigidbody>()!;
        second.velocity = new Vector3(0f, 0f, 2f);
        // Free travel takes the second ball to -1 + 2 × 1.2 = 1.4. A caught or blocked one would
        // stay near zero, so 0.8 tells the cases apart.
        rig.StepSeconds(1.2f);
        Assert.False(second.isKinematic);
        Assert.True(second.position.Z > 0.8f);
        Assert.Same(first, gun.ball);

        gun.transform.parent!.GetComponent<shoot_translator>()!.Shoot();
        // The ball must still be held 0.08 s after Shoot and be free at 0.13 s, which brackets the
        // delay of a tenth.
        rig.StepSeconds(0.08f);
        Assert.True(first.isKinematic);
        rig.StepSeconds(0.05f);
        Assert.False(first.isKinematic);
        // Impulse 2 on mass 1 along the trigger's forward (+z), once.
        Assert.Equal(2f, first.velocity.Z, 2);
        // A repeated impulse would bring the velocity to 4, so the unchanged 2 shows a single
        // shot.
        rig.StepSeconds(0.2f);
        Assert.Equal(2f, first.velocity.Z, 2);
        Assert.True(gun.transform.parent!.GetComponent<AudioSource>()!.isPlaying);

        // Cooling: a ball within half a second after the shot passes too; then the cannon is free.
        Assert.Same(first, gun.ball);
        // The gun still refers to the fired ball 0.33 s after Shoot, and has dropped it by 0.73 s.
        rig.StepSeconds(0.4f);
        Assert.Null(gun.ball);
    }

    /// <summary>
    /// Covers the two ways in which nothing is fired: a cannon that was never started lets the ball
    /// roll through, and one stopped within the delay drops its pending shot. The stop does not
    /// release the ball, which stays kinematic and at rest.
    /// </summary>
    [Fact]
    public void Cannon_stopped_before_its_shot_fires_nothing_and_an_unarmed_one_catches_nothing()
    {
        using var rig = new RunRig();
        var gun = Cannon(Vector3.Zero);
        var ball = RunRig.Ball(new Vector3(0f, 0f, -1f), gravity: false).GetComponent<Rigidbody>()!;
        ball.velocity = new Vector3(0f, 0f, 2f);
        rig.StepSeconds(0.6f);
        Assert.Null(gun.ball);
        Assert.False(ball.isKinematic);

        gun.StartGame();
        // The same ball is put back for a second pass, since it has already rolled past the
        // cannon.
        ball.position = new Vector3(0f, 0f, -1f);
        ball.velocity = new Vector3(0f, 0f, 2f);
        rig.StepSeconds(0.6f);
        Assert.Same(ball, gun.ball);
        gun.transform.parent!.GetComponent<shoot_translator>()!.Shoot();
        // Half of the delay: the shot has been ordered but is not yet due when the stop comes. The
        // 0.2 s that follow would be ample for it to go off.
        rig.StepSeconds(0.05f);
        gun.StopGame();
        rig.StepSeconds(0.2f);
        Assert.True(ball.isKinematic);
        Assert.Equal(Vector3.Zero, ball.velocity);
    }

    /// <summary>
    /// Guards against a wait that outlives its run. The cannon is stopped 0.05 s after Shoot and
    /// started again at once, so the first run's delay and cool-down would end while the second run
    /// already holds another ball.
    /// </summary>
    [Fact]
    public void A_run_restarted_during_the_cool_down_keeps_the_newly_caught_ball_for_its_own_shot()
    {
        using var rig = new RunRig();
        var gun = Cannon(Vector3.Zero);
        var shooter = gun.transform.parent!.GetComponent<shoot_translator>()!;
        gun.StartGame();
        var first = RunRig.Ball(new Vector3(0f, 0f, -1f), gravity: false).GetComponent<Rigidbody>()!;
        first.velocity = new Vector3(0f, 0f, 2f);
        rig.StepSeconds(0.6f);
        Assert.Same(first, gun.ball);
        shooter.Shoot();
        rig.StepSeconds(0.05f);
        gun.StopGame();
        // Moved well aside, or the restarted cannon could catch the first ball again instead of
        // the second.
        first.position = new Vector3(5f, 0f, 0f);
        gun.StartGame();
        // From z = -0.4 at 2 units a second the ball needs 0.2 s to the centre, so it is caught
        // while the first shot's wait would still be running.
        var second = RunRig.Ball(new Vector3(0f, 0f, -0.4f), gravity: false).GetComponent<Rigidbody>()!;
        second.velocity = new Vector3(0f, 0f, 2f);
        rig.StepSeconds(0.2f);
        Assert.Same(second, gun.ball);

        // The first shot's wait runs out: it neither fires the new ball nor frees the cannon of it.
        rig.StepSeconds(0.6f);
        Assert.Same(second, gun.ball);
        Assert.True(second.isKinematic);
        shooter.Shoot();
        rig.StepSeconds(0.15f);
        Assert.False(second.isKinematic);
        Assert.Equal(2f, second.velocity.Z, 2);
    }

    /// <summary>
    /// The plate is 0.2 thick in z, so its near face lies 0.1 before the given position. The lamp
    /// starts with alpha 0, which makes any lighting visible in its alpha.
    /// </summary>
    private static pinball_unit Bumper(Vector3 at)
    {
        var go = RunRig.Make("bumper", b =>
        {
            b.AddComponent<BoxCollider>().size = new Vector3(1f, 1f, 0.2f);
            b.AddComponent<AudioSource>().playOnAwake = false;
            b.AddComponent<pinball_unit>().sound = SoundBank.Bumper;
            var lit = new GameObject("lit");
            lit.transform.SetParent(b.transform, false);
            lit.AddComponent<MeshFilter>().sharedMesh = MeshBuilder.Box(new Vector3(0.2f, 0.2f, 0.05f));
            lit.AddComponent<MeshRenderer>().sharedMaterial = new Material(new Color(0f, 0f, 0f, 0f));
        }, at);
        return go.GetComponent<pinball_unit>()!;
    }

    [Fact]
    public void Bumper_kicks_a_physical_block_away_lights_its_lamp_and_sounds_but_ignores_other_bodies()
    {
        using var rig = new RunRig();
        var bumper = Bumper(new Vector3(0f, 0f, 1f));
        var ball = RunRig.Ball(new Vector3(0f, 0f, 0.5f), mass: 1f, gravity: false).GetComponent<Rigidbody>()!;
        ball.velocity = new Vector3(0f, 0f, 1f);
        // Stepping ends in the very frame of the first sound, because the lamp fades with each
        // frame and its alpha is compared exactly.
        Assert.True(rig.Host.StepUntil(() => rig.Shots.Count > 0, 60));
        // Lit at the kick, already one frame's fade down.
        Assert.Equal(5f / 6f, bumper.lit_mesh!.material.color.a, 4);
        rig.StepSeconds(0.2f);
        // 100 units of impulse on mass 1, away from the face.
        Assert.True(ball.velocity.Z < -50f, $"velocity {ball.velocity}");
        Assert.Single(rig.Shots, s => s.Clip == SoundBank.Bumper);

        // A plain body without phys_object above it bounces on its own, unlit and silent.
        using var rig2 = new RunRig();
        var bumper2 = Bumper(new Vector3(0f, 0f, 1f));
        var plain = RunRig.Make("stone", go =>
        {
            go.AddComponent<Rigidbody>().useGravity = false;
            go.AddComponent<SphereCollider>().radius = 0.1f;
        }, new Vector3(0f, 0f, 0.5f)).GetComponent<Rigidbody>()!;
        plain.velocity = new Vector3(0f, 0f, 1f);
        rig2.StepSeconds(0.4f);
        Assert.True(plain.velocity.Z > -5f);
        Assert.Empty(rig2.Shots);
        Assert.Equal(0f, bumper2.lit_mesh!.material.color.a);
    }

    /// <summary>
    /// The alpha shrinks by 5/6 a frame until it is no longer above 0.001. After 37 frames it is
    /// about 0.00118 and after 38 about 0.00098, so the 38th step is the last one and the value
    /// then stays as it is, without being set to zero.
    /// </summary>
    [Fact]
    public void Bumper_lamp_fades_in_thirty_eight_frames_at_sixty_frames_a_second_and_then_stays()
    {
        using var rig = new RunRig();
        var bumper = Bumper(Vector3.Zero);
        rig.Step();
        bumper.lit_mesh!.material.color = new Color(1f, 1f, 1f, 1f);
        rig.Step(37);
        var a37 = bumper.lit_mesh.material.color.a;
        Assert.True(a37 > 0.001f, $"alpha {a37}");
        Assert.Equal(MathF.Pow(5f / 6f, 37), a37, 4);
        rig.Step();
        var a38 = bumper.lit_mesh.material.color.a;
        Assert.True(a38 <= 0.001f, $"alpha {a38}");
        rig.Step(10);
        Assert.Equal(a38, bumper.lit_mesh.material.color.a);
    }

    /// <summary>
    /// The yaw is 30 degrees for each hour away from noon plus half a degree a minute: 15:20 gives
    /// 3 × 30 + 10 = 100, and 9:40 gives 3 × 30 + 20 = 110. Minutes add to the angle before noon as
    /// well.
    /// </summary>
    [Theory]
    [InlineData(15, 20, 100f)]
    [InlineData(9, 40, 110f)]
    [InlineData(0, 0, 360f)]
    [InlineData(12, 0, 0f)]
    public void Clock_light_yaw_follows_the_hour_away_from_noon_and_the_minute(int hour, int minute, float yaw)
    {
        using var rig = new RunRig();
        var sun = RunRig.Make("sun", go => go.AddComponent<clock_light>()).GetComponent<clock_light>()!;
        // The clock is a replaceable function, so the test does not depend on the time of day at
        // which it runs.
        sun.clock = () => new DateTime(2026, 6, 1, hour, minute, 0);
        rig.Step();
        Assert.Equal(new Vector3(19f, yaw, 0f), sun.rot);
        var expected = MathEx.Euler(19f, yaw, 0f);
        // A quaternion and its negative are the same rotation, hence the absolute value of the dot
        // product.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, sun.transform.rotation)) > 0.99999f);
    }

    /// <summary>
    /// No timer is set, so the default applies: the bolt is there at 0.95 s and gone at 1.05 s. The
    /// dust appears at y = 1 + 1.5 = 2.5 and does not take over the bolt's yaw of 40 degrees.
    /// </summary>
    [Fact]
    public void Lightning_leaves_its_dust_a_unit_and_a_half_above_after_its_time_and_goes_in_the_same_frame()
    {
        using var rig = new RunRig();
        var dust = new Prefab("dust", () => new GameObject("dust"));
        var bolt = RunRig.Make("bolt", go =>
        {
            go.AddComponent<BoxCollider>();
            var t = go.AddComponent<time_destrucor>();
            t.molnia = true;
            t.dust = dust;
        }, new Vector3(2f, 1f, 3f), MathEx.Euler(0f, 40f, 0f));
        rig.StepSeconds(0.95f);
        Assert.True(bolt);
        Assert.Null(GameObject.Find("dust"));
        rig.StepSeconds(0.1f);
        // A destroyed object converts to false although the variable still refers to it.
        Assert.False(bolt);
        var made = GameObject.Find("dust")!;
        Assert.Equal(new Vector3(2f, 2.5f, 3f), made.transform.position);
        Assert.Equal(Quaternion.Identity, made.transform.rotation);
    }

    /// <summary>
    /// With a timer of 0.5 the collider is gone by 0.6 s, while the object is still there at 1.4 s
    /// and gone by 1.7 s, which brackets 0.5 + 1. The collider sits on a child, so the removal has
    /// to reach below the object that carries the timer.
    /// </summary>
    [Fact]
    public void Timed_effect_loses_its_collider_after_its_time_and_itself_a_second_later()
    {
        using var rig = new RunRig();
        var fx = RunRig.Make("fx", go =>
        {
            var child = new GameObject("shape");
            child.transform.SetParent(go.transform, false);
            child.AddComponent<SphereCollider>();
            go.AddComponent<time_destrucor>().timer = 0.5f;
        });
        var shape = fx.GetComponentInChildren<SphereCollider>()!;
        rig.StepSeconds(0.6f);
        Assert.False(shape);
        Assert.True(fx);
        rig.StepSeconds(0.8f);
        Assert.True(fx);
        rig.StepSeconds(0.3f);
        Assert.False(fx);
    }
}
