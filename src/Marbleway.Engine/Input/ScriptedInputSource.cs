using System.Numerics;

namespace Marbleway.Engine;

/// <summary>
/// Input from a script (tests, the app's --script). Every call is queued and acts on the next
/// frame. Calls that change different things share a frame; a call that changes something
/// already changed in that frame (a release after a press, a second move) waits for the next
/// one, so a button always sees down and then up. Coordinates are engine screen pixels with
/// the origin at the bottom left and y up.
/// </summary>
public sealed class ScriptedInputSource : IInputSource
{
    private readonly Queue<Command> _queue = new();
    private readonly HashSet<(Kind, int)> _changed = new();
    private readonly List<TouchPoint> _touches = new();
    private readonly HashSet<KeyCode> _keys = new();
    private readonly bool[] _buttons = new bool[InputSnapshot.MouseButtonCount];
    private Vector2 _mouse;

    private enum Kind
    {
        Move,
        Press,
        Release,
        Scroll,
        BeginTouch,
        MoveTouch,
        EndTouch,
        CancelTouch,
        KeyDown,
        KeyUp,
        Tap,
        KeyTap,
        Type,
        EndFrame,
        Idle,
    }

    private readonly record struct Command(Kind Kind, int Id = 0, Vector2 Point = default, string? Text = null);

    /// <summary>Commands not yet applied; zero once the script has played out.</summary>
    public int PendingCount => _queue.Count;

    /// <summary>Whether touches count as supported on this source (on by default, as on a phone).</summary>
    public bool TouchSupported { get; set; } = true;

    public Vector2 MousePosition => _mouse;

    public void MoveMouse(float x, float y) => Enqueue(new Command(Kind.Move, Point: new Vector2(x, y)));

    public void PressMouse(int button = 0) => Enqueue(new Command(Kind.Press, CheckButton(button)));

    public void ReleaseMouse(int button = 0) => Enqueue(new Command(Kind.Release, CheckButton(button)));

    /// <summary>Moves, presses and releases over three successive frames.</summary>
    public void Click(float x, float y, int button = 0)
    {
        MoveMouse(x, y);
        Enqueue(new Command(Kind.EndFrame));
        PressMouse(button);
        ReleaseMouse(button);
    }

    /// <summary>A press and release of a button so quick that both fall between two frames.</summary>
    public void TapMouse(int button = 0) => Enqueue(new Command(Kind.Tap, CheckButton(button)));

    /// <summary>A press and release of a key between two frames.</summary>
    public void TapKey(KeyCode key) => Enqueue(new Command(Kind.KeyTap, (int)key));

    /// <summary>Wheel notches; positive scrolls away from the user (up).</summary>
    public void Scroll(float dy) => Enqueue(new Command(Kind.Scroll, Point: new Vector2(0, dy)));

    public void BeginTouch(int id, float x, float y) => Enqueue(new Command(Kind.BeginTouch, id, new Vector2(x, y)));

    public void MoveTouch(int id, float x, float y) => Enqueue(new Command(Kind.MoveTouch, id, new Vector2(x, y)));

    public void EndTouch(int id) => Enqueue(new Command(Kind.EndTouch, id));

    /// <summary>The system takes the finger away: it ends as canceled.</summary>
    public void CancelTouch(int id) => Enqueue(new Command(Kind.CancelTouch, id));

    /// <summary>Holds a key; backspace and return also type '\b' and '\n'.</summary>
    public void PressKey(KeyCode key) => Enqueue(new Command(Kind.KeyDown, (int)key));

    public void ReleaseKey(KeyCode key) => Enqueue(new Command(Kind.KeyUp, (int)key));

    /// <summary>Types the text in one frame (any Unicode, including characters outside the BMP).</summary>
    public void Type(string text) => Enqueue(new Command(Kind.Type, Text: text ?? ""));

    /// <summary>Lets frames pass with no change before the next queued call.</summary>
    public void Wait(int frames = 1)
    {
        for (var i = 0; i < frames; i++) Enqueue(new Command(Kind.Idle));
    }

    void IInputSource.Poll(InputSnapshot state)
    {
        ApplyFrame(state);
        state.MousePosition = _mouse;
        Array.Copy(_buttons, state.MouseButtons, _buttons.Length);
        state.Keys.Clear();
        state.Keys.UnionWith(_keys);
        state.Touches.Clear();
        state.Touches.AddRange(_touches);
        state.TouchSupported = TouchSupported;
    }

    private void ApplyFrame(InputSnapshot state)
    {
        _changed.Clear();
        var applied = false;
        while (_queue.TryPeek(out var c))
        {
            if (c.Kind == Kind.EndFrame)
            {
                _queue.Dequeue();
                return;
            }
            if (c.Kind == Kind.Idle)
            {
                if (!applied) _queue.Dequeue();
                return;
            }
            if (!_changed.Add(Slot(c))) return;
            _queue.Dequeue();
            Apply(c, state);
            applied = true;
        }
    }

    private static (Kind, int) Slot(Command c) => c.Kind switch
    {
        Kind.Move => (Kind.Move, 0),
        Kind.Press or Kind.Release or Kind.Tap => (Kind.Press, c.Id),
        Kind.KeyTap => (Kind.KeyDown, c.Id),
        Kind.BeginTouch or Kind.MoveTouch or Kind.EndTouch or Kind.CancelTouch => (Kind.BeginTouch, c.Id),
        Kind.KeyDown or Kind.KeyUp => (Kind.KeyDown, c.Id),
        _ => (c.Kind, 0),
    };

    private void Apply(Command c, InputSnapshot state)
    {
        switch (c.Kind)
        {
            case Kind.Move:
                _mouse = c.Point;
                break;
            case Kind.Press:
                _buttons[c.Id] = true;
                break;
            case Kind.Release:
                _buttons[c.Id] = false;
                break;
            case Kind.Scroll:
                state.Scroll += c.Point;
                break;
            case Kind.BeginTouch:
                var at = IndexOfTouch(c.Id);
                if (at >= 0) _touches[at] = new TouchPoint(c.Id, c.Point);
                else _touches.Add(new TouchPoint(c.Id, c.Point));
                break;
            case Kind.MoveTouch:
                var i = IndexOfTouch(c.Id);
                if (i >= 0) _touches[i] = new TouchPoint(c.Id, c.Point);
                break;
            case Kind.EndTouch:
            case Kind.CancelTouch:
                var j = IndexOfTouch(c.Id);
                if (j >= 0) _touches.RemoveAt(j);
                if (c.Kind == Kind.CancelTouch) state.CanceledTouches.Add(c.Id);
                break;
            case Kind.KeyDown:
                var key = (KeyCode)c.Id;
                if (_keys.Add(key))
                {
                    if (key == KeyCode.Backspace) state.Text.Append('\b');
                    else if (key is KeyCode.Return or KeyCode.KeypadEnter) state.Text.Append('\n');
                }
                break;
            case Kind.KeyUp:
                _keys.Remove((KeyCode)c.Id);
                break;
            case Kind.Tap:
                state.MouseTaps[c.Id] = true;
                break;
            case Kind.KeyTap:
                state.KeyTaps.Add((KeyCode)c.Id);
                break;
            case Kind.Type:
                state.Text.Append(c.Text);
                break;
        }
    }

    private int IndexOfTouch(int id)
    {
        for (var i = 0; i < _touches.Count; i++)
            if (_touches[i].Id == id) return i;
        return -1;
    }

    private void Enqueue(Command c)
    {
        _queue.Enqueue(c);
    }

    private static int CheckButton(int button) =>
        (uint)button < InputSnapshot.MouseButtonCount ? button : throw new ArgumentOutOfRangeException(nameof(button));
}
