using System.Numerics;
using Marbleway.Engine;
using Marbleway.Game.localisation;

namespace Marbleway.Game.content;

/// <summary>
/// The game's visual language in a few builders: rounded panels, labels, tool buttons with a
/// drawn glyph over a text label, and modal windows, all in the calm palette. Sizes are in
/// reference pixels (1280×720); every control is at least <see cref="MinTouch"/> high.
/// </summary>
public static class UiKit
{
    public const float CornerRadius = 14f;
    public const float ButtonHeight = 52f;
    public const float MinTouch = 44f;
    public const float ToolWidth = 92f;
    public const float ToolHeight = 78f;

    /// <summary>A screen-space canvas scaled from 1280×720.</summary>
    public static SceneNode Canvas(string name, int sortingOrder = 0) =>
        SceneNode.Obj(name)
            .With<RectTransform>()
            .With<Canvas>(c => c.sortingOrder = sortingOrder)
            .With<CanvasScaler>(s =>
            {
                s.uiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
                s.referenceResolution = new Vector2(1280, 720);
                s.matchWidthOrHeight = 0.5f;
            });

    /// <summary>A rect placed by anchor point (0..1 in its parent) with a size and an offset.</summary>
    public static SceneNode Rect(string name, Vector2 anchor, Vector2 size, Vector2 offset = default) =>
        SceneNode.Obj(name).With<RectTransform>(r =>
        {
            r.anchorMin = anchor;
            r.anchorMax = anchor;
            r.pivot = anchor;
            r.sizeDelta = size;
            r.anchoredPosition = offset;
        });

    /// <summary>A rect that fills its parent, less a margin.</summary>
    public static SceneNode Fill(string name, float margin = 0f) =>
        SceneNode.Obj(name).With<RectTransform>(r =>
        {
            r.anchorMin = Vector2.Zero;
            r.anchorMax = Vector2.One;
            r.offsetMin = new Vector2(margin, margin);
            r.offsetMax = new Vector2(-margin, -margin);
        });

    public static SceneNode Panel(string name, Vector2 anchor, Vector2 size, Vector2 offset = default, Color? color = null) =>
        Rect(name, anchor, size, offset).With<Image>(i =>
        {
            i.color = color ?? Palette.Panel;
            i.cornerRadius = CornerRadius;
        });

    public static SceneNode Label(string name, string text, int fontSize = 20, TextAnchor align = TextAnchor.MiddleCenter,
        Color? color = null) =>
        Fill(name).With<Text>(t =>
        {
            t.text = text;
            t.fontSize = fontSize;
            t.alignment = align;
            t.color = color ?? Palette.Text;
            t.raycastTarget = false;
        });

    /// <summary>A label whose text comes from the language tables; <paramref name="english"/> shows without a localizator.</summary>
    public static SceneNode Says(SceneNode label, int textId) => label.With<get_my_text_new>(g => g.my_id = textId);

    public static SceneNode Text(string name, int textId, string english, int fontSize = 20, TextAnchor align = TextAnchor.MiddleCenter,
        Color? color = null) =>
        Says(Label(name, english, fontSize, align, color), textId);

    /// <summary>A glyph drawn in code, tinted.</summary>
    public static SceneNode Glyph(string name, Icons.Glyph glyph, Vector2 anchor, Vector2 size, Vector2 offset = default, Color? color = null) =>
        Rect(name, anchor, size, offset).With<Image>(i =>
        {
            i.texture = Icons.Get(glyph);
            i.color = color ?? Palette.Text;
            i.preserveAspect = true;
            i.raycastTarget = false;
        });

    /// <summary>A labelled button; <paramref name="onClick"/> is its one operation.</summary>
    public static SceneNode Button(string name, string label, Vector2 anchor, Vector2 size, Vector2 offset, Action onClick,
        Color? color = null) =>
        Rect(name, anchor, new Vector2(size.X, Math.Max(size.Y, MinTouch)), offset)
            .With<Image>(i =>
            {
                i.color = color ?? Palette.Accent;
                i.cornerRadius = CornerRadius * 0.75f;
            })
            .With<Button>(b => b.onClick.AddListener(onClick))
            .Children(Label("Text", label, 20, TextAnchor.MiddleCenter, Palette.Panel));

    /// <summary>
    /// A tool button: a glyph over a short label. Without <paramref name="onClick"/> it stands
    /// in place but dimmed and inert, for a tool that is not there yet.
    /// </summary>
    public static SceneNode ToolButton(string name, Icons.Glyph glyph, int textId, string english, Vector2 anchor, Vector2 offset,
        Action? onClick, Color? color = null, Vector2? size = null)
    {
        var s = size ?? new Vector2(ToolWidth, ToolHeight);
        var fg = color is null ? Palette.Text : Palette.Ink;
        return Pressable(Rect(name, anchor, s, offset), color ?? Palette.PanelLight, CornerRadius * 0.8f, onClick, dimWhenInert: true)
            .Children(
                Glyph("icon", glyph, new Vector2(0.5f, 1f), new Vector2(34, 34), new Vector2(0, -9), fg),
                Rect("label", new Vector2(0.5f, 0f), new Vector2(s.X - 6, 26), new Vector2(0, 6))
                    .Children(Text("Text", textId, english, 15, TextAnchor.MiddleCenter, fg).With<Text>(ShrinkToFit)));
    }

    /// <summary>
    /// A rounded background that presses: <paramref name="onClick"/> is its one operation; without
    /// one the button is inert, and dimmed where asked, for a tool that is not there yet.
    /// </summary>
    private static SceneNode Pressable(SceneNode node, Color background, float radius, Action? onClick, bool dimWhenInert) =>
        node.With<Image>(i =>
            {
                i.color = background;
                i.cornerRadius = radius;
            })
            .With<Button>(b =>
            {
                if (onClick is not null) b.onClick.AddListener(onClick);
                else b.interactable = false;
            })
            .Do(go =>
            {
                if (dimWhenInert && onClick is null) go.AddComponent<CanvasGroup>().alpha = 0.4f;
            });

    /// <summary>A short label under a glyph has one line: a long word in some language shrinks the type a little instead of breaking.</summary>
    private static void ShrinkToFit(Text t)
    {
        t.resizeTextForBestFit = true;
        t.resizeTextMaxSize = t.fontSize;
        t.resizeTextMinSize = 11;
    }

    /// <summary>A wide button with a glyph left of its label, for windows and panels.</summary>
    public static SceneNode WideButton(string name, Icons.Glyph glyph, int textId, string english, Vector2 anchor, Vector2 size, Vector2 offset,
        Action? onClick, Color? color = null)
    {
        var fg = color is null ? Palette.Text : Palette.Ink;
        return Pressable(Rect(name, anchor, new Vector2(size.X, Math.Max(size.Y, MinTouch)), offset), color ?? Palette.PanelLight,
                CornerRadius * 0.75f, onClick, dimWhenInert: true)
            .Children(
                Glyph("icon", glyph, new Vector2(0f, 0.5f), new Vector2(26, 26), new Vector2(14, 0), fg),
                SceneNode.Obj("label").With<RectTransform>(r =>
                    {
                        r.anchorMin = Vector2.Zero;
                        r.anchorMax = Vector2.One;
                        r.offsetMin = new Vector2(46, 0);
                        r.offsetMax = new Vector2(-10, 0);
                    })
                    .Children(Text("Text", textId, english, 19, TextAnchor.MiddleLeft, fg)));
    }

    /// <summary>A square button holding only a glyph.</summary>
    public static SceneNode IconButton(string name, Icons.Glyph glyph, Vector2 anchor, float size, Vector2 offset, Action? onClick,
        Color? color = null) =>
        Pressable(Rect(name, anchor, new Vector2(Math.Max(size, MinTouch), Math.Max(size, MinTouch)), offset), color ?? Palette.PanelLight,
                CornerRadius * 0.75f, onClick, dimWhenInert: false)
            .Children(Glyph("icon", glyph, new Vector2(0.5f, 0.5f), new Vector2(size * 0.55f, size * 0.55f), default,
                color is null ? Palette.Text : Palette.Ink));

    /// <summary>
    /// A modal window: a shade over the whole screen that takes every pointer, holding a
    /// rounded panel "window" with a title. Starts hidden.
    /// </summary>
    public static SceneNode Window(string name, Vector2 size, int titleId, string title, params SceneNode[] content) =>
        Fill(name).With<Image>(i => i.color = Palette.Dim).Active(false).Children(
            Panel("window", new Vector2(0.5f, 0.5f), size).Children(
                Rect("title", new Vector2(0.5f, 1f), new Vector2(size.X - 40, 48), new Vector2(0, -14))
                    .Children(Text("Text", titleId, title, 26, TextAnchor.MiddleCenter)))
                .Children(content));

    /// <summary>A single-line text field with a placeholder.</summary>
    public static SceneNode InputField(string name, Vector2 anchor, Vector2 size, Vector2 offset, int placeholderId, string placeholder,
        Action<InputField>? configure = null)
    {
        Text? text = null;
        Text? hint = null;
        return Rect(name, anchor, new Vector2(size.X, Math.Max(size.Y, MinTouch)), offset)
            .With<Image>(i =>
            {
                i.color = Palette.Field;
                i.cornerRadius = 10f;
            })
            .Children(
                Says(Fill("Placeholder", 12).With<Text>(t =>
                {
                    t.text = placeholder;
                    t.fontSize = 20;
                    t.alignment = TextAnchor.MiddleLeft;
                    t.color = Palette.TextDim;
                    t.raycastTarget = false;
                    hint = t;
                }), placeholderId),
                Fill("Text", 12).With<Text>(t =>
                {
                    t.fontSize = 20;
                    t.alignment = TextAnchor.MiddleLeft;
                    t.color = Palette.Ink;
                    t.raycastTarget = false;
                    text = t;
                }))
            .AfterChildren(go =>
            {
                var field = go.AddComponent<InputField>();
                field.textComponent = text;
                field.placeholder = hint;
                field.characterLimit = 32;
                field.caretColor = Palette.Ink;
                // A name already in the field (the last save's) is replaced by typing, not extended.
                field.onFocusSelectAll = true;
                configure?.Invoke(field);
            });
    }

    /// <summary>A clipped, vertically scrolling view whose child "list" stacks rows.</summary>
    public static SceneNode ScrollList(string name, Vector2 anchor, Vector2 size, Vector2 offset, float spacing = 8f) =>
        Rect(name, anchor, size, offset)
            .With<RectMask2D>()
            .With<ScrollRect>(sr => sr.horizontal = false)
            .Children(SceneNode.Obj("list").With<RectTransform>(r =>
                {
                    r.anchorMin = new Vector2(0f, 1f);
                    r.anchorMax = new Vector2(1f, 1f);
                    r.pivot = new Vector2(0.5f, 1f);
                    r.sizeDelta = Vector2.Zero;
                })
                .With<VerticalLayoutGroup>(v =>
                {
                    v.spacing = spacing;
                    v.childForceExpandHeight = false;
                    v.childControlHeight = false;
                })
                .With<ContentSizeFitter>(f => f.verticalFit = ContentSizeFitter.FitMode.PreferredSize)
                .Do(ScrollsParent));

    /// <summary>Makes this object the content of the scroll view on its parent.</summary>
    public static void ScrollsParent(GameObject content) =>
        content.transform.parent!.gameObject.GetComponent<ScrollRect>()!.content = content.GetComponent<RectTransform>();
}
