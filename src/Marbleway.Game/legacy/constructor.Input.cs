/*
 * Routes mouse, touch and key input, once a frame, to the operation that the state text names. The
 * pointer handlers turn a press into a screen point, and Cast turns that point into a scene hit,
 * left in the shared fields ray and hit. From there they go on to PickForConfig, GetObjForDestroy
 * or the orbit camera. Placing passes on the bare screen point, since CreateOBjPrewiev casts for
 * itself.
 */
using System.Numerics;
using Marbleway.Engine;

namespace Marbleway.Game.legacy;

public sealed partial class constructor
{
    protected override void Update()
    {
        if (Input.GetKeyDown(KeyCode.Q)) Screenshot();

        // Each step reads the state again: a step before it may have changed it.
        if (state == "config_chose_obj") ConfigChoose();
        if (state == "constructor") PlaceByPointer();
        if (state == "destroy") MarkByPointer();
        if (state == "recenter") RecenterByPointer();
        if (state == "game") DriveByKeys();
    }

    private void Screenshot()
    {
        // Next excludes its upper bound, so the number runs from 1 to 998, and a repeated number
        // gives a path already used.
        var file = Path.Combine(Application.persistentDataPath, "screen" + Random.Shared.Next(1, 999) + ".png");
        try
        {
            ScreenCapture.CaptureScreenshot(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"screenshot {file} not written: {e.Message}");
        }
    }

    /// <summary>The one touch of a single-finger gesture that has just begun, if that is what there is.</summary>
    private static bool SingleTouchBegan(out Touch touch)
    {
        touch = default;
        if (Input.touchCount != 1) return false;
        touch = Input.GetTouch(0);
        return touch.phase == TouchPhase.Began;
    }

    private bool Cast(Vector2 screen)
    {
        // Without a camera, ray and hit keep their earlier values, so hit may be read only after a
        // true result.
        if (cam is null) return false;
        ray = cam.ScreenPointToRay(new Vector3(screen, 0f));
        return Physics.Raycast(ray, out hit, float.PositiveInfinity, PickLayers);
    }

    private static Vector2 Mouse => new(Input.mousePosition.X, Input.mousePosition.Y);

    private void ConfigChoose()
    {
        if (Cast(Mouse) && Input.GetMouseButtonDown(0) && !PanelDown) PickForConfig(hit.collider);
        if (SingleTouchBegan(out var t) && !PanelDown && Cast(t.position)) PickForConfig(hit.collider);
    }

    private void PlaceByPointer()
    {
        // A press on a control is the control's; it does not also reach the machine behind it.
        if (Input.GetMouseButtonDown(0) && !EventSystem.current.IsPointerOverGameObject()) CreateOBjPrewiev(Mouse);
        if (SingleTouchBegan(out var t) && !EventSystem.current.IsPointerOverGameObject(t.fingerId)) CreateOBjPrewiev(t.position);
    }

    private void MarkByPointer()
    {
        // Cast stands first because TopName reads the hit it fills; the ray is therefore cast on
        // each frame of this state, pressed or not.
        if (Cast(Mouse) && TopName(hit.collider.transform) == "root" && Input.GetMouseButtonDown(0) && !PanelDown)
            GetObjForDestroy(hit);
        if (SingleTouchBegan(out var t) && !PanelDown && Cast(t.position)) GetObjForDestroy(hit);
    }

    private void RecenterByPointer()
    {
        var at = default(Vector2);
        var go = false;
        if (!PanelDown && Input.GetMouseButtonDown(0))
        {
            at = Mouse;
            go = true;
        }
        else if (SingleTouchBegan(out var t))
        {
            at = t.position;
            go = true;
        }
        if (!go || !Cast(at)) return;
        var c = hit.collider.transform;
        if (TopName(c) != "root" && c.name != "root") return;
        // A joint is an anchor, so the camera is given the part that carries it; a joint without a
        // parent is used itself.
        var target = c.name == "joint" && c.parent is not null ? c.parent : c;
        orbit_cam?.SendMessage("NewTarget", target);
    }

    private static string TopName(Transform t) => t.root.name;
}
