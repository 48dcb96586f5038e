/*
 * Turns the bytes of a saved stream into a construction, a machine or a GameDataSave, or tells
 * which of the three the root object is. The public methods hand the bytes to Parse, start at
 * RootId and ask the reader for an object of the class or array kind expected at that place. Slot
 * returns a member by position as an int, which may be a number, a flag, the bits of a float or
 * the id of another object, with id 0 standing for null. List resolves a stored list to a range of
 * ids in r.Pool, which its callers bind one by one. A broken rule ends in Fail, and the code after
 * a Fail call counts on it not returning.
 */
using Marbleway.Game.workshop;
using static Marbleway.Game.files.NrbfReader;

namespace Marbleway.Game.files;

/// <summary>
/// Builds the game's records from a parsed stream, following references from the root. Each step
/// expects one class and the classes refer to one another without loops, so a reference cycle
/// cannot be followed: it meets an object of the wrong class and is rejected. Every object but a
/// string has one place in the record (the reader refuses a second reference to it), so building
/// costs no more than the stream's size.
/// </summary>
internal static class RecordBinder
{
    /// <summary>
    /// A missing list and a null element are both refused, in line with
    /// RecordRules.Check(construction), which this method does not call. A new rule for
    /// constructions therefore has to be added here as well.
    /// </summary>
    public static construction Construction(byte[] data)
    {
        var r = Parse(data, StreamSchema.Construction);
        var root = r.Instance(r.RootId, StreamSchema.ConstructionClass, "the root object");
        var listId = r.Slot(root, 0);
        if (listId == 0)
            Fail("the construction has no block list");
        var (off, size) = List(r, listId, StreamSchema.BlockListClass, "the block list");
        // The capacity is bounded: List has already made sure that size is neither negative nor
        // larger than the stored items array.
        var c = new construction { blocks = new List<ConstructionBlock>(size) };
        for (var i = 0; i < size; i++)
        {
            var id = r.Pool[off + i];
            if (id == 0)
                Fail($"block {i} of the list is null");
            c.blocks.Add(Block(r, id, i));
        }
        return c;
    }

    /// <summary>
    /// The slot numbers follow the member order of StreamSchema.BlockClass: 0 name, 1 user_id, 2
    /// trs, 3 ball_name, 4 is_root. A change of that order must be made in both places. The index n
    /// only serves the messages.
    /// </summary>
    static ConstructionBlock Block(NrbfReader r, int id, int n)
    {
        var e = r.Instance(id, StreamSchema.BlockClass, new What("block {0}", n));
        var trsId = r.Slot(e, 2);
        if (trsId == 0)
            Fail($"block {n} has no pose (its trs is null)");
        var b = new ConstructionBlock
        {
            name = r.String(r.Slot(e, 0), new What("the name of block {0}", n)),
            user_id = r.String(r.Slot(e, 1), new What("the user id of block {0}", n)),
            trs = Trs(r, trsId, n),
            ball_name = r.String(r.Slot(e, 3), new What("the ball name of block {0}", n)),
            is_root = r.Slot(e, 4) != 0,
        };
        return b;
    }

    /// <summary>
    /// Takes ten consecutive ints from the pool as one span instead of calling Slot ten times, so
    /// the order is fixed: v[0] to v[2] are xp, yp, zp, v[3] to v[6] are xa, ya, za, wa, and v[7]
    /// to v[9] are xs, ys, zs. TrsClass must keep its members in this order.
    /// </summary>
    static TRS Trs(NrbfReader r, int id, int n)
    {
        var e = r.Instance(id, StreamSchema.TrsClass, new What("the trs of block {0}", n));
        var v = r.Pool.AsSpan(r.Entries[e].Offset, 10);
        var t = new TRS
        {
            xp = F(v[0]), yp = F(v[1]), zp = F(v[2]),
            xa = F(v[3]), ya = F(v[4]), za = F(v[5]), wa = F(v[6]),
            xs = F(v[7]), ys = F(v[8]), zs = F(v[9]),
        };
        return t;
    }

    public static machine Machine(byte[] data)
    {
        var r = Parse(data, StreamSchema.Machine);
        var root = r.Instance(r.RootId, StreamSchema.MachineClass, "the root object");
        // Strings and Singles refuse id 0 themselves. Int32s returns null for it, because the
        // arrays of a button may be missing, so the required chaild_of needs the ?? with Null. The
        // two counts are copied as stored and not compared with the array lengths here.
        var m = new machine
        {
            obj_count = r.Slot(root, 0),
            object_tupe = Strings(r, r.Slot(root, 1), "object_tupe"),
            device_id = Strings(r, r.Slot(root, 2), "device_id"),
            obj_pos_x = Singles(r, r.Slot(root, 3), "obj_pos_x"),
            obj_pos_y = Singles(r, r.Slot(root, 4), "obj_pos_y"),
            obj_pos_z = Singles(r, r.Slot(root, 5), "obj_pos_z"),
            obj_rot_x = Singles(r, r.Slot(root, 6), "obj_rot_x"),
            obj_rot_y = Singles(r, r.Slot(root, 7), "obj_rot_y"),
            obj_rot_z = Singles(r, r.Slot(root, 8), "obj_rot_z"),
            chaild_of = Int32s(r, r.Slot(root, 9), "chaild_of") ?? Null<int[]>("the machine's chaild_of is null"),
            custom_buttons_count = r.Slot(root, 10),
        };

        var buttonsId = r.Slot(root, 11);
        if (buttonsId != 0)
        {
            // ClassArray covers arrays of different classes, so the element name is tested too;
            // without that, an empty array of another class would pass unnoticed. A null button
            // stays null in its place, so the later ones keep their stored indexes.
            var a = r.OfKind(buttonsId, EntryKind.ClassArray, "buttons");
            if (r.Entries[a].Element != "CustomButton")
                Fail($"buttons (id {buttonsId}) is an array of {r.Entries[a].Element}, not of CustomButton");
            var (off, length) = (r.Entries[a].Offset, r.Entries[a].Length);
            var buttons = new CustomButton?[length];
            for (var i = 0; i < length; i++)
            {
                var id = r.Pool[off + i];
                if (id != 0)
                    buttons[i] = Button(r, id, i);
            }
            m.buttons = buttons;
        }

        // No motor member, or a null one: the machine has no motor array.
        var motorId = r.Slot(root, 12);
        m.motor = null;
        if (motorId != 0)
        {
            var a = r.OfKind(motorId, EntryKind.ClassArray, "motor");
            if (r.Entries[a].Element != "Motor")
                Fail($"motor (id {motorId}) is an array of {r.Entries[a].Element}, not of Motor");
            var (off, length) = (r.Entries[a].Offset, r.Entries[a].Length);
            var motors = new Motor?[length];
            for (var i = 0; i < length; i++)
            {
                var id = r.Pool[off + i];
                if (id != 0)
                    motors[i] = Motor(r, id, i);
            }
            m.motor = motors;
        }

        // Puts the finished machine through the shared rules, so a rule added to
        // RecordRules.Check(machine) takes effect here without a change to the binding above.
        var error = RecordRules.Check(m);
        if (error != null)
            Fail(error);
        return m;
    }

    static CustomButton Button(NrbfReader r, int id, int n)
    {
        var e = r.Instance(id, StreamSchema.CustomButtonClass, new What("button {0}", n));
        var b = new CustomButton
        {
            pos_x = F(r.Slot(e, 0)),
            pos_y = F(r.Slot(e, 1)),
            objs_indexies = Int32s(r, r.Slot(e, 2), new What("objs_indexies of button {0}", n)),
            directs = Int32s(r, r.Slot(e, 3), new What("directs of button {0}", n)),
            ico = r.Slot(e, 4),
        };
        return b;
    }

    /// <summary>
    /// A motor whose list id is 0 keeps whatever keys value new Motor() gives it.
    /// </summary>
    static Motor Motor(NrbfReader r, int id, int n)
    {
        var e = r.Instance(id, StreamSchema.MotorClass, new What("motor {0}", n));
        var motor = new Motor();
        var listId = r.Slot(e, 0);
        if (listId != 0)
            motor.keys = Keys(r, listId, n);
        return motor;
    }

    /// <summary>
    /// A null key is an error, whereas a null button or motor is allowed: SaveJson reads the
    /// members of a key without testing it first.
    /// </summary>
    static List<MovedKey> Keys(NrbfReader r, int listId, int n)
    {
        var (off, size) = List(r, listId, StreamSchema.MovedKeyListClass, new What("the keys of motor {0}", n));
        var keys = new List<MovedKey>(size);
        for (var i = 0; i < size; i++)
        {
            var kid = r.Pool[off + i];
            if (kid == 0)
                Fail($"key {i} of motor {n} is null");
            keys.Add(Key(r, kid, n, i));
        }
        return keys;
    }

    static MovedKey Key(NrbfReader r, int id, int n, int k)
    {
        // The arguments are motor then key, but the text names the key first: n = 2 and k = 5
        // stand for "key 5 of motor 2".
        var e = r.Instance(id, StreamSchema.MovedKeyClass, new What("key {1} of motor {0}", n, k));
        return new MovedKey { direction = r.Slot(e, 0), value = F(r.Slot(e, 1)), time = F(r.Slot(e, 2)) };
    }

    static string?[] Strings(NrbfReader r, int id, string what)
    {
        if (id == 0)
            Fail($"the machine's {what} is null");
        var a = r.OfKind(id, EntryKind.StringArray, what);
        var (off, length) = (r.Entries[a].Offset, r.Entries[a].Length);
        var strings = new string?[length];
        // Joined once before the loop, so the elements share one format and pass only their index;
        // for device_id and i = 3 it names device_id[3].
        var element = what + "[{0}]";
        for (var i = 0; i < length; i++)
            strings[i] = r.String(r.Pool[off + i], new What(element, i));
        return strings;
    }

    /// <summary>
    /// Hands out the entry's payload array itself, not a copy, so the record and the reader hold
    /// the same float[]; Int32s does likewise. The cast relies on OfKind having checked the entry's
    /// kind.
    /// </summary>
    static float[] Singles(NrbfReader r, int id, string what)
    {
        if (id == 0)
            Fail($"the machine's {what} is null");
        return (float[])r.Entries[r.OfKind(id, EntryKind.SingleArray, what)].Payload!;
    }

    static int[]? Int32s(NrbfReader r, int id, What what) =>
        id == 0 ? null : (int[])r.Entries[r.OfKind(id, EntryKind.Int32Array, what)].Payload!;

    /// <summary>
    /// Votes stay null when the stream has no list, which is kept apart from an empty list. A null
    /// vote within the list is refused.
    /// </summary>
    public static GameDataSave Store(byte[] data)
    {
        var r = Parse(data, StreamSchema.Store);
        var root = r.Instance(r.RootId, StreamSchema.StoreClass, "the root object");
        var s = new GameDataSave { user_id = r.String(r.Slot(root, 0), "user_id"), votes = null };
        var listId = r.Slot(root, 1);
        if (listId != 0)
        {
            var (off, size) = List(r, listId, StreamSchema.VoteListClass, "the vote list");
            s.votes = new List<Vote>(size);
            for (var i = 0; i < size; i++)
            {
                var id = r.Pool[off + i];
                if (id == 0)
                    Fail($"vote {i} of the list is null");
                var e = r.Instance(id, StreamSchema.VoteClass, new What("vote {0}", i));
                s.votes.Add(new Vote { id = r.String(r.Slot(e, 0), new What("the id of vote {0}", i)), vote = r.Slot(e, 1) });
            }
        }
        return s;
    }

    /// <summary>The kind of record a stream holds, told by its root object's class.</summary>
    public static SaveKind Kind(byte[] data)
    {
        // The class is not known yet, hence StreamSchema.Any. Only the root entry is looked at and
        // no record is bound, so an answer does not promise that Construction, Machine or Store
        // will accept the same bytes.
        var r = Parse(data, StreamSchema.Any);
        var e = r.Entries[r.IndexOf(r.RootId, "the root object")];
        if (e.Kind == EntryKind.Instance)
        {
            if (e.Class == StreamSchema.ConstructionClass)
                return SaveKind.construction;
            if (e.Class == StreamSchema.MachineClass)
                return SaveKind.machine;
            if (e.Class == StreamSchema.StoreClass)
                return SaveKind.store;
        }
        Fail($"the root object (id {r.RootId}) is not a construction, a machine or a GameDataSave");
        return default;
    }

    /// <summary>A list's elements: the first _size ids of its items array.</summary>
    static (int Offset, int Size) List(NrbfReader r, int id, ClassSchema listClass, What what)
    {
        // The items array may be longer than the list, as its spare capacity is stored too. With
        // _size 3 and 4 ids in the array, the result is the array's offset and 3, and the fourth
        // id is ignored. A _size of 5 would run past the array into other entries' ids, so it is
        // refused.
        var l = r.Instance(id, listClass, what);
        var itemsId = r.Slot(l, 0);
        var size = r.Slot(l, 1);
        if (size < 0)
            Fail($"{what} has _size {size}");
        // A null items array is accepted for an empty list alone. The callers' loops then run zero
        // times, so the offset 0 is not used.
        if (itemsId == 0)
        {
            if (size != 0)
                Fail($"{what} has _size {size} but no items array");
            return (0, 0);
        }
        var a = r.OfKind(itemsId, EntryKind.ClassArray, new What("the items of " + what, 0));
        if (r.Entries[a].Element != listClass.ListElement)
            Fail($"the items of {what} (id {itemsId}) are an array of {r.Entries[a].Element}, not of {listClass.ListElement}");
        if (size > r.Entries[a].Length)
            Fail($"{what} has _size {size} but its items array holds {r.Entries[a].Length}");
        return (r.Entries[a].Offset, size);
    }

    /// <summary>
    /// Lets Fail stand on the right of ??, where an expression of type T is needed; the return is
    /// there to satisfy the compiler.
    /// </summary>
    static T Null<T>(string reason)
    {
        Fail(reason);
        return default!;
    }

    /// <summary>
    /// Reinterprets the bits rather than converting the number: 1065353216 (0x3F800000) becomes 1,
    /// where a cast would give about 1.07 billion.
    /// </summary>
    static float F(int bits) => BitConverter.Int32BitsToSingle(bits);
}
