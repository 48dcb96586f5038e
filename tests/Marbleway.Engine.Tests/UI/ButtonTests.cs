/*
 * Plays scripted mouse and touch input against a button and checks the events and tint that
 * follow. A test queues actions on s.Input, where Wait puts what comes after it into a later
 * frame, and then steps the game to play them. Log listens to the button's three events and keeps
 * them in order, so a whole interaction can be compared as one string such as "down,up,click".
 */
namespace Marbleway.Engine.Tests.UI;

public class ButtonTests
{
    private sealed record Log(List<string> Events)
    {
        /// <summary>
        /// Attach it before any input is played, since events raised earlier are not recorded.
        /// </summary>
        public static Log For(Button b)
        {
            var log = new Log(new List<string>());
            b.onDown.AddListener(() => log.Events.Add("down"));
            b.onUp.AddListener(() => log.Events.Add("up"));
            b.onClick.AddListener(() => log.Events.Add("click"));
            return log;
        }
    }

    /// <summary>
    /// The up event follows the button that took the press, so a release outside still gives "up"
    /// but no click. A press outside gives nothing, even when the release lands on the button.
    /// </summary>
    [Theory]
    [InlineData(120, 120, 120, 120, "down,up,click")]
    [InlineData(120, 120, 500, 500, "down,up")]    // released outside
    [InlineData(500, 500, 120, 120, "")]           // pressed outside
    public void A_click_needs_press_and_release_inside(float px, float py, float rx, float ry, string expected)
    {
        using var s = GameHost.Headless();
        var canvas = Ui.Canvas();
        var log = Log.For(Ui.Button(canvas, "ok", 100, 100));
        s.Input.MoveMouse(px, py);
        s.Input.Wait();
        s.Input.PressMouse();
        s.Input.Wait();
        s.Input.MoveMouse(rx, ry);
        s.Input.Wait();
        s.Input.ReleaseMouse();
        s.StepInput(0);
        s.Step();
        Assert.Equal(expected, string.Join(",", log.Events));
    }

    [Fact]
    public void A_press_and_release_between_two_frames_still_clicks_once()
    {
        using var s = GameHost.Headless();
        var log = Log.For(Ui.Button(Ui.Canvas(), "ok", 100, 100));
        s.Input.MoveMouse(110, 110);
        s.Input.Wait();
        // No Wait separates press from release, so both fall between two frames; a button that
        // only compared the held state from frame to frame would miss them.
        s.Input.TapMouse();
        s.StepInput(0);
        // The extra frames would show a second click if the tap were handled twice.
        s.Step(2);
        Assert.Equal("down,up,click", string.Join(",", log.Events));
    }

    [Fact]
    public void A_touch_clicks_once_whether_or_not_it_also_acts_as_the_mouse()
    {
        // With simulation on, the same touch can reach the button as a touch and as a mouse press;
        // it must still count once. With it off, the touch alone must be enough.
        foreach (var simulate in new[] { true, false })
        {
            using var s = GameHost.Headless();
            var log = Log.For(Ui.Button(Ui.Canvas(), "ok", 100, 100));
            Engine.Input.simulateMouseWithTouches = simulate;
            s.Input.BeginTouch(0, 110, 110);
            s.Input.EndTouch(0);
            s.StepInput(0);
            s.Step();
            Assert.Equal("down,up,click", string.Join(",", log.Events));
        }
    }

    [Fact]
    public void A_non_interactable_button_or_one_under_a_non_interactable_group_does_nothing_and_shows_disabled()
    {
        using var s = GameHost.Headless();
        var canvas = Ui.Canvas();
        var button = Ui.Button(canvas, "ok", 100, 100);
        var log = Log.For(button);
        button.interactable = false;
        s.Input.Click(120, 120);
        s.StepInput(0);
        Assert.Empty(log.Events);
        Assert.Equal(ColorBlock.defaultColorBlock.disabledColor, button.targetGraphic!.Tint);

        // The button itself is enabled again, so the group above it is now the only thing that can
        // stop the click.
        button.interactable = true;
        canvas.AddComponent<CanvasGroup>().interactable = false;
        s.Input.Click(120, 120);
        s.StepInput(0);
        Assert.Empty(log.Events);
        Assert.True(Ui.MouseOver); // still blocks the pointer
    }

    [Fact]
    public void The_tint_follows_hover_and_press()
    {
        using var s = GameHost.Headless();
        var button = Ui.Button(Ui.Canvas(), "ok", 100, 100);
        var c = ColorBlock.defaultColorBlock;
        s.Step();
        Assert.Equal(c.normalColor, button.targetGraphic!.Tint);
        s.Input.MoveMouse(120, 120);
        s.Step();
        Assert.Equal(c.highlightedColor, button.targetGraphic.Tint);
        s.Input.PressMouse();
        s.Step();
        Assert.Equal(c.pressedColor, button.targetGraphic.Tint);
        s.Input.ReleaseMouse();
        // The release is played with the pointer leaving, so the tint goes back to normal and not
        // to highlighted.
        s.Input.MoveMouse(600, 600);
        s.StepInput(0);
        Assert.Equal(c.normalColor, button.targetGraphic.Tint);
    }
}
