using System.Globalization;

namespace Marbleway.Engine;

/// <summary>
/// A recorded session: one step a line, coordinates in window pixels from the top left.
/// Steps: wait FRAMES, click X Y, press X Y, move X Y, release, rightdrag X1 Y1 X2 Y2, scroll DY,
/// touch ID X Y, touchmove ID X Y, touchend ID, key NAME, type TEXT, screenshot FILE, quit.
/// Blank lines and lines starting with # are skipped.
/// </summary>
public sealed class SessionScript
{
    private readonly List<Step> _steps;
    private int _next;
    private int _waitFrames;

    private SessionScript(List<Step> steps) => _steps = steps;

    public readonly record struct Step(int Line, string Verb, string[] Args, string Text);

    public IReadOnlyList<Step> Steps => _steps;

    public bool Finished => _next >= _steps.Count && _waitFrames == 0;

    public static SessionScript Parse(string text)
    {
        var steps = new List<Step>();
        var lines = text.Replace("\r\n", "\n").Split('\n');
        for (var i = 0; i < lines.Length; i++)
        {
            var line = lines[i].Trim();
            if (line.Length == 0 || line.StartsWith('#')) continue;
            var space = line.IndexOf(' ');
            var verb = (space < 0 ? line : line[..space]).ToLowerInvariant();
            var rest = space < 0 ? "" : line[(space + 1)..];
            var args = rest.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            var step = new Step(i + 1, verb, args, rest);
            Validate(step);
            steps.Add(step);
        }
        return new SessionScript(steps);
    }

    private static void Validate(Step s)
    {
        var numbers = s.Verb switch
        {
            "wait" or "scroll" or "touchend" => 1,
            "click" or "press" or "move" => 2,
            "touch" or "touchmove" => 3,
            "rightdrag" => 4,
            "release" or "quit" => 0,
            "key" or "type" or "screenshot" => -1,
            _ => throw new FormatException($"line {s.Line}: unknown step '{s.Verb}'"),
        };
        if (numbers < 0)
        {
            if (s.Text.Length == 0) throw new FormatException($"line {s.Line}: '{s.Verb}' needs a value");
            if (s.Verb == "key" && !Enum.TryParse<KeyCode>(s.Text, true, out _))
                throw new FormatException($"line {s.Line}: unknown key '{s.Text}'");
            return;
        }
        if (s.Args.Length != numbers) throw new FormatException($"line {s.Line}: '{s.Verb}' takes {numbers} numbers");
        foreach (var a in s.Args)
            if (!float.TryParse(a, NumberStyles.Float, CultureInfo.InvariantCulture, out _))
                throw new FormatException($"line {s.Line}: '{a}' is not a number");
    }

    /// <summary>
    /// Feeds the steps due before the next frame into <paramref name="input"/>. Returns a
    /// screenshot path when a step asks for one after this frame, and sets <paramref name="quit"/>.
    /// </summary>
    public string? BeforeFrame(ScriptedInputSource input, int windowHeight, out bool quit)
    {
        quit = false;
        if (_waitFrames > 0)
        {
            _waitFrames--;
            return null;
        }
        // Input already queued plays out before the next step.
        if (input.PendingCount > 0) return null;
        while (_next < _steps.Count)
        {
            var s = _steps[_next++];
            float N(int i) => float.Parse(s.Args[i], CultureInfo.InvariantCulture);
            float Y(int i) => windowHeight - N(i);
            switch (s.Verb)
            {
                case "wait":
                    _waitFrames = Math.Max(0, (int)N(0) - 1);
                    return null;
                case "click": input.Click(N(0), Y(1)); return null;
                case "press":
                    // The move gets a frame of its own, so the press carries no mouse movement.
                    input.MoveMouse(N(0), Y(1));
                    input.Wait();
                    input.PressMouse();
                    return null;
                case "move": input.MoveMouse(N(0), Y(1)); return null;
                case "release": input.ReleaseMouse(); return null;
                case "rightdrag":
                    input.MoveMouse(N(0), Y(1));
                    input.Wait();
                    input.PressMouse(1);
                    for (var k = 1; k <= 10; k++)
                        input.MoveMouse(N(0) + (N(2) - N(0)) * k / 10f, Y(1) + (Y(3) - Y(1)) * k / 10f);
                    input.ReleaseMouse(1);
                    return null;
                case "scroll": input.Scroll(N(0)); return null;
                case "touch": input.BeginTouch((int)N(0), N(1), Y(2)); return null;
                case "touchmove": input.MoveTouch((int)N(0), N(1), Y(2)); return null;
                case "touchend": input.EndTouch((int)N(0)); return null;
                case "key":
                    var key = Enum.Parse<KeyCode>(s.Text, true);
                    input.PressKey(key);
                    input.Wait();
                    input.ReleaseKey(key);
                    return null;
                case "type": input.Type(s.Text); return null;
                case "screenshot": return s.Text;
                case "quit":
                    quit = true;
                    return null;
            }
        }
        return null;
    }
}
