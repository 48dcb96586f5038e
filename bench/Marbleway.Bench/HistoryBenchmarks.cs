using BenchmarkDotNet.Attributes;
using Marbleway.Engine;
using Marbleway.Game.builder;
using Marbleway.Game.content;
using Marbleway.Game.manipulation;
using Object = Marbleway.Engine.Object;

namespace Marbleway.Bench;

/// <summary>
/// Undo and redo on the builder's 1,000-block track: of one block placed by a click (against the
/// 16.7 ms frame), and of a delete-all (against 200 ms). The placement is measured as the call
/// alone, since the frame that follows is the same frame the scene costs without it
/// (<see cref="OneFrame"/>); the delete-all with that frame, whose end destroys what redo removed.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class HistoryBenchmarks
{
    private GameHost _host = null!;
    private constructor_new _cons = null!;

    [Params(1000)]
    public int Blocks { get; set; }

    [GlobalSetup(Targets = [nameof(OneFrame), nameof(UndoOnePlacement), nameof(RedoOnePlacement)])]
    public void TrackWithOnePlacement()
    {
        Start();
        // Placed by a click on the tower, before the long track is built: the one step of the history.
        var anchor = Tower().GetComponentsInChildren<anhor>()[1].gameObject;
        var p = _cons.cam!.WorldToScreenPoint(anchor.transform.position);
        _cons.Build(p.X, p.Y);
        _host.Step();
        if (!_cons.CanUndoNow()) throw new InvalidOperationException("the click placed nothing");
        BuildTrack();
        _host.Step(600);
    }

    [GlobalSetup(Targets = [nameof(UndoDeleteAll), nameof(RedoDeleteAll)])]
    public void TrackDeletedWhole()
    {
        Start();
        BuildTrack();
        _host.Step(600);
        _cons.OpenDeletion();
        _cons.DeleteAll();
        _cons.DeleteAllOK();
        _cons.CloseDeletion();
        _host.Step();
        if (_cons.root_obj!.transform.childCount > 1) throw new InvalidOperationException("delete-all left blocks");
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [IterationSetup(Targets = [nameof(UndoOnePlacement), nameof(UndoDeleteAll)])]
    public void Done()
    {
        if (!_cons.CanUndoNow()) _cons.Redo();
        _host.Step();
    }

    [IterationSetup(Targets = [nameof(RedoOnePlacement), nameof(RedoDeleteAll)])]
    public void Undone()
    {
        if (!_cons.CanRedoNow()) _cons.Undo();
        _host.Step();
    }

    [Benchmark]
    public void OneFrame() => _host.Step();

    [Benchmark]
    [InvocationCount(1)]
    public void UndoOnePlacement() => _cons.Undo();

    [Benchmark]
    [InvocationCount(1)]
    public void RedoOnePlacement() => _cons.Redo();

    [Benchmark]
    [InvocationCount(1)]
    public void UndoDeleteAll()
    {
        _cons.Undo();
        _host.Step();
    }

    [Benchmark]
    [InvocationCount(1)]
    public void RedoDeleteAll()
    {
        _cons.Redo();
        _host.Step();
    }

    private void Start()
    {
        Debug.EchoToConsole = false;
        GameContent.Register();
        _host = GameHost.Headless();
        PlayerPrefs.SetInt("WN1", 1);
        _host.LoadScene("builder");
        _host.Step();
        _cons = Object.FindObjectOfType<constructor_new>()!;
    }

    private GameObject Tower() => _cons.root_obj!.GetComponentsInChildren<obj_info>().First(i => i.is_root).gameObject;

    /// <summary>A winding track of <see cref="Blocks"/> blocks from the tower, as the builder benchmarks lay it.</summary>
    private void BuildTrack()
    {
        var names = new[] { "wood_straight", "wood_straight", "wood_curve_right", "metal_rail", "wood_slope_gentle", "metal_curve_right" };
        var anchor = Tower().GetComponentInChildren<anhor>()!.gameObject;
        for (var i = 0; i < Blocks; i++)
        {
            var template = _cons.GetObjForBuild(names[i % names.Length]) ?? _cons.all_objs[0];
            var block = _cons.CreateObject(template, anchor.transform.position, anchor.transform.rotation, _cons.user_id, false, "");
            anchor = block.GetComponentsInChildren<anhor>().Last().gameObject;
        }
    }
}
