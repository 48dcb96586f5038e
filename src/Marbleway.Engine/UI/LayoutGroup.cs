using System.Numerics;

namespace Marbleway.Engine;

/// <summary>Base of the groups that place their active children; runs before events and drawing.</summary>
public abstract class LayoutGroup : Behaviour
{
    public RectOffset padding { get; set; } = new();

    public TextAnchor childAlignment { get; set; } = TextAnchor.UpperLeft;

    public RectTransform rectTransform => UiUtil.RectOf(gameObject);

    /// <summary>The size the group wants along an axis (0 horizontal, 1 vertical), in canvas units.</summary>
    public abstract float GetPreferredSize(int axis);

    internal abstract void Arrange();

    /// <summary>The children that take part: active and not ignoring layout.</summary>
    protected List<RectTransform> LayoutChildren()
    {
        var list = new List<RectTransform>();
        foreach (var t in transform.Children)
        {
            var go = t.gameObject;
            if (!go.activeSelf || go.Destroyed) continue;
            if (go.GetComponent<LayoutElement>() is { enabled: true, ignoreLayout: true }) continue;
            list.Add(UiUtil.RectOf(go));
        }
        return list;
    }

    /// <summary>Places a child with its top-left at (x, y below the top) with that size.</summary>
    protected static void Place(RectTransform child, float x, float yFromTop, float w, float h)
    {
        child.anchorMin = new Vector2(0, 1);
        child.anchorMax = new Vector2(0, 1);
        child.sizeDelta = new Vector2(w, h);
        child.anchoredPosition = new Vector2(x + w * child.pivot.X, -(yFromTop + h * (1 - child.pivot.Y)));
    }

    protected static float AlignOffset(float free, int alignmentIndex) => free <= 0 ? 0 : free * alignmentIndex * 0.5f;
}
