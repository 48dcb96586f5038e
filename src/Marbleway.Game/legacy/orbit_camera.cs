using System.Numerics;
using Marbleway.Engine;

namespace Marbleway.Game.legacy;

/// <summary>
/// The machine builder's camera rig: a pivot that follows its target with the child "camera"
/// at a distance behind it. One finger or the right mouse button orbits, a pinch or the wheel
/// zooms, and a probe along the camera's motion keeps it from diving into the ground.
/// </summary>
public sealed class orbit_camera : Behaviour
{
    public const float LostTargetRadius = 5f;
    public const float ProbeLength = 3f;

    public Transform? target;

    public Transform? cam;

    /// <summary>Follow factor per frame, used clamped to 0..1.</summary>
    public float speed = 20f;

    public float cursor_value;

    public bool can_down = true;

    /// <summary>The camera's local position under the pivot; only z changes.</summary>
    public Vector3 dist = new(0f, 0f, 8f);

    public float min_dist = 3f;

    public float max_dist = 20f;

    /// <summary>The pivot's Euler angles in degrees.</summary>
    public Vector3 angle;

    public float max_angle = 80f;

    public float min_angle = -40f;

    public float speed_rot = 3f;

    public float first_dist;

    public float zoom_speed = 1f;

    public bool can = true;

    public GameObject? constructor_gui;

    public Vector3 move_dir;

    public Vector3 prev_pos;

    public int fingers_num;

    public RaycastHit hit;

    public int cur_ball;

    public GameObject[] all_balls = [];

    public Vector3 last_pos;

    private click_tester? _panel;

    protected override void Awake()
    {
        // Touches never double as mouse presses: every pointer handler reads both itself.
        Input.simulateMouseWithTouches = false;
        if (GameObject.FindWithTag("ball") is { } ball) target = ball.transform;
        cam = transform.Find("camera");
        if (cam is null) Debug.LogError($"orbit_camera on '{name}' has no child \"camera\"");
        else prev_pos = cam.position;
        constructor_gui = GameObject.FindWithTag("constructor");
        _panel = constructor_gui?.GetComponent<click_tester>();
        last_pos = target is not null ? target.position : transform.position;
    }

    private void NewTarget(Transform t)
    {
        last_pos = t.position;
        target = t;
    }

    private void StartGame()
    {
        speed = 1f;
        all_balls = GameObject.FindGameObjectsWithTag("ball");
        cur_ball = 0;
        target = all_balls.Length > 0 ? all_balls[0].transform : null;
    }

    private void GetNextBall()
    {
        if (all_balls.Length == 0) return;
        cur_ball++;
        if (cur_ball >= all_balls.Length) cur_ball = 0;
        target = all_balls[cur_ball].transform;
    }

    /// <summary>Press (true) and release (false) of an on-screen control: orbiting pauses until the presses are balanced.</summary>
    public void can_orbit(bool c)
    {
        fingers_num += c ? 1 : -1;
        if (fingers_num > 2) fingers_num = 1;
        if (fingers_num < -2) fingers_num = -1;
        if (!c || fingers_num == 0) can = c;
    }

    protected override void Update()
    {
        if (!target)
        {
            target = FindNear(last_pos) ?? GameObject.FindWithTag("ball")?.transform;
            return;
        }
        var k = Math.Clamp(speed, 0f, 1f);
        transform.position += (target!.position - transform.position) * k;

        var dt = Time.deltaTime;
        if (cam is not null)
        {
            move_dir = dt > 0f ? (cam.position - prev_pos) / dt : Vector3.Zero;
            prev_pos = cam.position;
        }

        if (can && !(_panel is not null && _panel.down)) TakeInput(dt);

        Probe();

        angle.X = Math.Clamp(angle.X, min_angle, max_angle);
        transform.rotation = MathEx.Euler(angle);
        dist.Z = Math.Clamp(dist.Z, min_dist, max_dist);
        if (cam is not null) cam.localPosition = dist;
    }

    private void TakeInput(float dt)
    {
        if (Input.GetMouseButton(1))
        {
            cursor_value = Input.GetAxis("Mouse Y") * speed_rot;
            if (can_down) angle.X += cursor_value;
            angle.Y += Input.GetAxis("Mouse X") * speed_rot;
        }
        dist.Z -= Input.mouseScrollDelta.Y;

        if (Input.touchCount == 1)
        {
            var d = Input.GetTouch(0).deltaPosition;
            angle.X += d.Y * speed_rot * dt;
            angle.Y += d.X * speed_rot * dt;
        }
        else if (Input.touchCount == 2)
        {
            var d = Vector2.Distance(Input.GetTouch(0).position, Input.GetTouch(1).position);
            if (first_dist > d) dist.Z += dt * zoom_speed;
            if (first_dist < d) dist.Z -= dt * zoom_speed;
            first_dist = d;
        }
    }

    // A surface ahead of the camera's motion that faces up tilts the view back up.
    private void Probe()
    {
        can_down = true;
        if (cam is null || move_dir.LengthSquared() < 1e-12f) return;
        if (Physics.Raycast(new Ray(cam.position, Vector3.Normalize(move_dir)), out hit, ProbeLength) && hit.normal.Y > 0.1f)
        {
            angle.X -= 1f;
            can_down = false;
        }
    }

    // The nearest collider around the last target given, skipping triggers of the ignore layer (the preview).
    private static Transform? FindNear(Vector3 at)
    {
        Transform? best = null;
        var bestDistance = float.MaxValue;
        foreach (var c in Physics.OverlapSphere(at, LostTargetRadius, LayerMask.DefaultRaycastLayers))
        {
            var d = Vector3.DistanceSquared(c.transform.position, at);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = c.transform;
            }
        }
        return best;
    }
}
