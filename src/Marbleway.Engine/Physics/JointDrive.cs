namespace Marbleway.Engine;

/// <summary>
/// How a <see cref="ConfigurableJoint"/> pulls towards its target: a spring on the position error,
/// a damper on the velocity error and a cap on the torque (hinge) or force (slide).
/// An infinite spring is a rigid servo; an infinite damper holds the target velocity rigidly.
/// </summary>
public struct JointDrive
{
    public float positionSpring;

    public float positionDamper;

    public float maximumForce;

    public JointDrive(float positionSpring, float positionDamper, float maximumForce)
    {
        this.positionSpring = positionSpring;
        this.positionDamper = positionDamper;
        this.maximumForce = maximumForce;
    }

    /// <summary>A rigid servo with no cap.</summary>
    public static JointDrive Rigid => new(float.PositiveInfinity, float.PositiveInfinity, float.PositiveInfinity);
}
