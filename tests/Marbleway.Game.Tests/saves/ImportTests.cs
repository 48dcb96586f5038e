/*
 * Writes track streams to temporary files, imports them with TrackImport and checks the save
 * folders that result. The first test goes the whole way, from a track built in one game to the
 * same track loaded in another; the others look at the files on disk, the return code and the
 * message.
 */
using Marbleway.Engine;
using Marbleway.Game.files;

namespace Marbleway.Game.Tests.saves;

/// <summary>A downloaded track imported into another game's saves shows in its load list and loads as it was built.</summary>
public class ImportTests
{
    /// <summary>
    /// A fresh folder for each call, so no picture lies beside the file unless the test puts one
    /// there.
    /// </summary>
    private static string Downloaded(byte[] stream, string fileName)
    {
        var dir = Path.Combine(Path.GetTempPath(), "mw-import-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var file = Path.Combine(dir, fileName);
        File.WriteAllBytes(file, stream);
        return file;
    }

    [Fact]
    public void An_imported_track_is_listed_under_its_file_name_with_a_drawn_picture_and_loads_exactly()
    {
        byte[] stream;
        List<string> built;
        // The first game is closed before the second starts, and only the stream and the text form
        // of the track are carried over.
        using (var first = new BuilderSaves())
        {
            first.Place(first.Chute, 1f, 2f, 30f);
            first.Place(first.Chute, 4f, -1f);
            first.Place(first.Ball, -1f, 0.5f, ball: "Red");
            first.Host.Step();
            built = first.Track();
            stream = SaveStream.Write(first.Cons.GetCurConstruction());
        }
        var file = Downloaded(stream, "Горка 1.sav");

        using var other = new BuilderSaves();
        // With no name given, the save is called after the file without its extension.
        Assert.Equal(0, TrackImport.Import(file, null, other.DataDir, out var message));
        Assert.Contains("Горка 1", message);

        var icon = new Texture2D(1, 1);
        Assert.True(icon.LoadImage(File.ReadAllBytes(Path.Combine(other.Saves, "Горка 1", "Горка 1.jpg"))));
        Assert.Equal((TrackImport.PictureWidth, TrackImport.PictureHeight), (icon.width, icon.height));
        // A picture of one flat colour would have the right size too, so more than one colour is
        // required.
        Assert.True(icon.GetPixels32().Distinct().Count() > 1, "the drawn picture shows the blocks");

        other.Cons.OpenLoadGUI();
        Assert.Contains("Горка 1", other.Rows.Select(r => r.target_file));
        other.LoadRow("Горка 1.sav");
        // Track lists poses to four decimals along with ball names and root flags, in capture
        // order, so equal lists mean the same track.
        Assert.Equal(built, other.Track());
    }

    [Fact]
    public void A_picture_beside_the_file_comes_along_and_a_name_can_be_given()
    {
        var file = Downloaded(SaveStream.Write(new construction()), "x.sav");
        var picture = new Texture2D(8, 6);
        picture.Fill(Color.FromHex(0x336699));
        var jpg = picture.EncodeToJPG();
        File.WriteAllBytes(Path.ChangeExtension(file, ".jpg"), jpg);
        // The data folder is only named here, not created; the import has to make it.
        var data = Path.Combine(Path.GetTempPath(), "mw-import-data-" + Guid.NewGuid().ToString("N"));

        Assert.Equal(0, TrackImport.Import(file, "Mine", data, out _));

        Assert.Equal(File.ReadAllBytes(file), File.ReadAllBytes(Path.Combine(data, SaveFolders.Folder, "Mine", "Mine.sav")));
        // Equal bytes mean the picture was taken over as it is, not encoded again.
        Assert.Equal(jpg, File.ReadAllBytes(Path.Combine(data, SaveFolders.Folder, "Mine", "Mine.jpg")));
    }

    /// <summary>
    /// Code 2 goes with a name that cannot be used, code 1 with a file that is absent or unreadable
    /// or a save that is already there.
    /// </summary>
    [Theory]
    [InlineData("damaged", null, 1, "is not a track")]
    [InlineData("missing", null, 1, "there is no file")]
    [InlineData("good", "temp", 2, "cannot be a save name")]
    [InlineData("good", "a/b", 2, "cannot be a save name")]
    [InlineData("good", "..", 2, "cannot be a save name")]
    [InlineData("good", "taken", 1, "exists already")]
    public void Refused_imports_say_why_and_change_nothing(string kind, string? name, int code, string reason)
    {
        var good = SaveStream.Write(new construction());
        // Cutting the last three bytes leaves a stream that begins well but ends too early.
        var file = Downloaded(kind == "damaged" ? good[..^3] : good, "t.sav");
        if (kind == "missing") File.Delete(file);
        var data = Path.Combine(Path.GetTempPath(), "mw-import-data-" + Guid.NewGuid().ToString("N"));
        var saves = Path.Combine(data, SaveFolders.Folder);
        // An existing save with known bytes shows afterwards whether a refused import overwrote it
        // or left a folder of its own behind.
        Assert.True(SaveFolders.Write(saves, "taken", [1, 2, 3], [4, 5], out _));

        Assert.Equal(code, TrackImport.Import(file, name, data, out var message));

        Assert.Contains(reason, message);
        Assert.Equal(["taken"], Directory.GetDirectories(saves).Select(Path.GetFileName));
        Assert.Equal([1, 2, 3], File.ReadAllBytes(SaveFolders.StreamOf(saves, "taken")));
    }
}
