using System.Numerics;
using BenchmarkDotNet.Attributes;
using Marbleway.Engine;
using Marbleway.Game.content;
using Marbleway.Game.legacy;
using Object = Marbleway.Engine.Object;

namespace Marbleway.Bench;

/// <summary>
/// The machine builder with a machine of 300 parts: one frame while the player orbits the view
/// (input, camera with its ground probe, pointer dispatch, transform and physics sync), and one
/// placement: the click that puts the preview on an anchor, the frames of its fit test until
/// the verdict, and the frame that creates the part.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class MachineBuilderBenchmarks
{
    private GameHost _host = null!;
    private constructor _cons = null!;
    private orbit_camera _rig = null!;
    private GameObject _last = null!;
    private GameObject? _placed;
    private int _frame;

    [Params(300)]
    public int Parts { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        Debug.EchoToConsole = false;
        GameContent.Register();
        _host = GameHost.Headless();
        PlayerPrefs.SetInt("v13", 1);
        PlayerPrefs.SetInt("first_load", 1);
        _host.LoadScene(MachineScene.Name);
        _host.Step();
        _cons = Object.FindObjectOfType<constructor>()!;
        _rig = Object.FindObjectOfType<orbit_camera>()!;
        var root = _cons.root_obj!.transform;
        Prefab Part(string name) => _cons.objs.First(p => p.name == name);
        GameObject Face(GameObject part, Vector3 outward) =>
            part.GetComponentsInChildren<SphereCollider>().Where(c => c.gameObject.name == "joint" && c.transform.parent == part.transform)
                .OrderByDescending(c => Vector3.Dot(c.transform.forward, outward)).First().gameObject;
        GameObject Put(Prefab p, GameObject anchor)
        {
            var go = Object.Instantiate(p, anchor.transform.position, anchor.transform.rotation);
            go.transform.SetParent(root, true);
            go.name = p.name;
            go.GetComponent<menu_image>()!.device_id = _cons.device_id;
            return go;
        }

        // A long chassis: a spine of blocks, each with a plate on either side and every fourth with wheels.
        var spine = root.GetComponentsInChildren<SphereCollider>().Where(c => c.gameObject.name == "joint")
            .OrderByDescending(c => Vector3.Dot(c.transform.forward, Vector3.UnitZ)).First().gameObject;
        var count = 0;
        GameObject block = null!;
        while (count < Parts)
        {
            block = Put(Part("wood_block"), spine);
            count++;
            spine = Face(block, Vector3.UnitZ);
            var wheels = count % 4 == 1;
            foreach (var side in new[] { Vector3.UnitX, -Vector3.UnitX })
            {
                if (count >= Parts) break;
                Put(Part(wheels ? "wheel_small" : "metal_plate_small"), Face(block, side));
                count++;
            }
        }
        _last = block;
        // A machine settles into its physics world in the first frames; the player orbits long after.
        _host.Step(120);
        _host.Input.MoveMouse(900, 360);
        _host.Input.PressMouse(1);
        _host.StepInput();
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void FrameWhileOrbiting()
    {
        _frame++;
        _host.Input.MoveMouse(900 + (_frame & 1) * 8, 360 + (_frame & 2) * 2);
        _host.Step();
    }

    [IterationSetup(Target = nameof(PlaceOnePart))]
    public void AimAtTheEnd()
    {
        _host.Input.ReleaseMouse(1);
        _rig.target = _last.transform;
        _rig.angle = new Vector3(-30f, 35f, 0f);
        _rig.transform.position = _last.transform.position;
        _cons.Changeobj(0, null);
        _host.Step(2);
    }

    /// <summary>The click's frame, the frames of the fit test's tenth of a second, and the creation's frame.</summary>
    [Benchmark]
    [InvocationCount(1)]
    public void PlaceOnePart()
    {
        var anchor = _last.GetComponentsInChildren<SphereCollider>()
            .Where(c => c.gameObject.name == "joint" && c.transform.parent == _last.transform)
            .OrderByDescending(c => Vector3.Dot(c.transform.forward, Vector3.UnitY)).First().gameObject;
        var p = _cons.cam!.WorldToScreenPoint(anchor.transform.position);
        _host.Input.Click(p.X, p.Y);
        _host.StepInput();
        if (_cons.temp_obj is null)
        {
            var hit = Physics.Raycast(_cons.cam.ScreenPointToRay(p), out var h) ? h.collider.name + " of " + h.collider.transform.parent?.name : "nothing";
            throw new InvalidOperationException($"the click made no preview: {p} hits {hit}, state {_cons.state}, anchor at {anchor.transform.position}, cam {_cons.cam.transform.position}");
        }
        _host.StepUntil(() => _cons.can_create, 12);
        if (!_cons.can_create) throw new InvalidOperationException("the preview does not fit");
        var before = _cons.root_obj!.transform.childCount;
        _cons.CreateObj();
        _host.Step();
        if (_cons.root_obj.transform.childCount == before) throw new InvalidOperationException("nothing was created");
        _placed = _cons.root_obj.transform.GetChild(before).gameObject;
    }

    [IterationCleanup(Target = nameof(PlaceOnePart))]
    public void RemoveIt()
    {
        if (_placed is not null) Object.DestroyImmediate(_placed);
        _placed = null;
    }
}
