/*
 * Wraps an EngineContext for tests: picks its data folder, advances it by whole frames and cleans
 * up on disposal.
 */
namespace Marbleway.Engine.Tests;

/// <summary>A headless engine on its own temporary data folder, current on the test's thread.</summary>
internal sealed class HeadlessEngine : IDisposable
{
    public HeadlessEngine(string? dataDir = null, bool logToFile = false, SystemLanguage? language = null)
    {
        Debug.EchoToConsole = false;
        // Only a folder named here is deleted on disposal; one passed in by the caller survives,
        // so another engine can be started on it.
        OwnsDir = dataDir is null;
        DataDir = dataDir ?? NewTempDir();
        Context = new EngineContext(new EngineOptions { DataDir = DataDir, LogToFile = logToFile, Language = language });
    }

    public string DataDir { get; }

    private bool OwnsDir { get; }

    public EngineContext Context { get; }

    public static string NewTempDir() => Path.Combine(Path.GetTempPath(), "mw-test-" + Guid.NewGuid().ToString("N"));

    public void Step(int frames = 1, float dt = 1f / 60f)
    {
        for (var i = 0; i < frames; i++) Context.RunFrame(dt);
    }

    public void Dispose()
    {
        // The context goes first, so the folder is not removed from under a running engine.
        Context.Dispose();
        if (OwnsDir) DeleteDir(DataDir);
    }

    /// <summary>
    /// A folder that does not exist counts as deleted; other failures still throw.
    /// </summary>
    public static void DeleteDir(string dir)
    {
        try
        {
            Directory.Delete(dir, true);
        }
        catch (DirectoryNotFoundException)
        {
        }
    }
}
