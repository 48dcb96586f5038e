/*
 * Runs an engine context on scripted input with a fixed step of 1/60 s. Tests queue events on
 * Script, then call Step or Drain and read Input. Each instance has its own data directory,
 * deleted on Dispose.
 */
namespace Marbleway.Engine.Tests.Input;

/// <summary>A headless context driven by a scripted input source, at a chosen screen size.</summary>
internal sealed class ScriptedContext : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "mw-input-" + Guid.NewGuid().ToString("N"));

    public ScriptedContext(int width = 1280, int height = 720)
    {
        Debug.EchoToConsole = false;
        Script = new ScriptedInputSource();
        Context = new EngineContext(new EngineOptions
        {
            DataDir = _dir, LogToFile = false, InputSource = Script, Width = width, Height = height,
        });
    }

    public EngineContext Context { get; }

    public ScriptedInputSource Script { get; }

    public InputManager Input => Context.Input;

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++) Context.RunFrame(1f / 60f);
    }

    /// <summary>Steps until the script has played out.</summary>
    public void Drain()
    {
        // The cap of 1000 frames keeps a script that never empties from hanging the test run;
        // Drain then returns with events still pending.
        for (var guard = 0; guard < 1000 && Script.PendingCount > 0; guard++) Step();
    }

    public void Dispose()
    {
        // The context is shut down before its data directory is deleted.
        Context.Dispose();
        try
        {
            Directory.Delete(_dir, true);
        }
        catch (IOException)
        {
        }
    }
}
