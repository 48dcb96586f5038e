using BenchmarkDotNet.Attributes;
using Marbleway.Engine;
using Marbleway.Game.builder;
using Object = Marbleway.Engine.Object;

namespace Marbleway.Bench;

/// <summary>
/// The click's frame when placing a block on the end of a mixed 1,000-block track: the largest
/// kinds (most collider triangles) and a plain straight. The goal is 2 ms, an eighth of the frame.
/// Every kind is measured by the "track" run (Program.cs).
/// </summary>
[MemoryDiagnoser]
public class LargeTrackPlaceBenchmarks
{
    private string _dir = "";
    private GameHost _host = null!;
    private constructor_new _cons = null!;
    private GameObject _end = null!;
    private GameObject? _placed;

    [Params("metal_drop", "metal_spiral", "metal_halfpipe", "wood_straight")]
    public string Kind { get; set; } = "";

    [GlobalSetup]
    public void Setup()
    {
        _dir = Path.Combine(Path.GetTempPath(), "mw-bench-place-" + Guid.NewGuid().ToString("N"));
        (_host, _cons) = MixedTrack.OpenBuilder(_dir);
        _end = MixedTrack.Place(_cons, 1000);
        // The track settles, as one a player has just built or loaded.
        _host.Step(120);
        _cons.obj_for_build = _cons.GetObjForBuild(Kind) ?? throw new InvalidOperationException($"no block {Kind}");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        Directory.Delete(_dir, true);
    }

    [IterationSetup]
    public void AimAtTheEnd()
    {
        var rig = _cons.orbit_camera!;
        rig.SetNewCamPos(_end.transform.position);
        rig.transform.position = _end.transform.position;
        _host.Step(3);
    }

    [Benchmark]
    [InvocationCount(1)]
    public void PlaceOnTheEnd()
    {
        var p = _cons.cam!.WorldToScreenPoint(_end.transform.position);
        var before = _cons.root_obj!.transform.childCount;
        _cons.Build(p.X, p.Y);
        _host.Step();
        if (_cons.root_obj.transform.childCount == before) throw new InvalidOperationException("the click placed nothing");
        _placed = _cons.root_obj.transform.GetChild(_cons.root_obj.transform.childCount - 1).gameObject;
    }

    [IterationCleanup]
    public void RemoveIt()
    {
        if (_placed is not null) Object.DestroyImmediate(_placed);
        _placed = null;
        _host.Step();
    }
}
