/*
 * Checks that SessionScript.Parse refuses bad lines with an exact message, and that BeforeFrame
 * plays the parsed steps into a ScriptedInputSource. BeforeFrame runs ahead of each RunFrame, so
 * the engine sees the step's input in that same frame.
 */
using System.Numerics;

namespace Marbleway.Engine.Tests.Platform;

public class SessionScriptTests
{
    [Theory]
    [InlineData("jump 1 2", "line 1: unknown step 'jump'")]
    [InlineData("# note\nclick 10", "line 2: 'click' takes 2 numbers")]
    [InlineData("wait x", "line 1: 'x' is not a number")]
    [InlineData("key NoSuchKey", "line 1: unknown key 'NoSuchKey'")]
    [InlineData("type", "line 1: 'type' needs a value")]
    public void Bad_lines_are_refused_with_their_line_number(string text, string message)
    {
        var e = Assert.Throws<FormatException>(() => SessionScript.Parse(text));
        Assert.Equal(message, e.Message);
    }

    [Fact]
    public void Steps_play_in_order_with_window_coordinates_turned_to_screen_points()
    {
        var dir = Path.Combine(Path.GetTempPath(), "mw-script-" + Guid.NewGuid().ToString("N"));
        var input = new ScriptedInputSource();
        using var context = new EngineContext(new EngineOptions { DataDir = dir, LogToFile = false, InputSource = input, Width = 800, Height = 600 });
        var script = SessionScript.Parse("wait 2\npress 100 50\nrelease\nscreenshot /tmp/x.png\nquit");
        var downs = new List<Vector2>();
        string? shot = null;
        var quit = false;
        // The limit of 20 frames ends the loop even if the script never asks to quit.
        for (var frame = 0; frame < 20 && !quit; frame++)
        {
            var asked = script.BeforeFrame(input, 600, out quit);
            // Keeps the first path asked for, since frames without a screenshot give null.
            shot ??= asked;
            context.RunFrame(1f / 60f);
            if (Engine.Input.GetMouseButtonDown(0)) downs.Add(new Vector2(Engine.Input.mousePosition.X, Engine.Input.mousePosition.Y));
        }
        Assert.True(quit);
        Assert.Equal("/tmp/x.png", shot);
        // Window Y counts down from the top and screen Y up from the bottom: 600 − 50 = 550. The
        // single entry shows that a held button counts as down in one frame only.
        Assert.Equal([new Vector2(100, 550)], downs);
        Directory.Delete(dir, true);
    }
}
