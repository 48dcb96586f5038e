/*
 * Checks the simpler joint settings, a single maxForce and lower and upper limits, on one box
 * body. Wheel builds the body at y = 1 with the joint's axis along x; each test then sets a drive
 * and perhaps limits, runs the scene and reads the body's pose and speed.
 */
using System.Numerics;

namespace Marbleway.Engine.Tests.Physics;

public class JointTests
{
    private static (Rigidbody body, ConfigurableJoint joint) Wheel(JointFreeAxis kind)
    {
        var go = new GameObject("wheel");
        go.transform.position = new Vector3(0f, 1f, 0f);
        go.AddComponent<BoxCollider>().size = new Vector3(0.2f, 0.6f, 0.6f);
        var rb = go.AddComponent<Rigidbody>();
        // Without gravity the joint is the only thing that moves the body, so drift in the other
        // directions points to the joint.
        rb.useGravity = false;
        var joint = go.AddComponent<ConfigurableJoint>();
        joint.freeAxis = kind;
        joint.axis = Vector3.UnitX;
        return (rb, joint);
    }

    [Fact]
    public void A_velocity_drive_turns_a_hinge_about_its_axis()
    {
        using var scene = new PhysicsScene();
        var (rb, joint) = Wheel(JointFreeAxis.Rotation);
        joint.driveMode = JointDriveMode.Velocity;
        joint.targetVelocity = 90f;
        joint.maxForce = 100f;
        scene.Run(1f);
        // The joint takes degrees per second but the body reports radians: 90 becomes about 1.571.
        Assert.Equal(90f * MathEx.Deg2Rad, rb.angularVelocity.X, 2);
        Assert.Equal(0f, rb.angularVelocity.Y, 2);
        Assert.Equal(new Vector3(0f, 1f, 0f), rb.position, new Vector3Comparer(1e-3f));
        // Turning about +x carries +y towards +z, the same way as a rotation of the transform.
        var expected = Vector3.Transform(Vector3.UnitY, Quaternion.CreateFromAxisAngle(Vector3.UnitX, rb.angularVelocity.X * 0.02f));
        Assert.True(expected.Z > 0f);
        Assert.True(MathF.Abs(joint.currentPosition) > 1f);
    }

    [Fact]
    public void Hinge_limits_stop_the_turn()
    {
        using var scene = new PhysicsScene();
        var (rb, joint) = Wheel(JointFreeAxis.Rotation);
        joint.useLimits = true;
        joint.lowerLimit = -30f;
        joint.upperLimit = 30f;
        joint.driveMode = JointDriveMode.Velocity;
        joint.targetVelocity = 180f;
        joint.maxForce = 50f;
        scene.Run(1.5f);
        // Without the limit, 180° a second for 1.5 s would reach 270°. Angle has no sign, so this
        // checks how far the hinge turned but not which way, with 3° of slack around the stop.
        Assert.InRange(MathEx.Angle(Quaternion.Identity, rb.rotation), 27f, 33f);
    }

    [Fact]
    public void A_position_drive_moves_a_slide_to_its_target_within_its_limit()
    {
        using var scene = new PhysicsScene();
        var (rb, joint) = Wheel(JointFreeAxis.Slide);
        joint.useLimits = true;
        joint.lowerLimit = -0.5f;
        joint.upperLimit = 0.3f;
        joint.driveMode = JointDriveMode.Position;
        joint.targetPosition = 0.2f;
        joint.maxForce = 100f;
        scene.Run(2f);
        Assert.Equal(0.2f, MathF.Abs(rb.position.X), 2);
        Assert.Equal(1f, rb.position.Y, 3);
        Assert.Equal(0f, rb.position.Z, 3);
        // This lies beyond the upper limit, so the slide must halt at 0.3. The limits differ in
        // size, so resting at the lower one would read 0.5 and fail.
        joint.targetPosition = 2f;
        scene.Run(2f);
        Assert.Equal(0.3f, MathF.Abs(rb.position.X), 1);
    }

    private sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;

        public int GetHashCode(Vector3 v) => 0;
    }
}
