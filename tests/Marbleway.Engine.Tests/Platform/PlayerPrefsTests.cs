/*
 * Checks that PlayerPrefs keeps its values in settings.json in the host's data folder and brings
 * them back when a new host opens the same folder. Closing one GameHost.Headless and opening
 * another on that folder stands for a restart of the program. PlayerPrefs is static, so the tests
 * call it only while a host is open. Between hosts, or before the first, some tests write damaged
 * or foreign text over the file and then read the values and the log to see how loading coped.
 */
namespace Marbleway.Engine.Tests.Platform;

public sealed class PlayerPrefsTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test and each theory row, so no two of them
    /// share a folder. New gives only a name; nothing exists on disk yet.
    /// </summary>
    private readonly string _dir = TempDir.New();

    public void Dispose() => TempDir.Delete(_dir);

    private string SettingsPath => Path.Combine(_dir, "settings.json");

    [Fact]
    public void Settings_survive_a_restart()
    {
        using (GameHost.Headless(_dir))
        {
            PlayerPrefs.SetInt("level", 7);
            PlayerPrefs.SetFloat("volume", 0.35f);
            // JSON has no number for NaN, so this value fails to come back if floats are written
            // as plain JSON numbers.
            PlayerPrefs.SetFloat("odd", float.NaN);
            // Letters outside ASCII and quote marks both have to survive the file's encoding and
            // escaping.
            PlayerPrefs.SetString("name", "Мрамор \"1\"");
            PlayerPrefs.SetString("gone", "x");
            PlayerPrefs.DeleteKey("gone");
        }
        using (GameHost.Headless(_dir))
        {
            Assert.Equal(7, PlayerPrefs.GetInt("level"));
            Assert.Equal(0.35f, PlayerPrefs.GetFloat("volume"));
            Assert.True(float.IsNaN(PlayerPrefs.GetFloat("odd")));
            Assert.Equal("Мрамор \"1\"", PlayerPrefs.GetString("name"));
            Assert.False(PlayerPrefs.HasKey("gone"));
            // A value read as another type than it was stored with gives the default.
            Assert.Equal(-1, PlayerPrefs.GetInt("name", -1));
            // "level" holds the integer 7, so reading it as a string gives "d" and not "7".
            Assert.Equal("d", PlayerPrefs.GetString("level", "d"));
            Assert.Equal(2.5f, PlayerPrefs.GetFloat("missing", 2.5f));
            PlayerPrefs.DeleteAll();
        }
        // A third host shows that DeleteAll reached the file and did not just empty the values in
        // memory.
        using (GameHost.Headless(_dir))
            Assert.False(PlayerPrefs.HasKey("level"));
    }

    [Fact]
    public void Each_change_is_on_disk_at_once()
    {
        using var engine = GameHost.Headless(_dir);
        PlayerPrefs.SetInt("a", 1);
        // The host is still open here, so the value cannot have been written by its disposal.
        Assert.Contains("\"a\": 1", File.ReadAllText(SettingsPath));
    }

    [Theory]
    [InlineData("{\"ints\": {\"a\": 1}, \"strings\": {\"b\": \"hal")] // cut off mid-write
    [InlineData("")]
    [InlineData("\0\0\0\0")]
    [InlineData("{\"ints\": {\"a\": \"one\"}}")]
    public void A_torn_settings_file_does_not_lose_the_old_values(string torn)
    {
        using (GameHost.Headless(_dir))
        {
            PlayerPrefs.SetInt("a", 1);
            PlayerPrefs.SetString("b", "kept");
            // The third change matters though "c" is not checked later: the backup is one change
            // behind, so it holds both "a" and "b" only once "c" has been set.
            PlayerPrefs.SetInt("c", 3);
        }
        File.WriteAllText(SettingsPath, torn);

        using (var engine = GameHost.Headless(_dir))
        {
            // The backup is the file as it stood before the last change.
            Assert.Equal(1, PlayerPrefs.GetInt("a"));
            Assert.Equal("kept", PlayerPrefs.GetString("b"));
            Assert.Contains(engine.Context.Log.Entries, e => e.Type == LogType.Warning && e.Text.Contains("settings.json"));
            // Replacing the damaged file must not push the damage into the backup.
            PlayerPrefs.SetInt("d", 4);
        }
        // Damages the main file a second time. The values can now come only from the backup, which
        // must still be good after "d" was written over the first damage.
        File.WriteAllText(SettingsPath, torn);
        using (GameHost.Headless(_dir))
        {
            Assert.Equal(1, PlayerPrefs.GetInt("a"));
            Assert.Equal("kept", PlayerPrefs.GetString("b"));
        }
    }

    [Fact]
    public void A_settings_file_with_no_known_group_is_kept_aside_with_a_log_line_before_it_is_replaced()
    {
        // The folder has to be made by hand, as no host has run in it yet.
        Directory.CreateDirectory(_dir);
        const string foreign = "{\"version\": 9, \"values\": {\"a\": 1}}";
        File.WriteAllText(SettingsPath, foreign);
        // The first name for the copy is taken, so the foreign file must go to ".unknown.1" and
        // leave this one as it is.
        File.WriteAllText(SettingsPath + ".unknown", "an earlier one");

        using (var engine = GameHost.Headless(_dir))
        {
            PlayerPrefs.SetInt("a", 2);
            Assert.Contains(engine.Context.Log.Entries, e => e.Type == LogType.Warning && e.Text.Contains("settings.json.unknown.1"));
        }
        Assert.Equal(foreign, File.ReadAllText(SettingsPath + ".unknown.1"));
        Assert.Equal("an earlier one", File.ReadAllText(SettingsPath + ".unknown"));
        using (GameHost.Headless(_dir))
            Assert.Equal(2, PlayerPrefs.GetInt("a"));
        // An empty object is a file of no settings, not a foreign one.
        File.WriteAllText(SettingsPath, "{}");
        using (GameHost.Headless(_dir))
            Assert.False(PlayerPrefs.HasKey("a"));
        Assert.False(File.Exists(SettingsPath + ".unknown.2"));
    }

    [Fact]
    public void Both_files_damaged_starts_from_defaults_and_says_so()
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllText(SettingsPath, "{");
        // "{" is cut off, while "[1]" is valid JSON but an array and not an object, so the two
        // files fail in different ways.
        File.WriteAllText(SettingsPath + ".bak", "[1]");
        using var engine = GameHost.Headless(_dir);
        Assert.False(PlayerPrefs.HasKey("a"));
        Assert.Contains(engine.Context.Log.Entries, e => e.Type == LogType.Error);
        PlayerPrefs.SetInt("a", 5);
        Assert.Equal(5, PlayerPrefs.GetInt("a"));
    }

    [Fact]
    public void A_refused_write_keeps_the_value_in_memory_and_save_reports_it()
    {
        using var engine = GameHost.Headless(_dir);
        PlayerPrefs.SetInt("a", 1);
        File.Delete(SettingsPath);
        // A folder that is not empty now has the file's name, so the settings cannot be written
        // there.
        Directory.CreateDirectory(Path.Combine(SettingsPath, "blocker"));
        PlayerPrefs.SetInt("a", 2);
        Assert.Equal(2, PlayerPrefs.GetInt("a"));
        Assert.False(PlayerPrefs.Save());
        Assert.Contains(engine.Context.Log.Entries, e => e.Type == LogType.Error && e.Text.Contains("not saved"));
        Directory.Delete(SettingsPath, true);
        // Nothing is set again before this call, so Save must still hold the 2 whose write was
        // refused.
        Assert.True(PlayerPrefs.Save());
        Assert.Contains("\"a\": 2", File.ReadAllText(SettingsPath));
    }
}
