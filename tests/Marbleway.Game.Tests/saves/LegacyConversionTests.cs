using Marbleway.Game.files;
using Marbleway.Game.Tests.files;

namespace Marbleway.Game.Tests.saves;

public class LegacyConversionTests
{
    static string Legacy(Fixture f)
    {
        var dir = Path.Combine(f.DataDir, "saves1");
        Directory.CreateDirectory(dir);
        return dir;
    }

    [Fact]
    public void A_machine_becomes_a_track_with_its_names_positions_rotations_and_no_scale()
    {
        var m = Samples.Machine();
        m.obj_count = 99; // the names array counts, not the stored count

        var c = LegacyConversion.ToConstruction(m, "player");

        Assert.Equal(m.object_tupe, c.blocks.Select(b => b.name));
        Assert.All(c.blocks, b => Assert.Equal(("player", null, false), (b.user_id, b.ball_name, b.is_root)));
        var second = c.blocks[1].trs;
        Assert.Equal((1f, 0.5f, 0f), (second.xp, second.yp, second.zp));
        Assert.Equal(0.7071068f, second.xa, 6);
        Assert.Equal(0.7071068f, second.wa, 6);
        Assert.All(c.blocks, b => Assert.Equal((0f, 0f, 0f), (b.trs.xs, b.trs.ys, b.trs.zs)));
    }

    [Fact]
    public void Arrays_shorter_than_the_names_give_zeros_instead_of_failing()
    {
        var m = Samples.Machine();
        m.obj_pos_z = [1f];
        m.obj_rot_y = [];
        var c = LegacyConversion.ToConstruction(m, null);
        Assert.Equal(5, c.blocks.Count);
        Assert.Equal(0f, c.blocks[4].trs.zp);
    }

    [Fact]
    public void A_converted_save_is_written_readable_and_an_existing_icon_is_kept()
    {
        using var f = new Fixture(load: false);
        var legacy = Legacy(f);
        File.WriteAllBytes(Path.Combine(legacy, "temp.gn"), SaveStream.Write(Samples.Machine()));
        File.WriteAllBytes(Path.Combine(legacy, "temp.jpg"), [1, 2, 3]);
        File.WriteAllBytes(Path.Combine(legacy, "car.gn"), SaveStream.Write(Samples.Machine()));
        File.WriteAllBytes(Path.Combine(legacy, "car.jpg"), [4, 5, 6]);
        Directory.CreateDirectory(Path.Combine(f.Saves, "car"));
        File.WriteAllBytes(Path.Combine(f.Saves, "car", "car.jpg"), [7]);

        foreach (var nn in LegacyConversion.LegacyNames(f.DataDir))
            Assert.True(LegacyConversion.ConvertFile(f.DataDir, nn, "id", out _));

        var temp = SaveStream.ReadConstruction(File.ReadAllBytes(SaveFolders.StreamOf(f.Saves, "temp")))!;
        Assert.Equal(5, temp.blocks.Count);
        Assert.Equal([1, 2, 3], File.ReadAllBytes(SaveFolders.IconOf(f.Saves, "temp")));
        Assert.Equal([7], File.ReadAllBytes(SaveFolders.IconOf(f.Saves, "car")));
        // The legacy files are only read.
        Assert.Equal(4, Directory.GetFiles(legacy).Length);
    }

    [Fact]
    public void An_unreadable_legacy_file_is_refused_with_a_reason_and_writes_nothing()
    {
        using var f = new Fixture(load: false);
        var legacy = Legacy(f);
        File.WriteAllBytes(Path.Combine(legacy, "broken.gn"), [0, 1, 2, 3]);
        File.WriteAllBytes(Path.Combine(legacy, "track.gn"), SaveStream.Write(Samples.Construction(2)));
        File.WriteAllBytes(Path.Combine(legacy, "other.GN"), [0]);

        Assert.Equal(["broken", "track"], LegacyConversion.LegacyNames(f.DataDir).Order());
        Assert.False(LegacyConversion.ConvertFile(f.DataDir, "broken", "id", out var e1));
        Assert.False(LegacyConversion.ConvertFile(f.DataDir, "track", "id", out var e2));
        Assert.NotNull(e1);
        Assert.NotNull(e2);
        Assert.False(Directory.Exists(f.Saves));
    }
}
