/*
 * Spawns physics balls at SpawnPoint and removes them again, keeping them in a queue in the order
 * they were dropped. Drop is reached from Start, from the timer in Update and from outside
 * callers, and each call restarts the timer. The running count chooses the size, the colour and
 * the default name.
 */
using System.Numerics;
using Marbleway.Engine;

namespace Marbleway.Game.content;

/// <summary>Drops a ball into the demonstration chute every so often, and on a button press.</summary>
public sealed class DemoBallDropper : Behaviour
{
    /// <summary>
    /// Upper limit of balls kept: the eleventh drop first destroys the oldest.
    /// </summary>
    private const int MaxBalls = 10;
    private static readonly float[] Radii = [0.08f, 0.1f, 0.12f];
    private readonly Queue<GameObject> _balls = new();
    private float _timer;
    private int _count;

    public Vector3 SpawnPoint { get; set; }

    public float Interval { get; set; } = 1.4f;

    /// <summary>The name the next ball gets; empty names are numbered.</summary>
    public string NextName { get; set; } = "";

    public int Dropped => _count;

    protected override void Start() => Drop();

    protected override void Update()
    {
        _timer += Time.deltaTime;
        if (_timer >= Interval) Drop();
        // Looks only at the oldest ball, so a younger one that has fallen below -3 waits until
        // those before it are gone. The first test covers balls destroyed elsewhere, whose
        // position must not be read.
        while (_balls.Count > 0 && (!_balls.Peek() || _balls.Peek().transform.position.Y < -3f))
        {
            var gone = _balls.Dequeue();
            if (gone) Destroy(gone);
        }
    }

    public void Drop()
    {
        // Reset here and not in Update, so a drop by button also puts off the next timed one by a
        // full Interval.
        _timer = 0f;
        if (_balls.Count >= MaxBalls) Destroy(_balls.Dequeue());
        // Three radii and four colours run on the same count, so a pairing returns after 12 balls.
        var radius = Radii[_count % Radii.Length];
        var name = NextName.Length > 0 ? NextName : $"ball {_count + 1}";
        var ball = new GameObject(name) { tag = "ball" };
        // Raised by its radius, so the underside starts at SpawnPoint whatever the size.
        ball.transform.position = SpawnPoint + new Vector3(0f, radius, 0f);
        ball.AddComponent<MeshFilter>().sharedMesh = MeshBuilder.Sphere(radius, 24, 16);
        ball.AddComponent<MeshRenderer>().sharedMaterial = new Material(Palette.Balls[_count % 4]) { glossiness = 0.7f };
        ball.AddComponent<SphereCollider>().radius = radius;
        var body = ball.AddComponent<Rigidbody>();
        // Mass grows with the radius and not the volume: 0.8, 1 and 1.2 for the three sizes.
        body.mass = radius * 10f;
        body.collisionDetectionMode = CollisionDetectionMode.Continuous;
        _balls.Enqueue(ball);
        _count++;
    }
}
