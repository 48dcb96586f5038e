namespace Marbleway.Engine;

/// <summary>How a curve moves between two keys.</summary>
public enum CurveInterpolation
{
    /// <summary>At constant speed.</summary>
    Linear,

    /// <summary>Easing out of each key and into the next (smoothstep).</summary>
    Smooth,

    /// <summary>Holding each key's value until the next key.</summary>
    Constant,
}
