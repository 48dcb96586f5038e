namespace Marbleway.Engine;

/// <summary>The one motion a <see cref="ConfigurableJoint"/> leaves free along its axis.</summary>
public enum JointFreeAxis
{
    /// <summary>Turning about the axis (a hinge); limits and positions in degrees.</summary>
    Rotation,

    /// <summary>Sliding along the axis, with no turning; limits and positions in units.</summary>
    Slide,
}
