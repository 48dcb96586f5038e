using System.Numerics;
using System.Text;
using Raylib_cs;
using RKey = Raylib_cs.KeyboardKey;

namespace Marbleway.Engine;

/// <summary>
/// The mouse and keyboard of the window, read through Raylib. It touches native code only in
/// <see cref="Poll"/>, once a window exists. On the desktop Raylib reports the mouse as a touch
/// as well, so this source reports no touches and leaves touch support off.
/// </summary>
public sealed class RaylibInputSource : IInputSource
{
    private static readonly (KeyCode Code, RKey Key)[] Map = BuildMap();
    private static readonly Dictionary<RKey, KeyCode> Codes = Map.ToDictionary(static m => m.Key, static m => m.Code);

    // Raylib keeps only the last state of a mouse button per poll; the device's own count of
    // presses and releases, where the display offers one, brings back the clicks it misses.
    private readonly MouseTapRecovery _recovery = new(InputSnapshot.MouseButtonCount);
    private readonly int[] _presses = new int[InputSnapshot.MouseButtonCount];
    private readonly int[] _releases = new int[InputSnapshot.MouseButtonCount];
    private X11RawButtons? _rawButtons;
    private bool _rawTried;

    public void Poll(InputSnapshot state)
    {
        if (!Raylib.IsWindowReady()) return;
        var sw = Math.Max(1, Raylib.GetScreenWidth());
        var sh = Math.Max(1, Raylib.GetScreenHeight());
        var m = Raylib.GetMousePosition();
        // Raylib's window pixels are top-left; engine pixels are bottom-left and may be scaled.
        var kx = state.ScreenWidth > 0 ? state.ScreenWidth / (float)sw : 1f;
        var ky = state.ScreenHeight > 0 ? state.ScreenHeight / (float)sh : 1f;
        state.MousePosition = new Vector2(m.X * kx, (sh - m.Y) * ky);
        for (var b = 0; b < InputSnapshot.MouseButtonCount; b++)
            state.MouseButtons[b] = Raylib.IsMouseButtonDown((MouseButton)b);
        RecoverClicks(state);
        state.Scroll = Raylib.GetMouseWheelMoveV();

        state.Keys.Clear();
        foreach (var (code, key) in Map)
            if (Raylib.IsKeyDown(key)) state.Keys.Add(code);

        // Raylib queues every press, also one released before this poll, which its held state misses.
        var backspace = Raylib.IsKeyPressedRepeat(RKey.Backspace);
        var enter = false;
        for (var guard = 0; guard < 64; guard++)
        {
            var pressed = (RKey)Raylib.GetKeyPressed();
            if (pressed == RKey.Null) break;
            backspace |= pressed == RKey.Backspace;
            enter |= pressed is RKey.Enter or RKey.KpEnter;
            if (Codes.TryGetValue(pressed, out var code) && !state.Keys.Contains(code)) state.KeyTaps.Add(code);
        }
        if (backspace) state.Text.Append('\b');
        if (enter) state.Text.Append('\n');
        AppendTyped(state.Text);
        state.Touches.Clear();
        state.TouchSupported = false;
    }

    private void RecoverClicks(InputSnapshot state)
    {
        if (!_rawTried)
        {
            _rawTried = true;
            _rawButtons = X11RawButtons.TryOpen();
        }
        if (_rawButtons is null) return;
        Array.Clear(_presses);
        Array.Clear(_releases);
        _rawButtons.Read(_presses, _releases);
        // The raw events are the whole display's: only a click while the pointer is in our focused window is ours.
        var ours = Raylib.IsCursorOnScreen() && Raylib.IsWindowFocused();
        _recovery.Update(state.MouseButtons, _presses, _releases, ours, state.MouseTaps);
    }

    private static void AppendTyped(StringBuilder text)
    {
        for (var guard = 0; guard < 256; guard++)
        {
            var cp = Raylib.GetCharPressed();
            if (cp == 0) break;
            if (cp is < 0x20 or (>= 0xD800 and <= 0xDFFF) or > 0x10FFFF) continue;
            text.Append(char.ConvertFromUtf32(cp));
        }
    }

    private static (KeyCode, RKey)[] BuildMap()
    {
        var list = new List<(KeyCode, RKey)>
        {
            (KeyCode.Backspace, RKey.Backspace), (KeyCode.Tab, RKey.Tab), (KeyCode.Return, RKey.Enter),
            (KeyCode.Pause, RKey.Pause), (KeyCode.Escape, RKey.Escape), (KeyCode.Space, RKey.Space),
            (KeyCode.Quote, RKey.Apostrophe), (KeyCode.Comma, RKey.Comma), (KeyCode.Minus, RKey.Minus),
            (KeyCode.Period, RKey.Period), (KeyCode.Slash, RKey.Slash), (KeyCode.Semicolon, RKey.Semicolon),
            (KeyCode.Equals, RKey.Equal), (KeyCode.LeftBracket, RKey.LeftBracket), (KeyCode.Backslash, RKey.Backslash),
            (KeyCode.RightBracket, RKey.RightBracket), (KeyCode.BackQuote, RKey.Grave), (KeyCode.Delete, RKey.Delete),
            (KeyCode.KeypadPeriod, RKey.KpDecimal), (KeyCode.KeypadDivide, RKey.KpDivide),
            (KeyCode.KeypadMultiply, RKey.KpMultiply), (KeyCode.KeypadMinus, RKey.KpSubtract),
            (KeyCode.KeypadPlus, RKey.KpAdd), (KeyCode.KeypadEnter, RKey.KpEnter), (KeyCode.KeypadEquals, RKey.KpEqual),
            (KeyCode.UpArrow, RKey.Up), (KeyCode.DownArrow, RKey.Down), (KeyCode.RightArrow, RKey.Right),
            (KeyCode.LeftArrow, RKey.Left), (KeyCode.Insert, RKey.Insert), (KeyCode.Home, RKey.Home),
            (KeyCode.End, RKey.End), (KeyCode.PageUp, RKey.PageUp), (KeyCode.PageDown, RKey.PageDown),
            (KeyCode.Numlock, RKey.NumLock), (KeyCode.CapsLock, RKey.CapsLock), (KeyCode.ScrollLock, RKey.ScrollLock),
            (KeyCode.RightShift, RKey.RightShift), (KeyCode.LeftShift, RKey.LeftShift),
            (KeyCode.RightControl, RKey.RightControl), (KeyCode.LeftControl, RKey.LeftControl),
            (KeyCode.RightAlt, RKey.RightAlt), (KeyCode.LeftAlt, RKey.LeftAlt),
            (KeyCode.RightCommand, RKey.RightSuper), (KeyCode.LeftCommand, RKey.LeftSuper),
            (KeyCode.Print, RKey.PrintScreen), (KeyCode.Menu, RKey.KeyboardMenu),
        };
        for (var i = 0; i < 10; i++)
        {
            list.Add((KeyCode.Alpha0 + i, RKey.Zero + i));
            list.Add((KeyCode.Keypad0 + i, RKey.Kp0 + i));
        }
        for (var i = 0; i < 26; i++) list.Add((KeyCode.A + i, RKey.A + i));
        for (var i = 0; i < 12; i++) list.Add((KeyCode.F1 + i, RKey.F1 + i));
        return list.ToArray();
    }
}
