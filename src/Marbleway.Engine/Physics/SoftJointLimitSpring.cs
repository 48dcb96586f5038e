namespace Marbleway.Engine;

/// <summary>The stiffness of a <see cref="ConfigurableJoint"/>'s ends: infinity each is a hard stop.</summary>
public struct SoftJointLimitSpring
{
    public float spring;

    public float damper;

    public SoftJointLimitSpring(float spring, float damper)
    {
        this.spring = spring;
        this.damper = damper;
    }

    public static SoftJointLimitSpring Hard => new(float.PositiveInfinity, float.PositiveInfinity);
}
