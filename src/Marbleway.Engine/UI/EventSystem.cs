using System.Numerics;

namespace Marbleway.Engine;

/// <summary>
/// Answers where pointers are and which object is selected. The routing itself runs in the
/// context's UI system once a frame, before the behaviours' Update; this component is its face.
/// </summary>
public sealed class EventSystem : Behaviour
{
    /// <summary>The event system of the current context; made on first use when the scene has none.</summary>
    public static EventSystem current
    {
        get
        {
            var ui = EngineContext.Require().Ui;
            if (ui.CurrentEventSystem is { } es && es) return es;
            var go = new GameObject("EventSystem");
            DontDestroyOnLoad(go);
            return go.AddComponent<EventSystem>();
        }
    }

    /// <summary>Pixels a pointer travels before a press becomes a drag.</summary>
    public int pixelDragThreshold { get; set; } = 10;

    public GameObject? currentSelectedGameObject => EngineContext.Require().Ui.Selected;

    public void SetSelectedGameObject(GameObject? selected) => EngineContext.Require().Ui.Select(selected);

    /// <summary>Whether the mouse is over a raycast target of an active canvas.</summary>
    public bool IsPointerOverGameObject() => IsPointerOverGameObject(-1);

    /// <summary>Whether that pointer (-1 the mouse, otherwise a finger id) is over a raycast target.</summary>
    public bool IsPointerOverGameObject(int pointerId)
    {
        var ui = EngineContext.Require().Ui;
        var input = EngineContext.Require().Input;
        Vector2 at;
        if (pointerId < 0) at = input.MousePosition;
        else if (input.FindTouch(pointerId) is { } t) at = t.position;
        else return false;
        return ui.Raycast(at) is not null;
    }

    /// <summary>The topmost raycast target at a screen point, or null.</summary>
    public GameObject? RaycastTop(Vector2 screenPoint) => EngineContext.Require().Ui.Raycast(screenPoint)?.gameObject;

    internal override void EngineEnable() => EngineContext.Require().Ui.CurrentEventSystem = this;

    internal override void EngineDisable()
    {
        var ui = EngineContext.Current?.Ui;
        if (ui is not null && ui.CurrentEventSystem == this) ui.CurrentEventSystem = null;
    }
}
