/*
 * Turns a font file into a lookup from codepoint to advance, plus line metrics. TryLoad reads the
 * file, has ExtractFace unpack a collection, then runs Parse, which finds the tables and hands the
 * character map to ReadCmap. A face is returned only when all of that succeeds, and its values are
 * not changed afterwards.
 */
using System.Buffers.Binary;

namespace Marbleway.Engine;

/// <summary>
/// One TrueType/OpenType face read in managed code: its character map, advances and line
/// metrics. A face inside a collection (.ttc) is copied out into standalone font bytes,
/// because Raylib's loader reads only a plain font file.
/// </summary>
internal sealed class FontFace
{
    /// <summary>
    /// Glyph 0 means a missing glyph and is not stored, so Has is false for it.
    /// </summary>
    private readonly Dictionary<int, ushort> _glyphs = new();
    /// <summary>
    /// Indexed by glyph number, in font units; it may hold fewer entries than the font has glyphs.
    /// </summary>
    private ushort[] _advances = Array.Empty<ushort>();

    private FontFace(string path, byte[] data)
    {
        Path = path;
        Data = data;
    }

    public string Path { get; }

    /// <summary>Standalone font bytes (a collection's face already extracted).</summary>
    public byte[] Data { get; }

    public int UnitsPerEm { get; private set; } = 1000;

    public int Ascender { get; private set; }

    public int Descender { get; private set; }

    public int LineGap { get; private set; }

    public bool Has(int codepoint) => _glyphs.ContainsKey(codepoint);

    /// <summary>Advance in em units (multiply by the pixel size).</summary>
    public float Advance(int codepoint)
    {
        if (!_glyphs.TryGetValue(codepoint, out var g) || _advances.Length == 0) return 0.6f;
        // Glyphs past the end share the last advance, as in fixed-width fonts: with one entry of
        // 1024 and 2048 units per em, glyph 50 gets 0.5.
        return _advances[Math.Min(g, _advances.Length - 1)] / (float)UnitsPerEm;
    }

    /// <summary>Raylib's size argument (ascender to descender) for an em size in pixels.</summary>
    public int LoadSizeFor(float emPixels) =>
        Math.Max(1, (int)MathF.Round(emPixels * (Ascender - Descender) / UnitsPerEm));

    /// <summary>
    /// Gives null for an unreadable file and for offsets that point outside the data, which surface
    /// as the exceptions caught below. The index matters only for a collection.
    /// </summary>
    public static FontFace? TryLoad(string path, int index = 0)
    {
        try
        {
            var bytes = File.ReadAllBytes(path);
            var data = Tag(bytes, 0) == "ttcf" ? ExtractFace(bytes, index) : bytes;
            var face = new FontFace(path, data);
            return face.Parse() ? face : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or IndexOutOfRangeException or InvalidDataException)
        {
            return null;
        }
    }

    /// <summary>Copies one face of a collection into a standalone font: header, table records, tables.</summary>
    internal static byte[] ExtractFace(byte[] ttc, int index)
    {
        var count = (int)U32(ttc, 8);
        if (index < 0 || index >= count) throw new InvalidDataException("no such face in the collection");
        // Face offsets are four bytes each from byte 12, so face 1 is read at 16.
        var start = (int)U32(ttc, 12 + 4 * index);
        var numTables = U16(ttc, start + 4);
        var headerLen = 12 + 16 * numTables;
        var tables = new List<(int Record, int Offset, int Length)>();
        var total = headerLen;
        for (var i = 0; i < numTables; i++)
        {
            var rec = start + 12 + 16 * i;
            var len = (int)U32(ttc, rec + 12);
            tables.Add((rec, (int)U32(ttc, rec + 8), len));
            // Tables start on four-byte boundaries, so a length of 10 takes 12 bytes.
            total += (len + 3) & ~3;
        }
        var output = new byte[total];
        Array.Copy(ttc, start, output, 0, 12);
        var at = headerLen;
        for (var i = 0; i < tables.Count; i++)
        {
            var (rec, offset, len) = tables[i];
            Array.Copy(ttc, rec, output, 12 + 16 * i, 16);
            // Only the offset in the record changes, since the table has moved; tag, checksum and
            // length still describe the same bytes.
            BinaryPrimitives.WriteUInt32BigEndian(output.AsSpan(12 + 16 * i + 8), (uint)at);
            Array.Copy(ttc, offset, output, at, len);
            at += (len + 3) & ~3;
        }
        return output;
    }

    private bool Parse()
    {
        var d = Data;
        var numTables = U16(d, 4);
        int head = -1, hhea = -1, hmtx = -1, cmap = -1;
        for (var i = 0; i < numTables; i++)
        {
            var rec = 12 + 16 * i;
            var off = (int)U32(d, rec + 8);
            switch (Tag(d, rec))
            {
                case "head": head = off; break;
                case "hhea": hhea = off; break;
                case "hmtx": hmtx = off; break;
                case "cmap": cmap = off; break;
            }
        }
        // Without any one of these four tables there are no metrics or no character map, so the
        // face is refused.
        if (head < 0 || hhea < 0 || hmtx < 0 || cmap < 0) return false;
        UnitsPerEm = Math.Max(1, (int)U16(d, head + 18));
        // Stored as signed 16-bit numbers: 0xFF38 reads as -200, and descenders are usually
        // negative.
        Ascender = (short)U16(d, hhea + 4);
        Descender = (short)U16(d, hhea + 6);
        LineGap = (short)U16(d, hhea + 8);
        var metrics = U16(d, hhea + 34);
        _advances = new ushort[metrics];
        // Each record is four bytes, the advance and then a side bearing, which is skipped.
        for (var i = 0; i < metrics; i++) _advances[i] = U16(d, hmtx + 4 * i);
        // Ascender above Descender keeps the height in LoadSizeFor positive.
        return ReadCmap(d, cmap) && Ascender > Descender;
    }

    /// <summary>
    /// Picks one subtable and fills the glyph map from it. Full-range format 12 ranks above format
    /// 4, which reaches only 16-bit codepoints; on a tie the first stays, and rank 0 is not used.
    /// </summary>
    private bool ReadCmap(byte[] d, int cmap)
    {
        var n = U16(d, cmap + 2);
        int best = -1, bestRank = 0;
        for (var i = 0; i < n; i++)
        {
            var rec = cmap + 4 + 8 * i;
            var platform = U16(d, rec);
            var encoding = U16(d, rec + 2);
            var sub = cmap + (int)U32(d, rec + 4);
            var format = U16(d, sub);
            var rank = (platform, encoding, format) switch
            {
                (3, 10, 12) or (0, 4, 12) or (0, 6, 12) => 3,
                (3, 1, 4) or (0, 3, 4) => 2,
                (0, _, 4) => 1,
                _ => 0,
            };
            if (rank > bestRank)
            {
                bestRank = rank;
                best = sub;
            }
        }
        if (best < 0) return false;
        if (U16(d, best) == 12)
        {
            var groups = U32(d, best + 12);
            for (var g = 0; g < groups; g++)
            {
                var at = best + 16 + 12 * g;
                var startChar = U32(d, at);
                // Capped at the last Unicode codepoint, so a bad end value cannot stretch the
                // loop. A group 65 to 67 starting at glyph 10 maps to 10, 11 and 12.
                var endChar = Math.Min(U32(d, at + 4), 0x10FFFF);
                var glyph = U32(d, at + 8);
                for (var c = startChar; c <= endChar; c++, glyph++)
                    if (glyph != 0) _glyphs[(int)c] = (ushort)glyph;
            }
            return true;
        }
        var segX2 = U16(d, best + 6);
        var ends = best + 14;
        // Four parallel arrays follow, each segX2 bytes long; the extra 2 skips a padding field
        // after the end codes.
        var starts = ends + segX2 + 2;
        var deltas = starts + segX2;
        var ranges = deltas + segX2;
        for (var s = 0; s < segX2 / 2; s++)
        {
            int end = U16(d, ends + 2 * s), start = U16(d, starts + 2 * s);
            var delta = (short)U16(d, deltas + 2 * s);
            var rangeAt = ranges + 2 * s;
            int range = U16(d, rangeAt);
            // 0xFFFF is left out because it only marks the closing segment.
            for (var c = start; c <= end && c != 0xFFFF; c++)
            {
                int glyph;
                // The sum wraps at 16 bits: codepoint 65 with delta -29 gives glyph 36.
                if (range == 0) glyph = (c + delta) & 0xFFFF;
                else
                {
                    // The range counts bytes from its own position in the file, so the address
                    // starts at rangeAt. A 0 found there stays "missing" and gets no delta.
                    var at = rangeAt + range + 2 * (c - start);
                    glyph = U16(d, at);
                    if (glyph != 0) glyph = (glyph + delta) & 0xFFFF;
                }
                if (glyph != 0) _glyphs[c] = (ushort)glyph;
            }
        }
        return true;
    }

    /// <summary>
    /// Too little data gives an empty tag instead of an exception; U16 and U32 do throw, which
    /// TryLoad turns into null.
    /// </summary>
    private static string Tag(byte[] d, int at) => d.Length < at + 4 ? "" : System.Text.Encoding.ASCII.GetString(d, at, 4);

    private static ushort U16(byte[] d, int at) => BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(at, 2));

    private static uint U32(byte[] d, int at) => BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(at, 4));
}
