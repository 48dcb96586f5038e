using System.Numerics;
using Marbleway.Engine;

namespace Marbleway.Game.content;

/// <summary>
/// The game's visual language in a few builders: rounded panels, labels and buttons large
/// enough for a finger, all in the calm palette. Sizes are in reference pixels (1280×720).
/// </summary>
public static class UiKit
{
    public const float CornerRadius = 14f;
    public const float ButtonHeight = 52f;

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

    /// <summary>A labelled button; <paramref name="onClick"/> is its one operation.</summary>
    public static SceneNode Button(string name, string label, Vector2 anchor, Vector2 size, Vector2 offset, Action onClick,
        Color? color = null) =>
        Rect(name, anchor, new Vector2(size.X, Math.Max(size.Y, 44f)), offset)
            .With<Image>(i =>
            {
                i.color = color ?? Palette.Accent;
                i.cornerRadius = CornerRadius * 0.75f;
            })
            .With<Button>(b => b.onClick.AddListener(onClick))
            .Children(Label("Text", label, 20, TextAnchor.MiddleCenter, Palette.Panel));
}
