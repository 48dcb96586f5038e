using System.ComponentModel;
using System.Diagnostics;
using System.Globalization;

namespace Marbleway.Engine;

/// <summary>Data folder, stored settings, device identity, language and the application calls.</summary>
public sealed class PlatformServices : IDisposable
{
    private readonly EngineContext _context;
    private readonly bool _headless;
    private readonly List<string> _openedUrls = new();
    private string? _deviceId;

    internal PlatformServices(EngineContext context, EngineOptions options)
        : this(context, options, Environment.GetEnvironmentVariable, CultureInfo.CurrentUICulture)
    {
    }

    internal PlatformServices(EngineContext context, EngineOptions options, Func<string, string?> getEnv, CultureInfo uiCulture)
    {
        _context = context;
        _headless = options.Headless;
        DataDir = ResolveDataDir(options.DataDir, getEnv);
        try
        {
            Directory.CreateDirectory(DataDir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new IOException($"the data folder {DataDir} cannot be created: {e.Message} (choose another with --data-dir or MARBLEWAY_DATA)", e);
        }
        Language = options.Language ?? LanguageCodes.FromEnvironment(uiCulture, getEnv);
        // Writes killed half-way (a crash, a kill) leave their temporary files; nothing reads them.
        var stale = AtomicFile.RemoveStaleTemporaries(DataDir, StaleTemporaryAge);
        if (stale > 0) Debug.Log($"removed {stale} temporary file(s) left by interrupted writes in {DataDir}");
        Settings = new SettingsStore(DataDir);
    }

    /// <summary>How long a temporary file of <see cref="AtomicFile"/> goes unwritten before start-up takes it for a leftover.</summary>
    public static readonly TimeSpan StaleTemporaryAge = TimeSpan.FromMinutes(1);

    /// <summary>The persistent data folder; every game file lives below it.</summary>
    public string DataDir { get; }

    public SystemLanguage Language { get; }

    internal SettingsStore Settings { get; }

    /// <summary>Made on first use: reading the machine id or storing a new id touches the disk.</summary>
    public string DeviceId => _deviceId ??= DeviceIdentity.Resolve(DataDir);

    /// <summary>URLs passed to OpenURL; headless contexts record them instead of opening them.</summary>
    public IReadOnlyList<string> OpenedUrls => _openedUrls;

    internal void RequestQuit() => _context.QuitRequested = true;

    /// <summary>Opens an http or https URL in the desktop's browser; anything else is refused and logged.</summary>
    internal bool OpenUrl(string? url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Debug.LogWarning($"OpenURL refused '{url}': only http and https addresses are opened");
            return false;
        }
        var address = uri.AbsoluteUri;
        _openedUrls.Add(address);
        if (_headless) return true;
        // The address goes as one argument to the opener, never through a shell.
        var start = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open")
        {
            UseShellExecute = false,
            RedirectStandardOutput = false,
            RedirectStandardError = false,
        };
        start.ArgumentList.Add(address);
        try
        {
            using var process = Process.Start(start);
            return process is not null;
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException)
        {
            Debug.LogError($"could not open {address}: {e.Message}");
            return false;
        }
    }

    internal static string ResolveDataDir(string? explicitDir, Func<string, string?> getEnv)
    {
        if (!string.IsNullOrEmpty(explicitDir)) return Path.GetFullPath(explicitDir);
        var env = getEnv("MARBLEWAY_DATA");
        if (!string.IsNullOrEmpty(env)) return Path.GetFullPath(env);
        var xdg = getEnv("XDG_DATA_HOME");
        // XDG says a relative value is invalid and is to be ignored.
        if (string.IsNullOrEmpty(xdg) || !Path.IsPathRooted(xdg))
        {
            var home = getEnv("HOME");
            if (string.IsNullOrEmpty(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            xdg = Path.Combine(home, ".local", "share");
        }
        return Path.Combine(xdg, "marbleway");
    }

    public void Dispose()
    {
        // Settings are written through on every change; a write the disk refused gets one last try.
        Settings.SaveIfLoaded();
    }
}
