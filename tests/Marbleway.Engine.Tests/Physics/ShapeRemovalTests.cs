/*
 * Checks that a resting ball's collider can be switched off and on during contact without breaking
 * the simulation: a listener counts stay callbacks, and the count must grow both before the
 * toggling and after it.
 */
using System.Numerics;

namespace Marbleway.Engine.Tests.Physics;

public class ShapeRemovalTests
{
    private sealed class Listener : Behaviour
    {
        public int Stays { get; private set; }

        protected internal override void OnCollisionStay(Collision collision) => Stays++;
    }

    [Fact]
    public void Switching_off_a_collider_in_contact_and_back_on_keeps_stepping_and_reporting()
    {
        using var scene = new PhysicsScene();
        var floor = PhysicsScene.Box(new Vector3(0f, -0.5f, 0f), new Vector3(4f, 1f, 4f), "floor");
        var ball = PhysicsScene.Ball(new Vector3(0f, 0.1f, 0f), 0.1f);
        var listener = ball.gameObject.AddComponent<Listener>();
        scene.Run(0.5f);
        Assert.True(listener.Stays > 0);

        // The ball's shape leaves its body while it touches the floor, twice over.
        for (var i = 0; i < 2; i++)
        {
            ball.GetComponent<SphereCollider>()!.enabled = false;
            scene.Frames(3);
            ball.GetComponent<SphereCollider>()!.enabled = true;
            // Puts the centre one radius (0.1) above the floor's top face, which is at -0.5 + 1/2
            // = 0, so contact can resume.
            ball.position = new Vector3(0f, 0.1f, 0f);
            scene.Frames(3);
        }
        // Taken after the toggling, so only the last half second can raise the count.
        var before = listener.Stays;
        scene.Run(0.5f);
        Assert.True(listener.Stays > before);
        Assert.True(floor);
    }
}
