using System.Numerics;

namespace Marbleway.Engine;

/// <summary>What the event system knows about one pointer (the mouse, or one finger).</summary>
public sealed class PointerEventData
{
    /// <summary>-1 for the mouse, otherwise the finger id of the touch.</summary>
    public int pointerId { get; internal set; }

    /// <summary>Screen pixels, origin bottom left.</summary>
    public Vector2 position { get; internal set; }

    public Vector2 delta { get; internal set; }

    public Vector2 pressPosition { get; internal set; }

    public Vector2 scrollDelta { get; internal set; }

    /// <summary>The topmost raycast target under the pointer.</summary>
    public GameObject? pointerCurrentRaycast { get; internal set; }

    public GameObject? pointerEnter { get; internal set; }

    /// <summary>The object that took the press, or null.</summary>
    public GameObject? pointerPress { get; internal set; }

    /// <summary>The object that takes the drag, or null.</summary>
    public GameObject? pointerDrag { get; internal set; }

    public bool dragging { get; internal set; }

    public bool eligibleForClick { get; internal set; }

    public int clickCount { get; internal set; }

    /// <summary>Set by a handler to keep the event from its ancestors (for scroll).</summary>
    public bool used { get; set; }

    public void Use() => used = true;

    internal List<GameObject> Hovered { get; } = new();

    internal bool Pressed { get; set; }
}
