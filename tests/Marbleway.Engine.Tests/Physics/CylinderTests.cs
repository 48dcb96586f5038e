using System.Numerics;

namespace Marbleway.Engine.Tests.Physics;

public class CylinderTests
{
    [Theory]
    // On its rim across a slope it rolls down; stood on its flat end it stays put.
    [InlineData(0, true)]
    [InlineData(1, false)]
    public void A_cylinder_rolls_on_its_rim_and_stands_on_its_end(int direction, bool rolls)
    {
        using var scene = new PhysicsScene();
        var slope = PhysicsScene.Box(Vector3.Zero, new Vector3(4f, 0.2f, 8f), "slope");
        slope.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 10f * MathEx.Deg2Rad);
        var go = new GameObject("drum");
        var up = Vector3.Transform(Vector3.UnitY, slope.transform.rotation);
        go.transform.position = up * (0.1f + (direction == 0 ? 0.3f : 0.1f) + 0.01f);
        go.transform.rotation = slope.transform.rotation;
        var c = go.AddComponent<CylinderCollider>();
        c.radius = 0.3f;
        c.height = 0.2f;
        c.direction = direction;
        var rb = go.AddComponent<Rigidbody>();
        var start = rb.position;
        scene.Run(1.5f);
        // A turn about +x tips the slope's +z end down.
        var down = Vector3.Dot(rb.position - start, Vector3.Transform(Vector3.UnitZ, slope.transform.rotation));
        if (rolls)
        {
            Assert.True(down > 0.5f, $"rolled {down}");
            Assert.True(MathF.Abs(rb.angularVelocity.X) > 1f);
        }
        else Assert.InRange(MathF.Abs(down), 0f, 0.05f);
    }
}
