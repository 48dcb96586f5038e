/*
 * Sends "NewParent" to three kinds of block and checks what each does on it: the fan shows its
 * zone, the decoration arms its trigger, and the hanging body is handed over to physics. The
 * blocks are built in the state they wait in (zone inactive, box disabled, body kinematic), so
 * that a change can be put down to the message.
 */
using System.Numerics;
using Marbleway.Engine;
using Marbleway.Game.blocks;

namespace Marbleway.Game.Tests.run;

/// <summary>Blocks that wait for the older builder's start message "NewParent".</summary>
public class NewParentTests
{
    [Fact]
    public void The_fan_block_shows_its_air_zone()
    {
        using var rig = new RunRig();
        var block = RunRig.Make("fan", go =>
        {
            var zone = new GameObject("fun_c");
            zone.transform.SetParent(go.transform, false);
            zone.SetActive(false);
            go.AddComponent<fun_act>();
        });
        block.BroadcastMessage("NewParent");
        Assert.True(block.transform.Find("fun_c")!.gameObject.activeSelf);
    }

    [Fact]
    public void The_decoration_plays_once_per_pass_of_a_ball_after_the_start()
    {
        using var rig = new RunRig();
        // The clip lasts one second, which lets the later wait of 1.5 s see it finished.
        var clip = new AnimationClip("laugh").AddCurve<float>((go, v) => go.transform.localScale = new Vector3(1f + v), CurveInterpolation.Linear,
            new Keyframe<float>(0f, 0f), new Keyframe<float>(1f, 0.2f));
        var deco = RunRig.Make("pumpkin", go =>
        {
            var box = go.AddComponent<BoxCollider>();
            box.isTrigger = true;
            box.size = new Vector3(1f, 1f, 1f);
            box.enabled = false;
            var anim = go.AddComponent<Animation>();
            anim.playAutomatically = false;
            anim.clip = clip;
            var aud = go.AddComponent<AudioSource>();
            aud.playOnAwake = false;
            aud.clip = SoundBank.Spooky;
            go.AddComponent<helloween_act>();
        }).GetComponent<helloween_act>()!;
        var ball = RunRig.Ball(new Vector3(0f, 0f, -2f), gravity: false).GetComponent<Rigidbody>()!;
        ball.velocity = new Vector3(0f, 0f, 2f);
        // The ball travels from z = -2 to 0.4, through the box, yet nothing may play because the
        // box is still disabled.
        rig.StepSeconds(1.2f);
        Assert.False(deco.anim!.isPlaying);

        deco.SendMessage("NewParent");
        Assert.True(deco.box!.enabled);
        ball.position = new Vector3(0f, 0f, -2f);
        ball.velocity = new Vector3(0f, 0f, 2f);
        // After 0.9 s the ball is at z = -0.2, inside the box that begins at -0.5, so the clip has
        // started but cannot be over.
        rig.StepSeconds(0.9f);
        Assert.True(deco.anim!.isPlaying);
        Assert.True(deco.aud!.isPlaying);

        // A stone, not tagged "ball", leaves it alone.
        rig.StepSeconds(1.5f);
        // The ball has long left the box and the clip has run out, so it neither loops nor starts
        // again.
        Assert.False(deco.anim.isPlaying);
        var stone = RunRig.Make("stone", go =>
        {
            go.AddComponent<Rigidbody>().useGravity = false;
            go.AddComponent<SphereCollider>().radius = 0.1f;
        }, new Vector3(0f, 0f, -2f)).GetComponent<Rigidbody>()!;
        stone.velocity = new Vector3(0f, 0f, 2f);
        // The stone takes the ball's route and reaches the centre of the box, so the missing tag
        // is what keeps the decoration still.
        rig.StepSeconds(1f);
        Assert.False(deco.anim.isPlaying);
    }

    [Fact]
    public void A_hanging_body_is_released_to_its_joint_where_it_hangs()
    {
        using var rig = new RunRig();
        var body = RunRig.Make("lamp", go =>
        {
            var rb = go.AddComponent<Rigidbody>();
            rb.isKinematic = true;
            go.AddComponent<BoxCollider>().size = new Vector3(0.2f, 0.2f, 0.2f);
            var joint = go.AddComponent<ConfigurableJoint>();
            joint.anchor = new Vector3(0f, 0.5f, 0f);
            go.AddComponent<rb_awake>();
        }, new Vector3(1f, 2f, 0f)).GetComponent<rb_awake>()!;
        rig.Step(5);
        // Moved after the joint was made: a pivot fixed at creation would lie at y = 2 + 0.5 =
        // 2.5, but the one expected below is 2.5 + 0.5 = 3.
        body.transform.position = new Vector3(1f, 2.5f, 0f);
        rig.Step(2);
        body.SendMessage("NewParent");
        Assert.False(body.body!.isKinematic);
        rig.StepSeconds(1f);
        // It swings about its pivot half a unit above it, where it was let go.
        var pivot = new Vector3(1f, 3f, 0f);
        Assert.Equal(0.5f, Vector3.Distance(body.transform.position, pivot), 1);
        // A body hanging from the old pivot would rest at y = 2, and one without a joint would
        // have fallen far below that.
        Assert.True(body.transform.position.Y > 2f);
    }
}
