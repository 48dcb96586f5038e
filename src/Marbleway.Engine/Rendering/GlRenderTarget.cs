using Raylib_cs;

namespace Marbleway.Engine;

/// <summary>The GPU side of a <see cref="RenderTexture"/>: framebuffer, colour texture, depth buffer.</summary>
internal sealed class GlRenderTarget
{
    public RenderTexture2D Target;
    public int SamplerVersion;

    public uint ColorId => Target.Texture.Id;
}
