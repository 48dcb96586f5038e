namespace Marbleway.Engine;

/// <summary>The GPU copy of a <see cref="Texture2D"/>.</summary>
internal sealed class GlTexture
{
    public uint Id;
    public int Width;
    public int Height;
    public int PixelVersion;
    public int SamplerVersion;
}
