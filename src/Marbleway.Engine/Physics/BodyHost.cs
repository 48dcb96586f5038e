using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Marbleway.Engine;

/// <summary>
/// One Jitter2 body and the colliders whose shapes it carries. A host belongs either to a
/// <see cref="Rigidbody"/> or, for a collider with no rigid body above it, to that collider alone
/// (a static body).
/// </summary>
internal sealed class BodyHost
{
    public BodyHost(PhysicsWorld world, Transform transform, Rigidbody? owner)
    {
        World = world;
        Transform = transform;
        Owner = owner;
        Body = world.World.CreateRigidBody();
        Body.Tag = this;
        Body.MotionType = owner is null ? MotionType.Static : MotionType.Dynamic;
        // A static body sleeps at its first step: awake, its triangles' boxes would be refreshed
        // every step for a second, which after loading a large track costs tens of milliseconds a step.
        if (owner is null) Body.DeactivationTime = TimeSpan.Zero;
        world.WatchBody(Body);
        PushPose();
    }

    public PhysicsWorld World { get; }

    public RigidBody Body { get; }

    public Transform Transform { get; }

    public Rigidbody? Owner { get; }

    public List<Collider> Colliders { get; } = new(1);

    /// <summary>The transform's pose version the body last matched.</summary>
    public long SeenVersion { get; set; } = -1;

    /// <summary>Index in the world's host list, for removal by swap.</summary>
    public int Index { get; set; } = -1;

    public bool MassDirty { get; set; } = true;

    /// <summary>The body's velocity as the current step began (zero for static bodies).</summary>
    public Vector3 StepVelocity { get; set; }

    public bool Removed { get; private set; }

    /// <summary>The body's lone solid sphere, which the engine's own sweep keeps from tunnelling; null otherwise.</summary>
    public RigidBodyShape? SweptBall { get; private set; }

    /// <summary>Jitter2's continuous collision for a continuous body the engine's sweep does not cover.</summary>
    public void UpdateCcd()
    {
        SweptBall = null;
        if (Owner is null) return;
        if (BallSweep.IsLoneSphere(Body))
            foreach (var s in Body.Shapes)
                if (s is not IColliderShape { Owner.isTrigger: true }) SweptBall = s;
        // A swept ball gets continuous collision step by step, where its sweep asks for it.
        Body.EnableCcd = Owner.collisionDetectionMode != CollisionDetectionMode.Discrete && SweptBall is null;
    }

    /// <summary>The standing meshes of this static body.</summary>
    private List<StandingMesh>? _standing;

    /// <summary>The standing meshes of this static body; for benchmarks.</summary>
    public IReadOnlyList<StandingMesh> Standing => (IReadOnlyList<StandingMesh>?)_standing ?? [];

    public void PushPose()
    {
        var t = Transform;
        Body.Position = t.position.ToJ();
        Body.Orientation = Quaternion.Normalize(t.rotation).ToJ();
        SeenVersion = t.PoseVersion;
        if (_standing is null) return;
        foreach (var d in _standing)
        {
            d.UpdateWorldBoundingBox();
            World.Standing.Moved(d);
        }
    }

    public void Attach(Collider c)
    {
        Colliders.Add(c);
        c.Host = this;
        c.RebuildShapes();
        MassDirty = true;
    }

    /// <summary>A static mesh stands as one box; its shapes are made only if another body comes near, into <paramref name="shapes"/>.</summary>
    public bool TryStand(MeshCollider c, ColliderGeometry.Placement placed, List<RigidBodyShape> shapes)
    {
        RemoveStanding(c);
        if (!StandingMeshes.Wants(this, c, placed.Mesh.Indices.Length)) return false;
        (_standing ??= new(1)).Add(World.Standing.Add(this, c, placed, shapes));
        return true;
    }

    private void RemoveStanding(Collider c)
    {
        if (_standing is null) return;
        var i = _standing.FindIndex(d => d.Owner == c);
        if (i < 0) return;
        World.Standing.Remove(_standing[i]);
        _standing.RemoveAt(i);
        MassDirty = true;
    }

    public void Detach(Collider c)
    {
        RemoveStanding(c);
        c.RemoveShapes();
        Colliders.Remove(c);
        if (c.Host == this) c.Host = null;
        MassDirty = true;
    }

    public void AddShapes(List<RigidBodyShape> shapes)
    {
        foreach (var s in shapes)
        {
            Body.AddShape(s, MassInertiaUpdateMode.Preserve);
            World.RegisterShape(s);
        }
        MassDirty = true;
        UpdateCcd();
    }

    public void RemoveShapes(List<RigidBodyShape> shapes)
    {
        if (Removed) return;
        if (_standing is not null)
        {
            var i = _standing.FindIndex(d => ReferenceEquals(d.Shapes, shapes));
            if (i >= 0)
            {
                World.Standing.Remove(_standing[i]);
                _standing.RemoveAt(i);
                MassDirty = true;
                return;
            }
        }
        foreach (var s in shapes)
        {
            World.UnregisterShape(s);
            Body.RemoveShape(s, MassInertiaUpdateMode.Preserve);
        }
        MassDirty = true;
        UpdateCcd();
    }

    /// <summary>Mass from the solid shapes only: triggers and triangles carry none.</summary>
    public void UpdateMass()
    {
        MassDirty = false;
        if (Owner is null) return;
        var mass = MathF.Max(Owner.mass, 1e-7f);
        var inertia = new JSymmetricMatrix(0, 0, 0, 0, 0, 0);
        var unitMass = 0f;
        foreach (var c in Colliders)
        {
            if (c.isTrigger || c is MeshCollider) continue;
            foreach (var s in c.Shapes)
            {
                s.CalculateMassInertia(out var si, out _, out var sm);
                inertia = JSymmetricMatrix.Add(inertia, si);
                unitMass += sm;
            }
        }
        if (unitMass <= 1e-12f)
        {
            // No solid shape: a unit inertia scaled to the mass, as Jitter2 itself does.
            Body.SetMassInertia(JSymmetricMatrix.Multiply(JSymmetricMatrix.Identity, mass), mass);
            return;
        }
        Body.SetMassInertia(JSymmetricMatrix.Multiply(inertia, mass / unitMass), mass);
    }

    public void Remove()
    {
        if (Removed) return;
        foreach (var c in Colliders.ToArray()) Detach(c);
        Removed = true;
        World.UnwatchBody(Body);
        World.World.Remove(Body);
    }
}
