/*
 * Tests the conversion of legacy machine files, kept as .gn files in a saves1 folder, into
 * construction saves under the saves folder. Most tests put a file in saves1, run ConvertFile on
 * its name and read the result back through SaveFolders and SaveStream, so they cover the round
 * trip on disk and not just the mapping in memory. Current machines are written by SaveStream,
 * while OldMachine assembles the bytes by hand for shapes that lack members or have arrays of
 * uneven length. SaveLoadTests uses OldMachine too, so a change to its layout reaches the start-up
 * conversion test.
 */
using Marbleway.Game.files;
using Marbleway.Game.Tests.files;

namespace Marbleway.Game.Tests.saves;

public class LegacyConversionTests
{
    /// <summary>
    /// Creates the folder as well as naming it, because File.WriteAllBytes fails when the parent
    /// folder is missing.
    /// </summary>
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
        // A 90 degree turn about x gives sin 45° = cos 45° = 0.7071068 for the quaternion's x and
        // w.
        Assert.Equal(0.7071068f, second.xa, 6);
        Assert.Equal(0.7071068f, second.wa, 6);
        Assert.All(c.blocks, b => Assert.Equal((0f, 0f, 0f), (b.trs.xs, b.trs.ys, b.trs.zs)));
    }

    /// <summary>
    /// A machine file of an older version, written by hand: every array of its own length, and
    /// the motor member left out of the class (<paramref name="motor"/> "none") or stored as null.
    /// </summary>
    internal static byte[] OldMachine(string?[] names, string?[] devices, float[][] posRot, int[] parents, string motor)
    {
        // The order here is the order in which the values must follow the class record: the count,
        // nine array references, the button count, the buttons and perhaps the motor.
        var members = new List<NrbfBytes.M>
        {
            NrbfBytes.Int("obj_count"), NrbfBytes.Strings("object_tupe"), NrbfBytes.Strings("device_id"),
            NrbfBytes.Singles("obj_pos_x"), NrbfBytes.Singles("obj_pos_y"), NrbfBytes.Singles("obj_pos_z"),
            NrbfBytes.Singles("obj_rot_x"), NrbfBytes.Singles("obj_rot_y"), NrbfBytes.Singles("obj_rot_z"),
            NrbfBytes.Ints("chaild_of"), NrbfBytes.Int("custom_buttons_count"), NrbfBytes.Class("buttons", "CustomButton[]"),
        };
        if (motor == "null") members.Add(NrbfBytes.Class("motor", "Motor[]"));
        var b = new NrbfBytes().Header().Library(2).ClassRecord(1, "machine", 2, members.ToArray()).I32(names.Length);
        // The nine references point to arrays written further down: 3 for names, 4 for devices, 5
        // to 10 for positions and angles, 11 for parents. The ids used there must match.
        for (var id = 3; id <= 11; id++) b.Ref(id);
        b.I32(0).Null();
        // The value may be written only when the member was declared above; otherwise the reader
        // would take this null for the next record.
        if (motor == "null") b.Null();
        // String ids start well above the ids 1 to 11 already used by the class, library and
        // arrays, since a clash would make references ambiguous.
        var nextString = 100;
        foreach (var (id, strings) in new[] { (3, names), (4, devices) })
        {
            // In the NRBF format 17 opens a string array; below, 15 opens a primitive array whose
            // element type is 11 for singles and 8 for 32-bit integers.
            b.U8(17).I32(id).I32(strings.Length);
            foreach (var text in strings)
                if (text is null) b.Null();
                else b.String(nextString++, text);
        }
        // posRot must hold six arrays in member order, x, y, z of the position and then of the
        // rotation; array i gets id 5 + i.
        for (var i = 0; i < 6; i++) b.U8(15).I32(5 + i).I32(posRot[i].Length).U8(11).Singles(posRot[i]);
        b.U8(15).I32(11).I32(parents.Length).U8(8);
        foreach (var p in parents) b.I32(p);
        return b.End().ToArray();
    }

    [Theory]
    [InlineData("none")]
    [InlineData("null")]
    public void An_old_machine_file_without_motors_and_with_short_arrays_converts_with_zeros_for_what_is_missing(string motor)
    {
        using var f = new Fixture(load: false);
        var legacy = Legacy(f);
        // Three names; one device id, two parents, positions and angles of one to four entries.
        float[][] posRot = [[1f, 2f, 3f, 4f], [0.5f], [], [0f, 90f], [90f, 0f, 0f], [0f]];
        File.WriteAllBytes(Path.Combine(legacy, "old.gn"), OldMachine(["root", "wheel", "axle"], ["d0"], posRot, [-1, 0], motor));

        Assert.True(LegacyConversion.ConvertFile(f.DataDir, "old", "id", out var error), error);

        var c = SaveStream.ReadConstruction(File.ReadAllBytes(SaveFolders.StreamOf(f.Saves, "old")))!;
        Assert.Equal(["root", "wheel", "axle"], c.blocks.Select(x => x.name));
        // The names decide the count, so the fourth x value, 4, is dropped, while y has one entry
        // and z none, leaving 0 for the rest.
        Assert.Equal([(1f, 0.5f, 0f), (2f, 0f, 0f), (3f, 0f, 0f)], c.blocks.Select(x => (x.trs.xp, x.trs.yp, x.trs.zp)));
        // Angles (0, 90, 0) for the first entry, (90, 0, 0) for the second, none for the third.
        Assert.Equal(0.7071068f, c.blocks[0].trs.ya, 6);
        Assert.Equal(0.7071068f, c.blocks[1].trs.xa, 6);
        // Missing angles count as zero, which gives the identity rotation with w = 1 and not an
        // all-zero quaternion.
        Assert.Equal((0f, 0f, 0f, 1f), (c.blocks[2].trs.xa, c.blocks[2].trs.ya, c.blocks[2].trs.za, c.blocks[2].trs.wa));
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
        // The icon that was already in the saves folder wins over the legacy bytes 4, 5, 6, even
        // though the car itself is converted.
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
        // This stream is readable but holds a construction where a machine is expected, so it
        // tests the type check and not the parser.
        File.WriteAllBytes(Path.Combine(legacy, "track.gn"), SaveStream.Write(Samples.Construction(2)));
        // The extension is matched by case, so this file must not appear among the names below.
        File.WriteAllBytes(Path.Combine(legacy, "other.GN"), [0]);

        Assert.Equal(["broken", "track"], LegacyConversion.LegacyNames(f.DataDir).Order());
        Assert.False(LegacyConversion.ConvertFile(f.DataDir, "broken", "id", out var e1));
        Assert.False(LegacyConversion.ConvertFile(f.DataDir, "track", "id", out var e2));
        Assert.NotNull(e1);
        Assert.NotNull(e2);
        // The saves folder itself must still be absent, so a conversion may create it only after
        // the legacy file has been read successfully.
        Assert.False(Directory.Exists(f.Saves));
    }
}
