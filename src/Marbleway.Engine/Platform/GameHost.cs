namespace Marbleway.Engine;

/// <summary>
/// A headless game for tests and tools: a data folder, scripted input, recorded sound and frames
/// of a fixed length. It never calls native code, so it runs without a display or a sound card.
/// </summary>
public sealed class GameHost : IDisposable
{
    public const float FrameTime = 1f / 60f;

    private readonly bool _ownsDataDir;

    private GameHost(string dataDir, bool ownsDataDir, int width, int height, SystemLanguage language)
    {
        DataDir = dataDir;
        _ownsDataDir = ownsDataDir;
        Input = new ScriptedInputSource();
        Sounds = new RecordedAudioOutput();
        Context = new EngineContext(new EngineOptions
        {
            DataDir = dataDir,
            Width = width,
            Height = height,
            Language = language,
            Headless = true,
            InputSource = Input,
            AudioOutput = Sounds,
        });
    }

    /// <summary>Starts a headless game; without a data folder it makes a temporary one and removes it at the end.</summary>
    public static GameHost Headless(string? dataDir = null, int width = 1280, int height = 720,
        SystemLanguage language = SystemLanguage.English)
    {
        // Scenes are known by name from the first frame on, in the game's build order.
        GameContentAttribute.RegisterLoadedContent();
        var owns = dataDir is null;
        dataDir ??= Path.Combine(Path.GetTempPath(), "marbleway-host-" + Guid.NewGuid().ToString("N"));
        return new GameHost(dataDir, owns, width, height, language);
    }

    public EngineContext Context { get; }

    public ScriptedInputSource Input { get; }

    /// <summary>Every clip the game started, in order.</summary>
    public RecordedAudioOutput Sounds { get; }

    public string DataDir { get; }

    public LogRecord Log => Context.Log;

    public void LoadScene(string name)
    {
        Context.MakeCurrent();
        Context.LoadSceneNow(name);
    }

    public void LoadScene(int buildIndex)
    {
        Context.MakeCurrent();
        Context.LoadSceneNow(buildIndex);
    }

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++) Context.RunFrame(FrameTime);
    }

    /// <summary>Frames of another length, for clocks that must cross a boundary in one step.</summary>
    public void Step(int frames, float frameTime)
    {
        for (var i = 0; i < frames; i++) Context.RunFrame(frameTime);
    }

    public void StepSeconds(float seconds) => Step((int)MathF.Ceiling(seconds / FrameTime - 1e-4f));

    /// <summary>Steps until the condition holds; false if it still does not after <paramref name="maxFrames"/>.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 600)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    /// <summary>Steps until every queued input has been applied.</summary>
    public void StepInput(int extraFrames = 1)
    {
        var guard = 10_000;
        while (Input.PendingCount > 0 && guard-- > 0) Step();
        Step(extraFrames);
    }

    public void Dispose()
    {
        Context.Dispose();
        if (!_ownsDataDir) return;
        try
        {
            Directory.Delete(DataDir, true);
        }
        catch (IOException)
        {
            // A file still open elsewhere; the temporary folder is left for the system to clean.
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
