using System.Numerics;

namespace Marbleway.Engine.Tests.Physics;

/// <summary>A physics step that throws costs the step, never the frame loop.</summary>
public class StepFailureTests
{
    private sealed class Ticker : Behaviour
    {
        public int updates;

        protected internal override void Update() => updates++;
    }

    [Fact]
    public void A_throwing_step_is_logged_heard_once_and_the_frame_goes_on_until_the_body_is_mended()
    {
        using var scene = new PhysicsScene();
        PhysicsScene.Box(new Vector3(0f, -0.5f, 0f), new Vector3(4f, 1f, 4f), "ground");
        // A crate swept by Jitter2's own continuous collision (balls have a sweep of the engine's own).
        var ball = PhysicsScene.Box(new Vector3(0f, 0.1f, 0f), new Vector3(0.2f, 0.2f, 0.2f), "crate").AddComponent<Rigidbody>();
        ball.collisionDetectionMode = CollisionDetectionMode.Continuous;
        var ticker = new GameObject("ticker").AddComponent<Ticker>();
        var heard = new List<Exception>();
        Action<Exception> listen = heard.Add;
        Engine.Physics.stepFailed += listen;
        scene.Run(0.2f);
        var updates = ticker.updates;

        // A body with a broken velocity makes Jitter2's swept collision throw on every step.
        ball.velocity = new Vector3(float.NaN, 0f, 0f);
        scene.Context.RunFrame(3 * PhysicsScene.Step);

        Assert.Single(heard);
        Assert.IsType<ArgumentOutOfRangeException>(heard[0]);
        Assert.Single(scene.Context.Log.Entries, e => e.Type == LogType.Exception);
        Assert.Equal(updates + 1, ticker.updates);

        // Mended as a run's stop mends it: pose set, still, kinematic.
        ball.isKinematic = true;
        ball.velocity = Vector3.Zero;
        ball.angularVelocity = Vector3.Zero;
        ball.transform.SetPositionAndRotation(new Vector3(0f, 0.1f, 0f), Quaternion.Identity);
        scene.Run(0.2f);
        ball.isKinematic = false;
        scene.Run(0.5f);

        Assert.Single(heard);
        Assert.Single(scene.Context.Log.Entries, e => e.Type == LogType.Exception);
        Assert.Equal(0.1f, ball.transform.position.Y, 1);
    }
}
