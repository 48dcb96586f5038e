/*
 * Covers what the engine takes from its host system: the data folder, the language, the device id,
 * opening web addresses, quitting and the log file. The resolving functions are called directly
 * with made-up variables and culture names, so their results do not depend on the machine running
 * the tests. The remaining tests start a headless engine and go through the static Application,
 * Debug and SystemInfo classes, then look at the engine's context or at files in its data folder.
 * That works because the engine just started is the current one, so it has to exist before those
 * static calls.
 */
using System.Globalization;

namespace Marbleway.Engine.Tests.Platform;

public class PlatformServicesTests
{
    /// <summary>
    /// Stands in for the process environment. A name that is not listed finds the default tuple,
    /// whose Value is null, which reads as an unset variable; if a name is listed twice the first
    /// one wins.
    /// </summary>
    private static Func<string, string?> Env(params (string Name, string Value)[] vars) =>
        name => vars.FirstOrDefault(v => v.Name == name).Value;

    /// <summary>
    /// Each row removes the strongest remaining source. The option and MARBLEWAY_DATA are used as
    /// they are, while the XDG folder gets "marbleway" appended. A relative XDG_DATA_HOME is
    /// ignored, as the XDG rules ask, and the path under HOME is used instead.
    /// </summary>
    [Theory]
    [InlineData("/d/explicit", "/d/env", "/d/xdg", "/d/explicit")]
    [InlineData(null, "/d/env", "/d/xdg", "/d/env")]
    [InlineData(null, null, "/d/xdg", "/d/xdg/marbleway")]
    [InlineData(null, null, "relative/xdg", "/home/u/.local/share/marbleway")]
    [InlineData(null, null, null, "/home/u/.local/share/marbleway")]
    public void Data_folder_comes_from_the_option_then_the_environment_then_the_xdg_default(string? option, string? env, string? xdg, string expected)
    {
        var vars = new List<(string, string)> { ("HOME", "/home/u") };
        if (env is not null) vars.Add(("MARBLEWAY_DATA", env));
        if (xdg is not null) vars.Add(("XDG_DATA_HOME", xdg));
        Assert.Equal(expected, PlatformServices.ResolveDataDir(option, Env([.. vars])));
    }

    [Fact]
    public void A_data_folder_that_cannot_be_made_is_a_clear_error()
    {
        // An existing file is used as the parent folder, so creating "sub" below it must fail
        // whatever rights the test runs with.
        var file = Path.GetTempFileName();
        try
        {
            var e = Assert.Throws<IOException>(() => new EngineContext(new EngineOptions { DataDir = Path.Combine(file, "sub"), LogToFile = false }));
            Assert.Contains("data folder", e.Message);
        }
        finally
        {
            File.Delete(file);
        }
    }

    /// <summary>
    /// Chinese is decided by script or by region: zh-CN gives Simplified, zh-TW Traditional, and a
    /// bare zh stays the general value. POSIX forms with an underscore and an encoding suffix are
    /// accepted too. The C locale counts as English, whereas an unlisted language gives Unknown.
    /// </summary>
    [Theory]
    [InlineData("ru-RU", SystemLanguage.Russian)]
    [InlineData("zh-Hans", SystemLanguage.ChineseSimplified)]
    [InlineData("zh-CN", SystemLanguage.ChineseSimplified)]
    [InlineData("zh-Hant-TW", SystemLanguage.ChineseTraditional)]
    [InlineData("zh-TW", SystemLanguage.ChineseTraditional)]
    [InlineData("zh", SystemLanguage.Chinese)]
    [InlineData("en-GB", SystemLanguage.English)]
    [InlineData("de", SystemLanguage.German)]
    [InlineData("pt_BR.UTF-8", SystemLanguage.Portuguese)]
    [InlineData("zh_TW.UTF-8", SystemLanguage.ChineseTraditional)]
    [InlineData("C", SystemLanguage.English)]
    [InlineData("xx-YY", SystemLanguage.Unknown)]
    public void Culture_names_map_to_languages(string name, SystemLanguage expected) =>
        Assert.Equal(expected, LanguageCodes.FromCultureName(name));

    [Fact]
    public void The_ui_culture_wins_and_an_invariant_culture_falls_back_to_the_posix_variables()
    {
        var env = Env(("LANG", "de_DE.UTF-8"), ("LC_ALL", "ru_RU.UTF-8"));
        // The variables ask for Russian and German here, yet the named culture decides.
        Assert.Equal(SystemLanguage.ChineseSimplified, LanguageCodes.FromEnvironment(new CultureInfo("zh-CN"), env));
        // LC_ALL outranks LANG although LANG is listed first, so the order of the list plays no
        // part.
        Assert.Equal(SystemLanguage.Russian, LanguageCodes.FromEnvironment(CultureInfo.InvariantCulture, env));
        Assert.Equal(SystemLanguage.German, LanguageCodes.FromEnvironment(CultureInfo.InvariantCulture, Env(("LANG", "de_DE.UTF-8"))));
        // With neither a culture nor a variable to go by, the answer is English rather than
        // Unknown.
        Assert.Equal(SystemLanguage.English, LanguageCodes.FromEnvironment(CultureInfo.InvariantCulture, Env()));
    }

    /// <summary>
    /// Names match whatever their case, and culture codes work as well. The "3" row matters because
    /// Enum.TryParse accepts plain numbers, so a parser relying on it alone would take 3 as a
    /// language.
    /// </summary>
    [Theory]
    [InlineData("Russian", true, SystemLanguage.Russian)]
    [InlineData("chinesetraditional", true, SystemLanguage.ChineseTraditional)]
    [InlineData("zh-Hans", true, SystemLanguage.ChineseSimplified)]
    [InlineData("en", true, SystemLanguage.English)]
    [InlineData("3", false, SystemLanguage.Unknown)]
    [InlineData("klingon", false, SystemLanguage.Unknown)]
    [InlineData("", false, SystemLanguage.Unknown)]
    public void Lang_option_values_parse_as_names_or_culture_codes(string text, bool ok, SystemLanguage expected)
    {
        Assert.Equal(ok, LanguageCodes.TryParse(text, out var lang));
        if (ok) Assert.Equal(expected, lang);
    }

    [Fact]
    public void Lang_option_overrides_the_system_language()
    {
        using var engine = GameHost.Headless(language: SystemLanguage.Russian);
        Assert.Equal(SystemLanguage.Russian, Application.systemLanguage);
        Assert.Equal(engine.DataDir, Application.persistentDataPath);
    }

    [Fact]
    public void Device_id_is_a_stable_salted_hash_and_never_the_machine_id()
    {
        const string machineId = "0123456789abcdef0123456789abcdef";
        var id = DeviceIdentity.FromMachineId(machineId);
        // 64 lowercase hex digits are 32 bytes, the size of a SHA-256 hash.
        Assert.Matches("^[0-9a-f]{64}$", id);
        // A trailing newline, as text read from a file often has, must not change the id.
        Assert.Equal(id, DeviceIdentity.FromMachineId(machineId + "\n"));
        Assert.DoesNotContain(machineId, id);
        // A bare SHA-256 of the machine id would be guessable from the id itself.
        Assert.NotEqual(Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(machineId))), id);
        Assert.NotEqual(id, DeviceIdentity.FromMachineId("fedcba9876543210fedcba9876543210"));

        using var engine = GameHost.Headless();
        Assert.Matches("^[0-9a-f]{64}$", SystemInfo.deviceUniqueIdentifier);
        Assert.Equal(SystemInfo.deviceUniqueIdentifier, SystemInfo.deviceUniqueIdentifier);
    }

    [Fact]
    public void Without_a_machine_id_a_random_id_is_made_once_and_kept()
    {
        var dir = TempDir.New();
        try
        {
            Directory.CreateDirectory(dir);
            // The first call makes the id and stores it in the folder; the second must read the
            // same one back.
            var first = DeviceIdentity.StoredRandomId(dir);
            Assert.Matches("^[0-9a-f]{64}$", first);
            Assert.Equal(first, DeviceIdentity.StoredRandomId(dir));
            // Stored text that is not a valid id is not returned: a new id takes its place, so it
            // differs from the first.
            File.WriteAllText(Path.Combine(dir, DeviceIdentity.StoredIdFile), "garbage");
            Assert.NotEqual(first, DeviceIdentity.StoredRandomId(dir));
        }
        finally
        {
            TempDir.Delete(dir);
        }
    }

    /// <summary>
    /// A null in the second column means the address is refused. Accepted ones are recorded in
    /// normalised form, so the space in "a b" becomes %20.
    /// </summary>
    [Theory]
    [InlineData("https://example.org/track?id=5", "https://example.org/track?id=5")]
    [InlineData("http://example.org/a b", "http://example.org/a%20b")]
    [InlineData("file:///etc/passwd", null)]
    [InlineData("javascript:alert(1)", null)]
    [InlineData("example.org; rm -rf ~", null)]
    [InlineData("-x http://example.org", null)]
    public void OpenURL_opens_only_web_addresses_and_headless_records_them(string url, string? recorded)
    {
        using var engine = GameHost.Headless();
        Application.OpenURL(url);
        if (recorded is null)
        {
            // A refusal leaves no record and does not throw; a warning in the log is the only sign
            // of it.
            Assert.Empty(engine.Context.Platform.OpenedUrls);
            Assert.Contains(engine.Context.Log.Entries, e => e.Type == LogType.Warning);
        }
        else
        {
            Assert.Equal([recorded], engine.Context.Platform.OpenedUrls);
        }
    }

    [Fact]
    public void Quit_asks_the_loop_to_end()
    {
        using var engine = GameHost.Headless();
        // Checked first so that the later true can only come from Quit, which sets a request and
        // leaves the engine running.
        Assert.False(engine.Context.QuitRequested);
        Application.Quit();
        Assert.True(engine.Context.QuitRequested);
    }

    [Fact]
    public void Debug_lines_reach_the_log_file_in_the_data_folder()
    {
        string dir;
        using (var engine = GameHost.Headless())
        {
            dir = engine.DataDir;
            Debug.Log("hello log");
            Debug.LogError("bad thing");
            // Read while the engine is still running, so lines must reach the file without waiting
            // for disposal.
            var text = File.ReadAllText(Path.Combine(dir, "log.txt"));
            Assert.Contains("hello log", text);
            Assert.Contains("Error", text);
            Assert.Contains("bad thing", text);
        }
    }

    [Fact]
    public void The_log_file_keeps_the_last_lines_within_its_size_and_moves_older_ones_aside_once()
    {
        using var engine = GameHost.Headless();
        var log = Path.Combine(engine.DataDir, "log.txt");
        var older = Path.Combine(engine.DataDir, "log.1.txt");
        // Set low so the limit is passed several times: each message has 9 + 60 = 69 characters,
        // so 200 of them exceed 13,800 bytes, over three times 4096.
        engine.Context.Log.MaxFileBytes = 4096;
        for (var i = 0; i < 200; i++) Debug.Log($"line {i:D3} " + new string('x', 60));

        Assert.InRange(new FileInfo(log).Length, 1, 4096);
        // The file is moved aside when the next line would not fit, so it ends less than one line
        // short of the limit; 200 bytes allows for that line.
        Assert.InRange(new FileInfo(older).Length, 4096 - 200, 4096);
        // The pattern matches both log files, so exactly one match besides the current log shows
        // that older ones do not pile up.
        Assert.Single(Directory.GetFiles(engine.DataDir, "log*"), f => f != log);
        // The two files hold the latest lines, in order and without a gap.
        var kept = File.ReadAllLines(older).Concat(File.ReadAllLines(log)).Select(l => int.Parse(l.Split("line ")[1][..3])).ToList();
        Assert.Equal(199, kept[^1]);
        // Numbers rising by one from the first kept line prove that nothing was lost or repeated
        // where the two files meet.
        Assert.Equal(Enumerable.Range(kept[0], kept.Count), kept);
        // The division gives 40, so more than 40 lines must survive, at under about 100 bytes a
        // line.
        Assert.True(kept.Count > 4096 / 100, $"{kept.Count} lines kept");
    }

    [Fact]
    public void A_log_file_left_full_by_the_last_session_is_moved_aside_at_the_start()
    {
        var dir = Path.Combine(Path.GetTempPath(), "mw-log-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            File.WriteAllText(Path.Combine(dir, "log.txt"), new string('o', 3 * 1024 * 1024));
            using (GameHost.Headless(dir))
                Debug.Log("new session");
            // The exact length, 3,145,728 bytes, shows that the old file was moved whole, with
            // nothing from the new session added first.
            Assert.Equal(3 * 1024 * 1024, new FileInfo(Path.Combine(dir, "log.1.txt")).Length);
            Assert.EndsWith("new session", File.ReadAllText(Path.Combine(dir, "log.txt")).TrimEnd());
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
