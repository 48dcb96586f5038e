/*
 * Gives a test an engine of its own: the constructor builds the context over a uniquely named
 * folder, Step advances it by frames of 1/60 s, and Dispose shuts it down before deleting the
 * folder.
 */
namespace Marbleway.Engine.Tests.Scene;

/// <summary>A headless context on a temporary data folder, current on the test's thread.</summary>
internal sealed class TestScene : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "mw-test-" + Guid.NewGuid().ToString("N"));

    public TestScene()
    {
        Debug.EchoToConsole = false;
        Context = new EngineContext(new EngineOptions { DataDir = _dir, LogToFile = false });
    }

    public EngineContext Context { get; }

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++) Context.RunFrame(1f / 60f);
    }

    public void Dispose()
    {
        Context.Dispose();
        // A folder that was never created raises DirectoryNotFoundException, which is an
        // IOException, so it does not fail the test.
        try
        {
            Directory.Delete(_dir, true);
        }
        catch (IOException)
        {
        }
    }
}
