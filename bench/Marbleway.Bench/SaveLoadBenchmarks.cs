using System.Numerics;
using BenchmarkDotNet.Attributes;
using Marbleway.Engine;
using Marbleway.Game.builder;
using Marbleway.Game.content;
using Marbleway.Game.manipulation;
using Object = Marbleway.Engine.Object;

namespace Marbleway.Bench;

/// <summary>
/// Saving and loading a track of 1,000 blocks in the headless builder: capture, stream, the
/// 1280×720 picture as JPEG and both files written through temporary files; then reading the
/// stream back and rebuilding the track in the scene (the frame that clears and rebuilds).
/// </summary>
[MemoryDiagnoser]
public class SaveLoadBenchmarks
{
    private GameHost _host = null!;
    private constructor_new _cons = null!;
    private string _dir = "";

    [Params(1000)]
    public int Blocks { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        Debug.EchoToConsole = false;
        GameContent.Register();
        _dir = Path.Combine(Path.GetTempPath(), "mw-bench-saves-" + Guid.NewGuid().ToString("N"));
        _host = GameHost.Headless(_dir);
        _host.LoadScene("builder");
        _host.Step();
        _cons = Object.FindObjectOfType<constructor_new>()!;
        var chute = _cons.all_objs.First(t => t.Template.GetComponentInChildren<anhor>(true) is not null &&
                                              t.Template.GetComponentInChildren<ball_name>(true) is null);
        var ball = _cons.all_objs.First(t => t.Template.GetComponentInChildren<ball_name>(true) is not null);
        for (var i = 0; i < Blocks; i++)
        {
            var template = i % 50 == 0 ? ball : chute;
            _cons.CreateObject(template, new Vector3(i % 32, 0.5f + i / 320, i / 32 % 10), MathEx.Euler(0f, i * 7 % 360, 0f),
                _cons.user_id, false, i % 50 == 0 ? "ball " + i : "");
        }
        _host.Step();
        if (!_cons.SaveToFile("bench")) throw new InvalidOperationException("the benchmark track could not be saved");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        Directory.Delete(_dir, true);
    }

    [Benchmark]
    public bool CaptureAndWrite() => _cons.SaveToFile("bench");

    [Benchmark]
    public int ReadAndRebuild()
    {
        _cons.LoadFromFile("bench");
        _host.Step();
        return _cons.root_obj!.transform.childCount;
    }
}
