using System.Numerics;
using Jitter2;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using JDrive = Jitter2.Dynamics.Constraints.JointDrive;

namespace Marbleway.Engine;

/// <summary>
/// Joins this object's rigid body to <see cref="connectedBody"/> (or to the world when null) with
/// one free motion along <see cref="axis"/>: a hinge or a slide, with optional limits and a drive.
/// The joint is made at the first step after it is enabled; angles and positions count from the
/// pose at that moment. Changing the axis, anchor, kind, limits or drive mode remakes it there.
/// The other five motions are locked. A position drive follows <see cref="targetPosition"/> (and,
/// for a hinge, the turn of <see cref="targetRotation"/> about the axis) through the spring,
/// damper and cap of <see cref="angularXDrive"/> or <see cref="xDrive"/>.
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
    private JointDrive _angularXDrive = JointDrive.Rigid;
    private JointDrive _xDrive = JointDrive.Rigid;
    private Quaternion _targetRotation = Quaternion.Identity;
    private Vector3 _targetAngularVelocity;
    private float _lowBounciness, _lowContact, _highBounciness, _highContact;
    private SoftJointLimitSpring _angularXLimitSpring = SoftJointLimitSpring.Hard;
    private SoftJointLimitSpring _angularYZLimitSpring = SoftJointLimitSpring.Hard;
    private bool _enableCollision;
    private Joint? _joint;
    private World? _world;
    private World.WorldStep? _onSubStep;
    private bool _warned;
    private JointPairFilter? _filter;
    private RigidBody? _filteredA, _filteredB;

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

    /// <summary>Spring, damper and cap of a hinge's position drive; the cap is also held to <see cref="maxForce"/>.</summary>
    public JointDrive angularXDrive
    {
        get => _angularXDrive;
        set { _angularXDrive = value; ApplyDrive(); }
    }

    /// <summary>Spring, damper and cap of a slide's position drive; the cap is also held to <see cref="maxForce"/>.</summary>
    public JointDrive xDrive
    {
        get => _xDrive;
        set { _xDrive = value; ApplyDrive(); }
    }

    /// <summary>
    /// A hinge's target as a rotation in the joint's frame (x along the axis): its turn about x adds
    /// to <see cref="targetPosition"/>, taken the short way round. A zero quaternion counts as none.
    /// </summary>
    public Quaternion targetRotation
    {
        get => _targetRotation;
        set { _targetRotation = value; ApplyDrive(); }
    }

    /// <summary>Radians per second in the joint's frame (x along the axis): the speed a finite position drive's damper aims for.</summary>
    public Vector3 targetAngularVelocity
    {
        get => _targetAngularVelocity;
        set { _targetAngularVelocity = value; ApplyDrive(); }
    }

    /// <summary>A hinge's lower end (degrees); sets <see cref="lowerLimit"/>.</summary>
    public SoftJointLimit lowAngularXLimit
    {
        get => new(_lowerLimit, _lowBounciness, _lowContact);
        set { _lowerLimit = value.limit; _lowBounciness = value.bounciness; _lowContact = value.contactDistance; Remake(); }
    }

    /// <summary>A hinge's upper end (degrees); sets <see cref="upperLimit"/>.</summary>
    public SoftJointLimit highAngularXLimit
    {
        get => new(_upperLimit, _highBounciness, _highContact);
        set { _upperLimit = value.limit; _highBounciness = value.bounciness; _highContact = value.contactDistance; Remake(); }
    }

    /// <summary>A slide's half length: the range becomes ±limit.</summary>
    public SoftJointLimit linearLimit
    {
        get => new(_upperLimit, _highBounciness, _highContact);
        set
        {
            var half = MathF.Abs(value.limit);
            _lowerLimit = -half;
            _upperLimit = half;
            _lowBounciness = _highBounciness = value.bounciness;
            _lowContact = _highContact = value.contactDistance;
            Remake();
        }
    }

    /// <summary>Stiffness of the hinge's ends; the stops are hard whatever it holds.</summary>
    public SoftJointLimitSpring angularXLimitSpring
    {
        get => _angularXLimitSpring;
        set => _angularXLimitSpring = value;
    }

    /// <summary>Stiffness of the locked turns; they are held rigidly whatever it holds.</summary>
    public SoftJointLimitSpring angularYZLimitSpring
    {
        get => _angularYZLimitSpring;
        set => _angularYZLimitSpring = value;
    }

    /// <summary>Whether the two joined bodies still collide with each other (off by default).</summary>
    public bool enableCollision
    {
        get => _enableCollision;
        set { _enableCollision = value; Remake(); }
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
        _world = w;
        Body1 = _connectedBody?.Host!.Body ?? w.NullBody;
        Body2 = own.Host.Body;
        var t = transform;
        var centre = t.TransformPoint(_anchor).ToJ();
        var dir = t.TransformDirection(_axis.LengthSquared() > 1e-12f ? Vector3.Normalize(_axis) : Vector3.UnitX).ToJ();
        // Both modes run on the joint's motor: a position drive sets the motor's speed every substep.
        var drive = _driveMode == JointDriveMode.None ? JDrive.None : JDrive.Motor;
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
        if (_driveMode == JointDriveMode.Position)
        {
            _onSubStep ??= new World.WorldStep(SubStep);
            w.PreSubStep += _onSubStep;
        }
        ApplyDrive();
        Body2.SetActivationState(true);
        return true;
    }

    /// <summary>Keeps the two bodies from colliding unless asked to.</summary>
    internal void Filter(JointPairFilter filter)
    {
        Unfilter();
        if (_enableCollision || Body1 is null || Body2 is null) return;
        filter.Add(Body1, Body2);
        (_filter, _filteredA, _filteredB) = (filter, Body1, Body2);
    }

    /// <summary>Lets the pair collide again; safe to call more than once.</summary>
    internal void Unfilter()
    {
        if (_filter is not null) _filter.Remove(_filteredA!, _filteredB!);
        (_filter, _filteredA, _filteredB) = (null, null, null);
    }

    /// <summary>
    /// The drive as a velocity the motor holds with capped force: spring k and damper c ask for
    /// v = (c·v₀ + k·e) / (c + k·h), e the position error, v₀ the target velocity, h the substep;
    /// an infinite spring closes the error over a few substeps, an infinite damper holds v₀.
    /// </summary>
    private void SubStep(TimeStep step)
    {
        var h = (float)step.SubstepDt;
        if (_joint is null || h <= 0f) return;
        switch (_joint)
        {
            case HingeJoint j when j.Motor is { } m:
            {
                var target = WithinLimits(_targetPosition * MathEx.Deg2Rad + Twist(_targetRotation), MathEx.Deg2Rad);
                var error = WrapPi(target - (float)j.HingeAngle.Angle);
                var (speed, cap) = Follow(_angularXDrive, error, _targetAngularVelocity.X, h);
                m.TargetVelocity = speed;
                m.MaximumTorque = cap;
                break;
            }
            case PrismaticJoint p when p.Motor is { } m:
            {
                var (speed, cap) = Follow(_xDrive, WithinLimits(_targetPosition, 1f) - (float)p.Slider.Distance, 0f, h);
                m.TargetVelocity = speed;
                m.MaximumForce = cap;
                break;
            }
        }
    }

    /// <summary>Share of the position error an infinite spring closes in one substep; below 1 it settles without ringing.</summary>
    private const float ServoGain = 0.5f;

    private (float speed, float cap) Follow(JointDrive d, float error, float targetSpeed, float h)
    {
        var cap = Cap(MathF.Min(d.maximumForce, _maxForce));
        var k = Sanitize(d.positionSpring);
        var c = Sanitize(d.positionDamper);
        if (float.IsPositiveInfinity(k)) return (ServoGain * error / h, cap);
        if (float.IsPositiveInfinity(c)) return (targetSpeed, cap);
        var den = c + k * h;
        if (den <= 0f) return (0f, 0f);
        return ((c * targetSpeed + k * error) / den, cap);
    }

    /// <summary>A target beyond a stop would have the drive push against it for ever.</summary>
    private float WithinLimits(float target, float unit)
    {
        if (!_useLimits) return target;
        var lo = MathF.Min(_lowerLimit, _upperLimit) * unit;
        var hi = MathF.Max(_lowerLimit, _upperLimit) * unit;
        return Math.Clamp(target, lo, hi);
    }

    private static float Sanitize(float v) => float.IsNaN(v) || v < 0f ? 0f : v;

    /// <summary>Jitter2's motors take no infinite cap; this one outpulls anything a machine carries.</summary>
    private const float Unlimited = 1e7f;

    private static float Cap(float v) => MathF.Min(Sanitize(v), Unlimited);

    /// <summary>The turn of q about x, in radians within ±π.</summary>
    private static float Twist(Quaternion q)
    {
        if (q.LengthSquared() < 1e-12f) return 0f;
        return WrapPi(2f * MathF.Atan2(q.X, q.W));
    }

    private static float WrapPi(float a)
    {
        a %= MathF.Tau;
        if (a > MathF.PI) a -= MathF.Tau;
        else if (a < -MathF.PI) a += MathF.Tau;
        return a;
    }

    private void ApplyDrive()
    {
        switch (_joint)
        {
            case not null when _driveMode == JointDriveMode.Position:
                break;
            case HingeJoint h when h.Motor is { } m:
                m.TargetVelocity = _targetVelocity * MathEx.Deg2Rad;
                m.MaximumTorque = Cap(_maxForce);
                break;
            case PrismaticJoint p when p.Motor is { } m:
                m.TargetVelocity = _targetVelocity;
                m.MaximumForce = Cap(_maxForce);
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
        if (_world is not null && _onSubStep is not null) _world.PreSubStep -= _onSubStep;
        _world = null;
        Unfilter();
        if (_joint is not null && Body2 is { IsValid: true }) _joint.Remove();
        _joint = null;
        Body1 = null;
        Body2 = null;
    }
}
