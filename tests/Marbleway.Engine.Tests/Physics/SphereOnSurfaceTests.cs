using System.Numerics;

namespace Marbleway.Engine.Tests.Physics;

/// <summary>A swept ball whose centre lies exactly on a box's surface (a block reset to the origin of the ground).</summary>
public class SphereOnSurfaceTests
{
    [Theory]
    [InlineData(0f, 0f, 0f)] // on the top face
    [InlineData(2f, 0f, 0.5f)] // on the top edge
    [InlineData(2f, 0f, 2f)] // on the corner
    public void A_ball_centred_on_the_ground_box_surface_steps_and_is_pushed_out(float x, float y, float z)
    {
        using var scene = new PhysicsScene();
        PhysicsScene.Box(new Vector3(0f, -0.5f, 0f), new Vector3(4f, 1f, 4f), "ground");
        var ball = PhysicsScene.Ball(new Vector3(x, y, z), 0.1f);

        scene.Run(3f);

        var p = ball.transform.position;
        Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z), $"pose {p}");
        Assert.True(float.IsFinite(ball.velocity.Length()), $"velocity {ball.velocity}");
        // Off an edge or a corner it may roll away; on the face it comes to rest on top, within
        // the solver's allowed penetration.
        if (x == 0f) Assert.InRange(p.Y, 0.085f, 0.105f);
    }
}
