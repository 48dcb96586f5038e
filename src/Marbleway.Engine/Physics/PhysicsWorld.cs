namespace Marbleway.Engine;

/// <summary>The physics of one context on Jitter2.</summary>
public sealed class PhysicsWorld : IDisposable
{
    private readonly EngineContext _context;

    internal PhysicsWorld(EngineContext context) => _context = context;

    internal void Step(float dt)
    {
    }

    internal void DispatchCallbacks()
    {
    }

    public void Dispose()
    {
    }
}
