using System.Numerics;

namespace Marbleway.Engine.Tests.Physics;

public class TunnellingTests
{
    [Theory]
    [InlineData(false, 5f)]
    [InlineData(false, 12f)]
    [InlineData(false, 20f)]
    [InlineData(true, 5f)]
    [InlineData(true, 12f)]
    [InlineData(true, 20f)]
    public void A_small_fast_ball_does_not_pass_through_a_thin_wall(bool meshWall, float speed)
    {
        using var scene = new PhysicsScene();
        Engine.Physics.gravity = Vector3.Zero;
        // A chute wall: 0.04 thick across z, in the plane z = 1.
        if (meshWall)
        {
            // Both faces of a closed slab, as chute sweeps are built.
            var go = new GameObject("wall");
            var mc = go.AddComponent<MeshCollider>();
            Vector3[] v =
            [
                new(-1f, -1f, 0.98f), new(1f, -1f, 0.98f), new(1f, 1f, 0.98f), new(-1f, 1f, 0.98f),
                new(-1f, -1f, 1.02f), new(1f, -1f, 1.02f), new(1f, 1f, 1.02f), new(-1f, 1f, 1.02f),
            ];
            // Front face (−z) faces the ball; back face (+z) faces away.
            mc.SetTriangles(v, [0, 2, 1, 0, 3, 2, 4, 5, 6, 4, 6, 7]);
        }
        else
        {
            PhysicsScene.Box(new Vector3(0f, 0f, 1f), new Vector3(2f, 2f, 0.04f), "wall");
        }
        var ball = PhysicsScene.Ball(new Vector3(0.1f, 0.05f, 0f), 0.08f);
        ball.velocity = new Vector3(0f, 0f, speed);

        for (var i = 0; i < 40; i++)
        {
            scene.Frames(1);
            Assert.True(ball.position.Z < 0.98f, $"step {i}: ball at z = {ball.position.Z}");
        }
        Assert.True(ball.velocity.Z <= 0.01f);
    }

    [Fact]
    public void A_ball_rolls_across_the_seam_of_two_mesh_tiles_without_bouncing()
    {
        using var scene = new PhysicsScene();
        PhysicsScene.MeshTile(new Vector3(-0.5f, 0f, -1f), 1f, 1f, 4, "tile1");
        PhysicsScene.MeshTile(new Vector3(-0.5f, 0f, 0f), 1f, 1f, 4, "tile2");
        var ball = PhysicsScene.Ball(new Vector3(0.03f, 0.08f, -0.8f), 0.08f);
        scene.Frames(5);
        // Sliding at first; friction brings it to rolling at about 5/7 of the speed.
        ball.velocity = new Vector3(0f, 0f, 1.5f);

        var maxY = 0f;
        var worstDrop = 0f;
        var lastVz = ball.velocity.Z;
        for (var i = 0; i < 80; i++)
        {
            scene.Frames(1);
            maxY = MathF.Max(maxY, ball.position.Y);
            worstDrop = MathF.Max(worstDrop, lastVz - ball.velocity.Z);
            lastVz = ball.velocity.Z;
        }
        Assert.True(ball.position.Z > 0.5f, $"ball got to z = {ball.position.Z}");
        // Jitter2 lets contacts sink up to 0.01, so a few millimetres of play is not a bounce.
        Assert.True(maxY < 0.08f + 0.005f, $"ball rose to {maxY}");
        // Apart from the first steps, where friction turns sliding into rolling, nothing catches it.
        Assert.True(worstDrop < 0.2f, $"ball lost {worstDrop} m/s in one step");
    }
}
