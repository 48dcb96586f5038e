/*
 * Checks scrolling of a list taller than its viewport: clipping, the wheel, setting the position
 * from code, and dragging. Build makes the same list for each test and records clicks by item
 * name. The content is 500 high in a 200 high view, which leaves 300 to scroll. The content's
 * anchored y runs from 0 at the top of the list to 300 at its end, while the normalized position
 * runs the other way, from 1 to 0.
 */
using System.Numerics;

namespace Marbleway.Engine.Tests.UI;

public class ScrollRectTests
{
    /// <summary>A 200×200 viewport at (100,100) over a list of ten 50-high buttons (500 high), top aligned.</summary>
    private static (ScrollRect Scroll, RectTransform Content, List<string> Clicks) Build()
    {
        var canvas = Ui.Canvas();
        var view = Ui.Box(canvas, "view", 100, 100, 200, 200);
        // No mask is added here, so the clipping that the tests expect has to come with the
        // ScrollRect.
        var scroll = view.gameObject.AddComponent<ScrollRect>();
        scroll.horizontal = false;
        var content = Ui.Box(view.gameObject, "content", 0, 0, 0, 0, image: false);
        // Anchored to the view's top edge and stretched to its width, with the pivot at the top,
        // the content grows downwards when the fitter sets its height.
        content.anchorMin = new Vector2(0, 1);
        content.anchorMax = new Vector2(1, 1);
        content.pivot = new Vector2(0, 1);
        var group = content.gameObject.AddComponent<VerticalLayoutGroup>();
        group.childControlHeight = false;
        group.childForceExpandHeight = false;
        content.gameObject.AddComponent<ContentSizeFitter>().verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        scroll.content = content;
        var clicks = new List<string>();
        for (var i = 0; i < 10; i++)
        {
            var name = "item" + i;
            Ui.Button(content.gameObject, name, 0, 0, 100, 50).onClick.AddListener(() => clicks.Add(name));
        }
        return (scroll, content, clicks);
    }

    [Fact]
    public void Items_scrolled_out_of_the_viewport_are_clipped_from_hits()
    {
        using var s = GameHost.Headless();
        var (scroll, content, clicks) = Build();
        s.Step();
        Assert.Equal(500, content.rect.height, 2);
        Assert.Equal(1f, scroll.verticalNormalizedPosition, 3);
        // item4 lies at y 100..50 below the view's bottom (100): it is laid out but not hittable.
        var item4 = content.transform.Find("item4")!.gameObject.GetComponent<RectTransform>()!;
        Assert.True(item4.screenRect.Contains(new Vector2(150, 75)));
        s.Input.MoveMouse(150, 75);
        s.Step();
        Assert.False(Ui.MouseOver);
        // The first item spans y 250 to 300, inside the view, so this click shows that visible
        // items still respond.
        s.Input.Click(150, 280);
        s.StepInput(0);
        Assert.Equal(new[] { "item0" }, clicks);
    }

    [Fact]
    public void The_wheel_moves_the_content_within_its_bounds_and_reports_the_position()
    {
        using var s = GameHost.Headless();
        var (scroll, content, _) = Build();
        var positions = new List<float>();
        scroll.onValueChanged.AddListener(p => positions.Add(p.Y));
        s.Input.MoveMouse(200, 200);
        s.Step();
        s.Input.Scroll(-2); // towards the user: later items come up
        s.Step(2);
        // Two notches move 60, so one notch is 30.
        Assert.Equal(60, content.anchoredPosition.Y, 2);
        Assert.Equal(1f - 60f / 300f, scroll.verticalNormalizedPosition, 3);
        Assert.Equal(scroll.verticalNormalizedPosition, positions[^1], 3);

        // Twenty more notches would ask for 60 + 600 = 660; the content stops at 300.
        for (var i = 0; i < 20; i++) s.Input.Scroll(-1);
        s.StepInput(0);
        Assert.Equal(300, content.anchoredPosition.Y, 2);
        Assert.Equal(0f, scroll.verticalNormalizedPosition, 3);

        // Setting the position moves the content at once, without a step: half of 300 is 150.
        scroll.verticalNormalizedPosition = 0.5f;
        Assert.Equal(150, content.anchoredPosition.Y, 2);
    }

    [Fact]
    public void Dragging_moves_the_content_and_takes_the_press_from_the_item_under_it()
    {
        using var s = GameHost.Headless();
        var (scroll, content, clicks) = Build();
        // Without this the content could glide on after the release and miss the exact 80.
        scroll.inertia = false;
        s.Input.MoveMouse(150, 150);
        s.Input.Wait();
        s.Input.PressMouse();
        s.Input.Wait();
        s.Input.MoveMouse(150, 170);
        // The whole way from the press counts, 230 - 150 = 80, including the first move of 20. The
        // content follows the pointer, so the release comes over the same item and still must not
        // click it.
        s.Input.MoveMouse(150, 230);
        s.Input.Wait();
        s.Input.ReleaseMouse();
        s.StepInput(0);
        s.Step();
        Assert.Equal(80, content.anchoredPosition.Y, 2);
        Assert.Empty(clicks);
    }
}
