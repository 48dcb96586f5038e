/*
 * Checks that a label's preferred width is never stale: it is read again after each change,
 * without stepping a frame.
 */
namespace Marbleway.Engine.Tests.UI;

public class TextWidthTests
{
    [Fact]
    public void The_width_follows_every_change_of_text_size_and_spacing()
    {
        using var s = GameHost.Headless();
        var canvas = Ui.Canvas();
        var t = Ui.Box(canvas, "label", 0, 0, 200, 40, image: false).gameObject.AddComponent<Text>();
        t.text = "ball";
        var four = t.preferredWidth;
        Assert.True(four > 0f);
        Assert.Equal(four, t.preferredWidth);
        t.text = "ball ball";
        // More than double, because the space between the two words has a width too.
        Assert.True(t.preferredWidth > four * 2f);
        t.text = "ball";
        Assert.Equal(four, t.preferredWidth);
        t.fontSize *= 2;
        Assert.Equal(four * 2f, t.preferredWidth, 0.5f);
        t.text = "";
        Assert.Equal(0f, t.preferredWidth);
    }
}
