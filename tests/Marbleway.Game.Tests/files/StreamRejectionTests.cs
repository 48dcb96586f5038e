/*
 * Builds binary streams by hand and checks that the SaveStream readers refuse them and say why.
 * The helpers nest from the inside out, Head, Root, Lst, Arr, Blk, Trs, and each appends one
 * record to the builder. They share fixed ids: library 2, construction 1, list 3, array 4, block
 * 5, its strings 6 and 7, and pose 8. A case breaks its rule by passing another argument, leaving
 * out a helper or adding a record. Valid is the unbroken base, which has a test of its own, and
 * further tests cover truncated streams and trailing bytes.
 */
using Marbleway.Game.files;
using static Marbleway.Game.Tests.files.NrbfBytes;

namespace Marbleway.Game.Tests.files;

/// <summary>Streams the reader must reject, each breaking one rule, and the reason it gives.</summary>
public class StreamRejectionTests
{
    /// <summary>
    /// The values of a TRS in member order: xp, yp, zp are 1, 2, 3; xa, ya, za are 0 and wa is 1;
    /// xs, ys, zs are 1. Must stay above Cases: static initialisers run in textual order, and
    /// building Cases reads this array through Trs.
    /// </summary>
    static readonly float[] Ten = [1, 2, 3, 0, 0, 0, 1, 1, 1, 1];

    /// <summary>
    /// The root argument changes only the id that the header names, not the id any record bears, so
    /// root: 8 points at the pose and root: 77 at nothing.
    /// </summary>
    static NrbfBytes Head(int root = 1) => new NrbfBytes().Header(root).Library(2);
    /// <summary>
    /// Refers ahead to list 3, which is not written yet, so references can only be resolved once
    /// later records are read.
    /// </summary>
    static NrbfBytes Root(NrbfBytes b) => b.ConstructionClass(1).Ref(3);
    /// <summary>
    /// Writes size twice, as _size and as _version. A size of 5 or -1 contradicts the array of
    /// four; items: 3 makes the list its own items array.
    /// </summary>
    static NrbfBytes Lst(NrbfBytes b, int size = 1, int items = 4) => b.ListClass(3, "ConstructionBlock").Ref(items).I32(size).I32(size);
    /// <summary>
    /// Four slots: one reference to block 5 and a run of three nulls. With _size 1 the nulls lie
    /// beyond the list's end, so they are spare capacity and not null blocks.
    /// </summary>
    static NrbfBytes Arr(NrbfBytes b) => b.ClassArray(4, 4, "ConstructionBlock").Ref(5).Nulls(3);
    /// <summary>
    /// Both strings stand inline, the pose is a reference, ball_name is null. The is_root byte must
    /// stay last: the case "a Boolean of 2" cuts off the final byte and puts a 2 in its place.
    /// </summary>
    static NrbfBytes Blk(NrbfBytes b, int trs = 8) => b.BlockClass(5).String(6, "n").String(7, "u").Ref(trs).Null().U8(0);
    /// <summary>
    /// Each call appends exactly the ten Singles that the class record announces.
    /// </summary>
    static NrbfBytes Trs(NrbfBytes b) => b.TrsClass(8).Singles(Ten);

    /// <summary>One block, the way the writer lays it out.</summary>
    internal static byte[] Valid() => Trs(Blk(Arr(Lst(Root(Head()))))).End().ToArray();

    /// <summary>
    /// Hands over an empty builder for cases that write their own start; the others ignore it and
    /// begin with Head(). A case without End() expects its rule to be noticed before the bytes run
    /// out, as it would otherwise get the reason for a missing end record.
    /// </summary>
    static byte[] Bad(Func<NrbfBytes, NrbfBytes> build) => build(new NrbfBytes()).ToArray();

    /// <summary>
    /// Reason is a part of the expected message, not all of it. Lengths are stored seven bits per
    /// byte, low bits first: FF FF 03 announces 127 + 127·128 + 3·16384 = 65,535 bytes where three
    /// follow, and FF FF FF FF 0F gives 2^32 - 1, past the Int32 range. In the UTF-8 case C3 opens
    /// a two-byte character that 28 cannot continue. Counts of int.MaxValue must be refused from
    /// the number alone, without first making room for them.
    /// </summary>
    static readonly Dictionary<string, (byte[] Bytes, string Reason)> Cases = new()
    {
        ["empty"] = ([], "empty"),
        ["no header"] = (Bad(b => b.Library(2).End()), "does not start with a header"),
        ["version 2.0"] = (Bad(b => b.U8(0).I32(1).I32(-1).I32(2).I32(0).End()), "version 2.0"),
        ["root id 0"] = (Bad(b => b.Header(0).End()), "root id 0"),
        ["a second header"] = (Bad(b => Head().Header().End()), "second header"),
        ["no end record"] = (Valid()[..^1], "ends before its end record"),
        ["a class of another kind"] = (Bad(_ => Trs(Blk(Arr(Lst(Root(Head()))))).ClassRecord(9, "Vote", 2, String("id"), Int("vote")).Null().I32(1).End()), "class 'Vote' does not belong in a construction"),
        ["a platform class"] = (Bad(_ => Head().ClassRecord(1, "System.Collections.Hashtable", null, Int("x")).I32(0).End()), "class 'System.Collections.Hashtable'"),
        ["a list of another class"] = (Bad(_ => Head().ClassRecord(1, ListName("TRS"), null, Class("_items", "TRS[]"), Int("_size"), Int("_version")).Null().I32(0).I32(0).End()), "does not belong"),
        ["record kind 2 (class without types)"] = (Bad(_ => Head().U8(2).I32(1).Str("construction").I32(0).End()), "record kind 2"),
        ["record kind 16 (object array)"] = (Bad(_ => Head().U8(16).I32(9).I32(0).End()), "record kind 16"),
        ["record kind 8 (typed primitive)"] = (Bad(_ => Head().U8(8, 8).I32(5).End()), "record kind 8"),
        ["a top-level reference"] = (Bad(_ => Head().Ref(1).End()), "record kind 9"),
        ["root is a TRS"] = (Bad(_ => Trs(Blk(Arr(Lst(Root(Head(root: 8)))))).End()), "the root object (id 8) is a TRS, not a construction"),
        ["root id names no record"] = (Bad(_ => Trs(Blk(Arr(Lst(Root(Head(root: 77)))))).End()), "refers to id 77"),
        ["a dangling reference"] = (Bad(_ => Blk(Arr(Lst(Root(Head())))).End()), "refers to id 8, which no record bears"),
        ["a reference to the wrong class"] = (Bad(_ => Trs(Blk(Arr(Lst(Root(Head()))), trs: 5)).End()), "is a ConstructionBlock, not a TRS"),
        ["a list whose items are the list itself"] = (Bad(_ => Lst(Root(Head()), items: 3).End()), "is a list of ConstructionBlock, not an array of records"),
        ["an array holding itself"] = (Bad(_ => Lst(Root(Head())).ClassArray(4, 1, "ConstructionBlock").Ref(4).End()), "(id 4) is an array of ConstructionBlock, not a ConstructionBlock"),
        ["a root referring to itself"] = (Bad(_ => Head().ConstructionClass(1).Ref(1).End()), "(id 1) is a construction, not a list of ConstructionBlock"),
        ["an id borne twice"] = (Bad(_ => Trs(Blk(Arr(Lst(Root(Head()))))).String(5, "again").End()), "id 5 is borne by two records"),
        ["a negative object id"] = (Bad(_ => Head().String(-3, "x").End()), "object id -3"),
        ["a reference to id 0"] = (Bad(_ => Head().ConstructionClass(1).Ref(0).End()), "reference to id 0"),
        ["a missing member"] = (Bad(_ => Head().ClassRecord(1, "TRS", 2, Single("xp")).F32(0).End()), "lacks member 'yp'"),
        ["an unknown member"] = (Bad(_ => Head().ClassRecord(1, "construction", 2, Int("extra")).I32(0).End()), "has no member 'extra'"),
        ["a member named twice"] = (Bad(_ => Head().ClassRecord(1, "ConstructionBlock", 2, String("name"), String("name")).Null().Null().End()), "names member 'name' twice"),
        ["a member of the wrong type"] = (Bad(_ => Head().ClassRecord(1, "Vote", 2, String("id"), Single("vote")).Null().F32(0).End()), "does not belong"),
        ["a Single member typed Int32"] = (Bad(_ => Head().ClassRecord(1, "TRS", 2, Int("xp"), Single("yp"), Single("zp"), Single("xa"), Single("ya"), Single("za"), Single("wa"), Single("xs"), Single("ys"), Single("zs"))), "'TRS.xp' is not typed as Single"),
        ["a member class of another name"] = (Bad(_ => Head().ClassRecord(5, "ConstructionBlock", 2, String("name"), String("user_id"), Class("trs", "Other"), String("ball_name"), Bool("is_root"))), "'ConstructionBlock.trs' is not typed as class TRS"),
        ["more members than bytes"] = (Bad(_ => Head().U8(5).I32(1).Str("construction").I32(int.MaxValue)), "more than the bytes that remain"),
        ["a member type of no stored record"] = (Bad(_ => Head().U8(5).I32(1).Str("construction").I32(1).Str("blocks").U8(2)), "member type 2"),
        ["a null run past the array's end"] = (Bad(_ => Lst(Root(Head())).ClassArray(4, 4, "ConstructionBlock").Ref(5).Nulls(4).End()), "a run of 4 nulls where 3 elements remain"),
        ["an empty null run"] = (Bad(_ => Lst(Root(Head())).ClassArray(4, 4, "ConstructionBlock").U8(13, 0).End()), "a run of 0 nulls"),
        ["a huge array made of one null run"] = (Bad(_ => Head().ClassArray(4, int.MaxValue, "ConstructionBlock").Nulls(int.MaxValue).End()), "more than a stream of"),
        ["a negative array length"] = (Bad(_ => Head().ClassArray(4, -1, "ConstructionBlock").End()), "length -1"),
        ["a two-dimensional array"] = (Bad(_ => Head().U8(7).I32(4).U8(2).I32(2).I32(1).I32(1).U8(4).Str("ConstructionBlock").I32(2).End()), "not single-dimensional"),
        ["an array of strings as objects"] = (Bad(_ => Head().U8(7).I32(4).U8(0).I32(1).I32(1).U8(1).Null().End()), "element type 1"),
        ["an array of another class"] = (Bad(_ => Head().ClassArray(4, 1, "TRS").Null().End()), "array of class 'TRS'"),
        ["a record inline in an array"] = (Bad(_ => Lst(Root(Head())).ClassArray(4, 1, "ConstructionBlock").BlockClass(5).End()), "record kind 5 stands in array 4"),
        ["a record inline in a member"] = (Bad(_ => Lst(Root(Head())).ClassArray(4, 1, "ConstructionBlock").Ref(5).BlockClass(5).String(6, "n").String(7, "u").TrsClass(8)), "record kind 5 stands where a reference"),
        ["a string where an object belongs"] = (Bad(_ => Head().ConstructionClass(1).String(3, "x")), "record kind 6 stands where a reference"),
        ["a string member holding an object record"] = (Bad(_ => Arr(Lst(Root(Head()))).BlockClass(5).ClassWithId(6, 5)), "record kind 1 stands where a string value"),
        ["a string longer than the stream"] = (Bad(_ => Head().U8(6).I32(9).U8(0xFF, 0xFF, 0x03).U8(1, 2, 3)), "longer than the bytes that remain"),
        ["a length prefix of six bytes"] = (Bad(_ => Head().U8(6).I32(9).U8(0x80, 0x80, 0x80, 0x80, 0x80, 0x01)), "length prefix"),
        ["a length prefix past 2^31"] = (Bad(_ => Head().U8(6).I32(9).U8(0xFF, 0xFF, 0xFF, 0xFF, 0x0F)), "length prefix"),
        ["a string that is not UTF-8"] = (Bad(_ => Head().U8(6).I32(9).U8(2, 0xC3, 0x28).End()), "not valid UTF-8"),
        ["_size beyond the capacity"] = (Bad(_ => Trs(Blk(Arr(Lst(Root(Head()), size: 5)))).End()), "_size 5 but its items array holds 4"),
        ["a negative _size"] = (Bad(_ => Trs(Blk(Arr(Lst(Root(Head()), size: -1)))).End()), "_size -1"),
        ["_size without items"] = (Bad(_ => Root(Head()).ListClass(3, "ConstructionBlock").Null().I32(1).I32(1).End()), "_size 1 but no items array"),
        ["a ClassWithId before its class record"] = (Bad(_ => Head().ClassWithId(6, 5).End()), "shares the class of id 5, which brought no class record"),
        ["a ClassWithId naming a ClassWithId"] = (Bad(_ => Head().TrsClass(8).Singles(Ten).ClassWithId(9, 8).Singles(Ten).ClassWithId(10, 9).Singles(Ten).End()), "shares the class of id 9"),
        ["a Boolean of 2"] = (Bad(_ => new NrbfBytes().U8(Blk(Arr(Lst(Root(Head())))).ToArray()[..^1]).U8(2).End()), "Boolean member 'is_root' holds 2"),
        ["a library that no record bears"] = (Bad(_ => new NrbfBytes().Header().ConstructionClass(1).Null().End()), "library id 2"),
        ["an object where a library id belongs"] = (Bad(_ => Head().ClassRecord(1, "construction", 1, List("blocks", "ConstructionBlock")).Null().End()), "library id 1"),
        ["a null block list"] = (Bad(_ => Head().ConstructionClass(1).Null().End()), "no block list"),
        ["a null block"] = (Bad(_ => Lst(Root(Head())).ClassArray(4, 4, "ConstructionBlock").Nulls(4).End()), "block 0 of the list is null"),
        ["a block without a pose"] = (Bad(_ => Arr(Lst(Root(Head()))).BlockClass(5).String(6, "n").String(7, "u").Null().Null().U8(0).End()), "no pose"),
        ["a string member referring to an object"] = (Bad(_ => Trs(Arr(Lst(Root(Head()))).BlockClass(5).Ref(8).String(7, "u").Ref(8).Null().U8(0)).End()), "the name of block 0 (id 8) is a TRS, not a string"),
        ["a stored machine"] = (Bad(_ => new NrbfBytes().U8(SaveStream.Write(Samples.Machine()))), "class 'machine' does not belong in a construction"),
    };

    /// <summary>
    /// Only the names go to xUnit, which keeps test titles readable; the bytes are looked up in the
    /// test. A new case needs just an entry in the dictionary.
    /// </summary>
    public static TheoryData<string> CaseNames => new(Cases.Keys);

    [Theory]
    [MemberData(nameof(CaseNames))]
    public void A_stream_breaking_a_rule_is_rejected_with_its_reason(string name)
    {
        // The name is the key, so two cases cannot share one.
        var (bytes, reason) = Cases[name];
        // This is static and may hold a value from an earlier read, so it is cleared first.
        // Finding it null afterwards shows that the refusal came from a rule and not from a
        // failure the reader had not foreseen.
        SaveStream.LastUnforeseenFailure = null;

        // The Try form must return false, give no object and name the reason; the plain form
        // further down must answer the same bytes with null.
        Assert.False(SaveStream.TryReadConstruction(bytes, out var c, out var error));
        Assert.Null(c);
        Assert.Contains(reason, error);
        Assert.Null(SaveStream.LastUnforeseenFailure);
        Assert.Null(SaveStream.ReadConstruction(bytes));
    }

    /// <summary>
    /// Were the base itself refused, a case built on it could be rejected for a reason other than
    /// the rule it breaks. Exactly one block must come back although the array has four slots, so
    /// _size decides and not the capacity.
    /// </summary>
    [Fact]
    public void The_valid_base_of_the_cases_reads()
    {
        var c = SaveStream.ReadConstruction(Valid());
        Assert.NotNull(c);
        Assert.Equal("n", Assert.Single(c.blocks).name);
    }

    /// <summary>
    /// Uses one stream of each kind. The last byte is the end record, so even the longest cut, one
    /// byte short, has to fail.
    /// </summary>
    [Fact]
    public void Every_truncation_of_a_valid_stream_of_each_kind_is_rejected()
    {
        var streams = new[]
        {
            SaveStream.Write(Samples.Construction(3, "Ball")),
            SaveStream.Write(Samples.Machine(withButtons: true)),
            SaveStream.Write(Samples.Store(3)),
        };
        foreach (var s in streams)
        {
            // Runs from 0, the empty stream, to Length - 1; the full stream is left out because it
            // is valid.
            for (var n = 0; n < s.Length; n++)
            {
                var cut = s[..n];
                // Each cut goes to all three readers, so the two of another kind must also answer
                // null rather than throw on a partial stream.
                Assert.Null(SaveStream.ReadConstruction(cut));
                Assert.Null(SaveStream.ReadMachine(cut));
                Assert.Null(SaveStream.ReadStore(cut));
                // Finding the kind needs the whole stream as well: a cut that already contains the
                // root's class record still gets no kind.
                Assert.False(SaveStream.TryGetKind(cut, out _, out _));
            }
        }
    }

    /// <summary>
    /// Reading stops at the end record, so the two bytes appended here change nothing. Cutting
    /// bytes off, in contrast, is refused at every length.
    /// </summary>
    [Fact]
    public void Bytes_after_the_end_record_are_ignored()
    {
        var bytes = new NrbfBytes().U8(Valid()).U8(0xDE, 0xAD).ToArray();
        Assert.NotNull(SaveStream.ReadConstruction(bytes));
    }
}
