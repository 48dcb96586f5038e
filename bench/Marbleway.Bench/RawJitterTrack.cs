using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Marbleway.Engine;

namespace Marbleway.Bench;

/// <summary>
/// A bare Jitter2 world copied from an engine scene: the same bodies, shapes, poses, velocities,
/// materials and solver settings, with none of the engine's filters, sweep, bookkeeping or callbacks.
/// </summary>
internal sealed class RawJitterTrack : IDisposable
{
    private readonly List<RigidBody> _moving = new();
    private readonly (JVector Position, JQuaternion Orientation, JVector Velocity, JVector Spin)[] _saved;

    public RawJitterTrack(World source)
    {
        World = new World
        {
            SolveMode = source.SolveMode,
            SubstepCount = source.SubstepCount,
            Gravity = source.Gravity,
            AllowDeactivation = source.AllowDeactivation,
        };
        foreach (var from in source.RigidBodies)
        {
            var shapes = new List<RigidBodyShape>(from.Shapes.Count);
            foreach (var s in from.Shapes)
                if (Copy(s) is { } copy) shapes.Add(copy);
            // The engine's standing meshes are one box each; the bare copy has their triangles as shapes.
            if (from.Tag is BodyHost host)
                foreach (var standing in host.Standing)
                    for (var i = standing.Added; i < standing.Count; i++) shapes.Add(new TriangleShape(standing.Placed.Mesh, i));
            // A body with nothing to touch would only fall, unmeasured and never asleep.
            if (shapes.Count == 0) continue;
            var body = World.CreateRigidBody();
            body.AddShapes(shapes, from.MotionType == MotionType.Dynamic ? MassInertiaUpdateMode.Update : MassInertiaUpdateMode.Preserve);
            body.Position = from.Position;
            body.Orientation = from.Orientation;
            body.Friction = from.Friction;
            body.Restitution = from.Restitution;
            body.Damping = from.Damping;
            body.DeactivationThreshold = from.DeactivationThreshold;
            body.DeactivationTime = from.DeactivationTime;
            body.AffectedByGravity = from.AffectedByGravity;
            // Jitter2's own continuous collision wherever the engine's body asks for it, as the engine had it before it swept balls itself.
            body.EnableCcd = from.EnableCcd || from.Tag is BodyHost { Owner.collisionDetectionMode: not CollisionDetectionMode.Discrete };
            body.MotionType = from.MotionType;
            if (from.MotionType == MotionType.Dynamic)
            {
                body.SetMassInertia(from.Mass);
                body.Velocity = from.Velocity;
                body.AngularVelocity = from.AngularVelocity;
                _moving.Add(body);
            }
        }
        _saved = new (JVector, JQuaternion, JVector, JVector)[_moving.Count];
        for (var i = 0; i < _moving.Count; i++)
        {
            var b = _moving[i];
            _saved[i] = (b.Position, b.Orientation, b.Velocity, b.AngularVelocity);
        }
    }

    public World World { get; }

    public void Step() => World.Step(TrackScene.Dt, multiThread: false);

    public void Restore()
    {
        for (var i = 0; i < _moving.Count; i++)
        {
            var b = _moving[i];
            var s = _saved[i];
            b.Position = s.Position;
            b.Orientation = s.Orientation;
            b.Velocity = s.Velocity;
            b.AngularVelocity = s.Spin;
            b.SetActivationState(true);
        }
    }

    private static RigidBodyShape? Copy(RigidBodyShape s) => s switch
    {
        TriangleShape t => new TriangleShape(t.Mesh, t.Index),
        SphereShape sphere => new SphereShape(sphere.Radius),
        BoxShape box => new BoxShape(box.Size),
        CapsuleShape capsule => new CapsuleShape(capsule.Radius, capsule.Length),
        TransformedShape tr when Copy(tr.OriginalShape) is { } inner => new TransformedShape(inner, tr.Translation, tr.Transformation),
        _ => null,
    };

    public void Dispose() => World.Dispose();
}
