/*
 * Drives rigs of many jointed parts: a car on four wheels and a slab carrying fifty turning
 * blades. Chassis makes the main body, Driven hangs a part on it with a rigid position drive, and
 * Turn hands all the joints a new target angle before each frame. The tests then check that the
 * body moves, or stays, as expected and that no part drifts from its mounting point. Parts have to
 * be placed before Driven joins them.
 */
using System.Numerics;

namespace Marbleway.Engine.Tests.Physics;

/// <summary>Whole machines on driven joints: what a player's car or fan does in a run.</summary>
public class MachineRigTests
{
    private static Rigidbody Chassis(Vector3 position, Vector3 size, float mass)
    {
        var go = PhysicsScene.Box(position, size, "chassis");
        var rb = go.AddComponent<Rigidbody>();
        rb.mass = mass;
        return rb;
    }

    private static ConfigurableJoint Driven(Rigidbody chassis, GameObject part, Vector3 axis)
    {
        var rb = part.AddComponent<Rigidbody>();
        rb.mass = 0.5f;
        rb.maxAngularVelocity = 20f;
        var joint = part.AddComponent<ConfigurableJoint>();
        joint.connectedBody = chassis;
        joint.axis = axis;
        joint.driveMode = JointDriveMode.Position;
        joint.angularXDrive = JointDrive.Rigid;
        joint.maxForce = float.PositiveInfinity;
        return joint;
    }

    private static void Turn(IEnumerable<ConfigurableJoint> joints, float degrees)
    {
        // The target is always a turn about x, even for joints whose axis is y or z: it is read in
        // the joint's own frame, where x is the joint's axis.
        var q = Quaternion.CreateFromAxisAngle(Vector3.UnitX, degrees * MathEx.Deg2Rad);
        foreach (var j in joints) j.targetRotation = q;
    }

    [Fact]
    public void A_four_wheeled_rig_drives_straight_on_the_ground_without_sinking_or_shaking()
    {
        using var scene = new PhysicsScene();
        PhysicsScene.Box(new Vector3(0f, -0.5f, 0f), new Vector3(20f, 1f, 40f), "ground");
        var chassis = Chassis(new Vector3(0f, 0.5f, 0f), new Vector3(1f, 0.2f, 2f), 2f);
        var wheels = new List<ConfigurableJoint>();
        foreach (var x in new[] { -0.7f, 0.7f })
        {
            foreach (var z in new[] { -0.7f, 0.7f })
            {
                var wheel = new GameObject("wheel");
                wheel.transform.position = new Vector3(x, 0.3f, z);
                wheel.AddComponent<SphereCollider>().radius = 0.3f;
                wheels.Add(Driven(chassis, wheel, Vector3.UnitX));
            }
        }
        // The car settles on its wheels first, so that the start height and mounts are taken at
        // rest and not during the first drop.
        scene.Run(0.5f);
        var start = chassis.position;
        // Mounts are kept in the chassis's own space so that they can be compared after it has
        // driven away.
        var mounts = wheels.Select(w => chassis.transform.InverseTransformPoint(w.transform.position)).ToList();
        var angle = 0f;
        var highest = float.MinValue;
        var lowest = float.MaxValue;
        var wobble = 0f;
        for (var i = 0; i < 150; i++)
        {
            angle += 180f * PhysicsScene.Step;
            // Past a full turn the target restarts at 0 and not at the remainder, so it loses up
            // to one 3.6° step there.
            if (angle > 360f) angle = 0f;
            Turn(wheels, angle);
            scene.Frames(1);
            highest = MathF.Max(highest, chassis.position.Y);
            lowest = MathF.Min(lowest, chassis.position.Y);
            // Tilt is ignored for the first 26 frames, about half a second, while the car pulls
            // away; the height bounds count from the first frame.
            if (i > 25) wobble = MathF.Max(wobble, MathEx.Angle(Quaternion.Identity, chassis.rotation));
        }
        var moved = chassis.position - start;
        // Half a turn a second on wheels of radius 0.3 rolls about 0.94 units a second.
        Assert.InRange(moved.Z, 1.5f, 3.2f);
        // Sideways drift is judged against the distance driven, 5% of it at most.
        Assert.InRange(MathF.Abs(moved.X), 0f, 0.05f * moved.Z);
        Assert.InRange(lowest, start.Y - 0.03f, start.Y + 0.03f);
        Assert.InRange(highest, start.Y - 0.03f, start.Y + 0.03f);
        Assert.InRange(wobble, 0f, 3f);
        for (var i = 0; i < wheels.Count; i++)
            Assert.InRange(Vector3.Distance(wheels[i].transform.position, chassis.transform.TransformPoint(mounts[i])), 0f, 0.02f);
    }

    [Fact]
    public void Fifty_driven_parts_on_one_body_stay_where_they_are_joined()
    {
        using var scene = new PhysicsScene();
        PhysicsScene.Box(new Vector3(0f, -0.5f, 0f), new Vector3(20f, 1f, 20f), "ground");
        var chassis = Chassis(new Vector3(0f, 0.1f, 0f), new Vector3(5f, 0.2f, 10f), 20f);
        var parts = new List<(ConfigurableJoint joint, Vector3 local)>();
        for (var i = 0; i < 50; i++)
        {
            // Five columns by ten rows: part 7 sits in column 2 of row 1, at x = 0 and z = −3.5.
            var part = PhysicsScene.Box(new Vector3(-2f + (i % 5), 0.5f, -4.5f + (i / 5)), new Vector3(0.6f, 0.05f, 0.1f), "propeller");
            // Alternate the axes so the drive works about all three.
            var axis = (i % 3) switch { 0 => Vector3.UnitX, 1 => Vector3.UnitY, _ => Vector3.UnitZ };
            // A plain difference works as the local offset only because the chassis is still
            // unturned; the check at the end applies its rotation.
            parts.Add((Driven(chassis, part, axis), part.transform.position - chassis.position));
        }
        var joints = parts.Select(p => p.joint).ToList();
        var start = chassis.position;
        var angle = 0f;
        for (var i = 0; i < 250; i++)
        {
            // 6° a frame for 250 frames is 1500°, which leaves the target near 60°. That is far
            // from the wrap, so the final angle can be compared directly.
            angle = (angle + 300f * PhysicsScene.Step) % 360f;
            Turn(joints, angle);
            scene.Frames(1);
        }
        Assert.InRange(Vector3.Distance(chassis.position, start), 0f, 0.05f);
        Assert.InRange(MathEx.Angle(Quaternion.Identity, chassis.rotation), 0f, 1f);
        foreach (var (joint, local) in parts)
        {
            var expected = chassis.position + Vector3.Transform(local, chassis.rotation);
            Assert.InRange(Vector3.Distance(joint.transform.position, expected), 0f, 0.02f);
            // A part may trail its target by less than two frames of turning, and lead it by
            // hardly anything.
            Assert.InRange(joint.currentPosition, angle - 10f, angle + 2f);
        }
    }
}
