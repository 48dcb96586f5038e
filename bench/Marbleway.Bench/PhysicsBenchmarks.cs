/*
 * Measures what the engine layer adds to a physics step by building the same scene twice, once
 * from engine objects and once as a bare Jitter2 world. Both setups draw on the same Floor,
 * BoxLayout and BallLayout generators, so a change there reaches both sides of the comparison.
 * Each setup belongs to one benchmark and fills only its own fields, then steps its scene before
 * timing begins. Measured steps continue from one another, because nothing resets the balls
 * between them.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Marbleway.Engine;

namespace Marbleway.Bench;

/// <summary>
/// One fixed step of 500 small balls on a static mesh floor among 200 static boxes, through the
/// engine (transform sync, contact bookkeeping) and through Jitter2 alone with the same settings.
/// Sleeping is off in both so every step does the same work.
/// </summary>
[MemoryDiagnoser]
public class PhysicsBenchmarks
{
    private const float Dt = 0.02f;
    private const int Balls = 500;
    private const int Boxes = 200;
    /// <summary>
    /// Cells along each side of the floor: 40 over 20 units gives 0.5-unit squares, 41 × 41 = 1,681
    /// vertices and 3,200 triangles.
    /// </summary>
    private const int Cells = 40;
    private const float FloorSize = 20f;

    private EngineContext? _context;
    private string? _dir;
    private World? _raw;

    [GlobalSetup(Target = nameof(EngineStep))]
    public void SetupEngine()
    {
        _dir = Path.Combine(Path.GetTempPath(), "mw-bench-" + Guid.NewGuid().ToString("N"));
        Marbleway.Engine.Debug.EchoToConsole = false;
        _context = new EngineContext(new EngineOptions { DataDir = _dir, LogToFile = false });
        _context.Physics.sleepEnabled = false;
        var floor = new GameObject("floor");
        var (verts, tris) = Floor();
        floor.AddComponent<MeshCollider>().SetTriangles(verts, tris);
        foreach (var (pos, size) in BoxLayout())
        {
            var box = new GameObject("box");
            box.transform.position = pos;
            box.AddComponent<BoxCollider>().size = size;
        }
        foreach (var pos in BallLayout())
        {
            var ball = new GameObject("ball");
            ball.transform.position = pos;
            ball.AddComponent<SphereCollider>().radius = 0.1f;
            var rb = ball.AddComponent<Rigidbody>();
            rb.collisionDetectionMode = CollisionDetectionMode.Continuous;
        }
        // 60 steps of 0.02 s are 1.2 s of simulated time, so the balls drop from their starting
        // heights before timing begins and the measured steps include contacts.
        for (var i = 0; i < 60; i++) EngineStep();
    }

    [GlobalSetup(Target = nameof(RawJitterStep))]
    public void SetupRaw()
    {
        // These settings shape the cost of a step, so changing one here alone would skew the ratio
        // to the engine's figure.
        _raw = new World { SolveMode = SolveMode.Deterministic, SubstepCount = 2, AllowDeactivation = false };
        var floor = _raw.CreateRigidBody();
        floor.MotionType = MotionType.Static;
        var (verts, tris) = Floor();
        var mesh = TriangleMesh.Create<Vector3>(verts, tris, ignoreDegenerated: true);
        // Preserve keeps the body's mass data as it is instead of deriving it from the triangles,
        // which are flat and enclose no volume.
        floor.AddShapes(TriangleShape.CreateAllShapes(mesh), MassInertiaUpdateMode.Preserve);
        foreach (var (pos, size) in BoxLayout())
        {
            var box = _raw.CreateRigidBody();
            box.MotionType = MotionType.Static;
            box.AddShape(new BoxShape(new JVector(size.X, size.Y, size.Z)));
            box.Position = new JVector(pos.X, pos.Y, pos.Z);
        }
        foreach (var pos in BallLayout())
        {
            var ball = _raw.CreateRigidBody();
            ball.AddShape(new SphereShape(0.1f));
            ball.Position = new JVector(pos.X, pos.Y, pos.Z);
            // Counterpart of the Continuous collision mode that SetupEngine gives its balls.
            ball.EnableCcd = true;
            ball.Damping = (0f, 0.001f);
        }
        for (var i = 0; i < 60; i++) RawJitterStep();
    }

    [Benchmark(Baseline = true)]
    public void RawJitterStep() => _raw!.Step(Dt, multiThread: false);

    [Benchmark]
    public void EngineStep()
    {
        var physics = _context!.Physics;
        physics.Step(Dt);
        physics.DispatchCallbacks();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // Only one setup may have run, so either world can be null here, and the folder exists
        // only for the engine case.
        _context?.Dispose();
        _raw?.Dispose();
        if (_dir is not null && Directory.Exists(_dir)) Directory.Delete(_dir, true);
    }

    private static (Vector3[] Vertices, int[] Triangles) Floor()
    {
        var verts = new List<Vector3>();
        var tris = new List<int>();
        var step = FloorSize / Cells;
        for (var i = 0; i <= Cells; i++)
            for (var k = 0; k <= Cells; k++)
                verts.Add(new Vector3(-FloorSize / 2 + i * step, 0f, -FloorSize / 2 + k * step));
        for (var i = 0; i < Cells; i++)
        {
            for (var k = 0; k < Cells; k++)
            {
                // Vertices lie in rows of Cells + 1, so c is a's neighbour in the next row: i = 1,
                // k = 2 gives a = 43 and c = 84. Both triangles are wound so that their normals
                // point up, towards the balls.
                var a = i * (Cells + 1) + k;
                var c = a + Cells + 1;
                tris.AddRange([a, a + 1, c, a + 1, c + 1, c]);
            }
        }
        return (verts.ToArray(), tris.ToArray());
    }

    private static IEnumerable<(Vector3 Position, Vector3 Size)> BoxLayout()
    {
        // The fixed seed makes each enumeration yield the same boxes. Centres stay within 9 units
        // of the middle, and at y = 0.1 a box 0.2 high rests exactly on the floor.
        var random = new Random(7);
        for (var i = 0; i < Boxes; i++)
        {
            var p = new Vector3((float)random.NextDouble() * 18f - 9f, 0.1f, (float)random.NextDouble() * 18f - 9f);
            yield return (p, new Vector3(0.5f, 0.2f, 0.5f));
        }
    }

    private static IEnumerable<Vector3> BallLayout()
    {
        // Integer division fills 25 columns, then 10 rows, then a second layer: ball 499 gets
        // column 24, row 9 and layer 1, at (8.28, 0.9, 7.2).
        for (var i = 0; i < Balls; i++)
            yield return new Vector3(-9f + (i % 25) * 0.72f, 0.5f + (i / 250) * 0.4f, -9f + (i / 25 % 10) * 1.8f);
    }
}
