using OpenQA.Selenium;
using OpenQA.Selenium.Chrome;

namespace Marbleway.WorkshopServer.Tests;

/// <summary>
/// Debian's headless Chromium driven through its own chromedriver (the two come from one source
/// package, so their versions always agree). Whether one can start is found out once per run.
/// </summary>
public static class TestBrowser
{
    public const string ChromiumPath = "/usr/bin/chromium";
    public const string DriverPath = "/usr/bin/chromedriver";

    private static readonly Lazy<string?> Problem = new(Probe);

    /// <summary>Null when a browser starts; otherwise why the browser tests are skipped.</summary>
    public static string? SkipReason => Problem.Value;

    public static ChromeDriver Start(string downloadDir, int width = 1280, int height = 900)
    {
        var options = new ChromeOptions { BinaryLocation = ChromiumPath };
        options.AddArguments("--headless=new", "--no-sandbox", "--disable-gpu", "--disable-dev-shm-usage", $"--window-size={width},{height}",
            "--lang=en-US", "--no-first-run", "--disable-extensions");
        options.AddUserProfilePreference("download.default_directory", downloadDir);
        options.AddUserProfilePreference("download.prompt_for_download", false);
        options.AddUserProfilePreference("intl.accept_languages", "en-US,en");
        var service = ChromeDriverService.CreateDefaultService(Path.GetDirectoryName(DriverPath)!, Path.GetFileName(DriverPath));
        service.SuppressInitialDiagnosticInformation = true;
        service.HideCommandPromptWindow = true;
        var driver = new ChromeDriver(service, options, TimeSpan.FromSeconds(60));
        driver.Manage().Timeouts().PageLoad = TimeSpan.FromSeconds(30);
        return driver;
    }

    private static string? Probe()
    {
        if (!File.Exists(ChromiumPath) || !File.Exists(DriverPath))
            return $"browser tests skipped: {ChromiumPath} or {DriverPath} is missing (apt-get install chromium chromium-driver; .ci/run does)";
        try
        {
            using var driver = Start(Path.GetTempPath());
            driver.Navigate().GoToUrl("about:blank");
            driver.Quit();
            return null;
        }
        catch (Exception e) when (e is WebDriverException or InvalidOperationException or IOException)
        {
            return "browser tests skipped: Chromium could not be started: " + e.Message.Split('\n')[0];
        }
    }
}
