/*
 * Measures one RunFrame call on a context holding a root with Objects children, each carrying a
 * Spinner that turns it and an Idle that overrides nothing. Setup builds that scene once and Frame
 * keeps stepping it.
 */
using BenchmarkDotNet.Attributes;
using Marbleway.Engine;
using Object = Marbleway.Engine.Object;

namespace Marbleway.Bench;

/// <summary>One headless frame with 2,000 objects, each with a component that updates.</summary>
[MemoryDiagnoser]
public class FrameBenchmarks
{
    private EngineContext _context = null!;
    private string _dir = "";

    [Params(2000)]
    public int Objects { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        Debug.EchoToConsole = false;
        _dir = Path.Combine(Path.GetTempPath(), "mw-bench-" + Guid.NewGuid().ToString("N"));
        _context = new EngineContext(new EngineOptions { DataDir = _dir, LogToFile = false });
        var root = new GameObject("root");
        for (var i = 0; i < Objects; i++)
        {
            var go = new GameObject("o" + i);
            go.transform.SetParent(root.transform, false);
            go.AddComponent<Spinner>();
            go.AddComponent<Idle>();
        }
        // The first frame runs here, so whatever the engine does only once for new objects stays
        // out of the measured frames.
        _context.RunFrame(1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // Disposed before the folder is deleted, so the context is done with its data directory by
        // then.
        _context.Dispose();
        Directory.Delete(_dir, true);
    }

    [Benchmark]
    public void Frame() => _context.RunFrame(1f / 60f);

    private sealed class Spinner : Behaviour
    {
        protected internal override void Update() => transform.Rotate(System.Numerics.Vector3.UnitY, 1f);
    }

    // Overrides nothing: it must cost nothing per frame.
    private sealed class Idle : Behaviour
    {
    }
}
