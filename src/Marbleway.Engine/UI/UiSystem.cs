namespace Marbleway.Engine;

/// <summary>The retained UI of one context: routes pointer input and draws the canvases.</summary>
public sealed class UiSystem : IDisposable
{
    private readonly EngineContext _context;

    internal UiSystem(EngineContext context) => _context = context;

    internal void ProcessEvents()
    {
    }

    public void Dispose()
    {
    }
}
