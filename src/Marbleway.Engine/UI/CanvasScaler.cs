using System.Numerics;

namespace Marbleway.Engine;

/// <summary>Sets its canvas's scale factor from the screen size, once a frame and on resize.</summary>
public sealed class CanvasScaler : Behaviour
{
    public enum ScaleMode
    {
        ConstantPixelSize,
        ScaleWithScreenSize,
    }

    public ScaleMode uiScaleMode { get; set; } = ScaleMode.ScaleWithScreenSize;

    public Vector2 referenceResolution { get; set; } = new(1280, 720);

    /// <summary>0 follows the width, 1 the height; in between blends them logarithmically.</summary>
    public float matchWidthOrHeight { get; set; } = 0.5f;

    /// <summary>The factor of ConstantPixelSize mode.</summary>
    public float scaleFactor { get; set; } = 1f;

    /// <summary>The scale for a screen of that size.</summary>
    public float ScaleFor(int width, int height)
    {
        if (uiScaleMode == ScaleMode.ConstantPixelSize || referenceResolution.X <= 0 || referenceResolution.Y <= 0)
            return scaleFactor;
        if (width <= 0 || height <= 0) return 1f;
        var lw = MathF.Log2(width / referenceResolution.X);
        var lh = MathF.Log2(height / referenceResolution.Y);
        var m = Math.Clamp(matchWidthOrHeight, 0f, 1f);
        return MathF.Pow(2, lw + (lh - lw) * m);
    }

    internal void Apply(int width, int height)
    {
        if (GetComponent<Canvas>() is { } c) c.scaleFactor = ScaleFor(width, height);
    }
}
