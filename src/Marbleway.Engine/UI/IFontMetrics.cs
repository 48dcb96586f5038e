namespace Marbleway.Engine;

/// <summary>Glyph advances and line metrics at a pixel size (the em size).</summary>
internal interface IFontMetrics
{
    float Advance(int codepoint, float size);

    /// <summary>Distance from the top of a line to its baseline.</summary>
    float Ascent(float size);

    float LineHeight(float size);
}
