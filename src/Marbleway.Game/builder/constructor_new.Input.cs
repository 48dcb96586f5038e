using System.Numerics;
using Marbleway.Engine;

namespace Marbleway.Game.builder;

public sealed partial class constructor_new
{
    /// <summary>Rays skip layer 2, the layer for objects that ray casts ignore.</summary>
    public const int PickLayers = -5;

    public const float PickDistance = 1000f;

    protected override void Update()
    {
        RunToolsUpdate();
        UpdateShortcuts();
        // The state is read again after each pair: an action may have changed it.
        if (state == ConstructorState.building)
        {
            MouseRoutine(ConstructorState.building);
            BuildTouchRoutine();
        }
        if (state == ConstructorState.deleting)
        {
            MouseRoutine(ConstructorState.deleting);
            TouchRoutine(ConstructorState.deleting);
        }
        if (state == ConstructorState.correcting_select)
        {
            TouchRoutine(ConstructorState.correcting_select);
            MouseRoutine(ConstructorState.correcting_select);
        }
        if (state == ConstructorState.recenter)
        {
            TouchRoutine(ConstructorState.recenter);
            MouseRoutine(ConstructorState.recenter);
        }
    }

    /// <summary>Acts on the press of the left button, unless the mouse is over a control.</summary>
    private void MouseRoutine(ConstructorState action)
    {
        if (EventSystem.current.IsPointerOverGameObject()) return;
        if (!Input.GetMouseButtonDown(0)) return;
        var p = Input.mousePosition;
        Act(action, p.X, p.Y);
    }

    /// <summary>Acts when the first finger goes down; the control test always asks about pointer 0.</summary>
    private void TouchRoutine(ConstructorState action)
    {
        if (EventSystem.current.IsPointerOverGameObject(0) || Input.touchCount == 0) return;
        var touch = Input.GetTouch(0);
        if (touch.phase == TouchPhase.Began) Act(action, touch.position.X, touch.position.Y);
    }

    /// <summary>Places on a tap: a first touch that lifts without ever having moved.</summary>
    private void BuildTouchRoutine()
    {
        if (Input.touchCount == 0) return;
        var touch = Input.GetTouch(0);
        if (touch.phase == TouchPhase.Began) touch_moved = false;
        if (touch.phase == TouchPhase.Moved)
        {
            touch_moved = true;
            return;
        }
        if (touch_moved) return;
        if (touch.phase == TouchPhase.Ended && !EventSystem.current.IsPointerOverGameObject(0))
            Build(touch.position.X, touch.position.Y);
    }

    private void Act(ConstructorState action, float x, float y)
    {
        switch (action)
        {
            case ConstructorState.building: Build(x, y); break;
            case ConstructorState.deleting: SelectForDeletion(x, y); break;
            case ConstructorState.correcting_select: SelectForCorrecting(x, y); break;
            case ConstructorState.recenter: RecenterCamera(x, y); break;
        }
    }

    /// <summary>The nearest collider under a screen point, within reach and off the ignore layer.</summary>
    public bool PickRay(float x, float y, out RaycastHit hit)
    {
        hit = default;
        if (cam is null) return false;
        return Physics.Raycast(cam.ScreenPointToRay(new Vector3(x, y, 0f)), out hit, PickDistance, PickLayers);
    }
}
