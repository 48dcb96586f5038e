namespace Marbleway.Engine;

/// <summary>Lines and glyph positions of a text at a pixel size: wrapping at spaces and between CJK characters.</summary>
internal sealed class TextLayout
{
    internal readonly record struct Glyph(int Index, int Codepoint, float X, float Advance);

    internal sealed class Line
    {
        public int Start;
        public int End;
        public float Width;
        public readonly List<Glyph> Glyphs = new();
    }

    public List<Line> Lines { get; } = new();

    public float Size { get; private set; }

    public float LineHeight { get; private set; }

    public float Ascent { get; private set; }

    public float Width
    {
        get
        {
            float w = 0;
            foreach (var l in Lines) w = MathF.Max(w, l.Width);
            return w;
        }
    }

    public float Height => Lines.Count * LineHeight;

    /// <summary>CJK ideographs, kana, hangul and full-width forms: they take a full em and may break anywhere.</summary>
    public static bool IsWide(int cp) =>
        cp is >= 0x1100 and <= 0x115F or >= 0x2E80 and <= 0xA4CF or >= 0xAC00 and <= 0xD7A3 or
            >= 0xF900 and <= 0xFAFF or >= 0xFE30 and <= 0xFE4F or >= 0xFF00 and <= 0xFF60 or
            >= 0xFFE0 and <= 0xFFE6 or >= 0x20000 and <= 0x3FFFD;

    public static TextLayout Build(string text, IFontMetrics metrics, float size, float maxWidth, bool wrap, float lineSpacing = 1f)
    {
        var layout = new TextLayout
        {
            Size = size,
            LineHeight = metrics.LineHeight(size) * lineSpacing,
            Ascent = metrics.Ascent(size),
        };
        var line = new Line();
        var lastBreak = -1; // glyph index in line after which a break may go
        for (var i = 0; i < text.Length;)
        {
            var cp = CodepointAt(text, i, out var len);
            if (cp == '\n')
            {
                line.End = i;
                layout.Lines.Add(line);
                line = new Line { Start = i + len };
                lastBreak = -1;
                i += len;
                continue;
            }
            if (cp == '\r')
            {
                i += len;
                continue;
            }
            var adv = metrics.Advance(cp == '\t' ? ' ' : cp, size);
            var x = line.Width;
            if (wrap && maxWidth > 0 && line.Glyphs.Count > 0 && x + adv > maxWidth + 0.01f && cp != ' ')
            {
                // Break after the last space or before a wide character; otherwise in the middle of the word.
                var cut = lastBreak >= 0 ? lastBreak + 1 : line.Glyphs.Count;
                if (IsWide(cp)) cut = line.Glyphs.Count;
                var next = new Line();
                var moved = line.Glyphs.GetRange(cut, line.Glyphs.Count - cut);
                line.Glyphs.RemoveRange(cut, line.Glyphs.Count - cut);
                line.End = moved.Count > 0 ? moved[0].Index : i;
                line.Width = Trimmed(line);
                layout.Lines.Add(line);
                next.Start = line.End;
                var shift = moved.Count > 0 ? moved[0].X : 0;
                foreach (var g in moved) next.Glyphs.Add(g with { X = g.X - shift });
                next.Width = moved.Count > 0 ? moved[^1].X - shift + moved[^1].Advance : 0;
                line = next;
                lastBreak = -1;
                for (var k = 0; k < line.Glyphs.Count; k++)
                    if (line.Glyphs[k].Codepoint == ' ' || IsWide(line.Glyphs[k].Codepoint)) lastBreak = k;
                x = line.Width;
            }
            line.Glyphs.Add(new Glyph(i, cp, x, adv));
            line.Width = x + adv;
            if (cp == ' ' || IsWide(cp)) lastBreak = line.Glyphs.Count - 1;
            i += len;
        }
        line.End = text.Length;
        layout.Lines.Add(line);
        // Trailing spaces of wrapped lines do not count for alignment.
        for (var k = 0; k < layout.Lines.Count - 1; k++) layout.Lines[k].Width = Trimmed(layout.Lines[k]);
        return layout;
    }

    /// <summary>Caret x and line for a UTF-16 index.</summary>
    public (int Line, float X) CaretAt(int index)
    {
        for (var li = 0; li < Lines.Count; li++)
        {
            var l = Lines[li];
            var last = li == Lines.Count - 1;
            if (index > l.End && !last) continue;
            foreach (var g in l.Glyphs)
                if (g.Index >= index) return (li, g.X);
            return (li, l.Glyphs.Count > 0 ? l.Glyphs[^1].X + l.Glyphs[^1].Advance : 0);
        }
        return (0, 0);
    }

    /// <summary>The code point at i; a lone surrogate reads as U+FFFD.</summary>
    public static int CodepointAt(string s, int i, out int length)
    {
        if (char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]))
        {
            length = 2;
            return char.ConvertToUtf32(s[i], s[i + 1]);
        }
        length = 1;
        return char.IsSurrogate(s[i]) ? 0xFFFD : s[i];
    }

    private static float Trimmed(Line l)
    {
        for (var k = l.Glyphs.Count - 1; k >= 0; k--)
            if (l.Glyphs[k].Codepoint != ' ') return l.Glyphs[k].X + l.Glyphs[k].Advance;
        return 0;
    }

    /// <summary>The distinct code points of a text, for the font atlas.</summary>
    public static void CollectCodepoints(string text, HashSet<int> into)
    {
        foreach (var r in text.EnumerateRunes()) into.Add(r.Value);
    }
}
