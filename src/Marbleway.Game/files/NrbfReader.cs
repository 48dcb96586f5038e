/*
 * Parses a byte array into two flat tables that later code walks by object id. Parse runs
 * ReadRecords, whose loop hands each record to a method that checks it against the StreamSchema,
 * puts its values in Pool or a payload, and registers it through Add. Entries holds a row per
 * object, and an id leads to its row through dense or sparse. References can be followed once
 * Parse has returned: the caller starts at RootId, turns ids into rows with Instance and OfKind,
 * and reads values with Slot and String. A broken rule ends in a StreamRejectedException.
 */
using System.Buffers.Binary;
using System.Runtime.InteropServices;
using System.Text;

namespace Marbleway.Game.files;

/// <summary>
/// Reads a binary stream of stored records in one pass into a table of objects by id, checking every
/// class against the classes one kind of record may hold; references are followed afterwards (see
/// <see cref="RecordBinder"/>), so records may stand in any order the references allow. Every length
/// and count is checked against what the input can hold before anything is allocated, and nothing
/// here recurses, so a damaged stream costs no more than its size.
/// </summary>
internal sealed class NrbfReader
{
    internal enum EntryKind : byte
    {
        Library,
        String,
        Instance,
        ClassArray,
        StringArray,
        Int32Array,
        SingleArray,
    }

    /// <summary>
    /// Which fields are filled depends on Kind: an instance uses Class, Offset and Length; a class
    /// array Element, Offset and Length; a string array Offset and Length; a primitive array
    /// Payload and Length; a string only Payload. The others keep their defaults, so look at Kind
    /// before reading them.
    /// </summary>
    internal struct Entry
    {
        public EntryKind Kind;
        /// <summary>An instance's class.</summary>
        public ClassSchema? Class;
        /// <summary>A class array's element class name.</summary>
        public string? Element;
        /// <summary>Where an instance's member values or an array's element ids start in the pool.</summary>
        public int Offset;
        /// <summary>
        /// For an instance this is the member count of its schema, not of its record, so it also
        /// covers members the record left out.
        /// </summary>
        public int Length;
        /// <summary>A string's text, a primitive array's values.</summary>
        public object? Payload;
        /// <summary>Set when a reference has been followed to this object.</summary>
        public bool Claimed;
    }

    /// <summary>A class layout from a full class record: for each member in stream order, its slot in the schema.</summary>
    sealed class Layout(ClassSchema schema, int[] slots)
    {
        public readonly ClassSchema Schema = schema;
        /// <summary>
        /// Indexed by position in the stream. With slots {2, 0} in a class of three members, the
        /// first value read goes to slot 2, the second to slot 0, and slot 1 keeps 0.
        /// </summary>
        public readonly int[] Slots = slots;
    }

    /// <summary>
    /// Throws on malformed bytes instead of putting U+FFFD in their place, so a damaged name is
    /// refused rather than silently changed.
    /// </summary>
    static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    readonly byte[] data;
    readonly int end;
    readonly StreamSchema schema;
    int pos;
    /// <summary>
    /// Running total kept by ArrayLength over the whole stream; a long, so that adding another int
    /// length cannot wrap before the comparison with end.
    /// </summary>
    long declaredElements;

    public int RootId;
    /// <summary>
    /// Filled from the front in the order objects are added, with spare rows behind. A spare row
    /// reads as Kind Library, the enum's zero value, so enter the table only with an index that
    /// IndexOf, Instance or OfKind returned.
    /// </summary>
    public Entry[] Entries;
    int entryCount;

    // Entry by id: ids of a stream the game writes run from 1 up to about a fifth of its length,
    // so most land in the dense table and only odd ones in the dictionary.
    readonly int[] dense;
    readonly Dictionary<int, int> sparse = new();
    readonly Dictionary<int, Layout> layouts = new();
    readonly List<int> libraryRefs = new();

    /// <summary>Member values (floats as their bits, references as ids, null as 0) and array element ids.</summary>
    public int[] Pool;
    int poolLength;

    NrbfReader(byte[] data, StreamSchema schema)
    {
        this.data = data;
        end = data.Length;
        this.schema = schema;
        // First sizes guessed from the stream's length: 30,000 bytes give 10,000 pool ints, 1,250
        // entries and 7,500 dense places. Pool and Entries grow when full; dense does not, and ids
        // from its length upward go to sparse. The lower bounds matter for growth too: Entries
        // grows by doubling, and a length of 0 would stay 0.
        Pool = new int[Math.Clamp(data.Length / 3, 64, 1 << 22)];
        Entries = new Entry[Math.Clamp(data.Length / 24, 16, 1 << 20)];
        dense = new int[Math.Clamp(data.Length / 4, 16, 1 << 24)];
    }

    public static NrbfReader Parse(byte[] data, StreamSchema schema)
    {
        var r = new NrbfReader(data, schema);
        r.ReadRecords();
        return r;
    }

    /// <summary>
    /// Reports pos as it stands, so callers that have read past the culprit set it back first. The
    /// attribute informs only the nullable analysis; the compiler's flow analysis still wants a
    /// return, break or throw after a call.
    /// </summary>
    [System.Diagnostics.CodeAnalysis.DoesNotReturn]
    void Reject(string reason) => throw new StreamRejectedException($"{reason} (at byte {pos})");

    /// <summary>
    /// For errors found when pos no longer points near the cause, as when references are followed
    /// after parsing.
    /// </summary>
    [System.Diagnostics.CodeAnalysis.DoesNotReturn]
    public static void Fail(string reason) => throw new StreamRejectedException(reason);

    void ReadRecords()
    {
        if (end == 0)
            Reject("the stream is empty");
        if ((RecordType)U8() != RecordType.SerializedStreamHeader)
            Reject("the stream does not start with a header record");
        RootId = I32();
        I32(); // the header id carries nothing
        var major = I32();
        var minor = I32();
        if (major != 1 || minor != 0)
            Reject($"format version {major}.{minor} is not 1.0");
        // Only the sign is checked here. Whether a record bears this id, and of which class, shows
        // when the root is looked up.
        if (RootId <= 0)
            Reject($"root id {RootId} is not positive");

        // Left only through the end record or an exception. Each turn consumes at least the kind
        // byte, and U8 rejects once the bytes run out, so the loop cannot spin.
        while (true)
        {
            var start = pos;
            var kind = (RecordType)U8();
            switch (kind)
            {
                case RecordType.MessageEnd:
                    // Checked here and not where the id is read, because a library record may come
                    // after the class that names it.
                    foreach (var lib in libraryRefs)
                    {
                        if (!TryFind(lib, out var li) || Entries[li].Kind != EntryKind.Library)
                            Fail($"library id {lib} is named by a class but no library record bears it");
                    }
                    return;
                case RecordType.BinaryLibrary:
                {
                    var id = I32();
                    Str(); // the library name is never compared
                    Add(id, new Entry { Kind = EntryKind.Library });
                    break;
                }
                case RecordType.ClassWithMembersAndTypes:
                    ClassWithMembersAndTypes(withLibrary: true);
                    break;
                case RecordType.SystemClassWithMembersAndTypes:
                    ClassWithMembersAndTypes(withLibrary: false);
                    break;
                case RecordType.ClassWithId:
                {
                    var id = I32();
                    var metadataId = I32();
                    if (!layouts.TryGetValue(metadataId, out var layout))
                        Reject($"object {id} shares the class of id {metadataId}, which brought no class record before it");
                    Values(id, layout);
                    break;
                }
                case RecordType.BinaryObjectString:
                {
                    var id = I32();
                    AddString(id, Str());
                    break;
                }
                case RecordType.BinaryArray:
                    BinaryArray();
                    break;
                case RecordType.ArraySinglePrimitive:
                    PrimitiveArray();
                    break;
                case RecordType.ArraySingleString:
                    StringArray();
                    break;
                case RecordType.SerializedStreamHeader:
                    // Back to the kind byte, so the message gives the place where the record
                    // starts.
                    pos = start;
                    Reject("a second header record");
                    break;
                default:
                    pos = start;
                    Reject($"record kind {(byte)kind} does not belong in a stored record");
                    break;
            }
        }
    }

    void ClassWithMembersAndTypes(bool withLibrary)
    {
        var id = I32();
        var name = Str();
        var cls = schema.Find(name);
        if (cls == null)
            Reject($"class '{name}' does not belong in a {schema.KindName}");
        var count = I32();
        if (count < 0 || count > end - pos)
            Reject($"class '{name}' declares {count} members, more than the bytes that remain");
        // From here on count is at most the schema's member count, which bounds the arrays below
        // and the pairwise search for duplicates.
        if (count > cls.Members.Length)
            Reject($"class '{name}' declares {count} members; it has {cls.Members.Length}");

        var slots = new int[count];
        var names = new string[count];
        for (var i = 0; i < count; i++)
        {
            names[i] = Str();
            var slot = cls.SlotOf(names[i]);
            if (slot < 0)
                Reject($"class '{name}' has no member '{names[i]}'");
            for (var j = 0; j < i; j++)
            {
                if (slots[j] == slot)
                    Reject($"class '{name}' names member '{names[i]}' twice");
            }
            slots[i] = slot;
        }
        var types = new BinaryType[count];
        // The type bytes of all members stand together, and the extra type information follows for
        // all of them in the same order. Hence two passes: reading a member's byte and its extras
        // in one go would take the next member's type byte for part of a class name.
        for (var i = 0; i < count; i++)
            types[i] = (BinaryType)U8();
        for (var i = 0; i < count; i++)
        {
            var expected = cls.Members[slots[i]];
            if (!TypeInfoMatches(types[i], expected))
                Reject($"member '{name}.{names[i]}' is not typed as {Describe(expected)}");
        }
        // A missing optional member is accepted and later reads as 0, false or null, because
        // Values fills a zeroed range.
        for (var s = 0; s < cls.Members.Length; s++)
        {
            if (!cls.Members[s].Optional && Array.IndexOf(slots, s) < 0)
                Reject($"class '{name}' lacks member '{cls.Members[s].Name}'");
        }
        if (withLibrary)
            NoteLibrary(I32());

        var layout = new Layout(cls, slots);
        // Values registers the id through Add, which refuses one already taken, so the layout
        // stored next cannot replace that of an earlier object.
        Values(id, layout);
        // Only an object whose full class record brought the layout lends it to later objects.
        layouts[id] = layout;
    }

    /// <summary>Reads a member's type information and tells whether it is the one the game gives that member.</summary>
    bool TypeInfoMatches(BinaryType binaryType, MemberSchema expected)
    {
        // Reads just what follows the type byte: a primitive type, a class name, a class name with
        // a library id, or nothing for String and StringArray. The reading comes before the
        // comparison, so pos stands behind the information whether or not it matches.
        switch (binaryType)
        {
            case BinaryType.Primitive:
            {
                var p = (PrimitiveType)U8();
                return (p == PrimitiveType.Int32 && expected.Kind == MemberKind.Int32)
                    || (p == PrimitiveType.Single && expected.Kind == MemberKind.Single)
                    || (p == PrimitiveType.Boolean && expected.Kind == MemberKind.Boolean);
            }
            case BinaryType.String:
                return expected.Kind == MemberKind.String;
            case BinaryType.SystemClass:
            {
                var cls = Str();
                // A list is matched by its element: the element class is taken out of the system
                // class name and compared with the member's TypeName.
                return expected.Kind == MemberKind.SystemClass
                    && StreamSchema.TryParseListElement(cls, out var element) && element == expected.TypeName;
            }
            case BinaryType.Class:
            {
                var cls = Str();
                NoteLibrary(I32());
                return expected.Kind == MemberKind.Class && cls == expected.TypeName;
            }
            case BinaryType.StringArray:
                return expected.Kind == MemberKind.StringArray;
            case BinaryType.PrimitiveArray:
            {
                var p = (PrimitiveType)U8();
                return (p == PrimitiveType.Int32 && expected.Kind == MemberKind.Int32Array)
                    || (p == PrimitiveType.Single && expected.Kind == MemberKind.SingleArray);
            }
            default:
                Reject($"member type {(byte)binaryType} does not belong in a stored record");
                return false;
        }
    }

    static string Describe(MemberSchema m) => m.Kind switch
    {
        MemberKind.Int32 => "Int32",
        MemberKind.Single => "Single",
        MemberKind.Boolean => "Boolean",
        MemberKind.String => "a string",
        MemberKind.SystemClass => $"a list of {m.TypeName}",
        MemberKind.Class => $"class {m.TypeName}",
        MemberKind.StringArray => "an array of strings",
        MemberKind.Int32Array => "an array of Int32",
        _ => "an array of Single",
    };

    /// <summary>Member values in the order of the layout's members.</summary>
    void Values(int id, Layout layout)
    {
        var members = layout.Schema.Members;
        // Reserves a place per schema member rather than per value present, so a member sits at
        // the same distance from Offset whatever order the stream used.
        var off = Reserve(members.Length);
        var slots = layout.Slots;
        for (var i = 0; i < slots.Length; i++)
        {
            var slot = slots[i];
            switch (members[slot].Kind)
            {
                case MemberKind.Int32:
                case MemberKind.Single:
                    // Both kinds are four little-endian bytes and are stored unconverted: 1.0f
                    // lands here as 0x3F800000, or 1065353216, and BitConverter.Int32BitsToSingle
                    // makes it a float again.
                    Pool[off + slot] = I32();
                    break;
                case MemberKind.Boolean:
                {
                    var b = U8();
                    if (b > 1)
                        Reject($"Boolean member '{members[slot].Name}' holds {b}");
                    Pool[off + slot] = b;
                    break;
                }
                case MemberKind.String:
                    // C# takes the Pool reference before it makes the call on the right. This
                    // works because StringValue adds to Entries but never calls Reserve; a Reserve
                    // in there could replace Pool, and the id would be written into the old array.
                    Pool[off + slot] = StringValue();
                    break;
                default:
                    Pool[off + slot] = ReferenceValue();
                    break;
            }
        }
        // Added after its values, so strings standing in place get their rows first; the order of
        // rows is not the order in which records begin.
        Add(id, new Entry { Kind = EntryKind.Instance, Class = layout.Schema, Offset = off, Length = members.Length });
    }

    /// <summary>A string in place, a reference to one, or a null; yields the id, 0 for null.</summary>
    int StringValue()
    {
        var kind = (RecordType)U8();
        switch (kind)
        {
            case RecordType.BinaryObjectString:
            {
                var id = I32();
                // Registered like a string record of its own, so later members and array elements
                // can refer to this id.
                AddString(id, Str());
                return id;
            }
            case RecordType.MemberReference:
                return RefId();
            case RecordType.ObjectNull:
                return 0;
            default:
                pos--;
                Reject($"record kind {(byte)kind} stands where a string value belongs");
                return 0;
        }
    }

    int ReferenceValue()
    {
        // An object standing in place of the value is refused; it must be a record of its own.
        // That is what lets Values read members without calling itself.
        var kind = (RecordType)U8();
        if (kind == RecordType.MemberReference)
            return RefId();
        if (kind == RecordType.ObjectNull)
            return 0;
        pos--;
        Reject($"record kind {(byte)kind} stands where a reference or a null belongs");
        return 0;
    }

    int RefId()
    {
        var id = I32();
        // In the pool 0 means null, so a reference to id 0 would silently turn into one. The
        // target is not looked up yet, since its record may still follow.
        if (id <= 0)
            Reject($"reference to id {id}, which is not positive");
        return id;
    }

    void BinaryArray()
    {
        var id = I32();
        var arrayType = (BinaryArrayType)U8();
        // With this type and rank 1 there is exactly one length to read and no lower bounds after
        // it, so the fields below always stand in the same places.
        if (arrayType != BinaryArrayType.Single)
            Reject($"array {id} is not single-dimensional (type {(byte)arrayType})");
        var rank = I32();
        if (rank != 1)
            Reject($"array {id} has rank {rank}");
        var length = ArrayLength(id);
        var elementType = (BinaryType)U8();
        if (elementType != BinaryType.Class)
            Reject($"array {id} has element type {(byte)elementType}; stored arrays hold game classes");
        var element = Str();
        NoteLibrary(I32());
        if (!schema.IsArrayElement(element))
            Reject($"array of class '{element}' does not belong in a {schema.KindName}");

        var off = Reserve(length);
        var i = 0;
        // Counts elements, not records. With length 5, a reference (i = 1) and a run of 4 nulls (i
        // = 5) end the loop after two records. Nulls write nothing, because the zeros from Reserve
        // already stand for them.
        while (i < length)
        {
            var kind = (RecordType)U8();
            switch (kind)
            {
                case RecordType.MemberReference:
                    Pool[off + i++] = RefId();
                    break;
                case RecordType.ObjectNull:
                    i++;
                    break;
                case RecordType.ObjectNullMultiple256:
                    i += NullRun(U8(), length - i);
                    break;
                case RecordType.ObjectNullMultiple:
                    i += NullRun(I32(), length - i);
                    break;
                default:
                    pos--;
                    Reject($"record kind {(byte)kind} stands in array {id}, where references and nulls belong");
                    break;
            }
        }
        Add(id, new Entry { Kind = EntryKind.ClassArray, Element = element, Offset = off, Length = length });
    }

    void StringArray()
    {
        var id = I32();
        var length = ArrayLength(id);
        var off = Reserve(length);
        var i = 0;
        while (i < length)
        {
            var kind = (RecordType)U8();
            switch (kind)
            {
                case RecordType.BinaryObjectString:
                {
                    var sid = I32();
                    AddString(sid, Str());
                    Pool[off + i++] = sid;
                    break;
                }
                case RecordType.MemberReference:
                    Pool[off + i++] = RefId();
                    break;
                case RecordType.ObjectNull:
                    i++;
                    break;
                case RecordType.ObjectNullMultiple256:
                    i += NullRun(U8(), length - i);
                    break;
                case RecordType.ObjectNullMultiple:
                    i += NullRun(I32(), length - i);
                    break;
                default:
                    pos--;
                    Reject($"record kind {(byte)kind} stands in string array {id}");
                    break;
            }
        }
        Add(id, new Entry { Kind = EntryKind.StringArray, Offset = off, Length = length });
    }

    void PrimitiveArray()
    {
        var id = I32();
        var length = I32();
        if (length < 0)
            Reject($"array {id} has length {length}");
        var type = (PrimitiveType)U8();
        if (type != PrimitiveType.Int32 && type != PrimitiveType.Single)
            Reject($"array {id} holds primitive type {(byte)type}; stored arrays hold Int32 or Single");
        // Multiplied as a long: 1,073,741,824 values need 2^32 bytes, which would wrap to 0 in an
        // int and pass. Each value here costs four bytes of input, so this test bounds the array
        // without the total that ArrayLength keeps.
        if ((long)length * 4 > end - pos)
            Reject($"array {id} holds {length} values, more than the bytes that remain");
        var bytes = data.AsSpan(pos, length * 4);
        pos += length * 4;
        object payload;
        if (type == PrimitiveType.Int32)
        {
            var values = new int[length];
            // The stream is little-endian, so a machine of the same order can copy the bytes in
            // bulk; any other must decode value by value.
            if (BitConverter.IsLittleEndian)
                MemoryMarshal.Cast<byte, int>(bytes).CopyTo(values);
            else
                for (var i = 0; i < length; i++)
                    values[i] = BinaryPrimitives.ReadInt32LittleEndian(bytes[(i * 4)..]);
            payload = values;
        }
        else
        {
            var values = new float[length];
            if (BitConverter.IsLittleEndian)
                MemoryMarshal.Cast<byte, float>(bytes).CopyTo(values);
            else
                for (var i = 0; i < length; i++)
                    values[i] = BinaryPrimitives.ReadSingleLittleEndian(bytes[(i * 4)..]);
            payload = values;
        }
        Add(id, new Entry { Kind = type == PrimitiveType.Int32 ? EntryKind.Int32Array : EntryKind.SingleArray, Payload = payload, Length = length });
    }

    /// <summary>
    /// Null runs let a few bytes declare many elements, so all the arrays of a stream together may
    /// declare no more elements than the stream has bytes; every array the game writes keeps far below that.
    /// </summary>
    int ArrayLength(int id)
    {
        var length = I32();
        if (length < 0)
            Reject($"array {id} has length {length}");
        declaredElements += length;
        // In a stream of 1,000 bytes an array of 600 elements passes, but a later one of 500
        // brings the total to 1,100 and is refused, though it would pass alone. Callers ask for
        // the length before they call Reserve, so a refused array takes no pool space.
        if (declaredElements > end)
            Reject($"array {id} declares {length} elements, more than a stream of {end} bytes can hold");
        return length;
    }

    int NullRun(int count, int left)
    {
        // Refusing runs longer than what is left keeps the caller's index from passing the array's
        // length, and refusing 0 makes each run advance it.
        if (count < 1 || count > left)
            Reject($"a run of {count} nulls where {left} elements remain");
        return count;
    }

    void NoteLibrary(int id)
    {
        // Drops only a direct repeat. An id may still stand in the list more than once, which
        // merely repeats its lookup at the end record.
        if (libraryRefs.Count == 0 || libraryRefs[^1] != id)
            libraryRefs.Add(id);
    }

    int Reserve(int n)
    {
        // Growing replaces the array, so hold offsets, not spans or references into Pool, across
        // this call. The larger of the two sizes is needed for big requests: a full pool of 64
        // asked for 200 grows to 264, where doubling would give 128.
        if (poolLength + n > Pool.Length)
            Array.Resize(ref Pool, Math.Max(Pool.Length * 2, poolLength + n));
        var off = poolLength;
        // Callers count on these zeros for null elements and for members a record leaves out.
        Pool.AsSpan(off, n).Clear();
        poolLength += n;
        return off;
    }

    void AddString(int id, string s) => Add(id, new Entry { Kind = EntryKind.String, Payload = s });

    void Add(int id, Entry e)
    {
        if (id <= 0)
            Reject($"object id {id} is not positive");
        if (id < dense.Length)
        {
            if (dense[id] != 0)
                Reject($"id {id} is borne by two records");
            // Stores the index plus one, because 0 in a fresh array means no entry: the first
            // object, under id 1, gives dense[1] = 1, and TryFind returns 0. The dictionary can
            // tell a missing key by itself and holds the plain index.
            dense[id] = entryCount + 1;
        }
        else if (!sparse.TryAdd(id, entryCount))
        {
            Reject($"id {id} is borne by two records");
        }
        if (entryCount == Entries.Length)
            Array.Resize(ref Entries, Entries.Length * 2);
        Entries[entryCount++] = e;
    }

    byte U8()
    {
        if (pos >= end)
            Reject("the stream ends before its end record");
        return data[pos++];
    }

    int I32()
    {
        if (end - pos < 4)
            Reject("the stream ends before its end record");
        var v = BinaryPrimitives.ReadInt32LittleEndian(data.AsSpan(pos));
        pos += 4;
        return v;
    }

    /// <summary>A UTF-8 string after its byte count in 7-bit groups.</summary>
    string Str()
    {
        var start = pos;
        uint n = 0;
        for (var shift = 0; ; shift += 7)
        {
            var b = U8();
            // The fifth byte supplies bits 28 to 30 and so may be at most 0x07. A set continuation
            // bit exceeds that as well, so no sixth byte is read, and n always fits the int casts
            // below.
            if (shift == 28 && b > 0x07)
            {
                pos = start;
                Reject("a string length prefix runs past five bytes or 2^31");
            }
            // The lowest group comes first: the bytes AC 02 give 0x2C + (2 << 7) = 44 + 256 = 300.
            n |= (uint)(b & 0x7F) << shift;
            if (b < 0x80)
                break;
        }
        if (n > end - pos)
        {
            pos = start;
            Reject($"a string of {n} bytes is longer than the bytes that remain");
        }
        string s;
        try
        {
            s = StrictUtf8.GetString(data, pos, (int)n);
        }
        catch (DecoderFallbackException)
        {
            pos = start;
            Reject("a string is not valid UTF-8");
            throw;
        }
        pos += (int)n;
        return s;
    }

    // Access for the binder, after the end record.

    bool TryFind(int id, out int entry)
    {
        // The cast makes a negative id huge, so it goes to the dictionary, where Add never puts
        // one, instead of indexing the array. Id 0 finds an empty place. When the result is false,
        // entry is -1 or 0 and must not be used.
        if ((uint)id < (uint)dense.Length)
        {
            entry = dense[id] - 1;
            return entry >= 0;
        }
        return sparse.TryGetValue(id, out entry);
    }

    /// <summary>
    /// Id 0 is not taken as null here but fails like any unknown id. Callers of this method,
    /// Instance or OfKind must therefore test for 0 first where a null is allowed, as String does.
    /// </summary>
    public int IndexOf(int id, What what)
    {
        if (!TryFind(id, out var i))
            Fail($"{what} refers to id {id}, which no record bears");
        return i;
    }

    /// <summary>The entry of an instance of exactly this class.</summary>
    public int Instance(int id, ClassSchema cls, What what)
    {
        var i = IndexOf(id, what);
        // Taken by reference, so that the mark set by Claim lands in the table and not on a copy.
        ref var e = ref Entries[i];
        if (e.Kind != EntryKind.Instance || e.Class != cls)
            Fail($"{what} (id {id}) is {DescribeEntry(e)}, not a {ShortName(cls)}");
        Claim(ref e, id, what);
        return i;
    }

    /// <summary>
    /// Compares the kind alone. For a class array the element class is not looked at, so a caller
    /// that expects a certain one has to compare Element itself.
    /// </summary>
    public int OfKind(int id, EntryKind kind, What what)
    {
        var i = IndexOf(id, what);
        if (Entries[i].Kind != kind)
            Fail($"{what} (id {id}) is {DescribeEntry(Entries[i])}, not {kind switch
            {
                EntryKind.String => "a string",
                EntryKind.ClassArray => "an array of records",
                EntryKind.StringArray => "an array of strings",
                EntryKind.Int32Array => "an array of Int32",
                EntryKind.SingleArray => "an array of Single",
                _ => kind.ToString(),
            }}");
        // Strings may be shared by any number of references, so they are left unclaimed.
        if (kind != EntryKind.String)
            Claim(ref Entries[i], id, what);
        return i;
    }

    /// <summary>
    /// The game stores every object but a string in one place. Refusing a second reference keeps a
    /// few bytes from standing for many copies of a large object, and is what the writer keeps to.
    /// </summary>
    static void Claim(ref Entry e, int id, What what)
    {
        // This also ends cycles: a reference back to an object that was already entered reaches it
        // a second time and fails, so following references cannot go round for ever.
        if (e.Claimed)
            Fail($"{what} (id {id}) is an object referred to a second time; stored objects have one place each");
        e.Claimed = true;
    }

    /// <summary>
    /// References to the same id yield the same string object, and null comes only from id 0.
    /// </summary>
    public string? String(int id, What what) =>
        id == 0 ? null : (string)Entries[OfKind(id, EntryKind.String, what)].Payload!;

    /// <summary>
    /// Takes an index into Entries, not an id. The slot is a schema slot for an instance and an
    /// element position for a class or string array, and it is not compared with Length. Strings
    /// and primitive arrays leave Offset at 0 and keep their values in Payload, so do not read them
    /// this way.
    /// </summary>
    public int Slot(int entry, int slot) => Pool[Entries[entry].Offset + slot];

    static string ShortName(ClassSchema cls) => cls.IsList ? $"list of {cls.ListElement}" : cls.Name;

    static string DescribeEntry(in Entry e) => e.Kind switch
    {
        EntryKind.Library => "a library",
        EntryKind.String => "a string",
        EntryKind.Instance => $"a {ShortName(e.Class!)}",
        EntryKind.ClassArray => $"an array of {e.Element}",
        EntryKind.StringArray => "an array of strings",
        EntryKind.Int32Array => "an array of Int32",
        _ => "an array of Single",
    };
}
