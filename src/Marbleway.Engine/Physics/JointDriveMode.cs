namespace Marbleway.Engine;

public enum JointDriveMode
{
    None,

    /// <summary>Drives towards <see cref="ConfigurableJoint.targetVelocity"/> with at most <see cref="ConfigurableJoint.maxForce"/>.</summary>
    Velocity,

    /// <summary>Drives towards <see cref="ConfigurableJoint.targetPosition"/> with at most <see cref="ConfigurableJoint.maxForce"/>.</summary>
    Position,
}
