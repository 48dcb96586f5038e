/*
 * Exercises ConfigurableJoint as a hinge and as a slide: rigid, weak and springy drives, limits,
 * free turning, and collision between joined bodies. The hinge tests mostly build their body with
 * Arm, press on its tip with Loaded and read the result with ArmAngle, which all take local +z as
 * the arm's direction. The slide tests build a box piston whose travel is measured from where it
 * starts. Each test owns a PhysicsScene, which must exist before any object is made and must be
 * stepped for the joint to act.
 */
using System.Numerics;

namespace Marbleway.Engine.Tests.Physics;

public class DrivenJointTests
{
    /// <summary>An arm of 1 kg reaching 0.5 along +z from a hinge about x at the origin, under gravity.</summary>
    private static (Rigidbody arm, ConfigurableJoint joint) Arm(JointDrive drive)
    {
        var go = new GameObject("arm");
        go.transform.position = new Vector3(0f, 2f, 0f);
        var box = go.AddComponent<BoxCollider>();
        box.size = new Vector3(0.1f, 0.1f, 1f);
        // Shifting the box by half its length puts the object's origin, where the hinge holds it,
        // at one end. The box spans z 0 to 1, so local UnitZ is the tip that Loaded pushes on.
        box.center = new Vector3(0f, 0f, 0.5f);
        var rb = go.AddComponent<Rigidbody>();
        rb.maxAngularVelocity = 50f;
        var joint = go.AddComponent<ConfigurableJoint>();
        joint.axis = Vector3.UnitX;
        // Leaves the drive's own force limit, its third argument, as the one that the weak-drive
        // test varies.
        joint.maxForce = float.PositiveInfinity;
        joint.driveMode = JointDriveMode.Position;
        joint.angularXDrive = drive;
        return (rb, joint);
    }

    /// <summary>Runs with a weight of <paramref name="newtons"/> hanging from the arm's tip (a body turns about its origin, so gravity alone would not load the hinge).</summary>
    private static void Loaded(PhysicsScene scene, Rigidbody arm, float seconds, float newtons = 10f)
    {
        // Rounding matters because the quotient of two floats can land just under a whole number,
        // and a bare cast would then lose a frame; 2 s gives 100 frames.
        for (var i = 0; i < (int)MathF.Round(seconds / PhysicsScene.Step); i++)
        {
            // The force is given again before each frame, at the tip's present place. It keeps
            // pointing down in the world, so its moment about the hinge shrinks as the arm nears
            // the vertical.
            arm.AddForceAtPosition(new Vector3(0f, -newtons, 0f), arm.transform.TransformPoint(Vector3.UnitZ));
            scene.Frames(1);
        }
    }

    /// <summary>The arm's turn about x from +z in degrees; a turn about +x carries +z towards −y.</summary>
    private static float ArmAngle(Rigidbody arm)
    {
        var tip = Vector3.Transform(Vector3.UnitZ, arm.rotation);
        // At 30° the tip direction is (0, −0.5, 0.866), and Atan2(0.5, 0.866) gives 30 back. The
        // result lies between −180 and 180, so a caller that follows a full turn must unwrap it.
        return MathF.Atan2(-tip.Y, tip.Z) * MathEx.Rad2Deg;
    }

    [Theory]
    [InlineData(30f)]
    [InlineData(-60f)]
    [InlineData(170f)]
    public void A_rigid_drive_holds_its_target_angle_under_load(float target)
    {
        using var scene = new PhysicsScene();
        var (arm, joint) = Arm(JointDrive.Rigid);
        joint.targetRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, target * MathEx.Deg2Rad);
        Loaded(scene, arm, 2f);
        // Precision 0 rounds both sides to whole degrees, so a sag of just under half a degree
        // passes for these whole targets.
        Assert.Equal(target, ArmAngle(arm), 0);
        Assert.Equal(target, joint.currentPosition, 0);
        Assert.InRange(arm.angularVelocity.Length(), 0f, 0.05f);
        // The load must not drag the hinge point away from where the arm was placed.
        Assert.Equal(new Vector3(0f, 2f, 0f), arm.position, new Near(1e-2f));
    }

    [Fact]
    public void A_target_carried_round_past_half_a_turn_keeps_the_hinge_turning_the_same_way()
    {
        using var scene = new PhysicsScene();
        var (arm, joint) = Arm(JointDrive.Rigid);
        var target = 0f;
        var turned = 0f;
        var last = ArmAngle(arm);
        for (var i = 0; i < 150; i++)
        {
            // Each frame adds 3.6°, so 150 frames ask for 540°, one and a half turns, taking the
            // target across the half-turn seam.
            target += 180f * PhysicsScene.Step;
            joint.targetRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, target * MathEx.Deg2Rad);
            scene.Frames(1);
            var now = ArmAngle(arm);
            var d = now - last;
            // Undoes the jump at the seam of ArmAngle: going from 178° to −178.4° reads as −356.4
            // and becomes +3.6.
            if (d > 180f) d -= 360f;
            if (d < -180f) d += 360f;
            Assert.True(d > -1f, $"turned back by {d} at frame {i}");
            turned += d;
            last = now;
        }
        // The range around 540° allows the arm to trail its target but not to skip a turn.
        Assert.InRange(turned, 500f, 560f);
    }

    [Fact]
    public void A_weak_drive_gives_way_to_a_load_it_cannot_hold()
    {
        using var scene = new PhysicsScene();
        // Holding the arm level against 10 N at its tip takes 10 N·m.
        var (arm, joint) = Arm(new JointDrive(float.PositiveInfinity, float.PositiveInfinity, 2f));
        // At angle a the load's moment is 10·cos(a), so a drive limited to 2 N·m can balance it
        // only near 78°, well past the 45° checked.
        Loaded(scene, arm, 2f);
        Assert.True(ArmAngle(arm) > 45f, $"arm at {ArmAngle(arm)}°");
        // A limit of 30 N·m exceeds the 10 needed when level, so swapping the drive on the live
        // joint must lift the arm back to its starting angle.
        joint.angularXDrive = new JointDrive(float.PositiveInfinity, float.PositiveInfinity, 30f);
        Loaded(scene, arm, 3f);
        Assert.Equal(0f, ArmAngle(arm), 0);
    }

    [Fact]
    public void A_finite_spring_settles_on_its_target_more_slowly_than_a_rigid_one()
    {
        using var scene = new PhysicsScene();
        var (arm, joint) = Arm(new JointDrive(40f, 20f, float.PositiveInfinity));
        arm.useGravity = false;
        // The target is given here as an angle in degrees instead of a rotation. With gravity off,
        // only the spring and damper shape the motion.
        joint.targetPosition = 60f;
        scene.Run(0.1f);
        var early = ArmAngle(arm);
        scene.Run(4f);
        // After five frames the arm must have set off yet still be well short of 60°, which a
        // rigid drive would not show.
        Assert.InRange(early, 2f, 40f);
        Assert.InRange(ArmAngle(arm), 59f, 61f);
    }

    [Fact]
    public void A_free_hinge_spins_freely_and_only_about_its_axis()
    {
        using var scene = new PhysicsScene();
        var go = new GameObject("wheel");
        go.transform.position = new Vector3(0f, 1f, 0f);
        go.AddComponent<SphereCollider>().radius = 0.3f;
        var rb = go.AddComponent<Rigidbody>();
        rb.maxAngularVelocity = 50f;
        var joint = go.AddComponent<ConfigurableJoint>();
        joint.axis = Vector3.UnitX;
        scene.Frames(1);
        // The spin starts about all three axes. The hinge must take away the y and z parts but
        // leave x, where the bounds allow a little loss and practically no gain. Gravity stays on,
        // so the position check also shows the joint carrying the wheel.
        rb.angularVelocity = new Vector3(10f, 4f, -3f);
        scene.Run(2f);
        Assert.InRange(rb.angularVelocity.X, 9f, 10.01f);
        Assert.Equal(0f, rb.angularVelocity.Y, 2);
        Assert.Equal(0f, rb.angularVelocity.Z, 2);
        Assert.Equal(new Vector3(0f, 1f, 0f), rb.position, new Near(1e-3f));
    }

    [Theory]
    [InlineData(2f, 0.5f)]
    [InlineData(-2f, -0.5f)]
    public void A_slide_driven_into_its_limit_stops_there(float speed, float end)
    {
        using var scene = new PhysicsScene();
        var go = new GameObject("piston");
        go.transform.position = new Vector3(0f, 1f, 0f);
        go.AddComponent<BoxCollider>().size = new Vector3(0.3f, 0.3f, 0.3f);
        var rb = go.AddComponent<Rigidbody>();
        rb.useGravity = false;
        var joint = go.AddComponent<ConfigurableJoint>();
        joint.freeAxis = JointFreeAxis.Slide;
        joint.axis = Vector3.UnitZ;
        joint.useLimits = true;
        joint.linearLimit = new SoftJointLimit(0.5f);
        joint.driveMode = JointDriveMode.Velocity;
        // Unchecked, 2 units a second for 1.5 s would travel 3 units. The stop at 0.5 is met
        // early, and the drive then pushes against it for the rest of the run.
        joint.targetVelocity = speed;
        joint.maxForce = 200f;
        scene.Run(1.5f);
        Assert.Equal(end, rb.position.Z, 2);
        Assert.Equal(end, joint.currentPosition, 2);
        Assert.Equal(0f, rb.position.X, 3);
    }

    [Fact]
    public void A_slide_position_drive_follows_its_target_within_the_limit_and_back()
    {
        using var scene = new PhysicsScene();
        var go = new GameObject("piston");
        go.transform.position = new Vector3(0f, 1f, 0f);
        go.AddComponent<BoxCollider>().size = new Vector3(0.3f, 0.3f, 0.3f);
        var rb = go.AddComponent<Rigidbody>();
        var joint = go.AddComponent<ConfigurableJoint>();
        joint.freeAxis = JointFreeAxis.Slide;
        joint.axis = Vector3.UnitY;
        joint.useLimits = true;
        joint.linearLimit = new SoftJointLimit(3.9f);
        joint.driveMode = JointDriveMode.Position;
        joint.maxForce = float.PositiveInfinity;
        // Travel counts from the start at y = 1, so a target of 5 is cut to the limit 3.9 and ends
        // at y = 4.9, while the later target of −1 ends at y = 0.
        joint.targetPosition = 5f;
        scene.Run(2f);
        Assert.Equal(4.9f, rb.position.Y, 1);
        joint.targetPosition = -1f;
        scene.Run(2f);
        Assert.Equal(0f, rb.position.Y, 2);
    }

    [Fact]
    public void Joined_bodies_collide_with_each_other_only_when_asked()
    {
        foreach (var collide in new[] { false, true })
        {
            using var scene = new PhysicsScene();
            var baseBox = PhysicsScene.Box(new Vector3(0f, 0f, 0f), new Vector3(2f, 0.2f, 2f), "base");
            var baseBody = baseBox.AddComponent<Rigidbody>();
            baseBody.isKinematic = true;
            // A flap hinged above the base, falling onto it.
            var (flap, joint) = Arm(JointDrive.Rigid);
            flap.transform.position = new Vector3(0f, 0.3f, 0f);
            joint.driveMode = JointDriveMode.None;
            joint.connectedBody = baseBody;
            joint.enableCollision = collide;
            // A turn of −45° about x raises the tip to about y = 1, so the flap has room to fall.
            joint.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 4f);
            var lowest = float.MaxValue;
            // Sampling every 0.1 s for 2 s keeps the lowest point seen, not just the last. With
            // nothing in the way the tip can hang to 0.3 − 1 = −0.7, hence the −0.5 bound below.
            for (var i = 0; i < 20; i++)
            {
                Loaded(scene, flap, 0.1f);
                lowest = MathF.Min(lowest, flap.transform.TransformPoint(Vector3.UnitZ).Y);
            }
            // The base's top is at 0.1; the flap is 0.1 thick.
            if (collide) Assert.True(lowest > 0.1f, $"tip down to {lowest}");
            else Assert.True(lowest < -0.5f, $"tip down to {lowest}");
        }
    }

    private sealed class Near(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;

        /// <summary>
        /// Values within the tolerance count as equal and must share a hash code, which only a
        /// constant guarantees.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
