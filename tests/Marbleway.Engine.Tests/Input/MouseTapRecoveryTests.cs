namespace Marbleway.Engine.Tests.Input;

public class MouseTapRecoveryTests
{
    /// <summary>
    /// Each step is one poll of the left button: U or D the window's state (up, down; lower case
    /// while the pointer is not ours), then the presses and releases the listener read.
    /// The expectation marks the polls that hand on a tap with T.
    /// </summary>
    [Theory]
    [InlineData("U11 U00 U00", ".T.")]                    // both read at once, the window saw nothing
    [InlineData("U10 U01 U00 U00", "..T.")]               // split over two reads, still one poll of the window
    [InlineData("U22 U00 U00", ".T.")]                    // two inside one poll give one click, never two
    [InlineData("U10 D00 D01 U00 U00", ".....")]          // a slow click the window saw
    [InlineData("D10 D01 U00 U00", "....")]               // the window saw the press in the same poll
    [InlineData("D11 U00 U00", "...")]                    // the release came between the window's poll and ours
    [InlineData("D10 D11 D00 U01 U00", ".....")]          // released and pressed again while held
    [InlineData("u11 U00 U00", "...")]                    // a click in another window
    [InlineData("U10 U00 U00 U01 U00", ".....")]          // a lone press goes stale, a later lone release adds nothing
    [InlineData("u10 D00 U01 U11 U00", "....T")]          // an unreported press leaves no credit behind
    public void Only_a_click_the_window_missed_becomes_a_tap(string steps, string expected)
    {
        var recovery = new MouseTapRecovery(InputSnapshot.MouseButtonCount);
        var got = "";
        foreach (var step in steps.Split(' '))
        {
            var held = new bool[InputSnapshot.MouseButtonCount];
            var presses = new int[InputSnapshot.MouseButtonCount];
            var releases = new int[InputSnapshot.MouseButtonCount];
            var taps = new bool[InputSnapshot.MouseButtonCount];
            held[0] = char.ToUpperInvariant(step[0]) == 'D';
            presses[0] = step[1] - '0';
            releases[0] = step[2] - '0';
            recovery.Update(held, presses, releases, char.IsUpper(step[0]), taps);
            got += taps[0] ? 'T' : '.';
            Assert.DoesNotContain(true, taps[1..]);
        }
        Assert.Equal(expected, got);
    }

    [Fact]
    public void Buttons_are_counted_apart_and_the_wheel_is_not_a_button()
    {
        var recovery = new MouseTapRecovery(3);
        var taps = new bool[3];
        recovery.Update(new bool[3], new[] { 0, 1, 0 }, new[] { 1, 0, 0 }, true, taps);
        recovery.Update(new bool[3], new int[3], new int[3], true, taps);
        Assert.Equal(new bool[3], taps);
        Assert.Equal(new[] { 0, 2, 1, -1, -1, 3, 4 }, new[] { 1, 2, 3, 4, 5, 8, 9 }.Select(X11RawButtons.EngineButton));
    }
}
