/*
 * Checks which UI object the pointer is over and which one receives a press. The tests build
 * overlapping or clipped boxes through Ui, queue mouse or touch input on the host, step it so that
 * the input takes effect, then ask the EventSystem or look at the recorded clicks. Mouse and touch
 * are asked about separately: Ui.MouseOver passes no id, while a touch is looked up by its finger
 * id.
 */
using System.Numerics;

namespace Marbleway.Engine.Tests.UI;

public class PointerOverTests
{
    /// <summary>A panel at (100,100) 300×200 with a child that sticks out of a masked frame.</summary>
    private static (GameObject Canvas, RectTransform Panel, RectTransform Masked, RectTransform Child) Build()
    {
        var canvas = Ui.Canvas();
        var panel = Ui.Box(canvas, "panel", 100, 100, 300, 200);
        // The frame has no image, so only its child can be hit, and only where the two overlap: x
        // 650 to 700, y 150 to 200.
        var masked = Ui.Box(canvas, "masked", 600, 100, 100, 100, image: false);
        masked.gameObject.AddComponent<RectMask2D>();
        var child = Ui.Box(masked.gameObject, "child", 50, 50, 200, 200); // reaches 850, 350 but shows up to 700, 200
        return (canvas, panel, masked, child);
    }

    [Theory]
    [InlineData(150, 150, true)]   // on the panel
    [InlineData(50, 50, false)]    // empty screen
    [InlineData(680, 180, true)]   // visible part of the clipped child
    [InlineData(800, 300, false)]  // child outside its mask
    [InlineData(620, 120, false)]  // inside the mask, but the mask has no graphic and the child starts at 650
    public void Mouse_and_first_touch_are_over_visible_raycast_targets_only(float x, float y, bool over)
    {
        using var s = GameHost.Headless();
        Build();
        s.Input.MoveMouse(x, y);
        s.Step();
        Assert.Equal(over, Ui.MouseOver);
        // No touch has begun yet, so finger 0 is over nothing even when the mouse is over the
        // panel.
        Assert.False(EventSystem.current.IsPointerOverGameObject(0));

        // The touch must not drive the mouse here. With the mouse parked on empty screen at (1,
        // 1), a hit can only come from finger 0.
        Engine.Input.simulateMouseWithTouches = false;
        s.Input.MoveMouse(1, 1);
        s.Input.BeginTouch(0, x, y);
        s.Step();
        Assert.Equal(over, EventSystem.current.IsPointerOverGameObject(0));
        Assert.False(EventSystem.current.IsPointerOverGameObject(1));
        Assert.False(Ui.MouseOver);
    }

    [Fact]
    public void Inactive_canvases_objects_and_non_targets_are_not_under_the_pointer()
    {
        using var s = GameHost.Headless();
        var (canvas, panel, _, _) = Build();
        s.Input.MoveMouse(150, 150);
        s.Step();
        Assert.True(Ui.MouseOver);

        // Each case pairs a switch with its undo and the loop checks both, so the next case starts
        // from a panel that can be hit again.
        var cases = new (string Name, Action Off, Action On)[]
        {
            ("canvas object inactive", () => canvas.SetActive(false), () => canvas.SetActive(true)),
            ("canvas disabled", () => canvas.GetComponent<Canvas>()!.enabled = false, () => canvas.GetComponent<Canvas>()!.enabled = true),
            ("panel inactive", () => panel.gameObject.SetActive(false), () => panel.gameObject.SetActive(true)),
            ("image not a raycast target", () => panel.GetComponent<Image>()!.raycastTarget = false, () => panel.GetComponent<Image>()!.raycastTarget = true),
            ("image disabled", () => panel.GetComponent<Image>()!.enabled = false, () => panel.GetComponent<Image>()!.enabled = true),
        };
        foreach (var (name, off, on) in cases)
        {
            off();
            s.Step();
            Assert.False(Ui.MouseOver, name);
            on();
            s.Step();
            Assert.True(Ui.MouseOver, name + " restored");
        }

        var group = canvas.AddComponent<CanvasGroup>();
        // No step follows, so the group has to count at the moment of asking, not from the next
        // frame on.
        group.blocksRaycasts = false;
        Assert.False(Ui.MouseOver);
    }

    [Fact]
    public void The_topmost_control_takes_the_press_later_siblings_and_higher_canvases_first()
    {
        using var s = GameHost.Headless();
        // The high canvas is made before the low one, so the sorting order has to decide, not the
        // order of creation.
        var high = Ui.Canvas("high", sortingOrder: 5);
        var low = Ui.Canvas("low", sortingOrder: 0);
        var clicks = new List<string>();
        foreach (var (parent, name) in new[] { (low, "low-a"), (low, "low-b"), (high, "high") })
        {
            var b = Ui.Button(parent, name, 100, 100);
            b.onClick.AddListener(() => clicks.Add(name));
        }
        // All three buttons cover (120, 120). The clicks go to high by sorting order, to low-b as
        // the later sibling once high is off, and to low-a after low-b becomes the first child and
        // so lies underneath.
        s.Input.Click(120, 120);
        s.StepInput(0);
        high.SetActive(false);
        s.Input.Click(120, 120);
        s.StepInput(0);
        low.transform.GetChild(1).SetAsFirstSibling();
        s.Input.Click(120, 120);
        s.StepInput(0);
        Assert.Equal(new[] { "high", "low-b", "low-a" }, clicks);
        Assert.Equal("low-a", EventSystem.current.RaycastTop(new Vector2(120, 120))?.name);
    }
}
