namespace Marbleway.Engine;

/// <summary>How an engine context starts: headless for tests and tools, or in a window.</summary>
public sealed class EngineOptions
{
    /// <summary>The persistent data folder; null resolves from MARBLEWAY_DATA or the XDG default.</summary>
    public string? DataDir { get; init; }

    /// <summary>Overrides the system language (the --lang option).</summary>
    public SystemLanguage? Language { get; init; }

    public int Width { get; init; } = 1280;

    public int Height { get; init; } = 720;

    /// <summary>Headless contexts never call native code: no window, no GPU, no audio device.</summary>
    public bool Headless { get; init; } = true;

    public string WindowTitle { get; init; } = "Marbleway";

    /// <summary>Where input comes from; null gives the devices in a window and a scripted source headless.</summary>
    public IInputSource? InputSource { get; init; }

    /// <summary>Where the sounds that start are told besides the device; null for nowhere.</summary>
    public IAudioOutput? AudioOutput { get; init; }

    /// <summary>Write log lines to "log.txt" in the data folder.</summary>
    public bool LogToFile { get; init; } = true;
}
