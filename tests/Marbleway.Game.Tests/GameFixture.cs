using Marbleway.Engine;

namespace Marbleway.Game.Tests;

/// <summary>
/// A headless game on <see cref="GameHost"/> for one test, the root of the test fixtures: the log
/// kept off the console, a data folder of its own (made here and removed at the end, unless the
/// test gives one) that outlives restarts, and the game's context current on the test's thread.
/// </summary>
internal class GameFixture : IDisposable
{
    private readonly bool _ownsDataDir;
    private readonly Func<string, GameHost> _start;

    public GameFixture(string? dataDir = null, SystemLanguage language = SystemLanguage.English, int width = 1280, int height = 720)
        : this(dataDir, null, dir => GameHost.Headless(dir, width, height, language))
    {
    }

    /// <param name="prepare">Runs on the data folder before the game first starts.</param>
    /// <param name="start">Starts the game on the data folder; a restart calls it again.</param>
    protected GameFixture(string? dataDir, Action<string>? prepare, Func<string, GameHost> start)
    {
        Debug.EchoToConsole = false;
        _ownsDataDir = dataDir is null;
        DataDir = dataDir ?? Path.Combine(Path.GetTempPath(), "marbleway-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataDir);
        prepare?.Invoke(DataDir);
        _start = start;
        Host = start(DataDir);
    }

    public GameHost Host { get; private set; }

    public string DataDir { get; }

    /// <summary>The folder the game keeps its saved tracks in.</summary>
    public string Saves => Path.Combine(DataDir, "zq_saves");

    public void Step(int frames = 1) => Host.Step(frames);

    public void StepSeconds(float seconds) => Host.StepSeconds(seconds);

    /// <summary>
    /// Quits and starts the game again on the same data folder; for fixtures that look their
    /// objects up afresh, not those that keep them from the first start.
    /// </summary>
    protected void StartAgain()
    {
        Host.Dispose();
        Host = _start(DataDir);
    }

    public virtual void Dispose()
    {
        Host.Dispose();
        if (!_ownsDataDir) return;
        try
        {
            Directory.Delete(DataDir, true);
        }
        catch (IOException)
        {
        }
    }
}
