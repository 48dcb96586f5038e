using BenchmarkDotNet.Attributes;
using Marbleway.Engine;
using Marbleway.Game.builder;

namespace Marbleway.Bench;

/// <summary>
/// Loading a saved mixed track (every block kind) in the headless builder, from LoadFromFile to
/// the first frame after the one that rebuilt it; the goal is 250 ms (15 frames of 16.7 ms).
/// The frames after it and placing into the track are measured by the "track" run (Program.cs),
/// which reports the worst and median frame and every kind's placement.
/// </summary>
[MemoryDiagnoser]
public class LargeTrackBenchmarks
{
    private string _dir = "";
    private GameHost _host = null!;
    private constructor_new _cons = null!;

    [Params(200, 1000)]
    public int Blocks { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _dir = MixedTrack.Saved(Blocks);
        (_host, _cons) = MixedTrack.OpenBuilder(_dir);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        Directory.Delete(_dir, true);
    }

    [Benchmark]
    public int LoadToFirstFrame()
    {
        _cons.LoadFromFile(MixedTrack.Name);
        // The frame that clears the old track and builds the new one at its end, then the first frame that shows it.
        _host.Step(2);
        return _cons.root_obj!.transform.childCount;
    }
}
