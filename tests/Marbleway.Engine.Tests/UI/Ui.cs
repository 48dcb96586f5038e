/*
 * Builds the canvases, boxes and buttons that the UI tests share, and asks whether the mouse is
 * over any of them.
 */
using System.Numerics;

namespace Marbleway.Engine.Tests.UI;

/// <summary>Small builders for UI trees in tests; boxes are placed from the parent's bottom-left corner.</summary>
internal static class Ui
{
    public static GameObject Canvas(string name = "Canvas", int sortingOrder = 0)
    {
        var go = new GameObject(name);
        go.AddComponent<RectTransform>();
        go.AddComponent<Canvas>().sortingOrder = sortingOrder;
        go.AddComponent<CanvasScaler>();
        return go;
    }

    public static RectTransform Box(GameObject parent, string name, float x, float y, float w, float h, bool image = true)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent.transform, false);
        var rt = go.AddComponent<RectTransform>();
        // With anchors and pivot at zero, the position is the offset from the parent's corner and
        // the size delta is the size itself: a child at (50, 50) in a parent at (600, 100) lands
        // at (650, 150).
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = Vector2.Zero;
        rt.pivot = Vector2.Zero;
        rt.anchoredPosition = new Vector2(x, y);
        rt.sizeDelta = new Vector2(w, h);
        if (image) go.AddComponent<Image>();
        return rt;
    }

    public static Button Button(GameObject parent, string name, float x, float y, float w = 100, float h = 40)
    {
        // Box adds its default image, which gives the button a graphic that the pointer can hit.
        var rt = Box(parent, name, x, y, w, h);
        return rt.gameObject.AddComponent<Button>();
    }

    public static bool MouseOver => EventSystem.current.IsPointerOverGameObject();
}
