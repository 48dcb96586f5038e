/*
 * Checks how rigid bodies move, rest, sleep and take forces, and how their poses pass to and from
 * transforms. Each test builds a fresh PhysicsScene, places boxes, balls or mesh tiles through its
 * static helpers, and advances time with Run in seconds or Frames in single frames. The expected
 * numbers follow from the geometry and from a physics step of 0.02 s. The scene is disposed at the
 * end of each test, and the repeatability test relies on two scenes built one after the other not
 * affecting each other.
 */
using System.Numerics;

namespace Marbleway.Engine.Tests.Physics;

public class BodyTests
{
    [Fact]
    public void A_falling_ball_writes_its_pose_back_and_comes_to_rest_without_creeping()
    {
        using var scene = new PhysicsScene();
        // The floor is 1 high and centred at -0.5, so its top lies at y = 0 and a ball of radius
        // 0.1 rests with its centre at 0.1.
        PhysicsScene.Box(new Vector3(0f, -0.5f, 0f), new Vector3(4f, 1f, 4f), "floor");
        var ball = PhysicsScene.Ball(new Vector3(0.3f, 1f, -0.2f), 0.1f);

        // Free fall for 0.2 s covers about 0.2 m, which puts the ball near 0.8, clear of the 0.9
        // limit.
        scene.Run(0.2f);
        Assert.True(ball.transform.position.Y < 0.9f, "the transform follows the falling body");
        scene.Run(2f);
        var settled = ball.transform.position;
        Assert.Equal(0.1f, settled.Y, 2);
        // Five more seconds give a slow creep time to add up; less than 1 mm is allowed.
        scene.Run(5f);
        var later = ball.transform.position;
        Assert.True(Vector3.Distance(settled, later) < 1e-3f, $"moved {Vector3.Distance(settled, later)} while resting");
        Assert.True(ball.velocity.Length() < 0.01f);
        Assert.True(ball.IsSleeping());
    }

    [Fact]
    public void A_sleeping_ball_struck_by_a_fast_one_wakes_and_rolls_on()
    {
        using var scene = new PhysicsScene();
        PhysicsScene.MeshTile(new Vector3(-3f, 0f, -3f), 6f, 6f, 12);
        var resting = PhysicsScene.Ball(new Vector3(0f, 0.08f, 0f), 0.08f, name: "resting");
        scene.Run(2f);
        // The ball has to be asleep here, or the later check would not show that the hit woke it.
        Assert.True(resting.IsSleeping());
        var start = resting.position;

        // Fast enough to be swept: it must not pass through the sleeping ball either.
        var striker = PhysicsScene.Ball(new Vector3(0f, 0.08f, -1.5f), 0.08f, name: "striker");
        // At 8 m/s a step of 0.02 s covers 0.16 m, the ball's full diameter, so a check of end
        // positions alone could miss the hit.
        striker.velocity = new Vector3(0f, 0f, 8f);
        scene.Frames(15);
        Assert.False(resting.IsSleeping());
        Assert.True(resting.position.Z > start.Z + 0.2f, $"the struck ball is at z = {resting.position.Z}");
        Assert.True(striker.position.Z < resting.position.Z, "the striker stays behind the ball it hit");
    }

    [Fact]
    public void A_ball_resting_on_a_mesh_floor_stays_put()
    {
        using var scene = new PhysicsScene();
        PhysicsScene.MeshTile(new Vector3(-2f, 0f, -2f), 4f, 4f, 8);
        var ball = PhysicsScene.Ball(new Vector3(0.05f, 0.08f, 0.05f), 0.08f);
        scene.Run(1f);
        var start = ball.transform.position;
        scene.Run(4f);
        Assert.True(Vector3.Distance(start, ball.transform.position) < 1e-3f);
        Assert.Equal(0.08f, ball.transform.position.Y, 2);
    }

    [Fact]
    public void A_kinematic_body_follows_its_transform_and_pushes_dynamic_ones()
    {
        using var scene = new PhysicsScene();
        var pusher = PhysicsScene.Box(new Vector3(-1f, 0.25f, 0f), new Vector3(0.5f, 0.5f, 0.5f), "pusher");
        var kin = pusher.AddComponent<Rigidbody>();
        kin.isKinematic = true;
        PhysicsScene.Box(new Vector3(0f, -0.5f, 0f), new Vector3(10f, 1f, 10f), "floor");
        var ball = PhysicsScene.Ball(new Vector3(0f, 0.1f, 0f), 0.1f);
        scene.Run(0.5f);

        // Setting the transform moves the kinematic body there within one frame, and the ray cast
        // from above shows that queries find it at the new place.
        pusher.transform.position = new Vector3(3f, 0.25f, 2f);
        scene.Frames(1);
        Assert.Equal(new Vector3(3f, 0.25f, 2f), kin.position);
        Assert.True(Engine.Physics.Raycast(new Vector3(3f, 5f, 2f), -Vector3.UnitY, out var hit));
        Assert.Same(kin, hit.rigidbody);
        // The step must not write an older pose back over the transform.
        Assert.Equal(new Vector3(3f, 0.25f, 2f), pusher.transform.position);

        // MovePosition travels through the step, so the ball in the way is pushed along.
        pusher.transform.position = new Vector3(-1f, 0.25f, 0f);
        scene.Frames(1);
        // Fifty moves of 0.02 m take the box from x = -1 to 0. Its front face ends at 0.25, so a
        // ball of radius 0.1 that was pushed along has its centre near 0.35 or beyond.
        for (var i = 1; i <= 50; i++)
        {
            kin.MovePosition(new Vector3(-1f + i * 0.02f, 0.25f, 0f));
            scene.Frames(1);
        }
        Assert.Equal(0f, kin.position.X, 3);
        Assert.Equal(0f, pusher.transform.position.X, 3);
        Assert.True(ball.position.X > 0.3f, $"ball at {ball.position}");
    }

    [Fact]
    public void Child_colliders_join_the_body_of_the_rigidbody_above_them()
    {
        using var scene = new PhysicsScene();
        PhysicsScene.Box(new Vector3(0f, -0.5f, 0f), new Vector3(10f, 1f, 10f), "floor");
        var root = new GameObject("cart");
        root.transform.position = new Vector3(0f, 2f, 0f);
        var rb = root.AddComponent<Rigidbody>();
        var left = PhysicsScene.Box(Vector3.Zero, new Vector3(0.2f, 0.2f, 0.2f), "left");
        // Passing false keeps the local values instead of the world pose, and the offset is then
        // set relative to the cart.
        left.transform.SetParent(root.transform, false);
        left.transform.localPosition = new Vector3(-0.5f, 0f, 0f);
        var right = new GameObject("right");
        right.transform.SetParent(root.transform, false);
        right.transform.localPosition = new Vector3(0.5f, 0f, 0f);
        right.AddComponent<SphereCollider>().radius = 0.1f;

        Assert.Same(rb, left.GetComponent<BoxCollider>()!.attachedRigidbody);
        Assert.Same(rb, right.GetComponent<SphereCollider>()!.attachedRigidbody);
        // The two bodies are the floor and the cart; the child colliders add none of their own.
        Assert.Equal(2, scene.Context.Physics.BodyCount);

        scene.Run(3f);
        // Both ends rest on the floor (boxes may sink by Jitter2's allowed penetration, 0.01).
        Assert.InRange(left.transform.position.Y, 0.085f, 0.105f);
        Assert.InRange(right.transform.position.Y, 0.085f, 0.105f);
        Assert.True(Engine.Physics.Raycast(new Vector3(0.5f, 5f, 0f), -Vector3.UnitY, out var hit));
        // The hit names the child's collider, but its rigidbody and transform are those of the
        // cart root.
        Assert.Same(right.GetComponent<SphereCollider>(), hit.collider);
        Assert.Same(rb, hit.rigidbody);
        Assert.Same(root.transform, hit.transform);

        // Without the rigid body the colliders stand as static bodies of their own.
        Object.DestroyImmediate(rb);
        Assert.Null(left.GetComponent<BoxCollider>()!.attachedRigidbody);
        // The count rises from 2 to 3: the cart's body is gone, and the floor, left and right each
        // have one.
        Assert.Equal(3, scene.Context.Physics.BodyCount);
    }

    /// <summary>
    /// With a push of 1, mass 2 and a step of 0.02 s, Force gives 1 * 0.02 / 2 = 0.01, Acceleration
    /// leaves out the mass for 0.02, Impulse leaves out the time for 0.5, and VelocityChange leaves
    /// out both for 1.
    /// </summary>
    [Theory]
    [InlineData(ForceMode.Force, 2f, 0.01f)]
    [InlineData(ForceMode.Acceleration, 2f, 0.02f)]
    [InlineData(ForceMode.Impulse, 2f, 0.5f)]
    [InlineData(ForceMode.VelocityChange, 2f, 1f)]
    public void Force_modes_change_velocity_by_the_expected_amount(ForceMode mode, float mass, float expectedDv)
    {
        using var scene = new PhysicsScene();
        var ball = PhysicsScene.Ball(Vector3.Zero);
        ball.useGravity = false;
        ball.mass = mass;
        scene.Frames(1);
        ball.AddForce(new Vector3(1f, 0f, 0f), mode);
        scene.Frames(1);
        Assert.Equal(expectedDv, ball.velocity.X, 4);
        // A second frame without a new call shows that the push acts once and is not applied
        // again.
        scene.Frames(1);
        Assert.Equal(expectedDv, ball.velocity.X, 4);
    }

    [Fact]
    public void Torque_spins_the_body_and_spin_is_capped_by_max_angular_velocity()
    {
        using var scene = new PhysicsScene();
        var ball = PhysicsScene.Ball(Vector3.Zero, 0.5f);
        ball.useGravity = false;
        ball.angularDrag = 0f;
        ball.AddTorque(new Vector3(0f, 3f, 0f), ForceMode.VelocityChange);
        scene.Frames(1);
        Assert.Equal(3f, ball.angularVelocity.Y, 3);
        // The ball already spins at 3 when the cap drops to 1, and the next torque adds spin about
        // the same axis, so a length of 1 shows that the total is cut, not just the gain.
        ball.maxAngularVelocity = 1f;
        ball.AddTorque(new Vector3(0f, 3f, 0f), ForceMode.Impulse);
        scene.Frames(1);
        Assert.Equal(1f, ball.angularVelocity.Length(), 3);
    }

    [Fact]
    public void Runs_repeat_exactly()
    {
        static Vector3[] Run()
        {
            using var scene = new PhysicsScene();
            PhysicsScene.MeshTile(new Vector3(-2f, 0f, -2f), 4f, 4f, 4);
            var balls = new List<Rigidbody>();
            // The balls start 0.25 apart in height, more than their 0.2 diameter, so none overlap
            // at first; the small sideways offsets make them strike each other as they pile up.
            // Ball 5, for example, starts at (0.13, 1.55, 0.22).
            for (var i = 0; i < 12; i++) balls.Add(PhysicsScene.Ball(new Vector3(0.13f * (i % 4), 0.3f + 0.25f * i, 0.11f * (i % 3)), 0.1f));
            scene.Run(2f);
            return balls.Select(b => b.position).ToArray();
        }

        // The positions are compared without a tolerance, so any difference in order or rounding
        // between the two runs fails the test.
        Assert.Equal(Run(), Run());
    }
}
