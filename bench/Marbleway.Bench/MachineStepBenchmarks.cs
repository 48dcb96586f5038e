using System.Numerics;
using BenchmarkDotNet.Attributes;
using Marbleway.Engine;

namespace Marbleway.Bench;

/// <summary>
/// One fixed step (0.02 s) of machines driving on a ground box: each machine is one body of 84
/// box parts on 16 driven wheels (100 parts, 16 rigid position drives whose targets move every
/// step, as a held "go" moves them). Sleeping is off so every step does the same work.
/// </summary>
[MemoryDiagnoser]
public class MachineStepBenchmarks
{
    private const float Dt = 0.02f;

    [Params(1, 20)]
    public int Machines;

    private EngineContext? _context;
    private string? _dir;
    private readonly List<ConfigurableJoint> _joints = new();
    private float _angle;

    [GlobalSetup]
    public void Setup()
    {
        _dir = Path.Combine(Path.GetTempPath(), "mw-bench-" + Guid.NewGuid().ToString("N"));
        Marbleway.Engine.Debug.EchoToConsole = false;
        _context = new EngineContext(new EngineOptions { DataDir = _dir, LogToFile = false });
        _context.Physics.sleepEnabled = false;
        var ground = new GameObject("ground");
        ground.transform.position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().size = new Vector3(400f, 1f, 400f);
        for (var m = 0; m < Machines; m++) Machine(new Vector3(-60f + (m % 5) * 30f, 0f, -60f + (m / 5) * 30f));
        // Let the machines settle on their wheels and start rolling.
        for (var i = 0; i < 50; i++) Step();
    }

    private void Machine(Vector3 at)
    {
        var chassis = new GameObject("machine");
        chassis.transform.position = at + new Vector3(0f, 0.9f, 0f);
        var body = chassis.AddComponent<Rigidbody>();
        body.mass = 20f;
        // 84 parts: a deck of 4 × 12 blocks with 36 more on top of it.
        for (var i = 0; i < 84; i++)
        {
            var part = new GameObject("part");
            part.transform.SetParent(chassis.transform, false);
            var x = i < 48 ? i % 4 : i % 3 + 0.5f;
            var z = i < 48 ? i / 4 : (i - 48) / 3;
            var y = i < 48 ? 0f : 0.5f;
            part.transform.localPosition = new Vector3(-0.75f + x * 0.5f, y, -2.75f + z * 0.5f);
            part.AddComponent<BoxCollider>().size = new Vector3(0.5f, 0.5f, 0.5f);
        }
        // 16 wheels, eight a side along the deck.
        for (var w = 0; w < 16; w++)
        {
            var side = w % 2 == 0 ? -1f : 1f;
            var wheel = new GameObject("wheel");
            wheel.transform.position = chassis.transform.position + new Vector3(side * 1.3f, -0.4f, -2.6f + (w / 2) * 0.74f);
            wheel.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, side * MathF.PI / 2f);
            var cylinder = wheel.AddComponent<CylinderCollider>();
            cylinder.radius = 0.35f;
            cylinder.height = 0.2f;
            cylinder.direction = 2;
            var rb = wheel.AddComponent<Rigidbody>();
            rb.maxAngularVelocity = 12f;
            var joint = wheel.AddComponent<ConfigurableJoint>();
            joint.connectedBody = body;
            joint.axis = Vector3.UnitZ;
            joint.driveMode = JointDriveMode.Position;
            joint.angularXDrive = JointDrive.Rigid;
            joint.maxForce = float.PositiveInfinity;
            _joints.Add(joint);
        }
    }

    [Benchmark]
    public void Step()
    {
        _angle = (_angle + 90f * Dt) % 360f;
        var q = Quaternion.CreateFromAxisAngle(Vector3.UnitX, _angle * MathEx.Deg2Rad);
        var back = Quaternion.Conjugate(q);
        for (var i = 0; i < _joints.Count; i++) _joints[i].targetRotation = i % 2 == 0 ? q : back;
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
