/*
 * Assembles .NET binary-format (NRBF) streams from small chained calls, each of which appends
 * bytes to one growing list and returns the same builder. The static factories describe class
 * members, and ClassRecord turns those descriptions into a class header; the caller then appends
 * the member values in the same order. Nothing checks ids, counts or record order, so a test can
 * build broken streams as easily as good ones. A complete stream starts with Header and ends with
 * End.
 */
using System.Buffers.Binary;
using System.Text;
using Marbleway.Game.files;

namespace Marbleway.Game.Tests.files;

/// <summary>
/// Builds streams byte by byte for tests, independently of the game's writer: the expected bytes
/// of example streams, and hand-made streams in orders and shapes the writer never produces.
/// </summary>
internal sealed class NrbfBytes
{
    /// <summary>
    /// Taken from the game's schema, so hand-made streams follow if that name changes.
    /// </summary>
    public const string Lib = StreamSchema.LibraryName;
    readonly List<byte> b = new();

    public static string ListName(string element, string lib = Lib) =>
        "System.Collections.Generic.List`1[[" + element + ", " + lib + "]]";

    public int Length => b.Count;

    public NrbfBytes U8(params byte[] v)
    {
        b.AddRange(v);
        return this;
    }

    public NrbfBytes I32(int v)
    {
        Span<byte> s = stackalloc byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(s, v);
        b.AddRange(s.ToArray());
        return this;
    }

    public NrbfBytes F32(float v) => I32(BitConverter.SingleToInt32Bits(v));

    /// <summary>
    /// The prefix counts UTF-8 bytes, not characters, in groups of seven bits with the lowest
    /// first; the high bit says that more follow. A length of 200 is written as C8 01.
    /// </summary>
    public NrbfBytes Str(string s)
    {
        var bytes = Encoding.UTF8.GetBytes(s);
        var n = (uint)bytes.Length;
        while (n >= 0x80)
        {
            b.Add((byte)(n | 0x80));
            n >>= 7;
        }
        b.Add((byte)n);
        b.AddRange(bytes);
        return this;
    }

    public NrbfBytes Header(int root = 1) => U8(0).I32(root).I32(-1).I32(1).I32(0);
    public NrbfBytes Library(int id, string name = Lib) => U8(12).I32(id).Str(name);
    public NrbfBytes Ref(int id) => U8(9).I32(id);
    public NrbfBytes Null() => U8(10);
    /// <summary>
    /// Picks the shortest record for a run of nulls. Nulls(2) gives 0D 02; from 256 on the count no
    /// longer fits a byte, so Nulls(300) gives 0E 2C 01 00 00.
    /// </summary>
    public NrbfBytes Nulls(int n) => n == 1 ? U8(10) : n < 256 ? U8(13, (byte)n) : U8(14).I32(n);
    public NrbfBytes String(int id, string s) => U8(6).I32(id).Str(s);
    /// <summary>
    /// The metadata id names an earlier object whose class record is reused, so only values follow.
    /// </summary>
    public NrbfBytes ClassWithId(int id, int metadata) => U8(1).I32(id).I32(metadata);
    public NrbfBytes End() => U8(11);

    /// <summary>A member of a class record: name, BinaryTypeEnum, and its additional information.</summary>
    public readonly record struct M(string Name, byte Type, byte Prim = 0, string? Class = null, int Lib = -1);

    public static M Int(string n) => new(n, 0, 8);
    public static M Single(string n) => new(n, 0, 11);
    public static M Bool(string n) => new(n, 0, 1);
    public static M String(string n) => new(n, 1);
    public static M List(string n, string element) => new(n, 3, Class: ListName(element));
    public static M Class(string n, string cls, int lib = 2) => new(n, 4, Class: cls, Lib: lib);
    public static M Strings(string n) => new(n, 6);
    public static M Ints(string n) => new(n, 7, 8);
    public static M Singles(string n) => new(n, 7, 11);

    /// <summary>ClassWithMembersAndTypes (lib given) or SystemClassWithMembersAndTypes (lib null).</summary>
    public NrbfBytes ClassRecord(int id, string name, int? lib, params M[] members)
    {
        U8(lib == null ? (byte)4 : (byte)5).I32(id).Str(name).I32(members.Length);
        foreach (var m in members)
            Str(m.Name);
        foreach (var m in members)
            U8(m.Type);
        // The format wants all names, then all type bytes, then the extra information, hence three
        // loops. An Int and a Single member give 00 00, then 08 0B. String and string-array
        // members add nothing here.
        foreach (var m in members)
        {
            switch (m.Type)
            {
                case 0 or 7: U8(m.Prim); break;
                case 3: Str(m.Class!); break;
                case 4: Str(m.Class!).I32(m.Lib); break;
            }
        }
        if (lib != null)
            I32(lib.Value);
        return this;
    }

    public NrbfBytes ConstructionClass(int id) => ClassRecord(id, "construction", 2, List("blocks", "ConstructionBlock"));

    /// <summary>
    /// The list is a system class and has no library id of its own, but its item array belongs to
    /// library 2. A reference to the items, the size and the version must follow.
    /// </summary>
    public NrbfBytes ListClass(int id, string element) => ClassRecord(id, ListName(element), null,
        Class("_items", element + "[]"), Int("_size"), Int("_version"));

    public NrbfBytes ClassArray(int id, int length, string element, int lib = 2) =>
        U8(7).I32(id).U8(0).I32(1).I32(length).U8(4).Str(element).I32(lib);

    public NrbfBytes BlockClass(int id) => ClassRecord(id, "ConstructionBlock", 2,
        String("name"), String("user_id"), Class("trs", "TRS"), String("ball_name"), Bool("is_root"));

    public NrbfBytes TrsClass(int id) => ClassRecord(id, "TRS", 2,
        Single("xp"), Single("yp"), Single("zp"), Single("xa"), Single("ya"), Single("za"), Single("wa"),
        Single("xs"), Single("ys"), Single("zs"));

    public NrbfBytes Singles(params float[] values)
    {
        foreach (var v in values)
            F32(v);
        return this;
    }

    public byte[] ToArray() => b.ToArray();
}
