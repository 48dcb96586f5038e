using System.Numerics;

namespace Marbleway.Engine;

/// <summary>Static access to the input of the current context.</summary>
public static class Input
{
    /// <summary>Pixel movement per axis unit for "Mouse X" and "Mouse Y" (the customary 0.1 sensitivity).</summary>
    public const float MouseAxisSensitivity = 0.1f;

    /// <summary>Axis units per wheel notch for "Mouse ScrollWheel".</summary>
    public const float ScrollAxisSensitivity = 0.1f;

    private static InputManager M => EngineContext.Require().Input;

    /// <summary>Screen pixels, origin bottom left, y up; z is always 0.</summary>
    public static Vector3 mousePosition => new(M.MousePosition, 0f);

    /// <summary>Wheel notches this frame; y positive away from the user.</summary>
    public static Vector2 mouseScrollDelta => M.ScrollDelta;

    public static bool mousePresent => true;

    public static int touchCount => M.Touches.Count;

    public static Touch[] touches => M.Touches.ToArray();

    public static bool touchSupported => M.TouchSupported;

    public static bool simulateMouseWithTouches
    {
        get => M.SimulateMouseWithTouches;
        set => M.SimulateMouseWithTouches = value;
    }

    public static bool anyKey => M.AnyKey;

    /// <summary>True in the frame any key or mouse button went down.</summary>
    public static bool anyKeyDown => M.AnyKeyDown;

    /// <summary>Characters typed this frame; '\b' for backspace, '\n' for return.</summary>
    public static string inputString => M.InputString;

    public static bool GetMouseButton(int button) => M.GetMouseButton(button);

    public static bool GetMouseButtonDown(int button) => M.GetMouseButtonDown(button);

    public static bool GetMouseButtonUp(int button) => M.GetMouseButtonUp(button);

    public static bool GetKey(KeyCode key) => M.GetKey(key);

    public static bool GetKeyDown(KeyCode key) => M.GetKeyDown(key);

    public static bool GetKeyUp(KeyCode key) => M.GetKeyUp(key);

    public static Touch GetTouch(int index)
    {
        var list = M.Touches;
        if ((uint)index >= (uint)list.Count) throw new ArgumentOutOfRangeException(nameof(index), $"there are {list.Count} touches");
        return list[index];
    }

    /// <summary>"Mouse X", "Mouse Y" (movement, positive right/up), "Mouse ScrollWheel", "Horizontal", "Vertical".</summary>
    public static float GetAxis(string axisName)
    {
        var m = M;
        return axisName switch
        {
            "Mouse X" => m.MouseDelta.X * MouseAxisSensitivity,
            "Mouse Y" => m.MouseDelta.Y * MouseAxisSensitivity,
            "Mouse ScrollWheel" => m.ScrollDelta.Y * ScrollAxisSensitivity,
            "Horizontal" => Keys(m, KeyCode.RightArrow, KeyCode.D) - Keys(m, KeyCode.LeftArrow, KeyCode.A),
            "Vertical" => Keys(m, KeyCode.UpArrow, KeyCode.W) - Keys(m, KeyCode.DownArrow, KeyCode.S),
            _ => throw new ArgumentException($"input axis '{axisName}' is not set up", nameof(axisName)),
        };
    }

    /// <summary>The same axes without smoothing; keyboard axes step between -1, 0 and 1.</summary>
    public static float GetAxisRaw(string axisName) => GetAxis(axisName);

    private static float Keys(InputManager m, KeyCode a, KeyCode b) => m.GetKey(a) || m.GetKey(b) ? 1f : 0f;
}
