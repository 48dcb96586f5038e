namespace Marbleway.Engine;

/// <summary>
/// A text drawn with the system fonts (each glyph from the first font that has it), wrapped
/// and aligned in its rectangle. Sizes are in canvas units.
/// </summary>
public sealed class Text : Graphic
{
    private string _text = "";

    public Text()
    {
        color = new Color(0.196f, 0.196f, 0.196f);
        raycastTarget = false;
    }

    public string text
    {
        get => _text;
        set
        {
            _text = value ?? "";
            EngineContext.Current?.Ui.NoteText(_text);
        }
    }

    public int fontSize { get; set; } = 14;

    public FontStyle fontStyle { get; set; }

    public TextAnchor alignment { get; set; } = TextAnchor.UpperLeft;

    public HorizontalWrapMode horizontalOverflow { get; set; } = HorizontalWrapMode.Wrap;

    public VerticalWrapMode verticalOverflow { get; set; } = VerticalWrapMode.Truncate;

    public float lineSpacing { get; set; } = 1f;

    /// <summary>Shrinks or grows the size within the limits so the text fits its rectangle.</summary>
    public bool resizeTextForBestFit { get; set; }

    public int resizeTextMinSize { get; set; } = 10;

    public int resizeTextMaxSize { get; set; } = 40;

    public bool supportRichText { get; set; }

    /// <summary>Width of the text on one line per paragraph, in canvas units.</summary>
    public float preferredWidth
    {
        get
        {
            // Labels ask every frame; the layout is built again only when what it depends on changes.
            var metrics = Metrics;
            var key = (_text, metrics, fontSize, lineSpacing);
            if (_widthKey != key)
            {
                _width = TextLayout.Build(_text, metrics, fontSize, 0, false, lineSpacing).Width;
                _widthKey = key;
            }
            return _width;
        }
    }

    private (string, IFontMetrics, int, float)? _widthKey;
    private float _width;

    /// <summary>Height of the text wrapped to the current width, in canvas units.</summary>
    public float preferredHeight
    {
        get
        {
            var wrap = horizontalOverflow == HorizontalWrapMode.Wrap;
            return TextLayout.Build(_text, Metrics, fontSize, rectTransform.rect.width, wrap, lineSpacing).Height;
        }
    }

    private static IFontMetrics Metrics => EngineContext.Current?.Ui.Fonts ?? ApproximateFontMetrics.Instance;

    /// <summary>The layout in screen pixels for a rectangle drawn at that scale.</summary>
    internal TextLayout LayoutFor(Rect screen, float scale)
    {
        var wrap = horizontalOverflow == HorizontalWrapMode.Wrap;
        if (!resizeTextForBestFit) return TextLayout.Build(_text, Metrics, fontSize * scale, screen.width, wrap, lineSpacing);
        int lo = Math.Max(1, resizeTextMinSize), hi = Math.Max(lo, resizeTextMaxSize);
        TextLayout? best = null;
        while (lo <= hi)
        {
            var mid = (lo + hi) / 2;
            var l = TextLayout.Build(_text, Metrics, mid * scale, screen.width, wrap, lineSpacing);
            if (l.Height <= screen.height + 0.01f && (wrap ? LongestWordFits(l, screen.width) : l.Width <= screen.width + 0.01f))
            {
                best = l;
                lo = mid + 1;
            }
            else
            {
                hi = mid - 1;
            }
        }
        return best ?? TextLayout.Build(_text, Metrics, Math.Max(1, resizeTextMinSize) * scale, screen.width, wrap, lineSpacing);
    }

    /// <summary>Top-left of each line's first glyph in screen pixels (y up, at the line's top).</summary>
    internal (float X, float Top) LineOrigin(TextLayout layout, int line, Rect screen)
    {
        var h = (int)alignment % 3;
        var v = (int)alignment / 3;
        var l = layout.Lines[line];
        var x = h switch
        {
            0 => screen.xMin,
            1 => screen.center.X - l.Width / 2,
            _ => screen.xMax - l.Width,
        };
        var total = layout.Height;
        var top = v switch
        {
            0 => screen.yMax,
            1 => screen.center.Y + total / 2,
            _ => screen.yMin + total,
        };
        return (x, top - line * layout.LineHeight);
    }

    internal override void Draw(UiPainter painter, Rect screen, float scale, float alpha)
    {
        if (_text.Length == 0) return;
        var layout = LayoutFor(screen, scale);
        painter.Text(this, layout, screen, DrawColor(alpha), verticalOverflow == VerticalWrapMode.Truncate);
    }

    internal override void EngineAwake()
    {
        base.EngineAwake();
        EngineContext.Current?.Ui.NoteText(_text);
    }

    private static bool LongestWordFits(TextLayout l, float width)
    {
        foreach (var line in l.Lines)
            if (line.Width > width + 0.01f) return false;
        return true;
    }
}
