/*
 * Stacks children along a main axis, chosen once by the constructor, and fits them on the cross
 * axis. Arrange works in passes: cross sizes, main sizes, sharing out of the space left, then
 * placement. GetPreferredSize measures through LayoutPass.Preferred, which can come back to a
 * nested group's GetPreferredSize, so sizes are gathered up from the leaves while Arrange hands
 * space down.
 */
namespace Marbleway.Engine;

/// <summary>Places children in a row or a column with spacing, sizing them when asked.</summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    private readonly bool _vertical;

    protected HorizontalOrVerticalLayoutGroup(bool vertical) => _vertical = vertical;

    public float spacing { get; set; }

    public bool childControlWidth { get; set; } = true;

    public bool childControlHeight { get; set; } = true;

    public bool childForceExpandWidth { get; set; } = true;

    public bool childForceExpandHeight { get; set; } = true;

    /// <summary>
    /// Sizes add up along the main axis, while the largest child decides across it: widths 50 and
    /// 80 with spacing 10 give 140 in a row but 80 in a column, before padding.
    /// </summary>
    public override float GetPreferredSize(int axis)
    {
        var children = LayoutChildren();
        var main = _vertical ? 1 : 0;
        var pad = axis == 0 ? padding.horizontal : padding.vertical;
        float total = 0;
        foreach (var c in children)
        {
            var s = LayoutPass.Preferred(c, axis, Controls(axis));
            total = axis == main ? total + s : MathF.Max(total, s);
        }
        if (axis == main && children.Count > 1) total += spacing * (children.Count - 1);
        return total + pad;
    }

    internal override void Arrange()
    {
        var children = LayoutChildren();
        if (children.Count == 0) return;
        var r = rectTransform.rect;
        var inner = new[] { r.width - padding.horizontal, r.height - padding.vertical };
        var main = _vertical ? 1 : 0;
        var cross = 1 - main;
        var sizes = new float[children.Count, 2];

        // Cross axis first: a wrapped text's height depends on its width.
        for (var i = 0; i < children.Count; i++)
        {
            var c = children[i];
            float s;
            // An uncontrolled child keeps its size, an expanding one fills the inner space, and
            // any other gets its preferred size, capped so that it stays inside.
            if (!Controls(cross)) s = Current(c, cross);
            else if (Expands(cross)) s = inner[cross];
            else s = MathF.Min(LayoutPass.Preferred(c, cross, true), inner[cross]);
            sizes[i, cross] = s;
            // Written to the child now, because the main-axis Preferred below measures it at this
            // size.
            if (Controls(cross)) c.SetSizeWithCurrentAnchors((RectTransform.Axis)cross, s);
        }
        float total = 0;
        for (var i = 0; i < children.Count; i++)
        {
            var s = Controls(main) ? LayoutPass.Preferred(children[i], main, true) : Current(children[i], main);
            sizes[i, main] = s;
            total += s;
        }
        total += spacing * (children.Count - 1);
        var free = inner[main] - total;
        // Inner size 300 with three children of 50 and spacing 10 leaves 130 free, so each grows
        // by 43.3. Free space is then zeroed so the alignment does not use it again.
        if (free > 0 && Controls(main) && Expands(main))
        {
            for (var i = 0; i < children.Count; i++) sizes[i, main] += free / children.Count;
            free = 0;
        }

        var h = (int)childAlignment % 3;
        var v = (int)childAlignment / 3;
        // When the children need more than there is, free is negative and the offset 0: they start
        // at the padding and run past the far edge unshrunk.
        var pos = AlignOffset(free, main == 0 ? h : v);
        for (var i = 0; i < children.Count; i++)
        {
            var w = sizes[i, 0];
            var hh = sizes[i, 1];
            float x, y;
            if (_vertical)
            {
                x = padding.left + AlignOffset(inner[0] - w, h);
                y = padding.top + pos;
                pos += hh + spacing;
            }
            else
            {
                x = padding.left + pos;
                y = padding.top + AlignOffset(inner[1] - hh, v);
                pos += w + spacing;
            }
            Place(children[i], x, y, w, hh);
        }
    }

    private bool Controls(int axis) => axis == 0 ? childControlWidth : childControlHeight;

    private bool Expands(int axis) => axis == 0 ? childForceExpandWidth : childForceExpandHeight;

    private static float Current(RectTransform c, int axis) => axis == 0 ? c.rect.width : c.rect.height;
}
