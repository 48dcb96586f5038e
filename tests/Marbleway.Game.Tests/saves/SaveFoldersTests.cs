/*
 * Tests the disk layer under saving and loading: each save is a folder holding a .sav stream and a
 * .jpg picture of the same name. The tests write, list, read and remove saves in a fixture's data
 * folder without starting the builder, and mimic crashes and blocked files by placing files or
 * folders by hand. Names are checked before anything touches the disk, and failure comes back as
 * false with an error text.
 */
using Marbleway.Game.files;
using Marbleway.Game.Tests.files;

namespace Marbleway.Game.Tests.saves;

public class SaveFoldersTests
{
    /// <summary>
    /// Checks the rule on its own and then through Write, so that the two cannot drift apart. Dots
    /// inside a name are allowed, but separators, the relative names and a null character are not.
    /// </summary>
    [Theory]
    [InlineData("first", true)]
    [InlineData("temp", true)]
    [InlineData("my.track", true)]
    [InlineData("трасса 1", true)]
    [InlineData("", false)]
    [InlineData(null, false)]
    [InlineData(".", false)]
    [InlineData("..", false)]
    [InlineData("a/b", false)]
    [InlineData("a\\b", false)]
    [InlineData("../outside", false)]
    [InlineData("/etc", false)]
    [InlineData("nul\0", false)]
    public void Only_a_single_folder_name_names_a_save(string? name, bool allowed)
    {
        Assert.Equal(allowed, SaveFolders.IsSingleFolderName(name));
        using var f = new Fixture(load: false);
        Assert.Equal(allowed, SaveFolders.Write(f.Saves, name!, [1], [2], out var error));
        Assert.Equal(allowed, error is null);
        // A refused name writes nothing, neither in the saves folder nor beside it.
        if (allowed) return;
        Assert.False(Directory.Exists(f.Saves));
        Assert.False(Directory.Exists(Path.Combine(f.DataDir, "outside")));
        // Path.Combine drops the saves folder when the second part is rooted, so an unchecked
        // "/etc" would end up here.
        Assert.False(File.Exists("/etc/etc.sav"));
    }

    /// <summary>
    /// Strips a trailing .sav and keeps other dots, so "my.track.sav" gives "my.track"; a rest that
    /// is no single folder name gives null.
    /// </summary>
    [Theory]
    [InlineData("first", "first")]
    [InlineData("first.sav", "first")]
    [InlineData("my.track", "my.track")]
    [InlineData("my.track.sav", "my.track")]
    [InlineData("..", null)]
    [InlineData("a/b.sav", null)]
    public void A_row_or_file_name_names_its_save_folder(string target, string? name) =>
        Assert.Equal(name, SaveFolders.NameOf(target));

    [Fact]
    public void The_list_holds_every_sav_but_temp_in_the_file_systems_order()
    {
        using var f = new Fixture(load: false);
        foreach (var n in new[] { "zeta", "alpha", "temp", "mid" })
            Assert.True(SaveFolders.Write(f.Saves, n, SaveStream.Write(Samples.Construction(1)), [0xFF, 0xD8], out _));
        // A folder without a .sav gives no row, and the upper-case and .bak files in "mid" must
        // not add a second one.
        Directory.CreateDirectory(Path.Combine(f.Saves, "empty"));
        File.WriteAllBytes(Path.Combine(f.Saves, "mid", "notes.SAV"), [1]);
        File.WriteAllBytes(Path.Combine(f.Saves, "mid", "old.sav.bak"), [1]);
        // What a write killed before its rename leaves behind.
        File.WriteAllBytes(Path.Combine(f.Saves, "alpha", ".alpha.sav.0123.tmp"), [1]);

        var rows = SaveFolders.List(f.Saves);

        // The expected order comes from the same kind of enumeration, because the file system need
        // not return names alphabetically.
        var expected = Directory.EnumerateDirectories(f.Saves)
            .Select(Path.GetFileName).Where(n => n is "zeta" or "alpha" or "mid").Select(n => n + ".sav").ToList();
        Assert.Equal(expected, rows.Select(r => r.File).ToList());
        Assert.True(SaveFolders.HasAnyFolder(f.Saves));
    }

    [Fact]
    public void A_saves_folder_with_only_temp_has_folders_but_no_rows()
    {
        using var f = new Fixture(load: false);
        // A missing saves folder counts as having no folders and does not throw.
        Assert.False(SaveFolders.HasAnyFolder(f.Saves));
        SaveFolders.Write(f.Saves, "temp", [1], [2], out _);
        Assert.True(SaveFolders.HasAnyFolder(f.Saves));
        Assert.Empty(SaveFolders.List(f.Saves));
    }

    [Fact]
    public void Removing_a_save_deletes_its_two_files_and_keeps_a_folder_that_holds_more()
    {
        using var f = new Fixture(load: false);
        SaveFolders.Write(f.Saves, "a", [1], [2], out _);
        SaveFolders.Write(f.Saves, "b", [1], [2], out _);
        File.WriteAllText(Path.Combine(f.Saves, "b", "mine.txt"), "keep");
        // One of the two files is already gone, and the removal must still succeed and take the
        // folder with it.
        File.Delete(SaveFolders.IconOf(f.Saves, "a"));

        Assert.True(SaveFolders.Remove(f.Saves, "a", out _));
        Assert.True(SaveFolders.Remove(f.Saves, "b", out _));
        // Removing a save that does not exist is a success, since the wanted state is already
        // reached.
        Assert.True(SaveFolders.Remove(f.Saves, "never", out _));

        Assert.False(Directory.Exists(Path.Combine(f.Saves, "a")));
        Assert.Equal(["mine.txt"], Directory.GetFiles(Path.Combine(f.Saves, "b")).Select(Path.GetFileName));
    }

    [Fact]
    public void A_write_killed_before_its_rename_leaves_the_earlier_save_whole()
    {
        using var f = new Fixture(load: false);
        var old = SaveStream.Write(Samples.Construction(3));
        Assert.True(SaveFolders.Write(f.Saves, "first", old, [9], out _));
        // A kill mid-write leaves a part-written temporary file beside the old one, never in its place.
        var longer = SaveStream.Write(Samples.Construction(40));
        // The leading dot and the .tmp ending keep the half-written stream from being taken for a
        // save, both when reading and when listing.
        File.WriteAllBytes(Path.Combine(f.Saves, "first", ".first.sav.5f0c.tmp"), longer[..(longer.Length / 2)]);

        Assert.Equal(old, File.ReadAllBytes(SaveFolders.StreamOf(f.Saves, "first")));
        Assert.Equal(3, SaveStream.ReadConstruction(SaveFolders.ReadStream(f.Saves, "first", out _)!)!.blocks.Count);
        Assert.Equal(["first.sav"], SaveFolders.List(f.Saves).Select(r => r.File));
    }

    [Fact]
    public void A_picture_that_cannot_be_written_fails_the_save_and_says_so()
    {
        using var f = new Fixture(load: false);
        // A folder at the picture's path makes writing that file fail without relying on access
        // rights.
        Directory.CreateDirectory(Path.Combine(f.Saves, "second", "second.jpg"));
        Assert.False(SaveFolders.Write(f.Saves, "second", [1], [9], out var error));
        // The stream itself can be written here, so the message has to tell which of the two files
        // failed.
        Assert.Contains("picture", error);
    }
}
