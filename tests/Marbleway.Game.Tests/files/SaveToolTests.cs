/*
 * Drives the save tool in process through SaveTool.Run, with string writers in place of the
 * console, and checks exit code, printed text and files on disk. The codes asserted here are 0 for
 * success, 1 for wrong usage, an unknown kind or an unreadable file, and 2 for content that is
 * refused. Streams come from SaveStream.Write, are stored in a temporary folder by the File
 * helpers and reach the tool as paths. The round-trip test chains dump, pack and dump again, so a
 * value lost by either command shows up as a difference.
 */
using Marbleway.Game.files;
using Marbleway.Game.workshop;

namespace Marbleway.Game.Tests.files;

public sealed class SaveToolTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so each case gets its own empty folder. The
    /// tests that list the folder's files depend on that.
    /// </summary>
    readonly string dir = Directory.CreateTempSubdirectory("marbleway-savetool-").FullName;

    /// <summary>
    /// Runs after each case. The delete must be recursive, because the cases leave their files
    /// behind and a folder with content cannot be deleted otherwise.
    /// </summary>
    public void Dispose() => Directory.Delete(dir, recursive: true);

    (int Code, string Out, string Err) Run(params string[] args)
    {
        // Fresh writers per run keep the outputs of two runs in one test apart, which the round
        // trip and the repeated pack need.
        var o = new StringWriter();
        var e = new StringWriter();
        var code = SaveTool.Run(args, o, e);
        return (code, o.ToString(), e.ToString());
    }

    /// <summary>
    /// The name hides System.IO.File inside this class, hence the fully qualified calls in the
    /// bodies. The full path comes back, so a call can stand directly in an argument list.
    /// </summary>
    string File(string name, byte[] bytes)
    {
        var path = Path.Combine(dir, name);
        System.IO.File.WriteAllBytes(path, bytes);
        return path;
    }

    /// <summary>
    /// Used for JSON input; WriteAllText stores it as UTF-8 without a byte order mark.
    /// </summary>
    string File(string name, string text)
    {
        var path = Path.Combine(dir, name);
        System.IO.File.WriteAllText(path, text);
        return path;
    }

    /// <summary>
    /// The ten numbers each probe a form: 0.1f must print as its shortest text, -0 must keep its
    /// sign, 1e-7 takes an exponent, and 16777216 (2^24) stays whole. NaN and infinity become
    /// strings, since JSON has no number for them. The Cyrillic name must come out unescaped.
    /// </summary>
    [Fact]
    public void Dump_prints_a_track_as_indented_json_with_the_members_in_declared_order()
    {
        var c = new construction();
        c.blocks.Add(new ConstructionBlock
        {
            name = "Шарик",
            user_id = "u1",
            trs = new TRS { xp = 0.1f, yp = -0f, zp = 1e-7f, xa = 1, ya = 2, za = 3, wa = 4, xs = float.NaN, ys = float.PositiveInfinity, zs = 16777216 },
            ball_name = null,
            is_root = true,
        });
        var (code, output, err) = Run("dump", File("t.sav", SaveStream.Write(c)));

        Assert.Equal(0, code);
        Assert.Equal("", err);
        // The blank line before the closing quotes stands for the one newline that ends the
        // output. Both sides are normalised to \n, so the platform's line endings do not matter.
        Assert.Equal("""
            {
              "blocks": [
                {
                  "name": "Шарик",
                  "user_id": "u1",
                  "trs": {
                    "xp": 0.1,
                    "yp": -0,
                    "zp": 1E-07,
                    "xa": 1,
                    "ya": 2,
                    "za": 3,
                    "wa": 4,
                    "xs": "NaN",
                    "ys": "Infinity",
                    "zs": 16777216
                  },
                  "ball_name": null,
                  "is_root": true
                }
              ]
            }

            """.ReplaceLineEndings("\n"), output.ReplaceLineEndings("\n"));
    }

    /// <summary>
    /// Each row is the kind word that pack expects, a file name and the stream. Besides filled
    /// samples there are an empty block list, a machine with and without buttons, and a store whose
    /// members are null.
    /// </summary>
    public static TheoryData<string, string, byte[]> Streams => new()
    {
        { "construction", "track.sav", SaveStream.Write(Samples.Construction(6, "Ball")) },
        { "construction", "empty.sav", SaveStream.Write(new construction()) },
        { "machine", "old.gn", SaveStream.Write(Samples.Machine()) },
        { "machine", "buttons.gn", SaveStream.Write(Samples.Machine(withButtons: true)) },
        { "store", "data.dat", SaveStream.Write(Samples.Store(5)) },
        { "store", "nolist.dat", SaveStream.Write(new GameDataSave { user_id = null, votes = null }) },
    };

    /// <summary>
    /// Comparing the two dumps proves the values survive; comparing the bytes proves the record
    /// layout does too.
    /// </summary>
    [Theory]
    [MemberData(nameof(Streams))]
    public void Dump_then_pack_gives_back_the_same_values(string kind, string name, byte[] bytes)
    {
        var (code, json, err) = Run("dump", File(name, bytes));
        Assert.Equal(0, code);
        Assert.Equal("", err);

        var packed = Path.Combine(dir, "packed-" + name);
        // The arguments are kind, JSON source and target, in that order. A successful pack is
        // silent on both writers.
        var pack = Run("pack", kind, File(name + ".json", json), packed);
        Assert.Equal((0, "", ""), pack);

        var again = Run("dump", packed);
        Assert.Equal(json, again.Out);
        // Equal strings are pooled when packing, as the game shares them, so these streams come back whole.
        Assert.Equal(bytes, System.IO.File.ReadAllBytes(packed));
        // The source files have no "packed" in their names, so the pattern finds the target, and
        // would also count a temporary file named after it.
        Assert.Single(Directory.GetFiles(dir, "*packed*"));
    }

    /// <summary>Keeps no text: counts it and remembers the largest piece it came in.</summary>
    sealed class CountingWriter : TextWriter
    {
        public long Length;
        public int Largest;
        public override System.Text.Encoding Encoding => System.Text.Encoding.UTF8;
        /// <summary>
        /// Goes through the array overload, so a single character counts as a piece of length 1.
        /// </summary>
        public override void Write(char value) => Write([value], 0, 1);
        public override void Write(char[] buffer, int index, int count)
        {
            Length += count;
            Largest = Math.Max(Largest, count);
        }
        /// <summary>
        /// A null string counts as a piece of length 0, as TextWriter writes nothing for it.
        /// </summary>
        public override void Write(string? value) => Write((value ?? "").ToCharArray(), 0, value?.Length ?? 0);
    }

    [Fact]
    public void Dump_of_one_text_shared_by_many_blocks_streams_its_json_in_pieces_of_about_one_text()
    {
        // A 64 KB name shared by 200 blocks as name, author and ball name: a 150 KB stream, 38 MB of JSON.
        var shared = new string('s', 64 * 1024);
        var c = new construction();
        for (var i = 0; i < 200; i++)
            c.blocks.Add(new ConstructionBlock { name = shared, user_id = shared, ball_name = shared, trs = new TRS { wa = 1 } });
        var bytes = SaveStream.Write(c);
        // Guards the premise that the shared text is stored once: 600 separate copies of 64 KB
        // would take about 39 MB, far over this limit of 204,800 bytes.
        Assert.True(bytes.Length < 200 * 1024, $"{bytes.Length} bytes");

        var output = new CountingWriter();
        var code = SaveTool.Run(["dump", File("shared.sav", bytes)], output, new StringWriter());

        Assert.Equal(0, code);
        // 200 blocks × 3 members × 65,536 characters is 39,321,600, so the whole text was written
        // and the small pieces below are not due to output that stopped early.
        Assert.True(output.Length > 200L * 3 * shared.Length, $"{output.Length} characters");
        // Allows 131,072 characters at once. JSON built as one string before writing would arrive
        // as a single piece of over 39 million.
        Assert.InRange(output.Largest, 1, 2 * shared.Length);
    }

    [Fact]
    public void A_rejected_stream_prints_one_line_naming_why_and_exits_2()
    {
        var bytes = SaveStream.Write(Samples.Construction(2));
        // Drops the last nine bytes: the one-byte end record and eight bytes before it.
        var (code, output, err) = Run("dump", File("cut.sav", bytes[..^9]));

        Assert.Equal(2, code);
        Assert.Equal("", output);
        // Splitting leaves an empty piece after the final newline, which is removed so that Single
        // counts real lines.
        var line = Assert.Single(err.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("cut.sav is rejected: the stream ends before its end record", line);
    }

    [Fact]
    public void Dump_tells_the_kind_by_the_root_class_not_by_the_file_name()
    {
        var (code, output, _) = Run("dump", File("looks-like-a-track.sav", SaveStream.Write(Samples.Store(1))));
        Assert.Equal(0, code);
        Assert.StartsWith("{\n  \"user_id\": \"ABCDEFGHIJabcdefghij\",\n  \"votes\": [", output.ReplaceLineEndings("\n"));

        // The root id matches the record's id and Vote is a class that store files use, so the
        // refusal can only come from its being no root class.
        var root = Run("dump", File("root-is-a-vote.dat", new NrbfBytes().Header(6).Library(2)
            .ClassRecord(6, "Vote", 2, NrbfBytes.String("id"), NrbfBytes.Int("vote")).Null().I32(1).End().ToArray()));
        Assert.Equal(2, root.Code);
        Assert.Contains("is not a construction, a machine or a GameDataSave", root.Err);
    }

    /// <summary>
    /// Reasons carry a path from the root, $. The fifth row has two errors, name 5 and a null trs,
    /// and expects the one about trs; the seventh has a proper trs and so gets to the name. 1e40 is
    /// refused because a Single ends near 3.4e38.
    /// </summary>
    public static TheoryData<string, string> BadJson => new()
    {
        { "not json", "is not a construction record" },
        { """{ "blocks": [ { "name": "a", "user_id": "u", "ball_name": null, "is_root": false } ] }""", "$.blocks[0] lacks member 'trs'" },
        { """{ "blocks": [], "extra": 1 }""", "$ has no member 'extra'" },
        { """{ "blocks": null }""", "$.blocks must be an array" },
        { """{ "blocks": [ { "name": 5, "user_id": "u", "trs": null, "ball_name": null, "is_root": false } ] }""", "$.blocks[0].trs must be an object" },
        { """{ "blocks": [ { "name": "a", "user_id": "u", "trs": { "xp": 1, "yp": 0, "zp": 0, "xa": 0, "ya": 0, "za": 0, "wa": 1, "xs": 1, "ys": 1, "zs": "one" }, "ball_name": null, "is_root": false } ] }""", "$.blocks[0].trs.zs must be a number" },
        { """{ "blocks": [ { "name": 5, "user_id": "u", "trs": { "xp": 1, "yp": 0, "zp": 0, "xa": 0, "ya": 0, "za": 0, "wa": 1, "xs": 1, "ys": 1, "zs": 1 }, "ball_name": null, "is_root": false } ] }""", "$.blocks[0].name must be a string or null" },
        { """{ "blocks": [ { "name": "a", "user_id": "u", "trs": { "xp": 1e40, "yp": 0, "zp": 0, "xa": 0, "ya": 0, "za": 0, "wa": 1, "xs": 1, "ys": 1, "zs": 1 }, "ball_name": null, "is_root": false } ] }""", "$.blocks[0].trs.xp is beyond the Single range" },
    };

    [Theory]
    [MemberData(nameof(BadJson))]
    public void Pack_of_a_bad_record_exits_2_and_writes_nothing(string json, string reason)
    {
        var out1 = Path.Combine(dir, "new.sav");
        // A target that already exists must keep its three bytes, while the other target must not
        // come into being.
        var existing = File("old.sav", [1, 2, 3]);

        var (code, _, err) = Run("pack", "construction", File("bad.json", json), out1);
        // Reads the bad.json that the run above stored, so the two runs must stay in this order.
        var again = Run("pack", "construction", Path.Combine(dir, "bad.json"), existing);

        Assert.Equal(2, code);
        Assert.Contains(reason, err);
        Assert.Single(err.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.False(System.IO.File.Exists(out1));
        Assert.Equal(2, again.Code);
        Assert.Equal(new byte[] { 1, 2, 3 }, System.IO.File.ReadAllBytes(existing));
        // Lists the whole folder, so a temporary file left by a failed pack breaks the test too.
        // The names are sorted because GetFiles promises no order.
        Assert.Equal(["bad.json", "old.sav"], Directory.GetFiles(dir).Select(Path.GetFileName).Order());
    }

    [Fact]
    public void Pack_refuses_a_machine_without_an_array_it_needs()
    {
        var m = Samples.Machine();
        // SaveJson.Write accepts the null and writes it out, which leaves the refusal to pack.
        m.obj_pos_x = null!;
        var (code, _, err) = Run("pack", "machine", File("m.json", SaveJson.Write(m)), Path.Combine(dir, "m.gn"));
        Assert.Equal(2, code);
        Assert.Contains("$.obj_pos_x must be an array", err);
    }

    /// <summary>
    /// The rows are no arguments, dump without a file, pack without a target, and a command that
    /// does not exist.
    /// </summary>
    [Theory]
    [InlineData]
    [InlineData("dump")]
    [InlineData("pack", "construction", "a.json")]
    [InlineData("unpack", "x")]
    public void Wrong_usage_prints_the_usage_and_exits_1(params string[] args)
    {
        var (code, _, err) = Run(args);
        Assert.Equal(1, code);
        Assert.Contains("usage: marbleway save dump FILE", err);
    }

    /// <summary>
    /// Kinds must match exactly. "0" and "construction, machine" are texts that Enum parsing would
    /// accept, and "Construction" differs only in case.
    /// </summary>
    [Theory]
    [InlineData("track")]
    [InlineData("0")]
    [InlineData("Construction")]
    [InlineData("construction, machine")]
    public void Pack_names_an_unknown_kind(string kind)
    {
        var (code, _, err) = Run("pack", kind, File("a.json", "{}"), Path.Combine(dir, "out"));
        Assert.Equal(1, code);
        Assert.Contains($"unknown kind '{kind}'", err);
    }

    /// <summary>
    /// An unreadable path exits 1; code 2 is kept for files that were read and then refused.
    /// </summary>
    [Fact]
    public void A_missing_file_is_reported()
    {
        var (code, _, err) = Run("dump", Path.Combine(dir, "nothing.sav"));
        Assert.Equal(1, code);
        Assert.Contains("cannot read", err);
    }
}
