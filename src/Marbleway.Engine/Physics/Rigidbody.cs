using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Marbleway.Engine;

/// <summary>
/// A simulated body: one Jitter2 body that carries the shapes of the colliders at and below it
/// (down to the next rigid body). The body's origin is the transform's origin; it is also the
/// point the body turns about.
/// </summary>
public sealed class Rigidbody : Component
{
    private float _mass = 1f;
    private bool _isKinematic;
    private bool _useGravity = true;
    private float _drag;
    private float _angularDrag = 0.05f;
    private float _maxAngularVelocity = 7f;
    private RigidbodyConstraints _constraints;
    private CollisionDetectionMode _collisionDetectionMode;
    private Vector3 _velocity;
    private Vector3 _angularVelocity;

    // Pushes gathered until the next step: per-step rates and instant changes.
    private Vector3 _acceleration, _deltaVelocity, _torque, _angularImpulse, _angularAcceleration, _deltaAngularVelocity;
    private bool _queued;
    private Vector3? _moveTarget;
    private Quaternion? _rotateTarget;

    internal BodyHost? Host { get; set; }

    internal float AppliedDamping { get; set; } = -1f;

    public float mass
    {
        get => _mass;
        set
        {
            if (!(value > 0f) || !float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), "mass must be positive");
            _mass = value;
            if (Host is not null) Host.MassDirty = true;
        }
    }

    public bool isKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value) return;
            _isKinematic = value;
            if (Host is null) return;
            Host.Body.MotionType = value ? MotionType.Kinematic : MotionType.Dynamic;
            Host.Body.DeactivationTime = DeactivationTimeFor(value);
            if (value)
            {
                Host.Body.Velocity = JVector.Zero;
                Host.Body.AngularVelocity = JVector.Zero;
            }
            Host.MassDirty = true;
            Host.Body.SetActivationState(true);
        }
    }

    public bool useGravity
    {
        get => _useGravity;
        set
        {
            _useGravity = value;
            if (Host is not null) Host.Body.AffectedByGravity = value;
        }
    }

    /// <summary>Linear drag per second (0 = none).</summary>
    public float drag
    {
        get => _drag;
        set { _drag = MathF.Max(0f, value); AppliedDamping = -1f; }
    }

    public float angularDrag
    {
        get => _angularDrag;
        set { _angularDrag = MathF.Max(0f, value); AppliedDamping = -1f; }
    }

    /// <summary>Spin is clamped to this many radians per second after each step (7 unless raised).</summary>
    public float maxAngularVelocity
    {
        get => _maxAngularVelocity;
        set => _maxAngularVelocity = MathF.Max(0f, value);
    }

    public RigidbodyConstraints constraints
    {
        get => _constraints;
        set
        {
            _constraints = value;
            if (Host is not null) Host.Body.AllowedMotion = ToMotionAxes(value);
        }
    }

    public bool freezeRotation
    {
        get => (_constraints & RigidbodyConstraints.FreezeRotation) == RigidbodyConstraints.FreezeRotation;
        set => constraints = value ? _constraints | RigidbodyConstraints.FreezeRotation : _constraints & ~RigidbodyConstraints.FreezeRotation;
    }

    /// <summary>
    /// Continuous modes keep a fast body from passing through thin walls: use it for balls. A lone
    /// sphere is swept by the engine; other bodies get Jitter2's own continuous collision.
    /// </summary>
    public CollisionDetectionMode collisionDetectionMode
    {
        get => _collisionDetectionMode;
        set
        {
            _collisionDetectionMode = value;
            Host?.UpdateCcd();
        }
    }

    public Vector3 velocity
    {
        get => Host is null ? _velocity : Host.Body.Velocity.ToV();
        set
        {
            _velocity = value;
            if (Host is not null) Host.Body.Velocity = value.ToJ();
        }
    }

    /// <summary>Radians per second about the world axes.</summary>
    public Vector3 angularVelocity
    {
        get => Host is null ? _angularVelocity : Host.Body.AngularVelocity.ToV();
        set
        {
            _angularVelocity = value;
            if (Host is not null) Host.Body.AngularVelocity = value.ToJ();
        }
    }

    public Vector3 position
    {
        get => Host is null ? transform.position : Host.Body.Position.ToV();
        set
        {
            transform.position = value;
            if (Host is not null) Host.PushPose();
        }
    }

    public Quaternion rotation
    {
        get => Host is null ? transform.rotation : Host.Body.Orientation.ToQ();
        set
        {
            transform.rotation = value;
            if (Host is not null) Host.PushPose();
        }
    }

    /// <summary>World centre of mass: the body's origin.</summary>
    public Vector3 worldCenterOfMass => position;

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (_isKinematic || !IsFinite(force)) return;
        switch (mode)
        {
            case ForceMode.Force: _acceleration += force / _mass; break;
            case ForceMode.Acceleration: _acceleration += force; break;
            case ForceMode.Impulse: _deltaVelocity += force / _mass; break;
            default: _deltaVelocity += force; break;
        }
        Queue();
    }

    public void AddForce(float x, float y, float z, ForceMode mode = ForceMode.Force) => AddForce(new Vector3(x, y, z), mode);

    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force) => AddForce(Vector3.Transform(force, rotation), mode);

    /// <summary>A force at a world point: the push plus the turn it gives about the body's origin.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 point, ForceMode mode = ForceMode.Force)
    {
        AddForce(force, mode);
        AddTorque(Vector3.Cross(point - position, force), mode);
    }

    /// <summary>Torque about world axes; the Acceleration and VelocityChange modes ignore inertia.</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (_isKinematic || !IsFinite(torque)) return;
        switch (mode)
        {
            case ForceMode.Force: _torque += torque; break;
            case ForceMode.Acceleration: _angularAcceleration += torque; break;
            case ForceMode.Impulse: _angularImpulse += torque; break;
            default: _deltaAngularVelocity += torque; break;
        }
        Queue();
    }

    public void AddRelativeTorque(Vector3 torque, ForceMode mode = ForceMode.Force) => AddTorque(Vector3.Transform(torque, rotation), mode);

    public Vector3 GetPointVelocity(Vector3 worldPoint) => velocity + Vector3.Cross(angularVelocity, worldPoint - position);

    /// <summary>
    /// Kinematic bodies travel to the point during the next step (pushing what is in the way);
    /// dynamic bodies are placed there at once.
    /// </summary>
    public void MovePosition(Vector3 target)
    {
        if (!_isKinematic || Host is null)
        {
            position = target;
            return;
        }
        _moveTarget = target;
        Queue();
    }

    public void MoveRotation(Quaternion target)
    {
        target = Quaternion.Normalize(target);
        if (!_isKinematic || Host is null)
        {
            rotation = target;
            return;
        }
        _rotateTarget = target;
        Queue();
    }

    public void WakeUp() => Host?.Body.SetActivationState(true);

    public void Sleep() => Host?.Body.SetActivationState(false);

    public bool IsSleeping() => Host is not null && !Host.Body.IsActive;

    internal override void EngineEnable() => EngineContext.Require().Physics.AddRigidbody(this);

    internal override void EngineDisable() => EngineContext.Current?.Physics.RemoveRigidbody(this);

    internal override void EngineDestroy() => EngineContext.Current?.Physics.RemoveRigidbody(this);

    internal override void EngineParentChanged()
    {
        if (Host is not null) EngineContext.Require().Physics.RehomeSubtree(transform);
    }

    // A standing kinematic block sleeps almost at once: a track of a thousand blocks placed or
    // loaded in one go would otherwise keep every block awake, and every step slow, for a second.
    private static TimeSpan DeactivationTimeFor(bool kinematic) => kinematic ? TimeSpan.FromSeconds(0.05) : TimeSpan.FromSeconds(1);

    /// <summary>Copies the settings made before the body existed onto it.</summary>
    internal void Configure(RigidBody body)
    {
        body.MotionType = _isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        body.AffectedByGravity = _useGravity;
        body.AllowedMotion = ToMotionAxes(_constraints);
        Host?.UpdateCcd();
        // Marbles roll slowly near the end of a run; Jitter2's default threshold would put them to sleep mid-roll.
        body.DeactivationThreshold = (0.2f, 0.05f);
        body.DeactivationTime = DeactivationTimeFor(_isKinematic);
        if (!_isKinematic)
        {
            body.Velocity = _velocity.ToJ();
            body.AngularVelocity = _angularVelocity.ToJ();
        }
    }

    internal void ApplyDamping(float dt)
    {
        if (Host is null) return;
        AppliedDamping = dt;
        Host.Body.Damping = (PerStep(_drag, dt), PerStep(_angularDrag, dt));
    }

    /// <summary>Turns the gathered pushes and moves into body velocities just before a step.</summary>
    internal void ApplyQueued(float dt)
    {
        _queued = false;
        var body = Host?.Body;
        if (body is null) return;
        if (_isKinematic)
        {
            if (_moveTarget is { } p) body.Velocity = ((p - body.Position.ToV()) / dt).ToJ();
            if (_rotateTarget is { } q)
            {
                var delta = Quaternion.Normalize(q * Quaternion.Inverse(body.Orientation.ToQ()));
                if (delta.W < 0f) delta = new Quaternion(-delta.X, -delta.Y, -delta.Z, -delta.W);
                var angle = 2f * MathF.Acos(Math.Clamp(delta.W, -1f, 1f));
                var s = MathF.Sqrt(MathF.Max(0f, 1f - delta.W * delta.W));
                var axis = s > 1e-6f ? new Vector3(delta.X, delta.Y, delta.Z) / s : Vector3.UnitY;
                body.AngularVelocity = (axis * (angle / dt)).ToJ();
            }
            // A kinematic block sleeps soon after it stops; a move must wake it to be carried out.
            if (_moveTarget is not null || _rotateTarget is not null) body.SetActivationState(true);
            return;
        }
        var dv = _acceleration * dt + _deltaVelocity;
        var torqueImpulse = _torque * dt + _angularImpulse;
        var dw = _angularAcceleration * dt + _deltaAngularVelocity;
        if (torqueImpulse != Vector3.Zero)
        {
            var o = body.Orientation;
            var local = JVector.ConjugatedTransform(torqueImpulse.ToJ(), o);
            local = JVector.Transform(local, body.InverseInertia);
            dw += JVector.Transform(local, o).ToV();
        }
        if (dv != Vector3.Zero) body.Velocity += dv.ToJ();
        if (dw != Vector3.Zero) body.AngularVelocity += dw.ToJ();
        body.SetActivationState(true);
        _acceleration = _deltaVelocity = _torque = _angularImpulse = _angularAcceleration = _deltaAngularVelocity = Vector3.Zero;
    }

    /// <summary>After a step: a kinematic move ends exactly on its target and stops there.</summary>
    internal void FinishMove()
    {
        var body = Host?.Body;
        if (body is null)
        {
            _moveTarget = null;
            _rotateTarget = null;
            return;
        }
        if (_moveTarget is { } p)
        {
            body.Position = p.ToJ();
            body.Velocity = JVector.Zero;
        }
        if (_rotateTarget is { } q)
        {
            body.Orientation = q.ToJ();
            body.AngularVelocity = JVector.Zero;
        }
        _moveTarget = null;
        _rotateTarget = null;
    }

    internal bool HasMove => _moveTarget is not null || _rotateTarget is not null;

    private void Queue()
    {
        if (_queued || Host is null) return;
        _queued = true;
        Host.World.QueueRigidbody(this);
    }

    private static float PerStep(float dragPerSecond, float dt) => Math.Clamp(1f - 1f / (1f + dragPerSecond * dt), 0f, 1f);

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    private static MotionAxes ToMotionAxes(RigidbodyConstraints c)
    {
        var m = MotionAxes.All;
        if ((c & RigidbodyConstraints.FreezePositionX) != 0) m &= ~MotionAxes.LinearX;
        if ((c & RigidbodyConstraints.FreezePositionY) != 0) m &= ~MotionAxes.LinearY;
        if ((c & RigidbodyConstraints.FreezePositionZ) != 0) m &= ~MotionAxes.LinearZ;
        if ((c & RigidbodyConstraints.FreezeRotationX) != 0) m &= ~MotionAxes.AngularX;
        if ((c & RigidbodyConstraints.FreezeRotationY) != 0) m &= ~MotionAxes.AngularY;
        if ((c & RigidbodyConstraints.FreezeRotationZ) != 0) m &= ~MotionAxes.AngularZ;
        return m;
    }
}
