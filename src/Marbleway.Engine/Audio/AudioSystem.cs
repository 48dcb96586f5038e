namespace Marbleway.Engine;

/// <summary>Plays audio sources; silent but state-correct without a device.</summary>
public sealed class AudioSystem : IDisposable
{
    private readonly EngineContext _context;

    internal AudioSystem(EngineContext context, EngineOptions options) => _context = context;

    internal void Update()
    {
    }

    public void Dispose()
    {
    }
}
