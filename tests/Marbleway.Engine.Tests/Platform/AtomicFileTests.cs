/*
 * Exercises AtomicFile's writes on real folders: what the target and the backup hold afterwards,
 * and that no temporary file stays behind after success or failure. The last test starts an engine
 * on a prepared data folder and checks which leftovers are swept away. xUnit builds a new instance
 * for each test, so each gets its own folder, which Dispose removes.
 */
namespace Marbleway.Engine.Tests.Platform;

public sealed class AtomicFileTests : IDisposable
{
    private readonly string _dir = TempDir.New();

    public void Dispose() => TempDir.Delete(_dir);

    [Fact]
    public void Replaces_the_whole_file_and_leaves_no_temporary_files()
    {
        var path = Path.Combine(_dir, "sub", "save.txt");
        AtomicFile.WriteAllText(path, "a much longer first version");
        // Shorter than the first text, so writing over the old bytes without truncating would
        // leave a tail and fail the comparison.
        AtomicFile.WriteAllText(path, "second");
        Assert.Equal("second", File.ReadAllText(path));
        Assert.Equal(["save.txt"], Directory.GetFiles(Path.GetDirectoryName(path)!).Select(Path.GetFileName));
    }

    [Fact]
    public void Keeps_the_replaced_file_as_the_backup()
    {
        var path = Path.Combine(_dir, "store.json");
        AtomicFile.WriteAllText(path, "one", backupPath: path + ".bak");
        // The first write has nothing to replace, so no backup appears until the second.
        Assert.False(File.Exists(path + ".bak"));
        AtomicFile.WriteAllText(path, "two", backupPath: path + ".bak");
        Assert.Equal("two", File.ReadAllText(path));
        Assert.Equal("one", File.ReadAllText(path + ".bak"));
    }

    [Fact]
    public void A_failed_replace_throws_or_reports_false_and_leaves_what_was_there()
    {
        // A folder in the file's place makes the final rename fail, after the temporary file was written.
        var path = Path.Combine(_dir, "blocked");
        Directory.CreateDirectory(Path.Combine(path, "inside"));
        Assert.ThrowsAny<IOException>(() => AtomicFile.WriteAllBytes(path, [1, 2, 3]));
        Assert.False(AtomicFile.TryWriteAllText(path, "x", out var error));
        Assert.False(string.IsNullOrEmpty(error));
        Assert.True(Directory.Exists(Path.Combine(path, "inside")));
        Assert.Equal(["blocked"], Directory.GetFileSystemEntries(_dir).Select(Path.GetFileName));
    }

    [Fact]
    public void Start_up_removes_only_old_temporary_files_of_interrupted_writes()
    {
        var saves = Path.Combine(_dir, "zq_saves", "loop");
        Directory.CreateDirectory(saves);
        string Make(string folder, string name, bool old)
        {
            var path = Path.Combine(folder, name);
            File.WriteAllBytes(path, [1]);
            // Sets the last write time back one hour to make the file count as old; the others
            // keep the current time.
            if (old) File.SetLastWriteTimeUtc(path, DateTime.UtcNow.AddHours(-1));
            return path;
        }
        var hex = Guid.NewGuid().ToString("N");
        // A dot, the target's name, 32 hex digits and .tmp: one in the root and one two folders
        // down, so the sweep has to descend.
        var stale = new[] { Make(_dir, $".settings.json.{hex}.tmp", true), Make(saves, $".loop.sav.{hex}.tmp", true) };
        var kept = new[]
        {
            Make(saves, $".loop.jpg.{hex}.tmp", false),      // a write still in flight
            Make(_dir, ".notes.tmp", true),                   // not a name the writer makes
            Make(_dir, $"settings.json.{hex}.tmp", true),
            Make(saves, "loop.sav", true),
        };

        // Starting the engine triggers the clean-up, so the files must exist before this line.
        using var engine = GameHost.Headless(_dir);

        Assert.All(stale, p => Assert.False(File.Exists(p), p));
        Assert.All(kept, p => Assert.True(File.Exists(p), p));
    }
}
