namespace Marbleway.Engine;

/// <summary>
/// An off-screen colour target with a depth buffer. A camera draws into it when it is the
/// camera's <see cref="Camera.targetTexture"/>; <see cref="Texture2D.ReadPixels"/> reads from
/// <see cref="active"/>. Headless, it holds only the colour its last camera cleared it to.
/// </summary>
public sealed class RenderTexture : Texture
{
    [ThreadStatic] private static RenderTexture? _active;

    private readonly int _width;
    private readonly int _height;

    public RenderTexture(int width, int height, int depth = 24)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "a render texture needs a positive size");
        _width = width;
        _height = height;
        this.depth = depth;
        wrapMode = TextureWrapMode.Clamp;
    }

    public override int width => _width;

    public override int height => _height;

    /// <summary>Depth-buffer bits asked for; the target always has a depth buffer when it is non-zero.</summary>
    public int depth { get; }

    /// <summary>The target that <see cref="Texture2D.ReadPixels"/> reads; null reads the screen.</summary>
    public static RenderTexture? active
    {
        get => _active;
        set => _active = value;
    }

    /// <summary>What the last clear left here; headless reads return it.</summary>
    internal Color LastClear { get; set; } = Color.clear;

    internal GlRenderTarget? Gpu { get; set; }

    /// <summary>Creates the GPU target now (otherwise it is created on first use).</summary>
    public void Create() => EngineContext.Current?.Render.Gl?.Target(this);

    /// <summary>Frees the GPU target; it is created again when next drawn into.</summary>
    public void Release() => EngineContext.Current?.Render.Gl?.ReleaseTarget(this);

    internal override uint BindableId(GlBackend gl) => gl.Target(this).ColorId;
}
