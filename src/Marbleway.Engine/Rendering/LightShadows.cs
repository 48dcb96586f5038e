namespace Marbleway.Engine;

/// <summary>How a light casts shadows.</summary>
public enum LightShadows
{
    None,

    /// <summary>One shadow-map sample per pixel.</summary>
    Hard,

    /// <summary>Filtered (percentage-closer) shadow edges.</summary>
    Soft,
}
