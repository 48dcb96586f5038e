/*
 * Drops a marble with sideways speed onto a long floor and counts the contact calls that its own
 * Ears component receives. The cases vary the collision mode, the cap on spin and the speed.
 */
using System.Numerics;
using Marbleway.Engine;

namespace Marbleway.Game.Tests.run;

/// <summary>Balls sound and get kicked only through their contact calls, so a rolling marble must hear them.</summary>
public class MarbleContactTests
{
    private sealed class Ears : Behaviour
    {
        public int enter, stay;

        protected override void OnCollisionEnter(Collision collision) => enter++;

        protected override void OnCollisionStay(Collision collision) => stay++;
    }

    /// <summary>
    /// With radius 0.1, rolling at 1.5 units a second needs a spin of 15. A cap of 7 therefore
    /// keeps the marble sliding, while 100 lets it roll freely.
    /// </summary>
    [Theory]
    [InlineData(false, 7f, 1.5f)]
    [InlineData(true, 7f, 1.5f)]
    [InlineData(false, 100f, 1.5f)]
    [InlineData(true, 100f, 0.5f)]
    [InlineData(true, 100f, 1.5f)]
    [InlineData(true, 100f, 3f)]
    public void A_marble_landing_on_a_floor_while_moving_hears_the_contact(bool swept, float spin, float speed)
    {
        using var rig = new RunRig();
        RunRig.Box("floor", new Vector3(0f, -0.1f, 0f), new Vector3(20f, 0.2f, 2f));
        var ball = RunRig.Make("marble", g =>
        {
            var body = g.AddComponent<Rigidbody>();
            body.maxAngularVelocity = spin;
            if (swept) body.collisionDetectionMode = CollisionDetectionMode.Continuous;
            g.AddComponent<SphereCollider>().radius = 0.1f;
            g.AddComponent<Ears>();
        }, new Vector3(-8f, 0.4f, 0f));
        ball.GetComponent<Rigidbody>()!.velocity = new Vector3(speed, 0f, 0f);
        rig.StepSeconds(1f);
        var ears = ball.GetComponent<Ears>()!;
        // One enter means that the contact was never lost and found again; the stays show that it
        // went on being reported.
        Assert.Equal(1, ears.enter);
        Assert.True(ears.stay > 20, $"{ears.stay} stays");
    }
}
