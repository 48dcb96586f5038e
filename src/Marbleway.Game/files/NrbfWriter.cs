/*
 * Turns a graph of saved objects into one byte array in the .NET binary serialization record
 * format. Write makes a writer for the call, and Run emits the header and library, then drains a
 * queue of objects through Body. Body writes an object's fields in schema order; Ref writes a
 * nested object as an id and queues it, while StringValue writes text in place. Both take their
 * ids from Consult, so the order of calls decides the numbering as well as the byte layout.
 * Buffer, counter and id tables live for one run and are not reset.
 */
using System.Buffers.Binary;
using System.Collections;
using System.Numerics;
using System.Text;
using Marbleway.Game.workshop;

namespace Marbleway.Game.files;

/// <summary>
/// Writes one record graph as a binary stream: the header, the library, then every object in the
/// order in which it was first referred to, each one whole, then the end record. All three kinds of
/// stored record go through here.
/// </summary>
internal sealed class NrbfWriter
{
    /// <summary>
    /// Bytes from 0 up to len are output; the rest is spare room. Ensure may replace this array, so
    /// take a span of it only after calling Ensure.
    /// </summary>
    byte[] buf;
    int len;

    // One counter numbers everything; see Consult.
    int counter = 1;
    /// <summary>
    /// The thing most recently consulted and its id. It starts as null, which no real first object
    /// equals, so the first consultation falls through to the table.
    /// </summary>
    object? last;
    int lastId;
    int libraryId;
    /// <summary>
    /// Keyed by reference, not by value: two string instances with equal text get separate ids and
    /// are both written out in full.
    /// </summary>
    readonly Dictionary<object, int> ids = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Holds, per schema, the id of the object whose record carried the full class description.
    /// </summary>
    readonly Dictionary<ClassSchema, int> firstOfClass = new();
    /// <summary>
    /// Objects that have an id and have been referred to but whose bodies are still to be written.
    /// First in, first out keeps bodies in the order of their references.
    /// </summary>
    readonly Queue<(object Obj, int Id)> pending = new();
    /// <summary>
    /// Exists only so that the library can take an id from the same counter as the objects.
    /// </summary>
    readonly object library = new();

    NrbfWriter(int sizeHint) => buf = new byte[Math.Max(256, sizeHint)];

    /// <summary>The list's capacity after appending count elements to an empty list: 0, 4, 8, 16, …</summary>
    public static int Capacity(int count) =>
        count == 0 ? 0 : count <= 4 ? 4 : (int)BitOperations.RoundUpToPowerOf2((uint)count);

    /// <summary>
    /// The root must be of a type that Body has a case for, otherwise the call throws. The result
    /// is trimmed to the bytes used; sizeHint affects only the starting buffer size, never the
    /// output.
    /// </summary>
    public static byte[] Write(object root, int sizeHint = 4096)
    {
        var w = new NrbfWriter(sizeHint);
        w.Run(root);
        return w.buf.AsSpan(0, w.len).ToArray();
    }

    void Run(object root)
    {
        // The root is consulted first and the library second, giving ids 1 and 2; the first object
        // the root refers to then gets 3. Swapping these lines would renumber the stream.
        var rootId = Consult(root, out _);
        libraryId = Consult(library, out _);

        Record(RecordType.SerializedStreamHeader);
        Int(rootId);
        Int(-1); // the header id
        Int(1);  // format version 1.0
        Int(0);

        Record(RecordType.BinaryLibrary);
        Int(libraryId);
        Str(StreamSchema.LibraryName);

        Body(root, rootId);
        // Body may enqueue more objects while this runs, so the loop ends only when the whole
        // graph has been reached.
        while (pending.TryDequeue(out var p))
            Body(p.Obj, p.Id);

        Record(RecordType.MessageEnd);
    }

    /// <summary>
    /// Ids: a thing met first takes the counter's value; a thing met before keeps its id; either way
    /// the counter advances, except when the thing is the very one of the consultation just before.
    /// </summary>
    int Consult(object thing, out bool isNew)
    {
        if (ReferenceEquals(thing, last))
        {
            isNew = false;
            return lastId;
        }
        if (ids.TryGetValue(thing, out var id))
        {
            isNew = false;
        }
        else
        {
            id = counter;
            ids.Add(thing, id);
            isNew = true;
        }
        // The counter also moves when a known thing comes back, which leaves gaps. From a counter
        // of 1, strings A, B, A, C get ids 1, 2, 1, 4, whereas A, A, B get 1, 1, 2 because the
        // immediate repeat returns early.
        counter++;
        last = thing;
        lastId = id;
        return id;
    }

    /// <summary>
    /// Writes one object whole under an id already given out by Consult. Values carry no names, so
    /// the calls in each case must match the member order and kinds of the schema passed to Class;
    /// nothing here checks that.
    /// </summary>
    void Body(object obj, int id)
    {
        switch (obj)
        {
            case construction c:
                Class(StreamSchema.ConstructionClass, id);
                Ref(c.blocks);
                break;
            case ConstructionBlock b:
                Class(StreamSchema.BlockClass, id);
                StringValue(b.name);
                StringValue(b.user_id);
                Ref(b.trs);
                StringValue(b.ball_name);
                Bool(b.is_root);
                break;
            case TRS t:
                Class(StreamSchema.TrsClass, id);
                Single(t.xp); Single(t.yp); Single(t.zp);
                Single(t.xa); Single(t.ya); Single(t.za); Single(t.wa);
                Single(t.xs); Single(t.ys); Single(t.zs);
                break;
            case List<ConstructionBlock> l:
                ListBody(l, StreamSchema.BlockListClass, id);
                break;
            // The wrapper is matched here so that the items array gets a body separate from its
            // list, padded to the list's capacity.
            case ListItems items:
                ClassArray(items.List, items.List.Count, Capacity(items.List.Count), items.Element, id);
                break;

            case machine m:
                Class(StreamSchema.MachineClass, id);
                Int(m.obj_count);
                Ref(m.object_tupe);
                Ref(m.device_id);
                Ref(m.obj_pos_x);
                Ref(m.obj_pos_y);
                Ref(m.obj_pos_z);
                Ref(m.obj_rot_x);
                Ref(m.obj_rot_y);
                Ref(m.obj_rot_z);
                Ref(m.chaild_of);
                Int(m.custom_buttons_count);
                Ref(m.buttons);
                Ref(m.motor);
                break;
            case string[] strings:
                StringArray(strings, id);
                break;
            case float[] singles:
                Record(RecordType.ArraySinglePrimitive);
                Int(id);
                Int(singles.Length);
                Primitive(PrimitiveType.Single);
                foreach (var f in singles)
                    Single(f);
                break;
            case int[] ints:
                Record(RecordType.ArraySinglePrimitive);
                Int(id);
                Int(ints.Length);
                Primitive(PrimitiveType.Int32);
                foreach (var i in ints)
                    Int(i);
                break;
            case CustomButton[] buttons:
                ClassArray(buttons, buttons.Length, buttons.Length, "CustomButton", id);
                break;
            case Motor[] motors:
                ClassArray(motors, motors.Length, motors.Length, "Motor", id);
                break;
            case Motor motor:
                Class(StreamSchema.MotorClass, id);
                Ref(motor.keys);
                break;
            case List<MovedKey> keys:
                ListBody(keys, StreamSchema.MovedKeyListClass, id);
                break;
            case MovedKey k:
                Class(StreamSchema.MovedKeyClass, id);
                Int(k.direction);
                Single(k.value);
                Single(k.time);
                break;
            case CustomButton cb:
                Class(StreamSchema.CustomButtonClass, id);
                Single(cb.pos_x);
                Single(cb.pos_y);
                Ref(cb.objs_indexies);
                Ref(cb.directs);
                Int(cb.ico);
                break;

            case GameDataSave s:
                Class(StreamSchema.StoreClass, id);
                StringValue(s.user_id);
                Ref(s.votes);
                break;
            case List<Vote> votes:
                ListBody(votes, StreamSchema.VoteListClass, id);
                break;
            case Vote v:
                Class(StreamSchema.VoteClass, id);
                StringValue(v.id);
                Int(v.vote);
                break;

            default:
                throw new InvalidOperationException($"{obj.GetType().Name} is not a stored class");
        }
    }

    /// <summary>The platform list: its items array, the count, and the change count (the count, for a list built by appending).</summary>
    void ListBody(IList list, ClassSchema schema, int id)
    {
        Class(schema, id);
        // A fresh wrapper is made each time, so Ref always sees it as new. It takes its id now,
        // but its contents follow later from the queue.
        Ref(new ListItems(list, schema.ListElement!));
        Int(list.Count);
        Int(list.Count);
    }

    /// <summary>The first object of a class brings the full class record; later ones name that object's id.</summary>
    void Class(ClassSchema schema, int id)
    {
        if (firstOfClass.TryGetValue(schema, out var metadataId))
        {
            Record(RecordType.ClassWithId);
            Int(id);
            Int(metadataId);
            return;
        }
        // Registered under the first object's id. Since bodies are written one after another, this
        // full record always comes earlier in the stream than the short ones that point to it.
        firstOfClass.Add(schema, id);
        var system = schema.IsList;
        Record(system ? RecordType.SystemClassWithMembersAndTypes : RecordType.ClassWithMembersAndTypes);
        Int(id);
        Str(schema.Name);
        Int(schema.Members.Length);
        foreach (var m in schema.Members)
            Str(m.Name);
        // Names, type tags and extra type details go out as three separate runs over the same
        // members, so all three loops must keep the same order.
        foreach (var m in schema.Members)
        {
            Byte((byte)(m.Kind switch
            {
                MemberKind.Int32 or MemberKind.Single or MemberKind.Boolean => BinaryType.Primitive,
                MemberKind.String => BinaryType.String,
                MemberKind.SystemClass => BinaryType.SystemClass,
                MemberKind.Class => BinaryType.Class,
                MemberKind.StringArray => BinaryType.StringArray,
                _ => BinaryType.PrimitiveArray,
            }));
        }
        foreach (var m in schema.Members)
        {
            // Only some kinds need a detail after their tag: strings and string arrays have no
            // case and add nothing.
            switch (m.Kind)
            {
                case MemberKind.Int32 or MemberKind.Int32Array: Primitive(PrimitiveType.Int32); break;
                case MemberKind.Single or MemberKind.SingleArray: Primitive(PrimitiveType.Single); break;
                case MemberKind.Boolean: Primitive(PrimitiveType.Boolean); break;
                case MemberKind.SystemClass: Str(StreamSchema.ListClassName(m.TypeName!)); break;
                case MemberKind.Class: Str(m.TypeName!); Int(libraryId); break;
            }
        }
        // List classes are written as system classes, which name no library; the others end with
        // the library's id.
        if (!system)
            Int(libraryId);
    }

    /// <summary>
    /// Writes count references from items, then nulls up to length, so length must be at least
    /// count. Plain arrays pass the same number for both.
    /// </summary>
    void ClassArray(IList items, int count, int length, string element, int id)
    {
        Record(RecordType.BinaryArray);
        Int(id);
        Byte((byte)BinaryArrayType.Single);
        Int(1); // rank
        Int(length);
        Byte((byte)BinaryType.Class);
        Str(element);
        Int(libraryId);
        var nulls = 0;
        for (var i = 0; i < count; i++)
        {
            var o = items[i];
            if (o == null)
            {
                nulls++;
                continue;
            }
            // Nulls are held back until a real element or the end arrives, so that neighbours join
            // into one record.
            Nulls(nulls);
            nulls = 0;
            Ref(o);
        }
        // Trailing nulls and unused capacity merge into one run: 5 blocks in a list of capacity 8,
        // with the last one null, give 1 + 8 - 5 = 4.
        Nulls(nulls + length - count);
    }

    /// <summary>
    /// Unlike class arrays, the elements are written in place rather than queued, and a repeated
    /// string instance becomes a reference.
    /// </summary>
    void StringArray(string?[] strings, int id)
    {
        Record(RecordType.ArraySingleString);
        Int(id);
        Int(strings.Length);
        var nulls = 0;
        foreach (var s in strings)
        {
            if (s == null)
            {
                nulls++;
                continue;
            }
            Nulls(nulls);
            nulls = 0;
            StringValue(s);
        }
        Nulls(nulls);
    }

    /// <summary>A run of nulls is one record.</summary>
    void Nulls(int n)
    {
        // Callers flush before each element without checking, so zero must write nothing.
        if (n == 0)
            return;
        if (n == 1)
        {
            Record(RecordType.ObjectNull);
        }
        else if (n <= 255)
        {
            // The count is a single byte here, which is why runs over 255 take the four-byte form
            // below.
            Record(RecordType.ObjectNullMultiple256);
            Byte((byte)n);
        }
        else
        {
            Record(RecordType.ObjectNullMultiple);
            Int(n);
        }
    }

    /// <summary>
    /// Writes a four-byte id in place of the object and queues its body. A null is written at once
    /// and takes no id, so it does not move the counter.
    /// </summary>
    void Ref(object? o)
    {
        if (o == null)
        {
            Record(RecordType.ObjectNull);
            return;
        }
        var id = Consult(o, out var isNew);
        // Each object may have one parent only: sharing an array between two fields, or a cycle
        // back to the root, ends the write with this exception and no bytes are returned.
        if (!isNew)
            throw new ArgumentException($"a {o.GetType().Name} is referred to twice; stored objects have one place each");
        pending.Enqueue((o, id));
        Record(RecordType.MemberReference);
        Int(id);
    }

    /// <summary>Strings are written in place the first time, referred to by id after that.</summary>
    void StringValue(string? s)
    {
        if (s == null)
        {
            Record(RecordType.ObjectNull);
            return;
        }
        var id = Consult(s, out var isNew);
        if (isNew)
        {
            Record(RecordType.BinaryObjectString);
            Int(id);
            Str(s);
        }
        else
        {
            Record(RecordType.MemberReference);
            Int(id);
        }
    }

    void Ensure(int n)
    {
        if (len + n <= buf.Length)
            return;
        // At least doubles, so repeated small writes rarely copy, and takes the exact need when
        // one long string exceeds that.
        Array.Resize(ref buf, Math.Max(buf.Length * 2, len + n));
    }

    void Byte(byte b)
    {
        Ensure(1);
        buf[len++] = b;
    }

    void Record(RecordType kind) => Byte((byte)kind);

    void Primitive(PrimitiveType type) => Byte((byte)type);

    void Bool(bool b) => Byte(b ? (byte)1 : (byte)0);

    void Int(int v)
    {
        Ensure(4);
        BinaryPrimitives.WriteInt32LittleEndian(buf.AsSpan(len), v);
        len += 4;
    }

    void Single(float v)
    {
        Ensure(4);
        BinaryPrimitives.WriteSingleLittleEndian(buf.AsSpan(len), v);
        len += 4;
    }

    /// <summary>UTF-8 byte count in 7-bit groups, lowest first, then the bytes.</summary>
    void Str(string s)
    {
        var count = Encoding.UTF8.GetByteCount(s);
        // A 32-bit count needs at most five 7-bit groups, so this covers both prefix and text, and
        // the loop can write without further checks.
        Ensure(5 + count);
        var n = (uint)count;
        while (n >= 0x80)
        {
            // The high bit says another group follows. A count of 300 gives 0xAC, then 300 >> 7 =
            // 2 ends the loop and is written as 0x02.
            buf[len++] = (byte)(n | 0x80);
            n >>= 7;
        }
        buf[len++] = (byte)n;
        len += Encoding.UTF8.GetBytes(s, buf.AsSpan(len));
    }

    /// <summary>The items array of a list: an object of its own, referred to only by its list.</summary>
    sealed class ListItems(IList list, string element)
    {
        public readonly IList List = list;
        public readonly string Element = element;
    }
}
