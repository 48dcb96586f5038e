using System.Numerics;
using Marbleway.Engine;
using Marbleway.Game.builder;
using Marbleway.Game.content.blocks;
using Marbleway.Game.manipulation;
using Object = Marbleway.Engine.Object;

namespace Marbleway.Bench;

/// <summary>
/// A run on a mixed catalogue track: lanes of every chute kind in turn, glass balls set rolling
/// along the blocks' entries. <see cref="Restore"/> puts every ball back where it was, rolling as it
/// was, so a measurement never sees balls come to rest.
/// </summary>
internal sealed class TrackScene : IDisposable
{
    public const float Dt = 0.02f;
    private const int BlocksPerLane = 25;
    private const float LaneSpacing = 12f;
    private const float LaneHeight = 40f;

    // Every chute kind of the catalogue; curves to either side balance out so a lane runs on ahead.
    internal static readonly string[] Pattern =
    [
        "wood_straight", "wood_slope_gentle", "wood_curve_left", "metal_rail", "wood_funnel", "wood_curve_right",
        "metal_slope", "wood_s_bend", "metal_curve_left", "wood_short", "wood_slope_steep", "metal_curve_right",
        "metal_halfpipe", "wood_split", "metal_spiral", "wood_jump", "metal_drop",
    ];

    private readonly string _dir;
    private readonly List<Rigidbody> _balls = new();
    private (Vector3 Position, Quaternion Rotation, Vector3 Velocity, Vector3 Spin)[] _saved = [];

    public TrackScene(int blocks, int balls, int warmSteps = 30, int? multithreadFrom = null)
    {
        _dir = Path.Combine(Path.GetTempPath(), "mw-track-bench-" + Guid.NewGuid().ToString("N"));
        Marbleway.Engine.Debug.EchoToConsole = false;
        Context = new EngineContext(new EngineOptions { DataDir = _dir, LogToFile = false, Headless = true });
        Context.MakeCurrent();
        if (multithreadFrom is { } from) Context.Physics.multithreadFrom = from;
        var ground = new GameObject("ground");
        ground.transform.position = new Vector3(0f, -0.1f, 0f);
        ground.AddComponent<BoxCollider>().size = new Vector3(1000f, 0.2f, 1000f);

        var entries = new List<Transform>();
        var lanes = Math.Max(1, blocks / BlocksPerLane);
        for (var lane = 0; lane < lanes; lane++)
        {
            var at = new GameObject("lane").transform;
            at.position = new Vector3((lane - lanes / 2f) * LaneSpacing, LaneHeight, 0f);
            var count = lane == lanes - 1 ? blocks - BlocksPerLane * (lanes - 1) : BlocksPerLane;
            for (var i = 0; i < count; i++)
            {
                var template = BlockCatalogue.All.Single(p => p.name == Pattern[(lane * 5 + i) % Pattern.Length]);
                var block = Object.Instantiate(template, at.position, at.rotation);
                entries.Add(block.transform);
                at = block.GetComponentsInChildren<anhor>(true)[0].transform;
            }
        }
        var glass = BlockCatalogue.All.Single(p => p.name == "ball_glass");
        for (var i = 0; i < balls; i++)
        {
            // Spread over the whole track, a few balls abreast where there are more balls than blocks.
            var entry = entries[(int)((long)i * entries.Count / balls) % entries.Count];
            var row = balls > entries.Count ? i % (balls / entries.Count + 1) : 0;
            var offset = entry.forward * (0.15f + 0.18f * (row % 3)) + entry.right * (0.12f * (row / 3 % 3) - 0.12f);
            var ball = Object.Instantiate(glass, entry.position + offset, entry.rotation);
            var phys = ball.GetComponentInChildren<phys_object>()!;
            phys.StartGame();
            phys.body!.velocity = entry.forward * 1.5f;
            _balls.Add(phys.body);
        }
        for (var i = 0; i < warmSteps; i++) Step();
        Save();
    }

    public EngineContext Context { get; }

    public IReadOnlyList<Rigidbody> Balls => _balls;

    /// <summary>One fixed step as the frame loop runs it: the step, then contact and trigger calls.</summary>
    public void Step()
    {
        var physics = Context.Physics;
        physics.Step(Dt);
        physics.DispatchCallbacks();
    }

    public void Save()
    {
        _saved = new (Vector3, Quaternion, Vector3, Vector3)[_balls.Count];
        for (var i = 0; i < _balls.Count; i++)
        {
            var b = _balls[i];
            _saved[i] = (b.transform.position, b.transform.rotation, b.velocity, b.angularVelocity);
        }
    }

    public void Restore()
    {
        for (var i = 0; i < _balls.Count; i++)
        {
            var b = _balls[i];
            var s = _saved[i];
            b.transform.SetPositionAndRotation(s.Position, s.Rotation);
            b.velocity = s.Velocity;
            b.angularVelocity = s.Spin;
            b.WakeUp();
        }
    }

    /// <summary>How many balls move faster than <paramref name="speed"/>.</summary>
    public int Rolling(float speed = 0.05f) => _balls.Count(b => b.velocity.Length() > speed && !b.IsSleeping());

    public void Dispose()
    {
        Context.Dispose();
        if (Directory.Exists(_dir)) Directory.Delete(_dir, true);
    }
}
