using Marbleway.Engine;

namespace Marbleway.Game.legacy;

/// <summary>
/// On the building panel: tells whether a button or finger that went down on one of the
/// panel's controls is still held, so the scene under the panel ignores that press.
/// </summary>
public sealed class click_tester : Behaviour
{
    private bool _down;
    private int _frame = -1;

    /// <summary>A press that began on the panel is held.</summary>
    public bool down
    {
        get
        {
            // Worked out on first read each frame, so every reader sees the same answer whatever the update order.
            if (_frame != Time.frameCount) Refresh();
            return _down;
        }
    }

    private void Refresh()
    {
        _frame = Time.frameCount;
        if (!isActiveAndEnabled)
        {
            _down = false;
            return;
        }
        var held = Input.GetMouseButton(0) || Input.GetMouseButton(1) || Input.touchCount > 0;
        if (!held)
        {
            _down = false;
            return;
        }
        for (var b = 0; b < 2; b++)
        {
            if (Input.GetMouseButtonDown(b) && Over(new(Input.mousePosition.X, Input.mousePosition.Y))) _down = true;
        }
        for (var i = 0; i < Input.touchCount; i++)
        {
            var t = Input.GetTouch(i);
            if (t.phase == TouchPhase.Began && Over(t.position)) _down = true;
        }
    }

    private bool Over(System.Numerics.Vector2 point)
    {
        var top = EventSystem.current.RaycastTop(point);
        return top is not null && top.transform.IsChildOf(transform);
    }
}
