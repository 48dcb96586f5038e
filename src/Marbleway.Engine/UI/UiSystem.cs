namespace Marbleway.Engine;

/// <summary>The retained UI of one context: routes pointer input and draws the canvases.</summary>
public sealed class UiSystem : IDisposable
{
    private readonly EngineContext _context;

    internal UiSystem(EngineContext context) => _context = context;

    internal void ProcessEvents()
    {
    }

    /// <summary>Draws every canvas over the 3D view; the render system calls it after the cameras.</summary>
    internal void Draw()
    {
    }

    public void Dispose()
    {
    }
}
