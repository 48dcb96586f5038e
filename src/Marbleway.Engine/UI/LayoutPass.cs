namespace Marbleway.Engine;

/// <summary>Top-down layout of a canvas: fitters size their objects, then groups place their children.</summary>
internal static class LayoutPass
{
    public static void Run(GameObject go)
    {
        if (!go.activeSelf || go.Destroyed) return;
        if (go.GetComponent<ContentSizeFitter>() is { enabled: true } fitter) fitter.Fit();
        if (go.GetComponent<LayoutGroup>() is { enabled: true } group) group.Arrange();
        foreach (var child in go.transform.Children) Run(child.gameObject);
    }

    /// <summary>The size a layout gives a child along an axis.</summary>
    public static float Preferred(RectTransform child, int axis, bool controlled)
    {
        if (!controlled) return axis == 0 ? child.rect.width : child.rect.height;
        return Own(child.gameObject, axis, false);
    }

    /// <summary>The preferred (or minimum) size of an object from its layout element, group or text.</summary>
    public static float Own(GameObject go, int axis, bool min)
    {
        if (go.GetComponent<LayoutElement>() is { enabled: true } le)
        {
            var m = axis == 0 ? le.minWidth : le.minHeight;
            var p = axis == 0 ? le.preferredWidth : le.preferredHeight;
            if (min && m >= 0) return m;
            if (!min && p >= 0) return MathF.Max(p, m);
        }
        if (go.GetComponent<LayoutGroup>() is { enabled: true } group) return group.GetPreferredSize(axis);
        if (go.GetComponent<Text>() is { enabled: true } text) return axis == 0 ? text.preferredWidth : text.preferredHeight;
        var r = UiUtil.RectOf(go).rect;
        return axis == 0 ? r.width : r.height;
    }
}
