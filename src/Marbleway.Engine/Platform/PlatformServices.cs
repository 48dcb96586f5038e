namespace Marbleway.Engine;

/// <summary>Data folder, stored settings, device identity, language and the application calls.</summary>
public sealed class PlatformServices : IDisposable
{
    private readonly EngineContext _context;

    internal PlatformServices(EngineContext context, EngineOptions options)
    {
        _context = context;
        DataDir = ResolveDataDir(options.DataDir);
        Directory.CreateDirectory(DataDir);
        Language = options.Language ?? SystemLanguage.English;
    }

    public string DataDir { get; }

    public SystemLanguage Language { get; }

    private static string ResolveDataDir(string? explicitDir)
    {
        if (!string.IsNullOrEmpty(explicitDir)) return Path.GetFullPath(explicitDir);
        var env = Environment.GetEnvironmentVariable("MARBLEWAY_DATA");
        if (!string.IsNullOrEmpty(env)) return Path.GetFullPath(env);
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrEmpty(xdg))
            xdg = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(xdg, "marbleway");
    }

    public void Dispose()
    {
    }
}
