namespace Marbleway.Engine;

/// <summary>Something a material can sample: a <see cref="Texture2D"/> or a <see cref="RenderTexture"/>.</summary>
public abstract class Texture : Object
{
    private FilterMode _filterMode = FilterMode.Bilinear;
    private TextureWrapMode _wrapMode = TextureWrapMode.Repeat;

    public abstract int width { get; }

    public abstract int height { get; }

    public FilterMode filterMode
    {
        get => _filterMode;
        set { _filterMode = value; SamplerVersion++; }
    }

    public TextureWrapMode wrapMode
    {
        get => _wrapMode;
        set { _wrapMode = value; SamplerVersion++; }
    }

    internal int SamplerVersion { get; private set; } = 1;

    /// <summary>The GL texture to bind, uploading first when needed; 0 when it has none.</summary>
    internal abstract uint BindableId(GlBackend gl);
}
