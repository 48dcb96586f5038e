using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Marbleway.Engine;

/// <summary>
/// Collision geometry. A collider adds its shapes to the body of the nearest <see cref="Rigidbody"/>
/// at or above it, or to a static body of its own. Shapes follow the world scale of the transform.
/// </summary>
public abstract class Collider : Component
{
    private bool _enabled = true;
    private bool _isTrigger;

    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (!Awoken || Destroyed || !gameObject.activeInHierarchy) return;
            var world = EngineContext.Require().Physics;
            if (value) world.AttachCollider(this);
            else world.DetachCollider(this);
        }
    }

    /// <summary>A trigger reports overlaps (OnTriggerEnter/Exit) and takes no contact response.</summary>
    public bool isTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger == value) return;
            _isTrigger = value;
            if (Host is not null)
            {
                Host.World.TriggerCountChanged(value ? 1 : -1);
                Host.MassDirty = true;
                // A static mesh stands for balls only while it is solid.
                if (this is MeshCollider && Host.Owner is null) RebuildShapes();
            }
        }
    }

    /// <summary>The rigid body whose body carries this collider, or null for a static collider.</summary>
    public Rigidbody? attachedRigidbody => Host?.Owner;

    private static int _nextPhysicsId;

    internal BodyHost? Host
    {
        get => _host;
        set
        {
            _host = value;
            Interlocked.Increment(ref ComponentEpoch);
        }
    }

    private BodyHost? _host;

    /// <summary>A stable id for ordering pairs.</summary>
    internal int PhysicsId { get; } = Interlocked.Increment(ref _nextPhysicsId);

    internal List<RigidBodyShape> Shapes { get; } = new(1);

    internal ShapeFrame Frame { get; private set; }

    internal long SeenVersion { get; set; } = -1;

    /// <summary>The behaviours that hear this collider's contacts, and its triggers.</summary>
    internal readonly ColliderReceivers CollisionReceivers = new(BehaviourCalls.Collision);

    internal readonly ColliderReceivers TriggerReceivers = new(BehaviourCalls.Trigger);

    internal bool Attached => Host is not null;

    internal override void EngineEnable()
    {
        if (_enabled) EngineContext.Require().Physics.AttachCollider(this);
    }

    internal override void EngineDisable() => EngineContext.Current?.Physics.DetachCollider(this);

    internal override void EngineDestroy() => EngineContext.Current?.Physics.DetachCollider(this);

    internal override void EngineParentChanged()
    {
        if (Host is not null) EngineContext.Require().Physics.RehomeSubtree(transform);
    }

    /// <summary>Builds this collider's shapes in the body frame given by <paramref name="frame"/>.</summary>
    internal abstract void BuildShapes(in ShapeFrame frame, List<RigidBodyShape> into);

    /// <summary>Called by property setters: the geometry changed, so the shapes are made again.</summary>
    internal void GeometryChanged()
    {
        if (Host is not null) RebuildShapes();
    }

    internal ShapeFrame ComputeFrame()
    {
        var t = transform;
        var scale = Abs(t.lossyScale);
        var host = Host!.Transform;
        if (host == t) return new ShapeFrame(Vector3.Zero, Quaternion.Identity, scale);
        var inv = Quaternion.Inverse(host.rotation);
        var pos = Vector3.Transform(t.position - host.position, inv);
        var rot = Quaternion.Normalize(inv * t.rotation);
        return new ShapeFrame(pos, rot, scale);
    }

    internal void RebuildShapes()
    {
        var host = Host!;
        RemoveShapes();
        Frame = ComputeFrame();
        SeenVersion = transform.PoseVersion;
        BuildShapes(Frame, Shapes);
        host.AddShapes(Shapes);
    }

    internal void RemoveShapes()
    {
        if (Shapes.Count == 0) return;
        Host?.RemoveShapes(Shapes);
        Shapes.Clear();
    }

    /// <summary>Rebuilds only if the pose relative to the body or the scale really changed.</summary>
    internal void CheckPose()
    {
        SeenVersion = transform.PoseVersion;
        var f = ComputeFrame();
        if (!f.NearlyEquals(Frame)) RebuildShapes();
    }

    /// <summary>Wraps a shape centred at <paramref name="centre"/> (collider space, scaled) into the body frame.</summary>
    internal RigidBodyShape Place(RigidBodyShape inner, in ShapeFrame frame, Vector3 centre, Quaternion localRotation)
    {
        var rot = Quaternion.Normalize(frame.Rotation * localRotation);
        if (frame.IsIdentity && centre == Vector3.Zero && localRotation == Quaternion.Identity) return inner;
        return new ColliderTransformedShape(this, inner, frame.Apply(centre).ToJ(), JitterMath.RotationMatrix(rot));
    }

    private static Vector3 Abs(Vector3 v) => new(MathF.Abs(v.X), MathF.Abs(v.Y), MathF.Abs(v.Z));
}
