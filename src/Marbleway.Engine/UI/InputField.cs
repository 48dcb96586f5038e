/*
 * Holds the edited string and its caret, and turns presses and key input into changes of both.
 * Focus follows the engine's UI selection: ActivateInputField and DeactivateInputField change that
 * selection, while OnSelected and OnDeselected update the field's own state. While focused,
 * ProcessKeyboard edits the string, and Refresh copies it to the Text and toggles the placeholder
 * before listeners are told. Clicks and caret drawing both use the Text's layout, so an index and
 * its place on screen match.
 */
using System.Numerics;
using System.Text;

namespace Marbleway.Engine;

/// <summary>
/// A one-line (or multi-line) text entry: any Unicode, a caret that moves by whole characters,
/// backspace and delete, a character limit counted in characters (not UTF-16 units), a
/// placeholder shown while empty, and events for each change and for the end of editing.
/// </summary>
public sealed class InputField : Selectable
{
    public enum LineType
    {
        SingleLine,
        MultiLineNewline,
    }

    public enum ContentType
    {
        Standard,
        IntegerNumber,
        DecimalNumber,
    }

    private string _text = "";
    private int _caret;
    /// <summary>
    /// Start of the current blink cycle; resetting it makes the caret visible at once after typing,
    /// moving or clicking.
    /// </summary>
    private float _caretChangedAt;
    private bool _allSelected;
    /// <summary>
    /// Frame in which focus arrived, so OnPointerDown can tell the focusing press from a later one;
    /// -1 until the first focus.
    /// </summary>
    private int _focusFrame = -1;

    public InputField() => transition = Transition.ColorTint;

    /// <summary>Setting the text moves the caret to the end and raises onValueChanged when it changed.</summary>
    public string text
    {
        get => _text;
        set
        {
            // Null counts as empty. The comparison comes after the cut, so with a limit of 3 and
            // "abc" held, setting "abcd" raises no event.
            var v = Limit(value ?? "");
            if (v == _text)
            {
                Refresh();
                return;
            }
            _text = v;
            _caret = _text.Length;
            Refresh();
            onValueChanged.Invoke(_text);
        }
    }

    public Text? textComponent { get; set; }

    /// <summary>Shown while the text is empty (usually a grey Text).</summary>
    public Graphic? placeholder { get; set; }

    /// <summary>Most characters the text may hold; 0 means no limit.</summary>
    public int characterLimit { get; set; }

    public LineType lineType { get; set; } = LineType.SingleLine;

    public ContentType contentType { get; set; } = ContentType.Standard;

    public bool readOnly { get; set; }

    public Color caretColor { get; set; } = new(0.196f, 0.196f, 0.196f);

    /// <summary>In canvas units.</summary>
    public int caretWidth { get; set; } = 1;

    /// <summary>Blinks per second; 0 keeps the caret on.</summary>
    public float caretBlinkRate { get; set; } = 0.85f;

    /// <summary>UTF-16 index of the caret; never inside a surrogate pair.</summary>
    public int caretPosition
    {
        get => _caret;
        set => _caret = Snap(Math.Clamp(value, 0, _text.Length));
    }

    public bool isFocused { get; private set; }

    public bool multiLine => lineType != LineType.SingleLine;

    public UiEvent<string> onValueChanged { get; } = new();

    public UiEvent<string> onEndEdit { get; } = new();

    /// <summary>
    /// When set, focusing the field selects its whole text, so typing replaces a name shown there
    /// instead of running on from it; a click in a field that already has the keyboard places the caret.
    /// </summary>
    public bool onFocusSelectAll { get; set; }

    /// <summary>Whether the whole text is selected (typing replaces it).</summary>
    public bool isAllSelected => _allSelected && isFocused;

    /// <summary>Gives the field the keyboard, as a click on it does.</summary>
    public void ActivateInputField() => EngineContext.Require().Ui.Select(gameObject);

    /// <summary>
    /// Clears the selection only if this field holds it, so another control keeps the keyboard.
    /// </summary>
    public void DeactivateInputField()
    {
        var ui = EngineContext.Require().Ui;
        if (ui.Selected == gameObject) ui.Select(null);
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (!IsInteractable() || textComponent is null) return;
        // The press that gave the field the keyboard keeps the selection it made.
        if (_allSelected && _focusFrame == Time.frameCount) return;
        _allSelected = false;
        caretPosition = IndexAt(eventData.position);
        _caretChangedAt = Now();
    }

    internal void OnSelected()
    {
        // A repeated call must not move the caret or select the text again in the middle of
        // editing.
        if (isFocused) return;
        isFocused = true;
        _caret = _text.Length;
        // Empty text is never marked as selected, so the normal caret is drawn.
        _allSelected = onFocusSelectAll && _text.Length > 0;
        _focusFrame = Time.frameCount;
        _caretChangedAt = Now();
        Refresh();
    }

    internal void OnDeselected()
    {
        if (!isFocused) return;
        // Cleared before the event, so a handler already sees the field unfocused and a second
        // call raises nothing.
        isFocused = false;
        Refresh();
        onEndEdit.Invoke(_text);
    }

    /// <summary>
    /// Handles the typed characters first, then the editing keys. Edits are collected in a flag, so
    /// several characters in one call raise onValueChanged once, with the final text.
    /// </summary>
    internal void ProcessKeyboard(InputManager input)
    {
        if (!isFocused || !IsInteractable()) return;
        var changed = false;
        var moved = false;
        foreach (var r in input.InputString.EnumerateRunes())
        {
            var cp = r.Value;
            if (_allSelected && !readOnly && cp is not ('\n' or '\r'))
            {
                // The first key replaces the selected text; a backspace only clears it.
                _allSelected = false;
                _text = "";
                _caret = 0;
                changed = true;
                if (cp == '\b') continue;
            }
            if (cp == '\b')
            {
                if (!readOnly && _caret > 0)
                {
                    // Steps back over a whole surrogate pair: with a letter, a pair and the caret
                    // at 3, Snap(2) gives 1 and two units are removed.
                    var start = Snap(_caret - 1);
                    _text = _text.Remove(start, _caret - start);
                    _caret = start;
                    changed = true;
                }
            }
            else if (cp is '\n' or '\r')
            {
                if (!multiLine)
                {
                    // Enter ends editing on a single line. Finish reports characters typed before
                    // it, and the rest of this input is dropped.
                    Finish(changed);
                    return;
                }
                changed |= Insert("\n");
            }
            else if (cp >= 0x20 && cp != 0x7F && Allowed(cp))
            {
                changed |= Insert(r.ToString());
            }
        }
        // Leaves the text empty with the caret at 0, so the plain Delete step below finds nothing
        // more to remove.
        if (_allSelected && input.GetKeyDown(KeyCode.Delete) && !readOnly)
        {
            _allSelected = false;
            _text = "";
            _caret = 0;
            changed = true;
        }
        if (_allSelected && (input.GetKeyDown(KeyCode.LeftArrow) || input.GetKeyDown(KeyCode.RightArrow) ||
                             input.GetKeyDown(KeyCode.Home) || input.GetKeyDown(KeyCode.End)))
            _allSelected = false;
        if (input.GetKeyDown(KeyCode.Delete) && !readOnly && _caret < _text.Length)
        {
            // Removes both halves of a pair, since half of one is not a valid character. The caret
            // stays, as the text after it moves up.
            var len = char.IsHighSurrogate(_text[_caret]) && _caret + 1 < _text.Length ? 2 : 1;
            _text = _text.Remove(_caret, len);
            changed = true;
        }
        if (input.GetKeyDown(KeyCode.LeftArrow) && _caret > 0) { _caret = Snap(_caret - 1); moved = true; }
        if (input.GetKeyDown(KeyCode.RightArrow) && _caret < _text.Length)
        {
            _caret = Math.Min(_text.Length, _caret + (char.IsHighSurrogate(_text[_caret]) ? 2 : 1));
            moved = true;
        }
        if (input.GetKeyDown(KeyCode.Home)) { _caret = 0; moved = true; }
        if (input.GetKeyDown(KeyCode.End)) { _caret = _text.Length; moved = true; }
        if (changed || moved) _caretChangedAt = Now();
        if (changed)
        {
            Refresh();
            onValueChanged.Invoke(_text);
        }
        // Passes false because the change was reported just above. Escape keeps the edited text
        // and only gives up the keyboard.
        if (input.GetKeyDown(KeyCode.Escape)) Finish(false);
    }

    /// <summary>
    /// The time must come from the same clock as Now(), because the blink phase is their
    /// difference.
    /// </summary>
    internal void DrawCaret(UiPainter painter, float time)
    {
        if (textComponent is not { } tc || !tc.isActiveAndEnabled) return;
        if (_allSelected)
        {
            DrawSelection(painter, tc);
            return;
        }
        if (caretBlinkRate > 0)
        {
            var period = 1f / caretBlinkRate;
            // At 0.85 blinks a second the period is about 1.18 s: the caret shows for the first
            // 0.59 s and is hidden for the rest.
            if ((time - _caretChangedAt) % period > period * 0.5f) return;
        }
        var (screen, scale) = tc.rectTransform.Compute();
        var (top, x, height) = CaretGeometry(tc, screen, scale.Y);
        // Screen y grows upwards here, so the rectangle starts one line height below the top. The
        // width is at least one pixel, however small the canvas scale.
        painter.Rectangle(new Rect(x, top - height, MathF.Max(1, caretWidth * scale.Y), height), 0, caretColor);
    }

    private void DrawSelection(UiPainter painter, Text tc)
    {
        var (screen, scale) = tc.rectTransform.Compute();
        var layout = tc.LayoutFor(screen, scale.Y);
        for (var li = 0; li < layout.Lines.Count; li++)
        {
            var (ox, top) = tc.LineOrigin(layout, li, screen);
            // An empty line has no width, so it gets a strip as wide as the caret to show that it
            // is selected too.
            var width = MathF.Max(layout.Lines[li].Width, caretWidth * scale.Y);
            painter.Rectangle(new Rect(ox, top - layout.LineHeight, width, layout.LineHeight), 0, SelectionColor);
        }
    }

    private static readonly Color SelectionColor = new(0.35f, 0.6f, 1f, 0.35f);

    /// <summary>Top of the caret's line, its x, and its height, in screen pixels.</summary>
    internal (float Top, float X, float Height) CaretGeometry(Text tc, Rect screen, float scale)
    {
        var layout = tc.LayoutFor(screen, scale);
        var (line, x) = layout.CaretAt(_caret);
        var (ox, top) = tc.LineOrigin(layout, line, screen);
        return (top, ox + x, layout.LineHeight);
    }

    internal override void EngineEnable()
    {
        base.EngineEnable();
        Refresh();
    }

    /// <summary>
    /// Finds the caret index nearest to a screen point by comparing x with each glyph's left edge
    /// and each line's end. Needs textComponent to be set, which OnPointerDown checks.
    /// </summary>
    private int IndexAt(Vector2 screenPoint)
    {
        var tc = textComponent!;
        var (screen, scale) = tc.rectTransform.Compute();
        var layout = tc.LayoutFor(screen, scale.Y);
        var best = _text.Length;
        var bestDist = float.MaxValue;
        for (var li = 0; li < layout.Lines.Count; li++)
        {
            var (ox, top) = tc.LineOrigin(layout, li, screen);
            // With several lines, only the one at the pointer's height counts, except that a point
            // below the last line still belongs to it. A single line ignores the height.
            if (layout.Lines.Count > 1 && (screenPoint.Y > top || screenPoint.Y < top - layout.LineHeight) &&
                !(li == layout.Lines.Count - 1 && screenPoint.Y < top - layout.LineHeight)) continue;
            var l = layout.Lines[li];
            foreach (var g in l.Glyphs)
                Consider(g.Index, ox + g.X);
            Consider(l.End, ox + l.Width);
        }
        return best;

        void Consider(int index, float x)
        {
            var d = MathF.Abs(screenPoint.X - x);
            // With edges at 0, 10 and 20, a click at 14 picks the one at 10. On a tie the earlier
            // index stays.
            if (d < bestDist)
            {
                bestDist = d;
                best = index;
            }
        }
    }

    private void Finish(bool changed)
    {
        if (changed)
        {
            Refresh();
            onValueChanged.Invoke(_text);
        }
        DeactivateInputField();
    }

    /// <summary>
    /// Returns whether the text changed. An insertion that would pass the limit is refused whole,
    /// and the caret advances in UTF-16 units, 2 for a surrogate pair.
    /// </summary>
    private bool Insert(string s)
    {
        if (readOnly) return false;
        if (characterLimit > 0 && CountChars(_text) + CountChars(s) > characterLimit) return false;
        _text = _text.Insert(_caret, s);
        _caret += s.Length;
        return true;
    }

    /// <summary>
    /// Filters typed characters only; text set from code is not checked. A minus is accepted once
    /// and at the start, and a decimal takes one separator, so after "12.5" a comma is refused.
    /// </summary>
    private bool Allowed(int cp) => contentType switch
    {
        ContentType.IntegerNumber => cp is >= '0' and <= '9' || cp == '-' && _caret == 0 && !_text.Contains('-'),
        ContentType.DecimalNumber => cp is >= '0' and <= '9' || cp == '-' && _caret == 0 && !_text.Contains('-') ||
                                     cp is '.' or ',' && !_text.Contains('.') && !_text.Contains(','),
        _ => true,
    };

    /// <summary>
    /// Cuts between whole characters: with a limit of 3 the loop appends at n = 0, 1 and 2, then
    /// stops, so no surrogate pair is split.
    /// </summary>
    private string Limit(string s)
    {
        if (characterLimit <= 0 || CountChars(s) <= characterLimit) return s;
        var sb = new StringBuilder();
        var n = 0;
        foreach (var r in s.EnumerateRunes())
        {
            if (n++ == characterLimit) break;
            sb.Append(r.ToString());
        }
        return sb.ToString();
    }

    private static int CountChars(string s)
    {
        var n = 0;
        foreach (var _ in s.EnumerateRunes()) n++;
        return n;
    }

    /// <summary>
    /// Moves an index that falls between the two halves of a pair back to its start; any other
    /// index is returned as it is.
    /// </summary>
    private int Snap(int i) => i > 0 && i < _text.Length && char.IsLowSurrogate(_text[i]) && char.IsHighSurrogate(_text[i - 1]) ? i - 1 : i;

    /// <summary>
    /// Raises no event itself; callers invoke onValueChanged afterwards, so listeners find the Text
    /// and placeholder up to date.
    /// </summary>
    private void Refresh()
    {
        if (textComponent is { } tc) tc.text = _text;
        if (placeholder is { } ph) ph.enabled = _text.Length == 0;
    }

    /// <summary>
    /// Unscaled time keeps the caret blinking when game time is slowed or stopped; without an
    /// engine context it is 0.
    /// </summary>
    private static float Now() => (float)(EngineContext.Current?.Time.unscaledTime ?? 0);
}
