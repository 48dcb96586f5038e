/*
 * Checks what game code reads from the static Input class, frame by frame, when a headless host is
 * fed scripted events. Calls on s.Input only queue events; s.Step() runs one frame and plays those
 * that are due, after which the Input properties show that frame's state. Calls without a Wait
 * between them share a frame unless one changes a key, button or touch that already changed in it.
 * Most tests queue a whole gesture first and then compare the recorded frames with a table, one
 * row per frame.
 */
using System.Numerics;

namespace Marbleway.Engine.Tests.Input;

using Input = Marbleway.Engine.Input;

public class InputFrameTests
{
    /// <summary>Records one value per frame, so a test reads the whole history at once.</summary>
    private static List<T> Record<T>(GameHost s, int frames, Func<T> read)
    {
        // The frame runs before the read, so entry 0 shows the state after the first Step, not the
        // state before it.
        var list = new List<T>();
        for (var i = 0; i < frames; i++)
        {
            s.Step();
            list.Add(read());
        }
        return list;
    }

    [Fact]
    public void A_tap_too_quick_for_a_frame_shows_as_down_then_up()
    {
        using var s = GameHost.Headless();
        s.Input.TapKey(KeyCode.Escape);
        s.Input.PressKey(KeyCode.A);
        s.Input.Wait();
        s.Input.ReleaseKey(KeyCode.A);
        s.Input.Wait();
        s.Input.TapMouse();
        s.Input.TapKey(KeyCode.A);
        // Wait leaves one whole frame idle: A goes down in frame 1 and up in frame 3, then both
        // final taps go down in frame 5 and up in frame 6. Escape's release is not among the
        // recorded values.
        var frames = Record(s, 6, () => (Input.GetKeyDown(KeyCode.Escape), Input.GetKeyDown(KeyCode.A), Input.GetKeyUp(KeyCode.A),
            Input.GetMouseButtonDown(0), Input.GetMouseButtonUp(0)));
        Assert.Equal(new[]
        {
            (true, true, false, false, false),
            (false, false, false, false, false),
            (false, false, true, false, false),
            (false, false, false, false, false),
            (false, true, false, true, false),
            (false, false, true, false, true),
        }, frames);
    }

    [Fact]
    public void Key_down_and_up_each_last_exactly_one_frame()
    {
        using var s = GameHost.Headless();
        s.Input.PressKey(KeyCode.A);
        s.Input.Wait(2);
        s.Input.ReleaseKey(KeyCode.A);
        // Wait(2) puts two idle frames between press and release, so A is held in frames 1 to 3
        // and GetKey is already false in frame 4, where GetKeyUp is true.
        var frames = Record(s, 6, () => (Input.GetKeyDown(KeyCode.A), Input.GetKey(KeyCode.A), Input.GetKeyUp(KeyCode.A), Input.anyKeyDown));
        Assert.Equal(new[]
        {
            (true, true, false, true),
            (false, true, false, false),
            (false, true, false, false),
            (false, false, true, false),
            (false, false, false, false),
            (false, false, false, false),
        }, frames);
    }

    [Fact]
    public void Queued_calls_keep_their_order_and_a_repeat_change_waits_for_the_next_frame()
    {
        using var s = GameHost.Headless();
        s.Input.PressKey(KeyCode.Space);
        s.Input.ReleaseKey(KeyCode.Space);
        // Button 1 goes down in frame 2 beside the delayed space release, so its own release is a
        // second change to that button and moves on to frame 3.
        s.Input.PressMouse(1);
        s.Input.ReleaseMouse(1);
        var frames = Record(s, 3, () => (Input.GetKeyDown(KeyCode.Space), Input.GetKeyUp(KeyCode.Space), Input.GetMouseButtonDown(1), Input.GetMouseButtonUp(1)));
        // The space release waits a frame, and the mouse calls queued after it wait behind it.
        Assert.Equal(new[] { (true, false, false, false), (false, true, true, false), (false, false, false, true) }, frames);
    }

    [Fact]
    public void Click_moves_then_presses_then_releases()
    {
        using var s = GameHost.Headless();
        s.Input.Click(100, 200);
        // The pointer arrives one frame before the press, so code that tracks hovering sees the
        // new position first. The last column shows that KeyCode.Mouse0 reads the same button as
        // index 0.
        var frames = Record(s, 4, () => (Input.mousePosition, Input.GetMouseButtonDown(0), Input.GetMouseButton(0), Input.GetMouseButtonUp(0), Input.GetKeyDown(KeyCode.Mouse0)));
        var at = new Vector3(100, 200, 0);
        Assert.Equal(new[]
        {
            (at, false, false, false, false),
            (at, true, true, false, true),
            (at, false, false, true, false),
            (at, false, false, false, false),
        }, frames);
    }

    [Fact]
    public void Mouse_axes_follow_movement_in_engine_pixels_and_wheel_notches()
    {
        using var s = GameHost.Headless();
        s.Input.MoveMouse(100, 100);
        // This frame sets the starting position, so the next one measures its movement from (100,
        // 100).
        s.Step();
        s.Input.MoveMouse(130, 80);
        s.Input.Scroll(2);
        s.Step();
        // The axes are a tenth of the raw amounts: 130 - 100 = 30 pixels gives 3, 80 - 100 = -20
        // gives -2, and 2 notches give 0.2, while mouseScrollDelta keeps the full 2.
        Assert.Equal(3f, Input.GetAxis("Mouse X"), 4);
        Assert.Equal(-2f, Input.GetAxis("Mouse Y"), 4);
        Assert.Equal(0.2f, Input.GetAxis("Mouse ScrollWheel"), 4);
        Assert.Equal(new Vector2(0, 2), Input.mouseScrollDelta);
        // Movement and scroll belong to a single frame, so a frame without events must bring them
        // back to zero.
        s.Step();
        Assert.Equal((0f, 0f, Vector2.Zero), (Input.GetAxis("Mouse X"), Input.GetAxis("Mouse ScrollWheel"), Input.mouseScrollDelta));
        Assert.Throws<ArgumentException>(() => Input.GetAxis("Jump"));
    }

    [Fact]
    public void Touch_phases_run_began_moved_stationary_ended_then_the_touch_is_gone()
    {
        using var s = GameHost.Headless();
        s.Input.BeginTouch(0, 10, 10);
        s.Input.MoveTouch(0, 15, 12);
        s.Input.Wait();
        s.Input.EndTouch(0);
        // A frame without touches is recorded as null, because GetTouch throws for an index that
        // is not there.
        var frames = Record(s, 5, () => Input.touchCount == 0 ? ((TouchPhase, Vector2, Vector2)?)null
            : (Input.GetTouch(0).phase, Input.GetTouch(0).position, Input.GetTouch(0).deltaPosition));
        // The move is queued right after the begin but waits for frame 2, so Began is seen with a
        // zero delta. The delta is then (15 - 10, 12 - 10) = (5, 2).
        Assert.Equal(new (TouchPhase, Vector2, Vector2)?[]
        {
            (TouchPhase.Began, new(10, 10), Vector2.Zero),
            (TouchPhase.Moved, new(15, 12), new(5, 2)),
            (TouchPhase.Stationary, new(15, 12), Vector2.Zero),
            (TouchPhase.Ended, new(15, 12), Vector2.Zero),
            null,
        }, frames);
    }

    [Fact]
    public void Two_fingers_keep_their_ids_and_order_and_a_canceled_finger_reports_canceled()
    {
        using var s = GameHost.Headless();
        s.Input.BeginTouch(3, 10, 10);
        s.Input.BeginTouch(7, 50, 50);
        s.Step();
        s.Input.CancelTouch(3);
        s.Input.MoveTouch(7, 60, 50);
        s.Step();
        // The canceled finger stays listed for the one frame that reports it, still ahead of
        // finger 7.
        Assert.Equal(new[] { (3, TouchPhase.Canceled), (7, TouchPhase.Moved) }, Input.touches.Select(t => (t.fingerId, t.phase)));
        s.Step();
        Assert.Equal(new[] { (7, TouchPhase.Stationary) }, Input.touches.Select(t => (t.fingerId, t.phase)));
        // Indexes are positions in the list, not finger ids: with finger 3 gone, finger 7 sits at
        // index 0 and index 1 is out of range.
        Assert.Throws<ArgumentOutOfRangeException>(() => Input.GetTouch(1));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Touches_act_as_mouse_button_zero_only_while_simulation_is_on(bool simulate)
    {
        using var s = GameHost.Headless();
        // Parking the mouse away from the touch lets the case without simulation show that the
        // pointer stays at (5, 5).
        s.Input.MoveMouse(5, 5);
        s.Step();
        Input.simulateMouseWithTouches = simulate;
        s.Input.BeginTouch(0, 300, 400);
        s.Input.Wait();
        s.Input.EndTouch(0);
        var frames = Record(s, 4, () => (Input.GetMouseButtonDown(0), Input.GetMouseButton(0), Input.GetMouseButtonUp(0), Input.mousePosition));
        var pos = simulate ? new Vector3(300, 400, 0) : new Vector3(5, 5, 0);
        Assert.Equal(new[]
        {
            (simulate, simulate, false, pos),
            (false, simulate, false, pos),
            (false, false, simulate, pos),
            (false, false, false, pos),
        }, frames);
        Assert.Equal(0, Input.touchCount);
    }

    [Fact]
    public void Typed_text_arrives_in_one_frame_with_backspace_and_return_as_control_characters()
    {
        using var s = GameHost.Headless();
        s.Input.Type("Привет 你好 😀");
        s.Input.PressKey(KeyCode.Backspace);
        s.Step();
        // Control characters join the text in queue order, so the backspace comes after the typed
        // string and does not erase from it.
        Assert.Equal("Привет 你好 😀\b", Input.inputString);
        s.Input.ReleaseKey(KeyCode.Backspace);
        s.Input.PressKey(KeyCode.Return);
        s.Step();
        // Releasing Backspace in the same frame adds no character.
        Assert.Equal("\n", Input.inputString);
        s.Step();
        Assert.Equal("", Input.inputString);
    }
}
