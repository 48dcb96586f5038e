namespace Marbleway.Engine;

/// <summary>The input state of one context, polled once at the start of a frame.</summary>
public sealed class InputManager
{
    private readonly EngineContext _context;

    internal InputManager(EngineContext context, EngineOptions options)
    {
        _context = context;
        Source = options.InputSource;
    }

    public IInputSource? Source { get; set; }

    internal void Poll(float dt)
    {
    }
}
