using System.Diagnostics;
using Jitter2;
using Marbleway.Engine;
using Object = Marbleway.Engine.Object;

namespace Marbleway.Bench;

/// <summary>
/// A quick look at a track run outside BenchmarkDotNet: how many balls still roll through a
/// measured window, the median step, Jitter2's share of it by stage, and the bare Jitter2 copy.
/// dotnet run -c Release --project bench/Marbleway.Bench -- track BALLS BLOCKS [unpaired] [single] [noraw] [mute] [calls] [allocs] [rounds=N]
/// ("allocs": the object types behind the measured allocation, sampled by the runtime about every 100 KB)
/// </summary>
internal static class TrackProbe
{
    /// <summary>
    /// Writes where every ball is after STEPS steps from the start, one line a ball; with THREADS,
    /// every step runs on that many of Jitter2's worker threads.
    /// poses BALLS BLOCKS STEPS FILE [THREADS]
    /// </summary>
    public static int Poses(string[] args)
    {
        var balls = int.Parse(args[0]);
        var blocks = int.Parse(args[1]);
        var steps = int.Parse(args[2]);
        var threads = args.Length > 4 ? int.Parse(args[4]) : 0;
        if (threads > 0) PhysicsWorld.WorkerThreads = threads;
        using var scene = new TrackScene(blocks, balls, warmSteps: 0, multithreadFrom: threads > 0 ? 0 : int.MaxValue);
        var triangles = Object.FindObjectsOfType<MeshCollider>().Sum(m => m.triangleCount);
        for (var i = 0; i < steps; i++) scene.Step();
        using var w = new StreamWriter(args[3]);
        foreach (var b in scene.Balls) w.WriteLine(FormattableString.Invariant($"{b.position.X} {b.position.Y} {b.position.Z}"));
        Console.WriteLine($"{balls} balls, {blocks} blocks ({triangles} collider triangles), {(threads > 0 ? $"{threads} worker threads" : "one thread")}: poses after {steps} steps written to {args[3]}");
        return 0;
    }

    public static int Run(string[] args)
    {
        var balls = args.Length > 0 ? int.Parse(args[0]) : 100;
        var blocks = args.Length > 1 ? int.Parse(args[1]) : 200;
        // "single": every step on the calling thread alone.
        var single = args.Contains("single");
        using var scene = new TrackScene(blocks, balls, multithreadFrom: single ? int.MaxValue : null);
        var world = scene.Context.Physics.World;
        Console.WriteLine($"pairs {world.DynamicTree.HashSetInfo}");
        // "unpaired": what the step costs once bodies that cannot move are not paired with each other.
        if (args.Contains("unpaired"))
        {
            world.DynamicTree.Filter = (a, b) => World.DefaultDynamicTreeFilter(a, b) &&
                !(a is Jitter2.Collision.Shapes.RigidBodyShape { RigidBody.MotionType: Jitter2.Dynamics.MotionType.Static } && b is Jitter2.Collision.Shapes.RigidBodyShape { RigidBody.MotionType: Jitter2.Dynamics.MotionType.Static });
            Console.WriteLine($"pairs after filter {world.DynamicTree.HashSetInfo}");
        }
        // "calls": counts the contact calls the balls get (the counter's own calls cost a little).
        var counts = args.Contains("calls") ? new int[3] : null;
        if (counts is not null) foreach (var b in scene.Balls) b.gameObject.AddComponent<CallCounter>().Counts = counts;
        // "mute": the balls without their sound component, to see what its calls cost.
        if (args.Contains("mute")) foreach (var b in scene.Balls) foreach (var snd in b.GetComponentsInChildren<Marbleway.Game.blocks.ball_sounds>()) Object.DestroyImmediate(snd);
        // Eight unmeasured rounds first, so the figures are of the code the JIT has settled on.
        const int WarmRounds = 8;
        const int StepsPerRound = 25;
        for (var round = 0; round < WarmRounds; round++)
        {
            scene.Restore();
            for (var i = 0; i < StepsPerRound; i++) scene.Step();
        }
        using var sampler = args.Contains("allocs") ? new AllocSampler() : null;
        if (sampler is not null) sampler.On = true;
        var allocated = GC.GetTotalAllocatedBytes(true);

        var times = new List<double>();
        var stages = new double[(int)World.Timings.Last];
        var rolling = 0;
        var swept = 0;
        var handedOn = 0;
        var parts = new double[6];
        // "rounds=N": N measured rounds of 25 steps (4 unless told).
        var rounds = args.FirstOrDefault(a => a.StartsWith("rounds=", StringComparison.Ordinal)) is { } r ? int.Parse(r[7..]) : 4;
        for (var round = 0; round < rounds; round++)
        {
            scene.Restore();
            for (var i = 0; i < StepsPerRound; i++)
            {
                var t = Stopwatch.GetTimestamp();
                scene.Step();
                times.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
                for (var k = 0; k < stages.Length; k++) stages[k] += world.DebugTimings[k];
                var st = scene.Context.Physics.LastStepTimes;
                swept += scene.Context.Physics.SweptBalls;
                handedOn += scene.Context.Physics.HandedOnBalls;
                parts[0] += st.Sync;
                parts[1] += st.Sweep;
                parts[2] += st.Jitter;
                parts[3] += st.WriteBack;
                parts[4] += st.Contacts;
                parts[5] += times[^1] - st.Sync - st.Sweep - st.Jitter - st.WriteBack - st.Contacts;
            }
            rolling += scene.Rolling();
        }
        var perStep = (GC.GetTotalAllocatedBytes(true) - allocated) / (double)times.Count;
        if (counts is not null)
        {
            double counted = times.Count + WarmRounds * StepsPerRound;
            Console.WriteLine($"  contact calls a step on the balls: enter {counts[0] / counted:F1}, stay {counts[1] / counted:F1}, exit {counts[2] / counted:F1}");
        }
        var engine = Median(times);
        var steps = times.Count;
        var jitter = stages.Sum() / steps;
        Console.WriteLine($"{balls} balls, {blocks} blocks, {scene.Context.Physics.BodyCount} bodies: median step {engine:F2} ms ({engine / 20 * 100:F0}% of 20 ms); Jitter2 {jitter:F2} ms mean; {rolling / rounds} balls rolling at the windows' ends");
        Console.WriteLine($"  means: sync {parts[0] / steps:F2}, sweep {parts[1] / steps:F2}, Jitter2 {parts[2] / steps:F2}, write-back {parts[3] / steps:F2}, contacts {parts[4] / steps:F2}, callbacks {parts[5] / steps:F2} ms; multithreaded {scene.Context.Physics.LastStepMultithreaded}; balls swept a step {swept / steps}, handed to Jitter2 {handedOn / (double)steps:F1}");
        Console.WriteLine($"  allocated: {perStep / 1024:F1} KB a step (restoring included)");
        if (sampler is not null)
        {
            sampler.On = false;
            lock (sampler.Types) foreach (var (type, n) in sampler.Types.OrderByDescending(p => p.Value).Take(15)) Console.WriteLine($"    {n,5} x ~100 KB  {type}");
        }
        Console.WriteLine("  " + string.Join(", ", Enumerable.Range(0, stages.Length).Select(k => $"{(World.Timings)k} {stages[k] / steps:F2}")));

        if (args.Contains("noraw")) return 0;
        using var raw = new RawJitterTrack(world);
        times.Clear();
        for (var round = 0; round < 4; round++)
        {
            raw.Restore();
            for (var i = 0; i < 25; i++)
            {
                var t = Stopwatch.GetTimestamp();
                raw.Step();
                times.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
            }
        }
        Console.WriteLine($"  bare Jitter2 copy: median step {Median(times):F2} ms");
        return 0;
    }

    private sealed class CallCounter : Behaviour
    {
        public int[] Counts = [];

        protected internal override void OnCollisionEnter(Collision collision) => Counts[0]++;

        protected internal override void OnCollisionStay(Collision collision) => Counts[1]++;

        protected internal override void OnCollisionExit(Collision collision) => Counts[2]++;
    }

    private static double Median(List<double> values)
    {
        var sorted = values.OrderBy(v => v).ToList();
        return sorted[sorted.Count / 2];
    }
}
