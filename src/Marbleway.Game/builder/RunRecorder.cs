using System.Numerics;
using Marbleway.Engine;
using Object = Marbleway.Engine.Object;

namespace Marbleway.Game.builder;

/// <summary>
/// Watches the balls of a run from one physics step to the next: draws each ball's path as a
/// thin line in its own colour, and marks a ball that falls below the track or stands still
/// away from the finish. The trails and marks stay after the run until they are cleared.
/// </summary>
public sealed class RunRecorder : Behaviour
{
    /// <summary>A new trail point once the ball has moved this far from the last one.</summary>
    public const float PointSpacing = 0.04f;

    /// <summary>Trail points kept per ball; past it only the live end moves (about a minute of rolling).</summary>
    public const int MaxPoints = 4000;

    /// <summary>A ball standing this long away from the finish has left the track.</summary>
    public const float StillSeconds = 3f;

    public const float StillSpeed = 0.05f;

    /// <summary>How far below the lowest block a falling ball counts as gone.</summary>
    public const float FallMargin = 0.5f;

    public sealed class Track
    {
        public required GameObject ball;
        public required LineRenderer line;
        public ball_name? name;
        public TrailContact? contact;
        public Rigidbody? body;
        public float still;
        public bool finished;
        public bool left;
        public Vector3? left_at;
        public GameObject? marker;
    }

    private readonly List<Track> _tracks = new();
    private GameObject? _holder;
    private float _lowest;
    private bool _shown = true;

    public bool recording { get; private set; }

    public IReadOnlyList<Track> tracks => _tracks;

    /// <summary>Called with a ball's track when it is found to have left the track.</summary>
    public event Action<Track>? BallLeft;

    public bool shown
    {
        get => _shown;
        set
        {
            _shown = value;
            if (_holder) _holder!.SetActive(value);
        }
    }

    /// <summary>Starts new trails for the balls of a run; the last run's trails and marks go.</summary>
    public void Begin(IReadOnlyList<GameObject> balls, float lowestBlock)
    {
        Clear();
        _lowest = lowestBlock;
        _holder = new GameObject("run_trails") { layer = 2 };
        _holder.SetActive(_shown);
        foreach (var ball in balls)
        {
            if (!ball) continue;
            var go = new GameObject("trail_" + ball.name) { layer = 2 };
            go.transform.SetParent(_holder.transform, false);
            var line = go.AddComponent<LineRenderer>();
            line.color = TrailColour(ball);
            line.width = 2f;
            line.AddPosition(ball.transform.position);
            line.AddPosition(ball.transform.position);
            var contact = ball.GetComponent<TrailContact>() ?? ball.AddComponent<TrailContact>();
            contact.last_contact = null;
            _tracks.Add(new Track
            {
                ball = ball,
                line = line,
                name = ball.GetComponentInChildren<ball_name>(true),
                contact = contact,
                body = ball.GetComponent<Rigidbody>(),
            });
        }
        recording = true;
    }

    /// <summary>Stops recording; what was drawn stays.</summary>
    public void End() => recording = false;

    /// <summary>Removes every trail and mark.</summary>
    public void Clear()
    {
        recording = false;
        _tracks.Clear();
        if (_holder) Object.Destroy(_holder!);
        _holder = null;
    }

    public bool HasTrails => _holder is not null;

    public void Finished(GameObject ball)
    {
        foreach (var t in _tracks)
            if (t.ball == ball || ball.transform.IsChildOf(t.ball.transform)) t.finished = true;
    }

    protected override void FixedUpdate()
    {
        if (!recording) return;
        var dt = Time.fixedDeltaTime;
        foreach (var t in _tracks)
        {
            if (!t.ball) continue;
            var p = t.ball.transform.position;
            // The last point is the live end; it stays as a sample once it is far enough from the one before.
            var line = t.line;
            line.SetLastPosition(p);
            if (line.positionCount < MaxPoints && Bends(line, p)) line.AddPosition(p);
            if (t.finished || t.left) continue;
            if (p.Y < _lowest - FallMargin)
            {
                Leave(t, t.contact?.last_contact ?? p);
                continue;
            }
            var speed = t.body is { } b ? b.velocity.Length() : StillSpeed * 2f;
            t.still = speed < StillSpeed ? t.still + dt : 0f;
            if (t.still >= StillSeconds) Leave(t, p);
        }
    }

    /// <summary>
    /// True when the live end should stay as a point: it is far enough from the last point and
    /// turns away from the trail's last straight piece (or that piece grows long). Straight runs
    /// cost two points, so a minute of rolling stays a few hundred points a ball.
    /// </summary>
    private static bool Bends(LineRenderer line, Vector3 p)
    {
        var n = line.positionCount;
        var a = line.GetPosition(n - 2);
        var d = p - a;
        var length = d.Length();
        if (length < PointSpacing) return false;
        if (n < 3 || length > MaxStraight) return true;
        var before = a - line.GetPosition(n - 3);
        var b = before.Length();
        if (b < 1e-6f) return true;
        return Vector3.Dot(before, d) < MathF.Cos(BendDegrees * MathF.PI / 180f) * b * length;
    }

    /// <summary>A turn sharper than this keeps a point.</summary>
    public const float BendDegrees = 6f;

    public const float MaxStraight = 1.5f;

    /// <summary>The live end follows the ball to where it is drawn.</summary>
    protected override void LateUpdate()
    {
        if (!recording) return;
        foreach (var t in _tracks)
            if (t.ball) t.line.SetLastPosition(t.ball.transform.position);
    }

    private void Leave(Track t, Vector3 at)
    {
        t.left = true;
        t.left_at = at;
        var mark = new GameObject("left_" + t.ball.name) { layer = 2 };
        mark.transform.SetParent(_holder!.transform, false);
        mark.transform.position = at;
        mark.AddComponent<MeshFilter>().sharedMesh = MarkerMesh;
        mark.AddComponent<MeshRenderer>().sharedMaterial = MarkerMaterial;
        t.marker = mark;
        BallLeft?.Invoke(t);
    }

    private static Color TrailColour(GameObject ball)
    {
        var c = ball.GetComponentInChildren<MeshRenderer>()?.sharedMaterial?.color ?? Color.white;
        // A little brighter than the ball, and opaque, so a glass ball's trail still shows.
        return new Color(Math.Min(1f, c.r * 0.8f + 0.25f), Math.Min(1f, c.g * 0.8f + 0.25f), Math.Min(1f, c.b * 0.8f + 0.25f), 1f);
    }

    private static readonly Mesh MarkerMesh = MeshBuilder.Sphere(0.07f);

    private static readonly Material MarkerMaterial = new(new Color(0.9f, 0.2f, 0.2f)) { name = "left_track_mark", emissionColor = new Color(0.6f, 0.1f, 0.1f) };
}
