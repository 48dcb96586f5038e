using System.Numerics;
using Marbleway.Engine;
using Marbleway.Game.builder;
using Object = Marbleway.Engine.Object;

namespace Marbleway.Game.manipulation;

/// <summary>
/// The move/rotate gizmo of correcting. The selected blocks hang under its child "conteiner";
/// dragging a handle along its on-screen direction moves or turns the whole gizmo along or about
/// one of its own axes. While a handle is held the builder's gizmo-moved flag is set.
/// </summary>
public sealed class manipulator : Behaviour
{
    /// <summary>Pick rays reach this far.</summary>
    private const float PickDistance = 1000f;

    /// <summary>World units per pixel of drag along a handle, before <see cref="move_sens"/>.</summary>
    private const float MoveFactor = -0.25f;

    /// <summary>Degrees per pixel of drag across a ring, before <see cref="rotate_sens"/>.</summary>
    private const float RotateFactor = 0.25f;

    /// <summary>Snapped turns: the accumulator steps at ±5; forward steps are 59°, back steps 5°.</summary>
    private const float SnapThreshold = 5f;
    private const float SnapStepForward = 59f;
    private const float SnapStepBack = -5f;

    public ManipulatorState state = ManipulatorState.wait;

    public Camera? cam;

    public float move_sens = 1f;

    public float rotate_sens = 1f;

    public bool snaping;

    public GameObject? move_gizmos;

    public GameObject? rotate_gizmos;

    public int up_layer;

    public Transform? conteiner;

    public constructor_new? cons;

    public Vector3 screen_vector;

    public Vector3 move_axis;

    public GameObject? temp_gizmo;

    public float temp_rot_angle;

    public Vector3 temp_move_vector;

    public Vector3 last_mouse_pos;

    protected override void Awake()
    {
        conteiner = transform.Find("conteiner");
        cam = Object.FindObjectOfType<Camera>();
        cons = Object.FindObjectOfType<constructor_new>();
        move_gizmos = transform.Find("move")?.gameObject;
        rotate_gizmos = transform.Find("rotate")?.gameObject;
    }

    protected override void Update()
    {
        if (state == ManipulatorState.wait)
        {
            MousePress();
            TouchPress();
        }
        if (state == ManipulatorState.move)
        {
            if (MouseDrives()) MoveDrag(Input.mousePosition);
            MouseRelease();
            if (Input.touchCount > 0) MoveDrag(TouchPoint());
            TouchRelease();
        }
        if (state == ManipulatorState.rotate)
        {
            if (MouseDrives()) RotateDrag(Input.mousePosition);
            if (Input.touchCount > 0) RotateDrag(TouchPoint());
            MouseRelease();
            TouchRelease();
        }
    }

    // A gizmo that goes while a handle is held must not leave the camera frozen.
    protected override void OnDisable()
    {
        if (state != ManipulatorState.wait) EndDrag();
    }

    /// <summary>The container of the selected blocks; looked up again if it went missing.</summary>
    public Transform GetConteiner()
    {
        if (conteiner) return conteiner!;
        conteiner = transform.Find("conteiner");
        return conteiner!;
    }

    /// <summary>Shows one handle group and hides the other; the state stays as it is.</summary>
    public void SwitchMode(ManipulatorState s)
    {
        switch (s)
        {
            case ManipulatorState.rotate:
                rotate_gizmos?.SetActive(true);
                move_gizmos?.SetActive(false);
                break;
            case ManipulatorState.move:
                move_gizmos?.SetActive(true);
                rotate_gizmos?.SetActive(false);
                break;
        }
    }

    public void SetSnapping(bool b) => snaping = b;

    public ManipulatorState GetState() => state;

    /// <summary>A point on the half-unit grid; exact halves go to the even neighbour, so 0.25 → 0 and 0.75 → 1.</summary>
    private Vector3 Snapped(Vector3 p) => snaping
        ? new Vector3(SnapCoordinate(p.X), SnapCoordinate(p.Y), SnapCoordinate(p.Z))
        : p;

    internal static float SnapCoordinate(float c) => MathF.Round(2f * c, MidpointRounding.ToEven) / 2f;

    // The mouse position stays where the mouse left it while a finger drags, so the mouse only
    // drives a drag when no finger is down; otherwise each frame would jump to the mouse and back.
    private static bool MouseDrives() => Input.touchCount == 0;

    private static Vector3 TouchPoint() => new(Input.GetTouch(0).position, 0f);

    private void MousePress()
    {
        if (!Input.GetMouseButtonDown(0) || EventSystem.current.IsPointerOverGameObject()) return;
        Pick(Input.mousePosition);
    }

    private void TouchPress()
    {
        if (Input.touchCount == 0 || Input.GetTouch(0).phase != TouchPhase.Began) return;
        if (EventSystem.current.IsPointerOverGameObject(0)) return;
        Pick(TouchPoint());
    }

    private void MouseRelease()
    {
        if (Input.GetMouseButtonUp(0)) EndDrag();
    }

    private void TouchRelease()
    {
        if (Input.touchCount == 0) return;
        var phase = Input.GetTouch(0).phase;
        if (phase is TouchPhase.Ended or TouchPhase.Canceled) EndDrag();
    }

    private void EndDrag()
    {
        state = ManipulatorState.wait;
        cons?.EditMove(false);
        temp_gizmo = null;
    }

    private void Pick(Vector3 p)
    {
        if (cam is null) return;
        if (!Physics.Raycast(cam.ScreenPointToRay(p), out var hit, PickDistance, up_layer)) return;
        var handle = hit.collider?.GetComponent<anhor_axis>();
        if (handle is null) return;
        if (handle.axis is Axis.x or Axis.y or Axis.z) StartMove(p, handle);
        else if (handle.axis is Axis.xr or Axis.yr or Axis.zr) StartRotate(p, handle);
    }

    private void StartMove(Vector3 p, anhor_axis handle)
    {
        last_mouse_pos = p;
        temp_move_vector = transform.position;
        move_axis = handle.GetAxis();
        state = ManipulatorState.move;
        cons?.EditMove(true);
        var t = handle.transform;
        screen_vector = ScreenDirection(t.position, t.forward);
    }

    private void StartRotate(Vector3 p, anhor_axis handle)
    {
        last_mouse_pos = p;
        temp_move_vector = transform.position;
        move_axis = handle.GetAxis();
        temp_gizmo = handle.gameObject;
        state = ManipulatorState.rotate;
        cons?.EditMove(true);
        var t = handle.transform;
        screen_vector = ScreenDirection(t.position, t.up);
    }

    /// <summary>Normalised S(h) − S(h + 3d): pixels in x and y, depth in z.</summary>
    private Vector3 ScreenDirection(Vector3 h, Vector3 d)
    {
        var v = cam!.WorldToScreenPoint(h) - cam.WorldToScreenPoint(h + 3f * d);
        return v.LengthSquared() > 0f ? Vector3.Normalize(v) : Vector3.Zero;
    }

    private void MoveDrag(Vector3 q)
    {
        q.Z = 0f;
        var delta = q - last_mouse_pos;
        last_mouse_pos = q;
        var a = Vector3.Dot(delta, screen_vector) * MoveFactor * move_sens;
        temp_move_vector += Vector3.Transform(move_axis * a, transform.rotation);
        transform.position = temp_move_vector;
        transform.position = Snapped(transform.position);
    }

    private void RotateDrag(Vector3 q)
    {
        if (temp_gizmo is null || cam is null) return;
        q.Z = 0f;
        var t = temp_gizmo.transform;
        screen_vector = ScreenDirection(t.position, t.up);
        var delta = q - last_mouse_pos;
        last_mouse_pos = q;
        var a = Vector3.Dot(delta, screen_vector) * RotateFactor;
        if (!snaping)
        {
            transform.Rotate(move_axis, a * rotate_sens, Space.Self);
            return;
        }
        temp_rot_angle += a * 0.5f;
        if (temp_rot_angle >= SnapThreshold)
        {
            transform.Rotate(move_axis, SnapStepForward, Space.Self);
            temp_rot_angle = 0f;
        }
        else if (temp_rot_angle <= -SnapThreshold)
        {
            transform.Rotate(move_axis, SnapStepBack, Space.Self);
            temp_rot_angle = 0f;
        }
    }
}
