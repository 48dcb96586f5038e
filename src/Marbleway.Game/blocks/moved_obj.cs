using System.Numerics;
using Marbleway.Engine;
using Marbleway.Game.files;

namespace Marbleway.Game.blocks;

/// <summary>A block whose rod "shtock" turns through a list of keyframes while a run is on.</summary>
public sealed class moved_obj : Behaviour
{
    /// <summary>The block turns its rod (true) or is meant to slide it (false).</summary>
    public bool rotation;

    public List<MovedKey> keys = new();

    public float timer;

    public bool start;

    public int cur_point;

    public Rigidbody? body;

    public Vector3 start_euler;

    // The orientation last asked of the rod: a kinematic rotate-to lands only at the next
    // physics step, and a frame may pass without one.
    private Quaternion? _asked;

    // A run of the track builder: the programme as it stood and the rod's pose, both given back at the stop.
    private List<MovedKey>? _programme;
    private Quaternion _rodRest;

    protected override void Awake() => body = transform.Find("shtock")?.GetComponent<Rigidbody>();

    /// <summary>The track builder's run start: plays the programme from its first key.</summary>
    public void StartGame()
    {
        if (_programme is not null) return;
        _programme = keys;
        var rod = transform.Find("shtock");
        _rodRest = rod is null ? Quaternion.Identity : rod.rotation;
        cur_point = 0;
        timer = 0f;
        NewParent();
    }

    /// <summary>The run's stop: the motion ends and the rod stands as it stood at the start.</summary>
    public void StopGame()
    {
        if (_programme is null) return;
        keys = _programme;
        _programme = null;
        start = false;
        cur_point = 0;
        timer = 0f;
        _asked = null;
        if (transform.Find("shtock") is { } rod) rod.rotation = _rodRest;
        // A turn still on its way would land after this and lean the rod again.
        body?.MoveRotation(_rodRest);
    }

    private void NewParent()
    {
        if (keys.Count == 0) return;
        var rod = transform.Find("shtock");
        start_euler = rod is null ? Vector3.Zero : rod.eulerAngles;
        var rest = rotation ? 0f : transform.localPosition.Z;
        var list = new List<MovedKey>(keys.Count + 2) { new() { direction = 1, time = 0f, value = rest } };
        list.AddRange(keys);
        if (keys[^1].value != 0f)
            list.Add(new MovedKey { direction = 1, time = keys.Sum(k => k.time) + 5f, value = rest });
        keys = list;
        start = true;
    }

    protected override void Update()
    {
        if (!start || body is null || keys.Count == 0) return;
        if (cur_point >= keys.Count) cur_point = 0;
        var dt = Time.deltaTime;
        timer += dt;
        var key = keys[cur_point];
        if (timer >= key.time)
        {
            // The key's time is up: the rod stands exactly at it for this frame.
            cur_point = cur_point + 1 >= keys.Count ? 0 : cur_point + 1;
            timer = 0f;
            Turn(KeyOrientation(key));
            return;
        }
        var current = _asked ?? body.rotation;
        var t = Math.Clamp(key.time * dt, 0f, 1f);
        Turn(Quaternion.Normalize(Quaternion.Lerp(current, KeyOrientation(key), t)));
    }

    // Tilted rods keep their start tilt on the way as well as at the keys.
    private Quaternion KeyOrientation(MovedKey key) => MathEx.Euler(start_euler.X, start_euler.Y, key.value);

    private void Turn(Quaternion q)
    {
        _asked = q;
        body!.MoveRotation(q);
    }
}
