namespace Marbleway.Engine;

/// <summary>Metrics without any font file, close to a sans face: lets layout run headless.</summary>
internal sealed class ApproximateFontMetrics : IFontMetrics
{
    public static readonly ApproximateFontMetrics Instance = new();

    public float Advance(int codepoint, float size)
    {
        if (codepoint == ' ') return size * 0.32f;
        if (TextLayout.IsWide(codepoint)) return size;
        return size * 0.6f;
    }

    public float Ascent(float size) => size * 0.93f;

    public float LineHeight(float size) => size * 1.17f;
}
