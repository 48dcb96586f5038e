/*
 * Builds the reusable pieces of the machine builder's screens as SceneNode trees: labels, tool
 * buttons, wide buttons, modal windows and message boxes. Text comes in by number through Say, and
 * bound labels also carry a getmytext holding the same number. Tool and Wide both go through
 * Pressable, which attaches the click action or makes the button inert. Message lays out Wide
 * buttons under a text and passes them to Window, which adds the shade, the panel and the title.
 */
using System.Numerics;
using Marbleway.Engine;
using Marbleway.Game.legacy;
using G = Marbleway.Game.content.Icons.Glyph;

namespace Marbleway.Game.content;

public sealed partial class MachineScreens
{
    /// <summary>
    /// The windows are laid out around this height. Wide raises it if UiKit.MinTouch is larger,
    /// which would eat into the gap above a button.
    /// </summary>
    private const float ButtonHeight = 56f;

    /// <summary>A label filling its parent, showing entry <paramref name="id"/> and re-reading it when enabled.</summary>
    private SceneNode Label(string name, int id, int size = 20, TextAnchor align = TextAnchor.MiddleCenter, bool bound = true)
    {
        var node = UiKit.Label(name, Say(id), size, align);
        return bound ? node.With<getmytext>(g => g.my_id = id) : node;
    }

    /// <summary>
    /// An index outside the table or a null entry gives an empty text instead of an exception, so a
    /// wrong number shows up as a blank label.
    /// </summary>
    private string Say(int id) => id >= 0 && id < texts.Length ? (texts[id] ?? "").Replace("__", "\n") : "";

    /// <summary>
    /// A tool button: a glyph "Image" over a label "Text". Without an operation it stands dimmed
    /// and inert. Unbound labels are set by the controller rather than the text table.
    /// </summary>
    private SceneNode Tool(string name, G glyph, int id, Vector2 anchor, Vector2 offset, Action? onClick, Color? color = null,
        Vector2? size = null, bool bound = true, bool small = false)
    {
        var s = size ?? new Vector2(ToolSize, ToolSize);
        // A caller's colour is paired with Ink for glyph and label; the default PanelLight
        // background is paired with Text.
        var fg = color is null ? Palette.Text : Palette.Ink;
        var glyphSize = small ? 28f : 34f;
        // Vector2.Max works on each axis, so both sides are raised to at least MinTouch. The
        // label's width below still comes from s, the size before that minimum.
        return Pressable(UiKit.Rect(name, anchor, Vector2.Max(s, new Vector2(UiKit.MinTouch)), offset), color ?? Palette.PanelLight, onClick)
            .Children(
                UiKit.Rect("Image", Top, new Vector2(glyphSize, glyphSize), new Vector2(0, small ? -6 : -9)).With<Image>(i =>
                {
                    i.texture = Icons.Get(glyph);
                    i.color = fg;
                    i.preserveAspect = true;
                    i.raycastTarget = false;
                }),
                UiKit.Rect("Text", Bottom, new Vector2(s.X - (small ? 2 : 6), small ? 22 : 28), new Vector2(0, small ? 3 : 6))
                    .With<Text>(t =>
                    {
                        t.text = Say(id);
                        t.fontSize = small ? 13 : 16;
                        t.alignment = TextAnchor.MiddleCenter;
                        t.color = fg;
                        t.raycastTarget = false;
                        t.resizeTextForBestFit = true;
                        // Reads the fontSize set above, so it must stay after that assignment; the
                        // label then shrinks from 16 (13 when small) down to 10 to fit.
                        t.resizeTextMaxSize = t.fontSize;
                        t.resizeTextMinSize = 10;
                    })
                    .Do(go =>
                    {
                        if (bound) go.AddComponent<getmytext>().my_id = id;
                    }));
    }

    /// <summary>A wide button with a glyph left of its label.</summary>
    private SceneNode Wide(string name, G glyph, int id, Vector2 anchor, Vector2 size, Vector2 offset, Action? onClick, Color? color = null)
    {
        var fg = color is null ? Palette.Text : Palette.Ink;
        // Only the height is raised to MinTouch; the width is used as given, because callers
        // compute rows and columns from it.
        return Pressable(UiKit.Rect(name, anchor, new Vector2(size.X, Math.Max(size.Y, UiKit.MinTouch)), offset), color ?? Palette.PanelLight, onClick)
            .Children(
                UiKit.Glyph("Image", glyph, new Vector2(0f, 0.5f), new Vector2(26, 26), new Vector2(14, 0), fg),
                SceneNode.Obj("label").With<RectTransform>(r =>
                    {
                        r.anchorMin = Vector2.Zero;
                        r.anchorMax = Vector2.One;
                        // Starts the label to the right of the 26-wide glyph, which sits at offset
                        // 14: 14 + 26 = 40, leaving a gap of 6.
                        r.offsetMin = new Vector2(46, 0);
                        r.offsetMax = new Vector2(-8, 0);
                    })
                    .Children(Label("Text", id, 18, TextAnchor.MiddleLeft).With<Text>(t =>
                    {
                        t.color = fg;
                        t.resizeTextForBestFit = true;
                        t.resizeTextMaxSize = 18;
                        t.resizeTextMinSize = 12;
                    })));
    }

    /// <summary>
    /// The one place where a null action is turned into a disabled button, so callers pass null
    /// rather than an empty lambda.
    /// </summary>
    private static SceneNode Pressable(SceneNode node, Color background, Action? onClick) =>
        node.With<Image>(i =>
            {
                i.color = background;
                i.cornerRadius = UiKit.CornerRadius * 0.8f;
            })
            .With<Button>(b =>
            {
                if (onClick is not null) b.onClick.AddListener(onClick);
                else b.interactable = false;
            })
            .Do(go =>
            {
                if (onClick is null) go.AddComponent<CanvasGroup>().alpha = 0.4f;
            });

    /// <summary>A modal window: a shade over the screen holding the rounded "Panel" with a title. Starts hidden.</summary>
    private SceneNode Window(string name, Vector2 size, int titleId, params SceneNode[] content) =>
        UiKit.Fill(name).With<Image>(i => i.color = Palette.Dim).Active(false).Children(
            UiKit.Panel("Panel", Centre, size).Children(
                    UiKit.Rect("title", Top, new Vector2(size.X - 40, 46), new Vector2(0, -12)).Children(Label("Text", titleId, 25)))
                .Children(content));

    /// <summary>A window with a text and a row of buttons: (name, glyph, label, operation, operation on the window itself).</summary>
    private SceneNode Message(string name, int titleId, int textId, params (string Name, G Glyph, int Id, Action? Click, Action<GameObject>? Self)[] buttons)
    {
        const float width = 600f, height = 280f;
        var row = new List<SceneNode>();
        // Two buttons take 2 * 240 + 24 = 504 of the 600, so they start at 48 and 312; a single
        // one of 220 starts at 190. Three would need 768, wider than the window.
        var w = buttons.Length == 1 ? 220f : 240f;
        var gap = 24f;
        var total = buttons.Length * w + (buttons.Length - 1) * gap;
        for (var i = 0; i < buttons.Length; i++)
        {
            var (bn, glyph, id, click, self) = buttons[i];
            // Declared inside the loop so that each button's closure has its own variable. It is
            // still null when the action is created and is filled by the Do step below, before a
            // click can read it.
            GameObject? window = null;
            // Click wins when both operations are given; with neither, act stays null and the
            // button comes out inert, without the accent colour even in first place.
            Action? act = click ?? (self is null ? null : () => self(window!));
            var node = Wide(bn, glyph, id, BottomLeft, new Vector2(w, ButtonHeight), new Vector2((width - total) / 2f + i * (w + gap), 22f), act,
                i == 0 && act is not null ? Palette.Accent : null);
            // Climbs from the button to "Panel" and from there to the window root, so it relies on
            // the nesting that Window produces.
            if (self is not null) node.Do(go => window = go.transform.parent!.parent!.gameObject);
            row.Add(node);
        }
        var content = new List<SceneNode>
        {
            UiKit.Rect("text", Top, new Vector2(width - 48, 130), new Vector2(0, -64)).Children(Label("Text", textId, 19)),
        };
        content.AddRange(row);
        return Window(name, new Vector2(width, height), titleId, content.ToArray());
    }

    /// <summary>
    /// Matches the Self slot of Message, which passes the window root, so the whole window goes
    /// with its shade.
    /// </summary>
    private static void HideParent(GameObject window) => window.SetActive(false);
}
