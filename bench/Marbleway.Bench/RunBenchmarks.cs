using System.Numerics;
using BenchmarkDotNet.Attributes;
using Marbleway.Engine;
using Marbleway.Game.builder;
using Marbleway.Game.content.blocks;
using Marbleway.Game.manipulation;
using Object = Marbleway.Engine.Object;

namespace Marbleway.Bench;

/// <summary>
/// One fixed step of a run: catalogue balls on a 200-block track of catalogue chutes (ten lanes
/// of twenty blocks over a ground), through the engine with its transform sync, contact
/// bookkeeping and the balls' sound callbacks. The fixed step is 20 ms; the targets are a step
/// under 3 ms with 100 balls and under 20 ms with 1,000.
/// </summary>
[MemoryDiagnoser]
public class RunBenchmarks
{
    private const float Dt = 0.02f;
    private const int Lanes = 10;
    private const int BlocksPerLane = 20;

    private static readonly string[] Pattern =
        ["wood_straight", "wood_slope_gentle", "metal_rail", "metal_slope", "wood_straight", "wood_curve_right", "wood_curve_left", "metal_rail"];

    private EngineContext? _context;
    private string? _dir;

    [Params(100, 1000)]
    public int Balls { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _dir = Path.Combine(Path.GetTempPath(), "mw-run-bench-" + Guid.NewGuid().ToString("N"));
        Marbleway.Engine.Debug.EchoToConsole = false;
        _context = new EngineContext(new EngineOptions { DataDir = _dir, LogToFile = false, Headless = true });
        _context.MakeCurrent();
        var ground = new GameObject("ground");
        ground.transform.position = new Vector3(0f, -0.1f, 0f);
        ground.AddComponent<BoxCollider>().size = new Vector3(200f, 0.2f, 200f);

        var entries = new List<Transform>();
        for (var lane = 0; lane < Lanes; lane++)
        {
            var at = new GameObject("lane").transform;
            at.position = new Vector3(lane * 4f, 8f, 0f);
            for (var i = 0; i < BlocksPerLane; i++)
            {
                var template = BlockCatalogue.All.Single(p => p.name == Pattern[i % Pattern.Length]);
                var block = Object.Instantiate(template, at.position, at.rotation);
                entries.Add(block.transform);
                at = block.GetComponentsInChildren<anhor>(true)[0].transform;
            }
        }
        var glass = BlockCatalogue.All.Single(p => p.name == "ball_glass");
        for (var i = 0; i < Balls; i++)
        {
            // Spread along every block's entry, a few balls abreast where there are many.
            var entry = entries[i % entries.Count];
            var row = i / entries.Count;
            var offset = entry.forward * (0.15f + 0.18f * (row % 3)) + entry.right * (0.12f * (row / 3 % 3) - 0.12f);
            var ball = Object.Instantiate(glass, entry.position + offset, entry.rotation);
            ball.GetComponentInChildren<phys_object>()!.StartGame();
        }
        for (var i = 0; i < 30; i++) Step();
    }

    [Benchmark]
    public void Step()
    {
        var physics = _context!.Physics;
        physics.Step(Dt);
        physics.DispatchCallbacks();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _context?.Dispose();
        if (_dir is not null && Directory.Exists(_dir)) Directory.Delete(_dir, true);
    }
}
