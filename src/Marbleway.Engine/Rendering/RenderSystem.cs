namespace Marbleway.Engine;

/// <summary>Draws the frame: 3D through every camera, then the UI.</summary>
public sealed class RenderSystem : IDisposable
{
    private readonly EngineContext _context;

    internal RenderSystem(EngineContext context, EngineOptions options)
    {
        _context = context;
        Width = options.Width;
        Height = options.Height;
    }

    public int Width { get; internal set; }

    public int Height { get; internal set; }

    internal void Render()
    {
    }

    internal void Present()
    {
    }

    public void Dispose()
    {
    }
}
