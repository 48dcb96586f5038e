using System.Numerics;
using BenchmarkDotNet.Attributes;
using Marbleway.Engine;
using Marbleway.Game.builder;
using Object = Marbleway.Engine.Object;

namespace Marbleway.Bench;

/// <summary>
/// The trails of 100 balls at the end of a 60 s run (3,000 physics steps each, so every trail
/// is as long as a minute of rolling makes it): the recorder's work for one frame of 1/60 s —
/// the fixed step's sampling and lost-ball checks and the live ends — while the balls keep moving.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class TrailBenchmarks
{
    private GameHost _host = null!;
    private readonly List<GameObject> _balls = new();
    private int _step;

    [Params(100)]
    public int Balls { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        Debug.EchoToConsole = false;
        _host = GameHost.Headless();
        for (var i = 0; i < Balls; i++)
        {
            var ball = new GameObject("ball_" + i);
            ball.AddComponent<SphereCollider>().radius = 0.08f;
            ball.AddComponent<Rigidbody>().isKinematic = true;
            _balls.Add(ball);
        }
        var holder = new GameObject("recorder");
        var recorder = holder.AddComponent<RunRecorder>();
        recorder.Begin(_balls, -100f);
        // A minute of rolling: every ball circles at 1.5 units/s.
        for (var f = 0; f < 60 * 60; f++) FrameOfTrails();
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void FrameOfTrails()
    {
        var t = ++_step / 60f;
        for (var i = 0; i < _balls.Count; i++)
        {
            var a = t * 0.5f + i;
            _balls[i].transform.position = new Vector3(i % 10 + 3f * MathF.Cos(a), 1f, i / 10 + 3f * MathF.Sin(a));
        }
        _host.Step();
    }
}
