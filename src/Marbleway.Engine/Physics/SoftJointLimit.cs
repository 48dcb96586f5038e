namespace Marbleway.Engine;

/// <summary>
/// One end of a <see cref="ConfigurableJoint"/>'s range: degrees for a hinge, units for a slide.
/// The stops are inelastic and act from the end itself: <see cref="bounciness"/> and
/// <see cref="contactDistance"/> are carried for the parts that set them, and only 0 (or an
/// infinite contact distance) behaves as asked.
/// </summary>
public struct SoftJointLimit
{
    public float limit;

    public float bounciness;

    public float contactDistance;

    public SoftJointLimit(float limit, float bounciness = 0f, float contactDistance = 0f)
    {
        this.limit = limit;
        this.bounciness = bounciness;
        this.contactDistance = contactDistance;
    }
}
