/*
 * Checks that layout given in canvas units lands on the right screen pixels. The canvas derives a
 * scale factor from the screen size, 1 at 1280 by 720, and screenRect shows the result in pixels
 * while rect stays in unscaled units relative to the pivot. Tests step a frame after building or
 * resizing, so the canvas has taken up the screen size before they read it.
 */
using System.Numerics;

namespace Marbleway.Engine.Tests.UI;

public class CanvasScalingTests
{
    [Theory]
    [InlineData(1280, 720, 1f)]
    [InlineData(1920, 1080, 1.5f)]
    [InlineData(640, 360, 0.5f)]
    [InlineData(1280, 1440, 1.41421f)] // geometric mean of the width (1) and height (2) factors
    public void A_top_right_panel_keeps_its_place_and_scales_with_the_screen(int w, int h, float scale)
    {
        using var s = GameHost.Headless(width: w, height: h);
        var canvas = Ui.Canvas();
        var panel = new GameObject("panel");
        panel.transform.SetParent(canvas.transform, false);
        var rt = panel.AddComponent<RectTransform>();
        // With anchors and pivot all at the top right, anchoredPosition is the gap between the
        // panel's corner and the screen's; negative values point inward.
        rt.anchorMin = rt.anchorMax = rt.pivot = Vector2.One;
        rt.anchoredPosition = new Vector2(-20, -10);
        rt.sizeDelta = new Vector2(200, 100);
        s.Step();

        Assert.Equal(scale, canvas.GetComponent<Canvas>()!.scaleFactor, 4);
        var r = rt.screenRect;
        // At 1920 by 1080 the scale is 1.5, so the right edge is 1920 - 30 = 1890 and the width
        // 300. The y axis points up, so yMax is the top edge.
        Assert.Equal(w - 20 * scale, r.xMax, 2);
        Assert.Equal(h - 10 * scale, r.yMax, 2);
        Assert.Equal(200 * scale, r.width, 2);
        Assert.Equal(100 * scale, r.height, 2);
        Assert.Equal(new Rect(-200, -100, 200, 100), rt.rect); // pivot at the top right
        var corners = new Vector3[4];
        rt.GetWorldCorners(corners);
        // Corners start at the lower left, and index 2 is the opposite, upper right one.
        Assert.Equal(new Vector3(r.xMin, r.yMin, 0), corners[0]);
        Assert.Equal(new Vector3(r.xMax, r.yMax, 0), corners[2]);
    }

    [Fact]
    public void Stretched_children_follow_a_window_resize_and_the_scale_local_scale_and_hierarchy()
    {
        using var s = GameHost.Headless();
        var canvas = Ui.Canvas();
        var bar = Ui.Box(canvas, "bar", 0, 0, 0, 0);
        bar.anchorMin = new Vector2(0, 0);
        bar.anchorMax = new Vector2(1, 0);
        bar.sizeDelta = new Vector2(-40, 60); // 20 in from each side, 60 high
        bar.anchoredPosition = new Vector2(20, 0);
        bar.pivot = new Vector2(0, 0);
        var icon = Ui.Box(bar.gameObject, "icon", 10, 10, 40, 40);
        s.Step();
        Assert.Equal(new Rect(20, 0, 1240, 60), bar.screenRect);
        Assert.Equal(new Rect(30, 10, 40, 40), icon.screenRect);

        // The factor becomes 1.5: the bar's 20, 1240 and 60 turn into 30, 1860 and 90. The icon
        // starts at (20 + 10) * 1.5 = 45, so the parent's offset is scaled too.
        s.Context.Render.Width = 1920;
        s.Context.Render.Height = 1080;
        s.Step();
        Assert.Equal(new Rect(30, 0, 1860, 90), bar.screenRect);
        Assert.Equal(new Rect(45, 15, 60, 60), icon.screenRect);

        icon.transform.localScale = new Vector3(2, 2, 1);
        // Read without a step, so a change of local scale shows at once. The size doubles while
        // the lower left corner stays in place.
        Assert.Equal(new Rect(45, 15, 120, 120), icon.screenRect);
    }
}
