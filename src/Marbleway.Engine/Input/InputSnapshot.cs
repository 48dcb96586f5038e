using System.Numerics;
using System.Text;

namespace Marbleway.Engine;

/// <summary>
/// The raw device state an input source writes once a frame: what is held now, the wheel and
/// the characters typed since the last poll. The input manager derives down/up and touch
/// phases from the difference between frames, so a source never reports edges itself.
/// </summary>
public sealed class InputSnapshot
{
    public const int MouseButtonCount = 7;

    /// <summary>Engine screen size in pixels, set before the source is polled.</summary>
    public int ScreenWidth { get; internal set; }

    public int ScreenHeight { get; internal set; }

    /// <summary>Pixels, origin bottom left, y up.</summary>
    public Vector2 MousePosition { get; set; }

    /// <summary>Held buttons: 0 left, 1 right, 2 middle, then side buttons.</summary>
    public bool[] MouseButtons { get; } = new bool[MouseButtonCount];

    /// <summary>Buttons that went down and came up again since the last poll, too quick to be seen held.</summary>
    public bool[] MouseTaps { get; } = new bool[MouseButtonCount];

    /// <summary>Wheel notches since the last poll; y positive away from the user.</summary>
    public Vector2 Scroll { get; set; }

    public HashSet<KeyCode> Keys { get; } = new();

    /// <summary>Keys that went down and came up again since the last poll.</summary>
    public HashSet<KeyCode> KeyTaps { get; } = new();

    /// <summary>Fingers down now, in the order they touched.</summary>
    public List<TouchPoint> Touches { get; } = new();

    /// <summary>Fingers the system took away this frame (they end as canceled, not ended).</summary>
    public List<int> CanceledTouches { get; } = new();

    /// <summary>Characters typed since the last poll; '\b' for backspace and '\n' for return.</summary>
    public StringBuilder Text { get; } = new();

    public bool TouchSupported { get; set; }

    internal void BeginFrame()
    {
        Scroll = Vector2.Zero;
        Array.Clear(MouseTaps);
        KeyTaps.Clear();
        Text.Clear();
        CanceledTouches.Clear();
    }
}
