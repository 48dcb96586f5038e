/*
 * Checks the arithmetic of layout: where groups put their children, how a fitter sizes its box and
 * where text breaks. The two group tests build a tree through Ui, step one frame so that the
 * layout runs, then compare screen rectangles worked out by hand. The text test calls TextLayout
 * directly and needs no host.
 */
using System.Numerics;

namespace Marbleway.Engine.Tests.UI;

public class LayoutTests
{
    [Fact]
    public void A_vertical_list_stacks_from_the_top_with_padding_and_spacing_and_the_fitter_sizes_it()
    {
        using var s = GameHost.Headless();
        var canvas = Ui.Canvas();
        var list = Ui.Box(canvas, "list", 100, 100, 300, 10);
        var group = list.gameObject.AddComponent<VerticalLayoutGroup>();
        group.padding = new RectOffset(5, 5, 8, 2);
        group.spacing = 10;
        group.childControlHeight = false;
        group.childForceExpandHeight = false;
        list.gameObject.AddComponent<ContentSizeFitter>().verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        var items = Enumerable.Range(0, 3).Select(i => Ui.Box(list.gameObject, "i" + i, 0, 0, 50, 40)).ToList();
        // An inactive child takes neither height nor a spacing gap; if it counted, the list would
        // be 200 high instead of 150.
        var hidden = Ui.Box(list.gameObject, "hidden", 0, 0, 50, 40);
        hidden.gameObject.SetActive(false);
        s.Step();

        Assert.Equal(8 + 3 * 40 + 2 * 10 + 2, list.rect.height, 2);
        // Screen y grows upwards, so rows are counted down from the top edge: the list spans 100
        // to 250, and item 1 starts at 250 - 8 - 50 - 40 = 152.
        var top = list.screenRect.yMax;
        for (var i = 0; i < 3; i++)
            Assert.Equal(new Rect(105, top - 8 - i * 50 - 40, 290, 40), items[i].screenRect);
    }

    [Fact]
    public void A_grid_fills_rows_of_fixed_columns()
    {
        using var s = GameHost.Headless();
        var canvas = Ui.Canvas();
        var grid = Ui.Box(canvas, "grid", 0, 0, 400, 400);
        var g = grid.gameObject.AddComponent<GridLayoutGroup>();
        g.cellSize = new Vector2(80, 60);
        g.spacing = new Vector2(4, 6);
        g.constraint = GridLayoutGroup.Constraint.FixedColumnCount;
        g.constraintCount = 2;
        var cells = Enumerable.Range(0, 5).Select(i => Ui.Box(grid.gameObject, "c" + i, 0, 0, 1, 1)).ToList();
        s.Step();
        Assert.Equal(new Rect(84, 400 - 60, 80, 60), cells[1].screenRect);
        // Index 4 opens the third row, so y = 400 - 180 - 12 = 208.
        Assert.Equal(new Rect(0, 400 - 3 * 60 - 2 * 6, 80, 60), cells[4].screenRect);
        Assert.Equal(3 * 60 + 2 * 6, g.GetPreferredSize(1), 2);
    }

    [Fact]
    public void Text_wraps_at_spaces_and_between_Chinese_characters()
    {
        var m = ApproximateFontMetrics.Instance;
        var latin = TextLayout.Build("aaaa bbbb cccc", m, 10, 45, wrap: true);
        // The space at a break stays with the line it ends.
        Assert.Equal(new[] { "aaaa ", "bbbb ", "cccc" }, latin.Lines.Select(l => "aaaa bbbb cccc"[l.Start..l.End]));
        var chinese = TextLayout.Build("你好世界和平", m, 10, 35, wrap: true);
        Assert.Equal(new[] { 3, 3 }, chinese.Lines.Select(l => l.Glyphs.Count));
        var noWrap = TextLayout.Build("aaaa bbbb", m, 10, 20, wrap: false);
        Assert.Single(noWrap.Lines);
    }
}
