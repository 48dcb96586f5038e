/*
 * Verifies written streams independently of the game's reader. Construction, Machine and Store
 * each take the bytes and the record they came from, decode the bytes through Root, and assert
 * member by member that both agree. Lists go through Items, which also checks the list's inner
 * fields, and floats go through Same. A field added to a saved class is covered only once it is
 * compared here too.
 */
using System.Formats.Nrbf;
using Marbleway.Game.files;
using Marbleway.Game.workshop;

namespace Marbleway.Game.Tests.files;

/// <summary>Decodes our streams with the platform's own decoder and compares every value with the record written.</summary>
internal static class NrbfCrossCheck
{
    /// <summary>
    /// Decodes the stream and checks the class of its root object, so a stream of another kind
    /// fails here and not at a missing member.
    /// </summary>
    static ClassRecord Root(byte[] bytes, string cls)
    {
        var root = Assert.IsAssignableFrom<ClassRecord>(NrbfDecoder.Decode(new MemoryStream(bytes)));
        Assert.Equal(cls, root.TypeName.FullName);
        return root;
    }

    /// <summary>
    /// Expects the inner state of a list filled by one Add per item: size and version both equal
    /// the count, and the array has the length NrbfWriter.Capacity gives, with nulls after the last
    /// item. Two items sit in four slots, for example. The returned array includes that padding, so
    /// callers must loop to the count and not to its length.
    /// </summary>
    static SerializationRecord?[] Items(ClassRecord list, int count)
    {
        Assert.Equal(count, list.GetInt32("_size"));
        Assert.Equal(count, list.GetInt32("_version"));
        var items = Assert.IsAssignableFrom<SZArrayRecord<SerializationRecord>>(list.GetArrayRecord("_items"));
        Assert.Equal(NrbfWriter.Capacity(count), items.Length);
        var all = items.GetArray();
        for (var i = count; i < all.Length; i++)
            Assert.Null(all[i]);
        return all;
    }

    /// <summary>
    /// Comparing bits tells 0 from -0 and lets a NaN equal the same NaN, so a float must survive
    /// unchanged and not merely come close.
    /// </summary>
    static void Same(float expected, float actual) =>
        Assert.Equal(BitConverter.SingleToInt32Bits(expected), BitConverter.SingleToInt32Bits(actual));

    public static void Construction(byte[] bytes, construction c)
    {
        var root = Root(bytes, "construction");
        var list = root.GetClassRecord("blocks")!;
        var items = Items(list, c.blocks.Count);
        for (var i = 0; i < c.blocks.Count; i++)
        {
            var b = Assert.IsAssignableFrom<ClassRecord>(items[i]);
            var e = c.blocks[i];
            Assert.Equal("ConstructionBlock", b.TypeName.FullName);
            Assert.Equal(e.name, b.GetString("name"));
            Assert.Equal(e.user_id, b.GetString("user_id"));
            Assert.Equal(e.ball_name, b.GetString("ball_name"));
            Assert.Equal(e.is_root, b.GetBoolean("is_root"));
            var t = b.GetClassRecord("trs")!;
            Assert.Equal("TRS", t.TypeName.FullName);
            // Values and names are paired by index, so both arrays must keep the same order, and
            // the loop bound must follow their length.
            float[] expected = [e.trs.xp, e.trs.yp, e.trs.zp, e.trs.xa, e.trs.ya, e.trs.za, e.trs.wa, e.trs.xs, e.trs.ys, e.trs.zs];
            string[] names = ["xp", "yp", "zp", "xa", "ya", "za", "wa", "xs", "ys", "zs"];
            for (var k = 0; k < 10; k++)
                Same(expected[k], t.GetSingle(names[k]));
        }
    }

    public static void Machine(byte[] bytes, machine m)
    {
        var root = Root(bytes, "machine");
        Assert.Equal(m.obj_count, root.GetInt32("obj_count"));
        Assert.Equal(m.custom_buttons_count, root.GetInt32("custom_buttons_count"));
        // The decoder resolves references to shared strings and gives null for null entries, so
        // the arrays compare directly.
        Assert.Equal(m.object_tupe, ((SZArrayRecord<string>)root.GetArrayRecord("object_tupe")!).GetArray());
        Assert.Equal(m.device_id, ((SZArrayRecord<string>)root.GetArrayRecord("device_id")!).GetArray());
        foreach (var (name, values) in new[] { ("obj_pos_x", m.obj_pos_x), ("obj_pos_y", m.obj_pos_y), ("obj_pos_z", m.obj_pos_z),
                     ("obj_rot_x", m.obj_rot_x), ("obj_rot_y", m.obj_rot_y), ("obj_rot_z", m.obj_rot_z) })
        {
            var got = ((SZArrayRecord<float>)root.GetArrayRecord(name)!).GetArray();
            // Lengths are compared first, so that a short array fails here and not with an index
            // error in the loop.
            Assert.Equal(values.Length, got.Length);
            for (var i = 0; i < values.Length; i++)
                Same(values[i], got[i]);
        }
        Assert.Equal(m.chaild_of, ((SZArrayRecord<int>)root.GetArrayRecord("chaild_of")!).GetArray());

        var buttons = root.GetArrayRecord("buttons");
        if (m.buttons == null)
        {
            Assert.Null(buttons);
        }
        else
        {
            // Class elements arrive as general records, with null for an empty slot, so each one
            // is checked to be a class record before its members are read.
            var got = ((SZArrayRecord<SerializationRecord>)buttons!).GetArray();
            Assert.Equal(m.buttons.Length, got.Length);
            for (var i = 0; i < got.Length; i++)
            {
                var e = m.buttons[i];
                if (e == null)
                {
                    Assert.Null(got[i]);
                    continue;
                }
                var b = Assert.IsAssignableFrom<ClassRecord>(got[i]);
                Same(e.pos_x, b.GetSingle("pos_x"));
                Same(e.pos_y, b.GetSingle("pos_y"));
                // The null-conditional call lets null match only null, so an empty array written
                // as null, or the reverse, fails.
                Assert.Equal(e.objs_indexies, ((SZArrayRecord<int>?)b.GetArrayRecord("objs_indexies"))?.GetArray());
                Assert.Equal(e.directs, ((SZArrayRecord<int>?)b.GetArrayRecord("directs"))?.GetArray());
                Assert.Equal(e.ico, b.GetInt32("ico"));
            }
        }

        // Returning early skips no other check, because motor is the last member compared.
        if (m.motor == null)
        {
            Assert.Null(root.GetArrayRecord("motor"));
            return;
        }
        var motors = ((SZArrayRecord<SerializationRecord>)root.GetArrayRecord("motor")!).GetArray();
        Assert.Equal(m.motor.Length, motors.Length);
        for (var i = 0; i < motors.Length; i++)
        {
            var e = m.motor[i];
            if (e == null)
            {
                Assert.Null(motors[i]);
                continue;
            }
            var mo = Assert.IsAssignableFrom<ClassRecord>(motors[i]);
            Assert.Equal("Motor", mo.TypeName.FullName);
            // Null can occur at two levels: an empty slot in the motor array, handled above, and a
            // motor without keys, handled below.
            var keys = mo.GetClassRecord("keys");
            if (e.keys == null)
            {
                Assert.Null(keys);
                continue;
            }
            var items = Items(keys!, e.keys.Count);
            for (var k = 0; k < e.keys.Count; k++)
            {
                var key = Assert.IsAssignableFrom<ClassRecord>(items[k]);
                Assert.Equal(e.keys[k].direction, key.GetInt32("direction"));
                Same(e.keys[k].value, key.GetSingle("value"));
                Same(e.keys[k].time, key.GetSingle("time"));
            }
        }
    }

    public static void Store(byte[] bytes, GameDataSave s)
    {
        var root = Root(bytes, "GameDataSave");
        // Compared before the votes, since a store with null votes returns early.
        Assert.Equal(s.user_id, root.GetString("user_id"));
        var list = root.GetClassRecord("votes");
        if (s.votes == null)
        {
            Assert.Null(list);
            return;
        }
        // For null votes the member itself is null; an empty list is still a list record and is
        // checked here with a count of zero.
        var items = Items(list!, s.votes.Count);
        for (var i = 0; i < s.votes.Count; i++)
        {
            var v = Assert.IsAssignableFrom<ClassRecord>(items[i]);
            Assert.Equal(s.votes[i].id, v.GetString("id"));
            Assert.Equal(s.votes[i].vote, v.GetInt32("vote"));
        }
    }
}
