using System.Numerics;
using Marbleway.Engine;
using Marbleway.Game.builder;

namespace Marbleway.Game.manipulation;

/// <summary>
/// The builder's camera rig: a pivot that the player orbits, zooms and pans with the mouse or
/// with one and two fingers, and that glides towards its goal point instead of jumping.
/// The child "Camera" sits behind the pivot at the zoom distance.
/// </summary>
public sealed class orbit_cam : Behaviour
{
    /// <summary>Pitch limit in degrees, both ways.</summary>
    public float max_x = 80f;

    public float speed_rotation = 6f;

    /// <summary>Pitch, yaw and roll of the rig in degrees; the roll never changes.</summary>
    public Vector3 angle_vector;

    public Transform? cam;

    /// <summary>The child's local position; z is the zoom and never positive.</summary>
    public Vector3 cam_local_pos;

    /// <summary>This frame's pan, in the rig's own frame.</summary>
    public Vector3 input_vector;

    /// <summary>Where the pivot glides to, in world space.</summary>
    public Vector3 cam_pos;

    /// <summary>Glide rate towards the goal, and the pan speed factor.</summary>
    public float cam_move_speed = 6f;

    public float input_sensetivity = 1f;

    public float touch_sensetivity = 1f;

    /// <summary>Pixels between the two fingers at the last pinch step.</summary>
    public float old_touch_dist;

    public GameObject? target;

    public bool folow;

    /// <summary>One-finger orbiting is allowed: off from a touch that starts over a control until every finger lifts.</summary>
    public bool can_root = true;

    public constructor_new? cons;

    /// <summary>Lowest pitch in degrees, scene; the builder keeps the view above the horizon so it never looks up from under the track.</summary>
    public float min_pitch = float.NegativeInfinity;

    /// <summary>Nearest and farthest the camera sits behind the pivot, scene.</summary>
    public float min_distance;

    public float max_distance = float.PositiveInfinity;

    /// <summary>Height of the ground, scene: neither the pivot nor the camera goes below it. None by default.</summary>
    public float ground_y = float.NegativeInfinity;

    /// <summary>How far above the ground the camera stays, so the near plane never cuts into it.</summary>
    public float ground_clearance = 0.3f;

    /// <summary>The pitch the rig starts with; a reset of the view returns to it.</summary>
    public float home_pitch;

    protected override void Awake()
    {
        // Touches must never double as mouse presses: every pointer handler reads both itself.
        Input.simulateMouseWithTouches = false;
        cons = FindObjectOfType<constructor_new>();
        angle_vector = MathEx.ToEuler(transform.rotation);
        // A slight upward look reads as 350°; taken as −10° it stays a slight upward look.
        if (angle_vector.X > 180f) angle_vector.X -= 360f;
        home_pitch = angle_vector.X;
        cam = transform.Find("Camera");
        if (cam is not null) cam_local_pos = cam.localPosition;
        else Debug.LogError($"orbit_cam on '{name}' has no child \"Camera\"");
        cam_pos = transform.position;
    }

    protected override void Update()
    {
        if (cons && cons!.GizmoMoved()) return;
        Orbit();
        Zoom();
        PanFollowGlide();
        KeepAboveGround();
    }

    /// <summary>Sets the point the pivot glides to.</summary>
    public void SetNewCamPos(Vector3 pos) => cam_pos = pos;

    /// <summary>
    /// Aims the view at a sphere and backs off until all of it fits the screen: the goal is its
    /// centre, the zoom its fitting distance within the limits, the pitch the start pitch.
    /// </summary>
    public void FrameSphere(Vector3 centre, float radius)
    {
        cam_pos = centre;
        var view = cam?.gameObject.GetComponent<Camera>();
        var halfV = (view?.fieldOfView ?? 60f) * MathEx.Deg2Rad * 0.5f;
        var aspect = view is { pixelHeight: > 0 } ? view.aspect : 16f / 9f;
        var halfH = MathF.Atan(MathF.Tan(halfV) * aspect);
        var distance = radius / MathF.Sin(MathF.Min(halfV, halfH));
        cam_local_pos.Z = -Math.Clamp(distance, min_distance, max_distance);
        angle_vector.X = ClampPitch(home_pitch);
        transform.rotation = MathEx.Euler(angle_vector);
        if (cam is not null) cam.localPosition = cam_local_pos;
    }

    /// <summary>Sets what the pivot follows and whether it does; the follow button shows either.</summary>
    public void SetFolow(GameObject? t, bool f)
    {
        target = t;
        folow = f;
        if (FindObjectOfType<lock_camera_button>() is { } button) button.SetFolow(f);
    }

    private void Orbit()
    {
        if (Input.GetMouseButton(1))
        {
            angle_vector.X -= Input.GetAxis("Mouse Y") * speed_rotation;
            angle_vector.Y += Input.GetAxis("Mouse X") * speed_rotation;
        }

        var count = Input.touchCount;
        if (count == 1)
        {
            var touch = Input.GetTouch(0);
            if (EventSystem.current.IsPointerOverGameObject(touch.fingerId))
            {
                can_root = false;
            }
            else if (can_root)
            {
                var dt = Time.deltaTime;
                angle_vector.X -= touch.deltaPosition.Y * speed_rotation * dt;
                angle_vector.Y += touch.deltaPosition.X * speed_rotation * dt;
            }
        }
        if (count == 0) can_root = true;

        angle_vector.X = ClampPitch(angle_vector.X);
        transform.rotation = MathEx.Euler(angle_vector);
    }

    private float ClampPitch(float pitch) => Math.Clamp(pitch, Math.Min(Math.Max(-max_x, min_pitch), max_x), max_x);

    private void Zoom()
    {
        // A wheel turned over a control belongs to that control (a list scrolls), not to the view.
        if (!EventSystem.current.IsPointerOverGameObject()) cam_local_pos.Z += Input.mouseScrollDelta.Y;

        if (Input.touchCount == 2)
        {
            var first = Input.GetTouch(0);
            var second = Input.GetTouch(1);
            if (second.phase == TouchPhase.Began) old_touch_dist = Vector2.Distance(first.position, second.position);
            if (Vector2.Dot(first.deltaPosition, second.deltaPosition) < 0f)
            {
                var d = Vector2.Distance(first.position, second.position);
                // Fingers on one spot give no ratio; the zoom waits for them to part.
                if (d > 0f && old_touch_dist > 0f) cam_local_pos.Z *= old_touch_dist / d;
                old_touch_dist = d;
            }
        }

        if (cam_local_pos.Z > 0f) cam_local_pos.Z = 0f;
        cam_local_pos.Z = Math.Clamp(cam_local_pos.Z, -max_distance, Math.Min(0f, -min_distance));
        if (cam is not null) cam.localPosition = cam_local_pos;
    }

    private void PanFollowGlide()
    {
        var dt = Time.deltaTime;
        if (Input.GetMouseButton(2))
        {
            input_vector = new Vector3(-Input.GetAxis("Mouse X") * input_sensetivity, -Input.GetAxis("Mouse Y") * input_sensetivity, 0f);
            cam_pos += Vector3.Transform(input_vector, transform.rotation) * cam_move_speed * dt;
        }

        if (Input.touchCount == 2)
        {
            var first = Input.GetTouch(0);
            var second = Input.GetTouch(1);
            if (Vector2.Dot(first.deltaPosition, second.deltaPosition) > 0.8f)
            {
                input_vector = new Vector3(-first.deltaPosition.X * touch_sensetivity, -first.deltaPosition.Y * touch_sensetivity, 0f);
                cam_pos += Vector3.Transform(input_vector, transform.rotation) * cam_move_speed * dt;
            }
        }

        if (folow && target) cam_pos = target!.transform.position;

        var k = Math.Clamp(cam_move_speed * dt, 0f, 1f);
        transform.position += (cam_pos - transform.position) * k;
    }

    /// <summary>
    /// Neither the pivot nor the camera goes under the ground, whatever moved them (orbit, zoom,
    /// pan, glide or a followed ball): the pivot stops on it, and the view tilts down, or at
    /// its steepest rises, until the camera clears it.
    /// </summary>
    private void KeepAboveGround()
    {
        if (float.IsNegativeInfinity(ground_y)) return;
        if (cam_pos.Y < ground_y) cam_pos.Y = ground_y;
        var pivot = transform.position;
        if (pivot.Y < ground_y) transform.position = pivot = pivot with { Y = ground_y };
        if (cam is null) return;
        var need = ground_y + ground_clearance - pivot.Y;
        // The camera's height over the pivot is r·sin(pitch + φ) for its local offset (y, −z).
        var back = -cam_local_pos.Z;
        var r = MathF.Sqrt(back * back + cam_local_pos.Y * cam_local_pos.Y);
        if (r <= 1e-5f) return;
        var phi = MathF.Atan2(cam_local_pos.Y, back);
        var height = r * MathF.Sin(angle_vector.X * MathEx.Deg2Rad + phi);
        if (height >= need) return;
        var wanted = (MathF.Asin(Math.Clamp(need / r, -1f, 1f)) - phi) * MathEx.Rad2Deg;
        angle_vector.X = ClampPitch(Math.Max(angle_vector.X, wanted));
        transform.rotation = MathEx.Euler(angle_vector);
        var left = need - r * MathF.Sin(angle_vector.X * MathEx.Deg2Rad + phi);
        if (left > 0f) transform.position = pivot + new Vector3(0f, left, 0f);
    }
}
