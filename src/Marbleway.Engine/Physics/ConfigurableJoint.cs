using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;

namespace Marbleway.Engine;

/// <summary>
/// Joins this object's rigid body to <see cref="connectedBody"/> (or to the world when null) with
/// one free motion along <see cref="axis"/>: a hinge or a slide, with optional limits and a drive.
/// The joint is made at the first step after it is enabled; angles and positions count from the
/// pose at that moment. Changing the axis, anchor, kind, limits or drive mode remakes it there.
/// </summary>
public sealed class ConfigurableJoint : Component
{
    private Rigidbody? _connectedBody;
    private Vector3 _anchor;
    private Vector3 _axis = Vector3.UnitX;
    private JointFreeAxis _freeAxis;
    private bool _useLimits;
    private float _lowerLimit;
    private float _upperLimit;
    private JointDriveMode _driveMode;
    private float _targetVelocity;
    private float _targetPosition;
    private float _maxForce = 1000f;
    private Joint? _joint;
    private bool _warned;

    internal bool Dirty { get; private set; } = true;

    internal RigidBody? Body1 { get; private set; }

    internal RigidBody? Body2 { get; private set; }

    public Rigidbody? connectedBody
    {
        get => _connectedBody;
        set { _connectedBody = value; Remake(); }
    }

    /// <summary>The joint's pivot in this object's local space.</summary>
    public Vector3 anchor
    {
        get => _anchor;
        set { _anchor = value; Remake(); }
    }

    /// <summary>The free axis in this object's local space.</summary>
    public Vector3 axis
    {
        get => _axis;
        set { _axis = value; Remake(); }
    }

    public JointFreeAxis freeAxis
    {
        get => _freeAxis;
        set { _freeAxis = value; Remake(); }
    }

    public bool useLimits
    {
        get => _useLimits;
        set { _useLimits = value; Remake(); }
    }

    /// <summary>Degrees for a hinge, units for a slide.</summary>
    public float lowerLimit
    {
        get => _lowerLimit;
        set { _lowerLimit = value; Remake(); }
    }

    public float upperLimit
    {
        get => _upperLimit;
        set { _upperLimit = value; Remake(); }
    }

    public JointDriveMode driveMode
    {
        get => _driveMode;
        set { _driveMode = value; Remake(); }
    }

    /// <summary>Degrees per second for a hinge, units per second for a slide; positive turns this body about +axis.</summary>
    public float targetVelocity
    {
        get => _targetVelocity;
        set { _targetVelocity = value; ApplyDrive(); }
    }

    /// <summary>Degrees (within ±180) for a hinge, units for a slide.</summary>
    public float targetPosition
    {
        get => _targetPosition;
        set { _targetPosition = value; ApplyDrive(); }
    }

    /// <summary>The most torque (hinge) or force (slide) the drive may use.</summary>
    public float maxForce
    {
        get => _maxForce;
        set { _maxForce = MathF.Max(0f, value); ApplyDrive(); }
    }

    /// <summary>The current hinge angle in degrees or slide offset in units, from the pose the joint was made in.</summary>
    public float currentPosition => _joint switch
    {
        HingeJoint h => h.HingeAngle.Angle.Degree,
        PrismaticJoint p => p.Slider.Distance,
        _ => 0f,
    };

    internal override void EngineEnable() => EngineContext.Require().Physics.AddJoint(this);

    internal override void EngineDisable() => EngineContext.Current?.Physics.RemoveJoint(this);

    internal override void EngineDestroy() => EngineContext.Current?.Physics.RemoveJoint(this);

    private void Remake() => Dirty = true;

    /// <summary>Makes the Jitter2 joint if both bodies exist; returns false to try again next step.</summary>
    internal bool Build(PhysicsWorld world)
    {
        Dispose();
        Dirty = false;
        var own = GetComponent<Rigidbody>();
        if (own?.Host is null || (_connectedBody is not null && _connectedBody.Host is null))
        {
            if (!_warned && own is null) Debug.LogError($"ConfigurableJoint on '{name}' needs a Rigidbody on the same object");
            _warned = true;
            Dirty = true;
            return false;
        }
        var w = world.World;
        Body1 = _connectedBody?.Host!.Body ?? w.NullBody;
        Body2 = own.Host.Body;
        var t = transform;
        var centre = t.TransformPoint(_anchor).ToJ();
        var dir = t.TransformDirection(_axis.LengthSquared() > 1e-12f ? Vector3.Normalize(_axis) : Vector3.UnitX).ToJ();
        var drive = _driveMode switch
        {
            JointDriveMode.Velocity => JointDrive.Motor,
            JointDriveMode.Position => JointDrive.Servo,
            _ => JointDrive.None,
        };
        if (_freeAxis == JointFreeAxis.Rotation)
        {
            var limit = _useLimits ? AngularLimit.FromDegree(MathF.Min(_lowerLimit, _upperLimit), MathF.Max(_lowerLimit, _upperLimit)) : AngularLimit.Full;
            _joint = new HingeJoint(w, Body1, Body2, centre, dir, limit, drive);
        }
        else
        {
            var limit = _useLimits ? LinearLimit.FromMinMax(MathF.Min(_lowerLimit, _upperLimit), MathF.Max(_lowerLimit, _upperLimit)) : LinearLimit.Full;
            _joint = new PrismaticJoint(w, Body1, Body2, centre, dir, limit, drive, pinned: true);
        }
        ApplyDrive();
        Body2.SetActivationState(true);
        return true;
    }

    private void ApplyDrive()
    {
        switch (_joint)
        {
            case HingeJoint h when h.Motor is { } m:
                m.TargetVelocity = _targetVelocity * MathEx.Deg2Rad;
                m.MaximumTorque = _maxForce;
                break;
            case HingeJoint h when h.Servo is { } s:
                s.TargetAngle = JAngle.FromDegree(Math.Clamp(_targetPosition, -180f, 180f));
                s.MaximumTorque = _maxForce;
                break;
            case PrismaticJoint p when p.Motor is { } m:
                m.TargetVelocity = _targetVelocity;
                m.MaximumForce = _maxForce;
                break;
            case PrismaticJoint p when p.Servo is { } s:
                s.TargetPosition = _targetPosition;
                s.MaximumForce = _maxForce;
                break;
        }
        if (_joint is not null) Body2?.SetActivationState(true);
    }

    /// <summary>One of the bodies went away: drop the joint and make it again when both exist.</summary>
    internal void Invalidate()
    {
        Dispose();
        Dirty = true;
    }

    internal void Dispose()
    {
        if (_joint is not null && Body2 is { IsValid: true }) _joint.Remove();
        _joint = null;
        Body1 = null;
        Body2 = null;
    }
}
