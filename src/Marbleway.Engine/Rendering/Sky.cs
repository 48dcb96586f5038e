namespace Marbleway.Engine;

/// <summary>
/// A camera's sky and distance haze: a gradient from the horizon up to the zenith drawn behind
/// everything, and a fog that blends far surfaces into the horizon colour, so a large ground
/// fades into the sky instead of ending at an edge.
/// </summary>
public sealed class Sky
{
    public Color zenith { get; set; } = new(0.48f, 0.66f, 0.86f);

    public Color horizon { get; set; } = new(0.86f, 0.9f, 0.93f);

    /// <summary>Below the horizon line (seen only past the ground's far edge).</summary>
    public Color below { get; set; } = new(0.72f, 0.77f, 0.74f);

    /// <summary>Distance from the camera where the haze begins, in world units.</summary>
    public float fogStart { get; set; } = 30f;

    /// <summary>Distance where surfaces have become the horizon colour.</summary>
    public float fogEnd { get; set; } = 180f;
}
