using System.Numerics;

namespace Marbleway.Engine;

/// <summary>
/// The input state of one context, polled once at the start of a frame. Edges (down, up) and
/// touch phases come from comparing the source's snapshot with the previous frame, so every
/// edge lasts exactly one frame whatever the source.
/// </summary>
public sealed class InputManager
{
    private const int KeySlots = 512;

    private readonly EngineContext _context;
    private readonly InputSnapshot _raw = new();
    private readonly bool[] _buttons = new bool[InputSnapshot.MouseButtonCount];
    private readonly bool[] _prevButtons = new bool[InputSnapshot.MouseButtonCount];
    private bool[] _keys = new bool[KeySlots];
    private bool[] _prevKeys = new bool[KeySlots];
    // Taps not yet shown: a press and release between two polls is held for one frame instead.
    private readonly bool[] _keyTapPending = new bool[KeySlots];
    private readonly bool[] _mouseTapPending = new bool[InputSnapshot.MouseButtonCount];
    private readonly List<Touch> _touches = new();
    private readonly List<Touch> _nextTouches = new();
    private Vector2 _lastRawMouse;
    private bool _hasPolled;

    internal InputManager(EngineContext context, EngineOptions options)
    {
        _context = context;
        Source = options.InputSource ?? (options.Headless ? new ScriptedInputSource() : new RaylibInputSource());
    }

    public IInputSource Source { get; set; }

    /// <summary>The scripted source, when that is where input comes from (tests, --script).</summary>
    public ScriptedInputSource? Scripted => Source as ScriptedInputSource;

    /// <summary>While true the first touch also acts as mouse button 0 and moves the mouse.</summary>
    public bool SimulateMouseWithTouches { get; set; } = true;

    public Vector2 MousePosition { get; private set; }

    /// <summary>Mouse movement in pixels since the previous frame.</summary>
    public Vector2 MouseDelta { get; private set; }

    public Vector2 ScrollDelta { get; private set; }

    public string InputString { get; private set; } = "";

    public IReadOnlyList<Touch> Touches => _touches;

    public bool TouchSupported => _raw.TouchSupported;

    public bool AnyKey { get; private set; }

    public bool AnyKeyDown { get; private set; }

    public bool GetMouseButton(int button) => (uint)button < _buttons.Length && _buttons[button];

    public bool GetMouseButtonDown(int button) => (uint)button < _buttons.Length && _buttons[button] && !_prevButtons[button];

    public bool GetMouseButtonUp(int button) => (uint)button < _buttons.Length && !_buttons[button] && _prevButtons[button];

    public bool GetKey(KeyCode key) => MouseOf(key) is { } b ? GetMouseButton(b) : Slot(_keys, key);

    public bool GetKeyDown(KeyCode key) => MouseOf(key) is { } b ? GetMouseButtonDown(b) : Slot(_keys, key) && !Slot(_prevKeys, key);

    public bool GetKeyUp(KeyCode key) => MouseOf(key) is { } b ? GetMouseButtonUp(b) : !Slot(_keys, key) && Slot(_prevKeys, key);

    public Touch? FindTouch(int fingerId)
    {
        foreach (var t in _touches)
            if (t.fingerId == fingerId) return t;
        return null;
    }

    internal void Poll(float dt)
    {
        _raw.BeginFrame();
        _raw.ScreenWidth = _context.Render.Width;
        _raw.ScreenHeight = _context.Render.Height;
        Source.Poll(_raw);

        (_prevKeys, _keys) = (_keys, _prevKeys);
        Array.Clear(_keys);
        foreach (var k in _raw.Keys)
            if ((uint)k < KeySlots) _keys[(int)k] = true;
        foreach (var k in _raw.KeyTaps)
            if ((uint)k < KeySlots) _keyTapPending[(int)k] = true;
        ShowTaps(_keyTapPending, _keys, _prevKeys);

        PollTouches();
        PollMouse();

        AnyKey = false;
        AnyKeyDown = false;
        for (var i = 0; i < KeySlots; i++)
        {
            AnyKey |= _keys[i];
            AnyKeyDown |= _keys[i] && !_prevKeys[i];
        }
        for (var b = 0; b < _buttons.Length; b++)
        {
            AnyKey |= _buttons[b];
            AnyKeyDown |= _buttons[b] && !_prevButtons[b];
        }

        ScrollDelta = _raw.Scroll;
        InputString = _raw.Text.ToString();
        _hasPolled = true;
    }

    private void PollTouches()
    {
        _nextTouches.Clear();
        // Fingers already known keep their order; an ended finger shows once more, then goes.
        foreach (var t in _touches)
        {
            if (t.phase is TouchPhase.Ended or TouchPhase.Canceled) continue;
            var found = false;
            foreach (var p in _raw.Touches)
            {
                if (p.Id != t.fingerId) continue;
                var delta = p.Position - t.position;
                _nextTouches.Add(t with
                {
                    position = p.Position,
                    deltaPosition = delta,
                    phase = delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved,
                });
                found = true;
                break;
            }
            if (!found)
            {
                var phase = _raw.CanceledTouches.Contains(t.fingerId) ? TouchPhase.Canceled : TouchPhase.Ended;
                _nextTouches.Add(t with { deltaPosition = Vector2.Zero, phase = phase });
            }
        }
        foreach (var p in _raw.Touches)
        {
            var known = false;
            foreach (var t in _nextTouches)
                if (t.fingerId == p.Id) known = true;
            if (!known)
                _nextTouches.Add(new Touch { fingerId = p.Id, position = p.Position, phase = TouchPhase.Began, tapCount = 1 });
        }
        _touches.Clear();
        _touches.AddRange(_nextTouches);
    }

    private void PollMouse()
    {
        Array.Copy(_buttons, _prevButtons, _buttons.Length);
        Array.Copy(_raw.MouseButtons, _buttons, _buttons.Length);
        for (var b = 0; b < _buttons.Length; b++) _mouseTapPending[b] |= _raw.MouseTaps[b];
        ShowTaps(_mouseTapPending, _buttons, _prevButtons);
        var previous = MousePosition;
        var position = _raw.MousePosition;
        // The mouse stays where the simulated finger left it until the real mouse moves.
        if (_hasPolled && position == _lastRawMouse) position = MousePosition;
        _lastRawMouse = _raw.MousePosition;

        if (SimulateMouseWithTouches && _touches.Count > 0)
        {
            var first = _touches[0];
            position = first.position;
            if (first.phase is not (TouchPhase.Ended or TouchPhase.Canceled)) _buttons[0] = true;
        }
        MousePosition = position;
        MouseDelta = _hasPolled ? position - previous : Vector2.Zero;
    }

    /// <summary>
    /// A pending tap shows as held in this frame, so its down edge now and its up edge next
    /// frame are seen as a slow press would be. A tap right after a held frame waits one frame,
    /// so the earlier press ends first.
    /// </summary>
    private static void ShowTaps(bool[] pending, bool[] now, bool[] before)
    {
        for (var i = 0; i < pending.Length; i++)
        {
            if (!pending[i]) continue;
            if (now[i]) pending[i] = false;
            else if (!before[i])
            {
                now[i] = true;
                pending[i] = false;
            }
        }
    }

    private static bool Slot(bool[] keys, KeyCode key) => (uint)key < KeySlots && keys[(int)key];

    private static int? MouseOf(KeyCode key) =>
        key is >= KeyCode.Mouse0 and <= KeyCode.Mouse6 ? key - KeyCode.Mouse0 : null;
}
