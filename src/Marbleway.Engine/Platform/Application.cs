using System.Reflection;

namespace Marbleway.Engine;

/// <summary>The running application: its data folder, language, version, and quitting.</summary>
public static class Application
{
    private static PlatformServices Platform => EngineContext.Require().Platform;

    /// <summary>The data folder (--data-dir, MARBLEWAY_DATA, or $XDG_DATA_HOME/marbleway).</summary>
    public static string persistentDataPath => Platform.DataDir;

    /// <summary>The UI culture's language, or the --lang choice.</summary>
    public static SystemLanguage systemLanguage => Platform.Language;

    public static RuntimePlatform platform =>
        OperatingSystem.IsWindows() ? RuntimePlatform.WindowsPlayer
        : OperatingSystem.IsMacOS() ? RuntimePlatform.OSXPlayer
        : RuntimePlatform.LinuxPlayer;

    /// <summary>The entry assembly's informational version ("1.0.0" when none is stamped).</summary>
    public static string version { get; } = ReadVersion();

    public static bool isPlaying => EngineContext.Current is not null;

    /// <summary>Opens an http/https URL in the browser; other schemes are refused and logged.</summary>
    public static void OpenURL(string url) => Platform.OpenUrl(url);

    /// <summary>Asks the main loop to end after the current frame.</summary>
    public static void Quit() => Platform.RequestQuit();

    private static string ReadVersion()
    {
        var assembly = Assembly.GetEntryAssembly();
        var info = assembly?.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (!string.IsNullOrEmpty(info))
        {
            // Drop the source-revision suffix the SDK appends ("1.2.0+abc123").
            var plus = info.IndexOf('+');
            return plus > 0 ? info[..plus] : info;
        }
        return assembly?.GetName().Version?.ToString(3) ?? "1.0.0";
    }
}
