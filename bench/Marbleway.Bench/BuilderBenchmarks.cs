using System.Numerics;
using BenchmarkDotNet.Attributes;
using Marbleway.Engine;
using Marbleway.Game.builder;
using Marbleway.Game.content;
using Marbleway.Game.manipulation;
using Object = Marbleway.Engine.Object;

namespace Marbleway.Bench;

/// <summary>
/// The builder scene with a long placed track: one frame while the player orbits the view
/// (input, camera, pointer dispatch, transform and physics sync), and placing one more block
/// by a click on the track's last attachment point.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class BuilderBenchmarks
{
    private GameHost _host = null!;
    private constructor_new _cons = null!;
    private GameObject _lastAnchor = null!;
    private GameObject? _placed;
    private int _frame;

    [Params(1000)]
    public int Blocks { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        Debug.EchoToConsole = false;
        GameContent.Register();
        _host = GameHost.Headless();
        PlayerPrefs.SetInt("WN1", 1);
        _host.LoadScene("builder");
        _host.Step();
        _cons = Object.FindObjectOfType<constructor_new>()!;
        // A winding track: runs of straights between right turns, the way players build.
        var names = new[] { "wood_straight", "wood_straight", "wood_curve_right", "metal_rail", "wood_slope_gentle", "metal_curve_right" };
        var anchor = _cons.root_obj!.GetComponentsInChildren<obj_info>().First(i => i.is_root).GetComponentInChildren<anhor>()!.gameObject;
        for (var i = 0; i < Blocks; i++)
        {
            var template = _cons.GetObjForBuild(names[i % names.Length]) ?? _cons.all_objs[0];
            var block = _cons.CreateObject(template, anchor.transform.position, anchor.transform.rotation, _cons.user_id, false, "");
            anchor = block.GetComponentsInChildren<anhor>().Last().gameObject;
        }
        _lastAnchor = anchor;
        // A freshly built track settles in its physics world over the first seconds; a player
        // builds and orbits long after that, so the measurement starts once it has.
        _host.Step(600);
        // The right button held: every frame orbits the view.
        _host.Input.MoveMouse(640, 360);
        _host.Input.PressMouse(1);
        _host.StepInput();
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void FrameWhileOrbiting()
    {
        _frame++;
        _host.Input.MoveMouse(640 + (_frame & 1) * 8, 360 + (_frame & 2) * 2);
        _host.Step();
    }

    [IterationSetup(Target = nameof(PlaceOneBlock))]
    public void AimAtTheEnd()
    {
        // The pivot on the track's end, so its last attachment point is on the screen.
        var rig = _cons.orbit_camera!;
        rig.SetNewCamPos(_lastAnchor.transform.position);
        rig.transform.position = _lastAnchor.transform.position;
        _host.Step();
    }

    [Benchmark]
    [InvocationCount(1)]
    public void PlaceOneBlock()
    {
        var p = _cons.cam!.WorldToScreenPoint(_lastAnchor.transform.position);
        var before = _cons.root_obj!.transform.childCount;
        _cons.Build(p.X, p.Y);
        _host.Step();
        if (_cons.root_obj.transform.childCount == before) throw new InvalidOperationException("the click placed nothing");
        _placed = _cons.root_obj.transform.GetChild(_cons.root_obj.transform.childCount - 1).gameObject;
    }

    [IterationCleanup(Target = nameof(PlaceOneBlock))]
    public void RemoveIt()
    {
        if (_placed is not null) Object.DestroyImmediate(_placed);
        _placed = null;
    }
}
