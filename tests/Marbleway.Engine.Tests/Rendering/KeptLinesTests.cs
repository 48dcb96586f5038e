/*
 * Checks KeptLines, the record of which lines a drawn layer holds, and LineView.ScreenRect, which
 * gives the part of the view a box covers. Keep notes the framebuffer, size and view of the layer,
 * and Record adds a line with its rect. Holds then tells whether the layer can still stand for a
 * list of lines, and Reset empties the record. Rects are Vector4 values of left, bottom, right and
 * top, in view units from −1 to 1.
 */
using System.Numerics;

namespace Marbleway.Engine.Tests.Rendering;

public sealed class KeptLinesTests
{
    /// <summary>
    /// Stands beside a line as the index of its first changed point. It lies past any real index,
    /// so it means that no point changed.
    /// </summary>
    private const int Never = int.MaxValue;

    /// <summary>
    /// Needs an open host, as it makes a camera object. The aspect and the height of 720 match the
    /// 1280 by 720 that the tests pass to Keep.
    /// </summary>
    private static LineView ViewFrom(Vector3 eye, Vector3 target)
    {
        var go = new GameObject("cam");
        var cam = go.AddComponent<Camera>();
        go.transform.position = eye;
        go.transform.LookAt(target);
        return new LineView(cam.worldToCameraMatrix, cam.Projection(1280f / 720f), 720);
    }

    private static LineRenderer Line(string name, int points)
    {
        var line = new GameObject(name).AddComponent<LineRenderer>();
        for (var i = 0; i < points; i++) line.AddPosition(new Vector3(i, 0f, 0f));
        return line;
    }

    [Theory]
    [InlineData("nothing changed", true)]
    [InlineData("the live end moved", true)]
    [InlineData("a point was added", true)]
    [InlineData("a line not kept yet", true)]
    [InlineData("a kept point moved", false)]
    [InlineData("a line cleared and drawn again", false)]
    [InlineData("a colour changed", false)]
    [InlineData("a kept line is gone", false)]
    [InlineData("the camera moved", false)]
    [InlineData("another framebuffer", false)]
    [InlineData("the window was resized", false)]
    [InlineData("the layer was cleared", false)]
    public void The_layer_stands_for_the_lines_until_what_it_holds_or_the_view_changes(string change, bool holds)
    {
        using var scene = GameHost.Headless();
        var view = ViewFrom(new Vector3(0, 5, -10), Vector3.Zero).ViewProj;
        var a = Line("a", 10);
        var b = Line("b", 10);
        var kept = new KeptLines();
        kept.Keep(3, 1280, 720, view);
        // The rect has no part in what Holds answers here, so an empty one will do. Each line has
        // 10 points when it is recorded.
        kept.Record(a, KeptLines.Empty);
        kept.Record(b, KeptLines.Empty);

        var (target, width, height) = (3, 1280, 720);
        var lines = new List<(LineRenderer, int)> { (a, Never), (b, Never) };
        switch (change)
        {
            case "the live end moved":
                // Index 9 is the last of the 10 points. That end is still moving, so a change
                // there does not spoil the layer.
                lines[0] = (a, 9);
                break;
            case "a point was added":
                a.AddPosition(Vector3.One);
                // The line now has 11 points, and the first change is still at the old live end,
                // so points 0 to 8 stand as recorded.
                lines[0] = (a, 9);
                break;
            case "a line not kept yet":
                // The layer holds nothing of this line, so even a change from point 0 on takes
                // nothing away from it.
                lines.Add((Line("c", 4), 0));
                break;
            case "a kept point moved":
                // Point 5 lies before the live end, so the layer shows it in its old place.
                lines[1] = (b, 5);
                break;
            case "a line cleared and drawn again":
                lines[1] = (b, 0);
                break;
            case "a colour changed":
                // The list still says that no point changed, so Holds has to notice the colour by
                // itself.
                b.color = Color.red;
                break;
            case "a kept line is gone":
                // The layer still shows line "a", which must no longer be seen.
                lines.RemoveAt(0);
                break;
            case "the camera moved":
                // A shift of the eye by 0.01 is enough: the view has to be the same, not merely
                // close.
                view = ViewFrom(new Vector3(0.01f, 5, -10), Vector3.Zero).ViewProj;
                break;
            case "another framebuffer":
                target = 0;
                break;
            case "the window was resized":
                width = 1024;
                break;
            case "the layer was cleared":
                kept.Reset();
                break;
        }
        Assert.Equal(holds, kept.Holds(target, width, height, view, lines.ToArray()));
    }

    [Fact]
    public void The_screen_rect_holds_the_whole_box_and_only_about_it()
    {
        using var scene = GameHost.Headless();
        var view = ViewFrom(new Vector3(0, 0, -10), Vector3.Zero);
        var (lo, hi) = (new Vector3(-1f, -0.5f, -1f), new Vector3(1f, 0.5f, 1f));
        var rect = view.ScreenRect(lo, hi, Vector2.Zero);
        // The fixed seed gives the same 200 points on each run, so a failure can be repeated.
        var random = new Random(7);
        for (var i = 0; i < 200; i++)
        {
            var p = Vector3.Lerp(lo, hi, new Vector3(random.NextSingle(), random.NextSingle(), random.NextSingle()));
            // Dividing by W turns the clip position into the −1 to 1 units of the rect.
            var c = Vector4.Transform(new Vector4(p, 1f), view.ViewProj);
            Assert.InRange(c.X / c.W, rect.X, rect.Z);
            Assert.InRange(c.Y / c.W, rect.Y, rect.W);
        }
        // A rect of the whole view, 2 by 2, would pass the loop above as well. These limits make
        // sure that it fits closely about the box.
        Assert.True(rect.Z - rect.X < 0.6f && rect.W - rect.Y < 0.4f, $"{rect}");

        var padded = view.ScreenRect(lo, hi, new Vector2(0.01f, 0.02f));
        // The padding is in view units for each axis and pushes all four sides outward: the lower
        // sides go down by it and the upper ones go up.
        Assert.Equal(rect + new Vector4(-0.01f, -0.02f, 0.01f, 0.02f), padded);

        // Reaching behind the eye: the corners do not project, so all of the view.
        Assert.Equal(new Vector4(-1f, -1f, 1f, 1f), view.ScreenRect(new Vector3(-1f, -1f, -20f), new Vector3(1f, 1f, 0f), Vector2.Zero));
        // Wider than the view: clamped to it.
        Assert.Equal(new Vector4(-1f, -1f, 1f, 1f), view.ScreenRect(new Vector3(-50f, -50f, 0f), new Vector3(50f, 50f, 1f), Vector2.Zero));
    }

    [Fact]
    public void The_layer_covers_every_recorded_rect_and_nothing_once_cleared_or_off_screen()
    {
        using var scene = GameHost.Headless();
        var view = ViewFrom(new Vector3(0, 0, -10), Vector3.Zero);
        var kept = new KeptLines();
        Assert.False(kept.Covers);

        // Out of view to the right, the rect shrinks to the view's edge and covers nothing.
        kept.Record(Line("far", 3), view.ScreenRect(new Vector3(40f, 0f, 0f), new Vector3(41f, 1f, 1f), Vector2.Zero));
        Assert.False(kept.Covers);

        // Without this the rect of "far" would be joined into the union measured below.
        kept.Reset();
        kept.Record(Line("left", 3), new Vector4(-0.5f, -0.2f, -0.1f, 0.1f));
        kept.Record(Line("right", 3), new Vector4(0.2f, -0.3f, 0.4f, 0f));
        Assert.True(kept.Covers);
        // The union takes the smaller of the lower sides and the greater of the upper ones: bottom
        // is min(−0.2, −0.3) = −0.3 and top is max(0.1, 0) = 0.1.
        Assert.Equal(new Vector4(-0.5f, -0.3f, 0.4f, 0.1f), kept.Rect);

        kept.Reset();
        Assert.False(kept.Covers);
        Assert.Empty(kept.Drawn);
    }
}
