/*
 * Tests how SaveStream writes and reads a machine. Samples supplies the records, NrbfBytes builds
 * expected or altered streams by hand, and NrbfCrossCheck decodes the written bytes with the
 * platform's decoder. One test fixes the exact bytes and object ids, others follow values, nulls
 * and odd array lengths through a write and a read, and the last ones check that streams of the
 * wrong class are refused with a telling error.
 */
using Marbleway.Game.files;
using static Marbleway.Game.Tests.files.NrbfBytes;

namespace Marbleway.Game.Tests.files;

public class MachineStreamTests
{
    /// <summary>
    /// Appends a whole float array record: kind 15, id, length, element type 11, then the raw
    /// values. It hides the imported member factory of the same name, which is why that one is
    /// called as NrbfBytes.Singles below.
    /// </summary>
    static NrbfBytes Singles(NrbfBytes b, int id, float[] values)
    {
        b.U8(15).I32(id).I32(values.Length).U8(11);
        return b.Singles(values);
    }

    [Fact]
    public void A_machine_with_motors_and_null_entries_is_written_record_by_record()
    {
        var m = Samples.Machine();
        // Ids are handed out breadth first: the root is 1, the library 2, and the root's arrays
        // take 3 to 12 in member order. Null buttons use no id, so motor gets 12. The strings
        // follow from 13, and the objects in the motor array from 19. A new member or sample value
        // shifts the later ids.
        var b = new NrbfBytes()
            .Header().Library(2)
            .ClassRecord(1, "machine", 2,
                Int("obj_count"), Strings("object_tupe"), Strings("device_id"),
                NrbfBytes.Singles("obj_pos_x"), NrbfBytes.Singles("obj_pos_y"), NrbfBytes.Singles("obj_pos_z"),
                NrbfBytes.Singles("obj_rot_x"), NrbfBytes.Singles("obj_rot_y"), NrbfBytes.Singles("obj_rot_z"),
                Ints("chaild_of"), Int("custom_buttons_count"), Class("buttons", "CustomButton[]"), Class("motor", "Motor[]"))
            .I32(5).Ref(3).Ref(4).Ref(5).Ref(6).Ref(7).Ref(8).Ref(9).Ref(10).Ref(11).I32(0).Null().Ref(12)
            // The names: "wheel" appears twice as one string object, using up id 16.
            .U8(17).I32(3).I32(5).String(13, "root").String(14, "wheel").Null().String(15, "motor_part").Ref(14)
            .U8(17).I32(4).I32(5).Nulls(2).String(17, "d2").String(18, "d3").Null();
        Singles(b, 5, m.obj_pos_x);
        Singles(b, 6, m.obj_pos_y);
        Singles(b, 7, m.obj_pos_z);
        Singles(b, 8, m.obj_rot_x);
        Singles(b, 9, m.obj_rot_y);
        Singles(b, 10, m.obj_rot_z);
        // The motors are 19 and 20. Motor 20 reuses the class described by 19 and gives only its
        // own value, null keys. List 21 holds two keys in array 22, which has four slots, so two
        // nulls pad it; the keys themselves come after the array as 23 and 24.
        b.U8(15).I32(11).I32(5).U8(8).I32(-1).I32(0).I32(0).I32(2).I32(3)
            .ClassArray(12, 5, "Motor").Nulls(2).Ref(19).Ref(20).Null()
            .ClassRecord(19, "Motor", 2, List("keys", "MovedKey")).Ref(21)
            .ClassWithId(20, 19).Null()
            .ListClass(21, "MovedKey").Ref(22).I32(2).I32(2)
            .ClassArray(22, 4, "MovedKey").Ref(23).Ref(24).Nulls(2)
            .ClassRecord(23, "MovedKey", 2, Int("direction"), NrbfBytes.Single("value"), NrbfBytes.Single("time")).I32(1).F32(90).F32(0.5f)
            .ClassWithId(24, 23).I32(-1).F32(0).F32(1.25f)
            .End();

        var bytes = SaveStream.Write(m);

        // Hex strings make a mismatch readable in the test output.
        Assert.Equal(Convert.ToHexString(b.ToArray()), Convert.ToHexString(bytes));
        NrbfCrossCheck.Machine(bytes, m);
    }

    [Fact]
    public void A_machine_with_buttons_reads_back_every_value_and_the_platform_decoder_agrees()
    {
        var m = Samples.Machine(withButtons: true);
        var bytes = SaveStream.Write(m);
        // Decoding with the platform first keeps a mistake shared by our writer and reader from
        // passing as a clean round trip.
        NrbfCrossCheck.Machine(bytes, m);
        // With buttons present they take id 12 and the motor array 13.
        Assert.True(bytes.AsSpan().IndexOf(new NrbfBytes().I32(2).Ref(12).Ref(13).ToArray()) > 0);

        Assert.True(SaveStream.TryReadMachine(bytes, out var back, out var error), error);
        Assert.Equal(m.obj_count, back.obj_count);
        Assert.Equal(m.object_tupe, back.object_tupe);
        Assert.Equal(m.device_id, back.device_id);
        Assert.Equal(m.obj_pos_x, back.obj_pos_x);
        Assert.Equal(m.obj_pos_z, back.obj_pos_z);
        Assert.Equal(m.obj_rot_z, back.obj_rot_z);
        Assert.Equal(m.chaild_of, back.chaild_of);
        Assert.Equal(2, back.custom_buttons_count);
        Assert.Equal(3, back.buttons!.Length);
        Assert.Null(back.buttons[1]);
        Assert.Equal((10f, 20f, 3), (back.buttons[0]!.pos_x, back.buttons[0]!.pos_y, back.buttons[0]!.ico));
        Assert.Equal([2, 3], back.buttons[0]!.objs_indexies!);
        Assert.Equal([1, -1], back.buttons[0]!.directs!);
        // An empty array and a null one must stay distinct after reading.
        Assert.Empty(back.buttons[2]!.objs_indexies!);
        Assert.Null(back.buttons[2]!.directs);
        Assert.Equal([false, false, true, true, false], back.motor!.Select(x => x != null));
        Assert.Null(back.motor![3]!.keys);
        var keys = back.motor![2]!.keys!;
        // Two keys come back, not four: the padding slots of the list's array do not turn into
        // keys.
        Assert.Equal([(1, 90f, 0.5f), (-1, 0f, 1.25f)], keys.Select(k => (k.direction, k.value, k.time)));
    }

    [Fact]
    public void An_empty_machine_round_trips()
    {
        // Only motor is set, to an empty array; buttons stays null and must not come back as an
        // empty array.
        var m = new machine { motor = [] };
        var bytes = SaveStream.Write(m);
        NrbfCrossCheck.Machine(bytes, m);
        var back = SaveStream.ReadMachine(bytes)!;
        Assert.Empty(back.object_tupe);
        Assert.Empty(back.motor!);
        Assert.Null(back.buttons);
    }

    [Fact]
    public void Arrays_of_other_lengths_and_no_motor_array_write_and_read_back_as_they_are()
    {
        var m = Samples.Machine();
        // obj_count stays 5 while these arrays have 2, 0 and 7 entries, so neither side may force
        // the lengths to match it.
        m.obj_pos_y = [1, 2];
        m.device_id = [];
        m.chaild_of = [-1, 0, 0, 2, 3, 4, 5];
        m.motor = null;
        var bytes = SaveStream.Write(m);
        NrbfCrossCheck.Machine(bytes, m);

        Assert.True(SaveStream.TryReadMachine(bytes, out var back, out var error), error);
        Assert.Equal([1f, 2f], back.obj_pos_y);
        Assert.Empty(back.device_id);
        Assert.Equal(m.chaild_of, back.chaild_of);
        Assert.Null(back.motor);

        // A motor array of its own length is kept as it is, too.
        m.motor = [null, new Motor()];
        var withMotors = SaveStream.ReadMachine(SaveStream.Write(m))!;
        Assert.Equal([false, true], withMotors.motor!.Select(x => x != null));

        // Unlike motor, this array may not be null, and the writer has to name the field. It comes
        // last because m cannot be written afterwards.
        m.obj_pos_x = null!;
        var e = Assert.Throws<ArgumentException>(() => SaveStream.Write(m));
        Assert.Contains("obj_pos_x is null", e.Message);
    }

    [Fact]
    public void A_machine_is_not_read_as_a_construction_nor_a_construction_as_a_machine()
    {
        Assert.Null(SaveStream.ReadConstruction(SaveStream.Write(Samples.Machine())));
        Assert.False(SaveStream.TryReadMachine(SaveStream.Write(Samples.Construction(1)), out _, out var error));
        Assert.Contains("class 'construction' does not belong in a machine", error);
    }

    [Fact]
    public void A_motor_array_of_another_class_is_rejected()
    {
        var m = Samples.Machine(withButtons: true);
        // Without buttons the motor array takes id 12, the id that the search below looks for.
        m.buttons = null;
        var bytes = SaveStream.Write(m);
        // Make the motor array claim to hold CustomButtons (same length names keep the layout).
        var motorHead = new NrbfBytes().ClassArray(12, 5, "Motor").ToArray();
        var at = bytes.AsSpan().IndexOf(motorHead);
        // Only the array's own element class changes; the root record still declares Motor[]. The
        // new head is seven bytes longer, which does no harm because records refer to each other
        // by id and not by offset. If the head were not found, the slice would throw instead of
        // letting the test pass.
        var bad = new NrbfBytes().U8(bytes[..at]).ClassArray(12, 5, "CustomButton").U8(bytes[(at + motorHead.Length)..]).ToArray();
        Assert.False(SaveStream.TryReadMachine(bad, out _, out var error));
        Assert.Contains("motor (id 12) is an array of CustomButton, not of Motor", error);
    }
}
