/*
 * Checks the binary save format of a construction, both as exact bytes and as values read back.
 * Expected streams are put together record by record with NrbfBytes and compared with what
 * SaveStream.Write produces, or handed to the reader directly. Much rests on object ids: the
 * construction is 1, the library 2, the list 3 and the items array 4, so blocks start at 5, and
 * strings and poses take later numbers in the order they are met. Strings may be shared between
 * blocks, while a block or a pose may stand in only one place. Further tests cover foreign record
 * orders and constructions that the writer refuses.
 */
using System.Text;
using Marbleway.Game.files;
using static Marbleway.Game.Tests.files.NrbfBytes;

namespace Marbleway.Game.Tests.files;

public class ConstructionStreamTests
{
    /// <summary>
    /// The name and user id are passed on as the same string objects, which matters because the
    /// writer gives ids by object and not by text.
    /// </summary>
    static ConstructionBlock Block(string name, string user, TRS trs, string? ball = null, bool root = false) =>
        new() { name = name, user_id = user, trs = trs, ball_name = ball, is_root = root };

    /// <summary>
    /// Gives -1 when the bytes are absent. The callers ask for more than 0, as position 0 belongs
    /// to the stream header.
    /// </summary>
    static int IndexOf(byte[] haystack, byte[] needle) => haystack.AsSpan().IndexOf(needle);

    [Fact]
    public void Two_blocks_sharing_one_user_id_match_the_example_stream_byte_for_byte()
    {
        var user = "UserIdOfThisDevice01";
        var t1 = Samples.Trs(1);
        var t2 = new TRS { xp = -2.5f, yp = 3, zp = 0.1f, xa = 0.1f, ya = 0.2f, za = 0.3f, wa = 0.9f, xs = 2, ys = 2, zs = 2 };
        var c = new construction();
        // Both blocks get the very same user object, so the second one refers back to id 8 instead
        // of writing the text again.
        c.blocks.Add(Block("wood_straight", user, t1));
        c.blocks.Add(Block("metal_curve", user, t2));

        // Objects get their ids when first referred to and are written later in that order, while
        // strings stand inline in their block. Block 5 takes 7 for its name, 8 for the user id and
        // 9 for its pose; block 6 takes 10, skips 11 and takes 12. Two blocks in an array of four
        // leave two spare slots, which the bytes 13 and 2 cover.
        var expected = new NrbfBytes()
            .Header()
            .Library(2)
            .ConstructionClass(1).Ref(3)
            .ListClass(3, "ConstructionBlock").Ref(4).I32(2).I32(2)
            .ClassArray(4, 4, "ConstructionBlock").Ref(5).Ref(6).U8(13, 2)
            .BlockClass(5).String(7, "wood_straight").String(8, user).Ref(9).Null().U8(0)
            // Id 11 goes to the second appearance of the user id and stands in no record.
            .ClassWithId(6, 5).String(10, "metal_curve").Ref(8).Ref(12).Null().U8(0)
            .TrsClass(9).Singles(t1.xp, t1.yp, t1.zp, t1.xa, t1.ya, t1.za, t1.wa, t1.xs, t1.ys, t1.zs)
            .ClassWithId(12, 9).Singles(t2.xp, t2.yp, t2.zp, t2.xa, t2.ya, t2.za, t2.wa, t2.xs, t2.ys, t2.zs)
            .End()
            .ToArray();

        var bytes = SaveStream.Write(c);

        Assert.Equal(Convert.ToHexString(expected), Convert.ToHexString(bytes));
        // The header written out by hand: a record type byte of 0, root id 1, header id -1 and
        // version 1.0, four little-endian integers after one byte, 17 bytes in all. This checks
        // the bytes without help from NrbfBytes.
        Assert.Equal(new byte[] { 0, 1, 0, 0, 0, 0xFF, 0xFF, 0xFF, 0xFF, 1, 0, 0, 0, 0, 0, 0, 0 }, bytes[..17]);
        NrbfCrossCheck.Construction(bytes, c);
    }

    /// <summary>
    /// Each row holds the block count, the array capacity and the bytes for the spare slots.
    /// Capacity goes from 0 to 4 and then doubles, so 5 blocks need 8 and 513 need 1024. One spare
    /// slot is a single 10; up to 255 are 13 and a count byte. The last row has 511 spare slots,
    /// too many for one byte, so 14 is followed by a four-byte count, 0x01FF with the low byte
    /// first.
    /// </summary>
    public static TheoryData<int, int, byte[]> Capacities => new()
    {
        { 0, 0, [] },
        { 1, 4, [13, 3] },
        { 3, 4, [10] },
        { 4, 4, [] },
        { 5, 8, [13, 3] },
        { 513, 1024, [14, 0xFF, 0x01, 0, 0] },
    };

    [Theory]
    [MemberData(nameof(Capacities))]
    public void The_items_array_has_the_list_capacity_and_one_null_record_for_the_spare_slots(int blocks, int capacity, byte[] nulls)
    {
        var c = Samples.Construction(blocks);
        var bytes = SaveStream.Write(c);

        // The expected array is the header with its capacity, one reference per block from id 5
        // upwards, then the null record. Searching for it as one run of bytes also proves that
        // nothing stands in between.
        var array = new NrbfBytes().ClassArray(4, capacity, "ConstructionBlock");
        for (var i = 0; i < blocks; i++)
            array.Ref(5 + i);
        array.U8(nulls);
        var at = IndexOf(bytes, array.ToArray());
        Assert.True(at > 0, "items array not found as expected");
        var after = at + array.Length;
        if (blocks == 0)
        {
            // An empty list: the array is the last record before the end.
            Assert.Equal(bytes.Length - 1, after);
            Assert.Equal(11, bytes[after]);
        }
        else
        {
            Assert.Equal(5, bytes[after]); // the first block's full class record
        }
        // _size and _version both equal the count.
        Assert.True(IndexOf(bytes, new NrbfBytes().Ref(4).I32(blocks).I32(blocks).ToArray()) > 0);
        NrbfCrossCheck.Construction(bytes, c);
        Assert.Equal(blocks, SaveStream.ReadConstruction(bytes)!.blocks.Count);
    }

    [Fact]
    public void Class_records_come_once_per_stream_and_later_objects_name_the_first_one()
    {
        var bytes = SaveStream.Write(Samples.Construction(3));
        // Block ids 5, 6, 7; user id string 9 (after name 8); trs of block 1 is id 10.
        Assert.True(IndexOf(bytes, new NrbfBytes().ClassWithId(6, 5).ToArray()) > 0);
        Assert.True(IndexOf(bytes, new NrbfBytes().ClassWithId(7, 5).ToArray()) > 0);
        // The class name followed by its member count of 5 occurs only in the full record, so one
        // hit means the description is not repeated for blocks 6 and 7.
        Assert.Equal(1, Count(bytes, new NrbfBytes().Str("ConstructionBlock").I32(5).ToArray()));
        // The byte 3 is the length of the name, and 0x0a is the first byte of the member count,
        // 10.
        Assert.Equal(1, Count(bytes, Encoding.UTF8.GetBytes("\u0003TRS\u000a")));
    }

    /// <summary>
    /// Counts the places where needle occurs, overlapping ones included, since each search starts
    /// one byte after the last hit. The inner search gives an offset within the rest, so i + 1 is
    /// added to get back to a position in the whole array.
    /// </summary>
    static int Count(byte[] haystack, byte[] needle)
    {
        var n = 0;
        for (var i = haystack.AsSpan().IndexOf(needle); i >= 0;)
        {
            n++;
            var next = haystack.AsSpan(i + 1).IndexOf(needle);
            i = next < 0 ? -1 : i + 1 + next;
        }
        return n;
    }

    [Fact]
    public void A_string_consulted_twice_in_a_row_keeps_its_id_without_using_up_a_number()
    {
        // The name and the user id are one string object: the second consultation follows the first at once.
        var shared = "same";
        var c = new construction();
        c.blocks.Add(Block(shared, shared, Samples.Trs(0)));
        c.blocks.Add(Block("other", shared, Samples.Trs(1)));

        var bytes = SaveStream.Write(c);

        // In block 5 the name takes 7, the user id repeats it at once and the pose gets the very
        // next number, 8. In block 6 another name, 9, comes in between, so repeating id 7 uses up
        // 10 and the pose becomes 11.
        var expected = new NrbfBytes()
            .Header().Library(2)
            .ConstructionClass(1).Ref(3)
            .ListClass(3, "ConstructionBlock").Ref(4).I32(2).I32(2)
            .ClassArray(4, 4, "ConstructionBlock").Ref(5).Ref(6).U8(13, 2)
            .BlockClass(5).String(7, "same").Ref(7).Ref(8).Null().U8(0)
            // Not in a row this time: "same" keeps id 7 and uses up 10.
            .ClassWithId(6, 5).String(9, "other").Ref(7).Ref(11).Null().U8(0)
            .TrsClass(8).Singles(0, 0.5f, 0, 0, 0.7071068f, 0, 0.7071068f, 1, 1, 1)
            .ClassWithId(11, 8).Singles(1, 1.5f, -0.25f, 0, 0.7071068f, 0, 0.7071068f, 1, 1, 1)
            .End().ToArray();
        Assert.Equal(Convert.ToHexString(expected), Convert.ToHexString(bytes));

        var back = SaveStream.ReadConstruction(bytes)!;
        // Sharing survives the round trip: one string object comes back in all three places, not
        // equal copies.
        Assert.Same(back.blocks[0].name, back.blocks[0].user_id);
        Assert.Same(back.blocks[0].name, back.blocks[1].user_id);
    }

    [Fact]
    public void An_object_other_than_a_string_has_one_place_in_a_stream()
    {
        var block = Block("a", "u", Samples.Trs(0));
        var twice = new construction { blocks = [block, block] };
        Assert.Contains("referred to twice", Assert.Throws<ArgumentException>(() => SaveStream.Write(twice)).Message);
        // The two blocks differ here, but they hold one TRS object, which is refused just like a
        // repeated block.
        var sharedPose = new construction { blocks = [block, Block("b", "u", block.trs)] };
        Assert.Throws<ArgumentException>(() => SaveStream.Write(sharedPose));

        // By hand: the list holds block 5 twice, and two blocks share one TRS.
        var head = new NrbfBytes().Header().Library(2).ConstructionClass(1).Ref(3).ListClass(3, "ConstructionBlock").Ref(4).I32(2).I32(2);
        var sameBlock = head.ToArray().Concat(new NrbfBytes().ClassArray(4, 4, "ConstructionBlock").Ref(5).Ref(5).Nulls(2)
            .BlockClass(5).Null().Null().Ref(8).Null().U8(0).TrsClass(8).Singles(new float[10]).End().ToArray()).ToArray();
        var samePose = head.ToArray().Concat(new NrbfBytes().ClassArray(4, 4, "ConstructionBlock").Ref(5).Ref(6).Nulls(2)
            .BlockClass(5).Null().Null().Ref(8).Null().U8(0).ClassWithId(6, 5).Null().Null().Ref(8).Null().U8(0)
            .TrsClass(8).Singles(new float[10]).End().ToArray()).ToArray();

        // The reader reports the problem through its result and an error text instead of throwing.
        // Block numbers in the text count from 0, so block 1 is the second element, the one that
        // repeats the reference.
        Assert.False(SaveStream.TryReadConstruction(sameBlock, out _, out var error));
        Assert.Contains("block 1 (id 5) is an object referred to a second time", error);
        Assert.False(SaveStream.TryReadConstruction(samePose, out _, out error));
        Assert.Contains("the trs of block 1 (id 8) is an object referred to a second time", error);
    }

    [Fact]
    public void Ball_names_empty_null_and_shared_keep_their_form_in_the_stream()
    {
        var c = new construction();
        c.blocks.Add(Block("ball", "u", Samples.Trs(0), ball: ""));
        c.blocks.Add(Block("chute", "u", Samples.Trs(1), ball: null));
        var bytes = SaveStream.Write(c);

        // Ids: blocks 5, 6; name 7, user 8, trs 9, ball name 10 (an empty string, length 0).
        Assert.True(IndexOf(bytes, new NrbfBytes().String(7, "ball").String(8, "u").Ref(9).String(10, "").U8(0).ToArray()) > 0);
        // Second block: name 11, user id (12 used up), trs 13, no ball.
        Assert.True(IndexOf(bytes, new NrbfBytes().ClassWithId(6, 5).String(11, "chute").Ref(8).Ref(13).Null().U8(0).ToArray()) > 0);

        // An empty ball name and a missing one must stay different: the first is a string record
        // with an id, the second a null record.
        var back = SaveStream.ReadConstruction(bytes)!;
        Assert.Equal("", back.blocks[0].ball_name);
        Assert.Null(back.blocks[1].ball_name);
        NrbfCrossCheck.Construction(bytes, c);
    }

    /// <summary>
    /// The prefix counts UTF-8 bytes, not letters, seven bits at a time with the lowest group
    /// first; a set high bit means that another byte follows. 127 still fits in one byte, 128
    /// becomes 0x80 0x01, and 16384, which is 2 to the 14th, needs three bytes.
    /// </summary>
    public static TheoryData<string, byte[]> Prefixes => new()
    {
        { "Шарик", [10] },                                     // 5 letters, 10 bytes
        { "弹珠轨道", [12] },                                  // 4 letters, 12 bytes
        { new string('a', 127), [127] },
        { new string('a', 128), [0x80, 0x01] },               // 128 bytes: a two-byte prefix
        { new string('ж', 64), [0x80, 0x01] },                // 64 letters, 128 bytes
        { new string('b', 16384), [0x80, 0x80, 0x01] },
    };

    [Theory]
    [MemberData(nameof(Prefixes))]
    public void Strings_are_prefixed_with_their_utf8_byte_count_in_seven_bit_groups(string name, byte[] prefix)
    {
        var c = new construction();
        // The added mark makes the ball name one byte longer, so the row with 127 letters also
        // reads back a string just over the one-byte limit.
        c.blocks.Add(Block(name, "u", Samples.Trs(0), ball: name + "!"));
        var bytes = SaveStream.Write(c);

        var utf8 = Encoding.UTF8.GetBytes(name);
        // One block: its name is id 6.
        var expected = new NrbfBytes().U8(6).I32(6).U8(prefix).U8(utf8).ToArray();
        Assert.True(IndexOf(bytes, expected) > 0);
        var back = SaveStream.ReadConstruction(bytes)!;
        Assert.Equal(name, back.blocks[0].name);
        Assert.Equal(name + "!", back.blocks[0].ball_name);
        NrbfCrossCheck.Construction(bytes, c);
    }

    [Fact]
    public void Values_read_back_exactly_and_an_unnormalised_rotation_is_kept_as_stored()
    {
        // Values that a careless conversion would change: negative zero, the smallest positive
        // float, the largest one, NaN, and a rotation whose length is not 1.
        var trs = new TRS { xp = 1.5f, yp = -0f, zp = float.Epsilon, xa = 1, ya = 2, za = 3, wa = 4, xs = float.MaxValue, ys = float.NaN, zs = 0.1f };
        var c = new construction();
        c.blocks.Add(Block("a", "u", trs, "Ball", root: true));
        c.blocks.Add(Block("b", "v", Samples.Trs(2)));

        var back = SaveStream.ReadConstruction(SaveStream.Write(c))!;

        var t = back.blocks[0].trs;
        Assert.Equal(new System.Numerics.Quaternion(1, 2, 3, 4), t.GerRot());
        Assert.Equal(new System.Numerics.Vector3(1.5f, -0f, float.Epsilon), t.GetPos());
        // Negative zero compares equal to zero, so the position check above cannot see a lost
        // sign.
        Assert.True(float.IsNegative(t.yp));
        Assert.True(float.IsNaN(t.ys));
        Assert.Equal(float.MaxValue, t.xs);
        Assert.True(back.blocks[0].is_root);
        Assert.False(back.blocks[1].is_root);
        Assert.Equal(["a", "b"], back.blocks.Select(b => b.name));
        Assert.Equal(["u", "v"], back.blocks.Select(b => b.user_id));
        Assert.Equal("Ball", back.blocks[0].ball_name);
    }

    [Fact]
    public void Records_in_any_order_the_references_allow_read_to_the_same_construction()
    {
        // The TRS records first, then the blocks in reverse, then the array, the list and the root last;
        // members of the block class in another order; another library name and id.
        var bytes = new NrbfBytes()
            .Header(root: 40)
            .Library(9, "SomeOtherBuild, Version=0.0.0.0")
            .ClassRecord(30, "TRS", 9,
                Single("zs"), Single("ys"), Single("xs"), Single("wa"), Single("za"), Single("ya"), Single("xa"), Single("zp"), Single("yp"), Single("xp"))
            .Singles(10, 9, 8, 7, 6, 5, 4, 3, 2, 1)
            .ClassWithId(31, 30).Singles(20, 19, 18, 17, 16, 15, 14, 13, 12, 11)
            .ClassRecord(21, "ConstructionBlock", 9,
                Bool("is_root"), String("ball_name"), Class("trs", "TRS", 9), String("user_id"), String("name"))
            .U8(0).Null().Ref(31).String(50, "player").String(51, "second")
            .ClassWithId(20, 21).U8(1).String(52, "Marble").Ref(30).Ref(50).String(53, "first")
            .ClassArray(12, 8, "ConstructionBlock", 9).Ref(20).Ref(21).Nulls(6)
            .ClassRecord(11, ListName("ConstructionBlock", "SomeOtherBuild"), null,
                Int("_version"), Int("_size"), Class("_items", "ConstructionBlock[]", 9))
            .I32(77).I32(2).Ref(12)
            .ClassRecord(40, "construction", 9, List("blocks", "ConstructionBlock")).Ref(11)
            .End().ToArray();

        // On failure the reader's own error text becomes the assertion message.
        Assert.True(SaveStream.TryReadConstruction(bytes, out var c, out var error), error);

        Assert.Equal(2, c.blocks.Count);
        // The array refers to 20 before 21, so block 20 comes first although its record stands
        // after the other one.
        var first = c.blocks[0];
        Assert.Equal(("first", "player", "Marble", true), (first.name, first.user_id, first.ball_name, first.is_root));
        // The members are listed from zs down to xp and the values from 10 down to 1, so xp, yp
        // and zp must come out as 1, 2 and 3. Reading by position instead of by name would give
        // 10, 9 and 8.
        Assert.Equal(new System.Numerics.Vector3(1, 2, 3), first.trs.GetPos());
        Assert.Equal(new System.Numerics.Quaternion(4, 5, 6, 7), first.trs.GerRot());
        Assert.Equal((8f, 9f, 10f), (first.trs.xs, first.trs.ys, first.trs.zs));
        var second = c.blocks[1];
        Assert.Equal(("second", "player", null, false), (second.name, second.user_id, second.ball_name, second.is_root));
        // The second block refers to pose 31, whose values run from 20 down to 11, and xp is the
        // last member.
        Assert.Equal(11, second.trs.xp);
        // The text of id 50 stands in block 21, and block 20 only refers to it, so both get one
        // string object.
        Assert.Same(first.user_id, second.user_id);
    }

    [Fact]
    public void The_blocks_are_the_first_size_elements_and_the_change_count_is_ignored()
    {
        // The items array refers to two blocks, but _size says one; the list class has no _version at all.
        var bytes = new NrbfBytes()
            .Header().Library(2)
            .ConstructionClass(1).Ref(3)
            .ClassRecord(3, ListName("ConstructionBlock"), null, Class("_items", "ConstructionBlock[]"), Int("_size")).Ref(4).I32(1)
            .ClassArray(4, 4, "ConstructionBlock").Ref(5).Ref(6).Nulls(2)
            .BlockClass(5).String(7, "kept").Null().Ref(8).Null().U8(0)
            .ClassWithId(6, 5).String(9, "beyond _size").Null().Ref(10).Null().U8(0)
            .TrsClass(8).Singles(new float[10])
            .ClassWithId(10, 8).Singles(new float[10])
            .End().ToArray();

        Assert.True(SaveStream.TryReadConstruction(bytes, out var c, out var error), error);
        // Block 6 is complete and readable, yet it lies past the size and must not appear.
        Assert.Equal("kept", Assert.Single(c.blocks).name);
    }

    [Fact]
    public void Equal_strings_that_are_separate_objects_are_written_twice_and_read_either_way()
    {
        var c = new construction();
        // Building the strings at run time gives two objects with equal text; two equal literals
        // would be one object and would be written once.
        c.blocks.Add(Block("x", new string('u', 3), Samples.Trs(0)));
        c.blocks.Add(Block("y", new string('u', 3), Samples.Trs(1)));
        var bytes = SaveStream.Write(c);
        Assert.Equal(2, Count(bytes, new NrbfBytes().Str("uuu").ToArray()));
        Assert.Equal(["uuu", "uuu"], SaveStream.ReadConstruction(bytes)!.blocks.Select(b => b.user_id));
    }

    [Fact]
    public void The_writer_refuses_a_construction_it_could_not_read_back()
    {
        // Three gaps, one per line: no list, an empty place in the list, and a block with nothing
        // filled in, its trs included.
        Assert.Throws<ArgumentException>(() => SaveStream.Write(new construction { blocks = null! }));
        Assert.Throws<ArgumentException>(() => SaveStream.Write(new construction { blocks = [null!] }));
        Assert.Throws<ArgumentException>(() => SaveStream.Write(new construction { blocks = [new ConstructionBlock()] }));
    }

    [Fact]
    public void A_new_construction_and_block_start_empty()
    {
        var c = new construction();
        Assert.Empty(c.blocks);
        // A fresh list has no storage, which is where the growth to 4 and onwards starts.
        Assert.Equal(0, c.blocks.Capacity);
        var b = new ConstructionBlock();
        // The cast gives the expected null the type TRS, so that all the defaults can be compared
        // in one tuple.
        Assert.Equal((null, null, null, null, false), (b.name, b.user_id, (TRS?)b.trs, b.ball_name, b.is_root));
    }
}
