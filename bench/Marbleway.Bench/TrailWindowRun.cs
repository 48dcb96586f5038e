using Stopwatch = System.Diagnostics.Stopwatch;
using System.Numerics;
using Marbleway.Engine;
using Marbleway.Game.builder;

namespace Marbleway.Bench;

/// <summary>
/// Drawing the trails of 100 balls after a minute's run, in a real window (run it under Xvfb).
/// For each view, in several rounds: the frame time with the trails hidden and shown, the CPU
/// time of issuing the trails' draw, its GPU time from a timer query, and its whole cost with
/// the GL pipeline drained before and after it. Medians of each, and over every frame of every
/// round the median and the 95th percentile.
/// dotnet run -c Release --project bench/Marbleway.Bench -- trails-window [rounds] [first word of a view…]
/// </summary>
public static class TrailWindowRun
{
    private sealed record View(string Name, Vector3 Eye, Vector3 Target, float OrbitDegreesPerFrame = 0f, bool Stopped = false);

    private static readonly View[] Views =
    [
        new("whole field", new Vector3(4.5f, 12f, -9f), new Vector3(4.5f, 0f, 4.5f)),
        new("zoomed in", new Vector3(3.5f, 3.2f, 1.2f), new Vector3(3.5f, 1f, 2.5f)),
        new("zoomed out", new Vector3(4.5f, 45f, -35f), new Vector3(4.5f, 0f, 4.5f)),
        new("orbiting", new Vector3(4.5f, 12f, -9f), new Vector3(4.5f, 0f, 4.5f), 0.5f),
        // The balls held where they are, as the trails stay after a run is stopped.
        new("after stop", new Vector3(4.5f, 12f, -9f), new Vector3(4.5f, 0f, 4.5f), Stopped: true),
    ];

    public static int Run(string[] args)
    {
        var rounds = args.Length > 0 && int.TryParse(args[0], out var r) ? r : 3;
        var only = args.Skip(1).ToArray();
        var views = Views.Where(v => only.Length == 0 || only.Any(o => v.Name.StartsWith(o, StringComparison.OrdinalIgnoreCase))).ToArray();
        Debug.EchoToConsole = false;
        using var context = new EngineContext(new EngineOptions { Headless = false, Width = 1280, Height = 720, LogToFile = false });
        // The window as the game has it: where it gets no working multisampling, smoothing is on, and a
        // still 3D view (the "after stop" one) is not drawn again at all, trails included.
        var camera = new GameObject("camera");
        var cam = camera.AddComponent<Camera>();
        var light = new GameObject("sun").AddComponent<Light>();
        light.transform.rotation = MathEx.Euler(50f, 30f, 0f);
        var balls = new List<GameObject>();
        var mesh = MeshBuilder.Sphere(0.08f);
        for (var i = 0; i < 100; i++)
        {
            var ball = new GameObject("ball_" + i);
            ball.AddComponent<MeshFilter>().sharedMesh = mesh;
            ball.AddComponent<MeshRenderer>().sharedMaterial = new Material(new Color(0.3f + 0.7f * (i % 7) / 6f, 0.3f + 0.7f * (i % 5) / 4f, 0.3f + 0.7f * (i % 3) / 2f));
            balls.Add(ball);
        }
        var recorder = new GameObject("recorder").AddComponent<RunRecorder>();
        recorder.Begin(balls, -100f);
        var frame = 0;
        var stopped = false;
        void Frame()
        {
            var t = (stopped ? frame : ++frame) / 60f;
            for (var i = 0; i < balls.Count; i++)
            {
                var a = t * 0.5f + i;
                // Loops that wander and bob, so a trail bends all the time.
                balls[i].transform.position = new Vector3(i % 10 + 3f * MathF.Cos(a) + 0.3f * MathF.Cos(5 * a), 1f + 0.3f * MathF.Sin(3 * a),
                    i / 10 + 3f * MathF.Sin(a));
            }
            context.RunFrame(1f / 60f);
        }
        // The minute of rolling, with nothing drawn so it passes quickly.
        cam.enabled = false;
        for (var f = 0; f < 60 * 60; f++) Frame();
        cam.enabled = true;
        var points = recorder.tracks.Sum(x => x.line.positionCount);

        var timing = new LineDrawTiming();
        static double Median(List<double> a)
        {
            if (a.Count == 0) return double.NaN;
            var s = a.Order().ToList();
            return s[s.Count / 2];
        }
        static double P95(List<double> a)
        {
            if (a.Count == 0) return double.NaN;
            var s = a.Order().ToList();
            return s[Math.Min(s.Count - 1, (int)Math.Ceiling(0.95 * s.Count) - 1)];
        }

        const int frames = 60;
        List<double> FrameTimes(View view, bool shown, bool finish)
        {
            recorder.shown = shown;
            timing.Finish = finish;
            stopped = view.Stopped;
            var times = new List<double>();
            var eye = view.Eye;
            for (var f = 0; f < 10 + frames; f++)
            {
                if (view.OrbitDegreesPerFrame != 0f)
                    eye = view.Target + Vector3.Transform(eye - view.Target, Quaternion.CreateFromAxisAngle(Vector3.UnitY, view.OrbitDegreesPerFrame * MathF.PI / 180f));
                camera.transform.position = eye;
                camera.transform.LookAt(view.Target);
                if (f == 10) timing.Clear();
                var sw = Stopwatch.StartNew();
                Frame();
                if (f >= 10) times.Add(sw.Elapsed.TotalMilliseconds);
            }
            stopped = false;
            return times;
        }

        LineDrawTiming.Current = timing;
        Console.WriteLine($"renderer: {timing.RendererName}; 100 trails after 60 s: {points} points in all; {Environment.ProcessorCount} cores, load {Load()}");
        var summary = views.ToDictionary(v => v.Name, _ => (diff: new List<double>(), cpu: new List<double>(), gpu: new List<double>(), finished: new List<double>()));
        // Every frame's figures of every round, for the percentiles.
        var perFrame = views.ToDictionary(v => v.Name, _ => (cpu: new List<double>(), gpu: new List<double>(), finished: new List<double>()));
        for (var round = 1; round <= rounds; round++)
        {
            foreach (var view in views)
            {
                var hidden = Median(FrameTimes(view, false, false));
                var shown = Median(FrameTimes(view, true, false));
                var cpu = Median(timing.CpuMs);
                var gpu = Median(timing.GpuMs);
                var all = perFrame[view.Name];
                all.cpu.AddRange(timing.CpuMs);
                all.gpu.AddRange(timing.GpuMs);
                FrameTimes(view, true, true);
                var finished = Median(timing.FinishedMs);
                all.finished.AddRange(timing.FinishedMs);
                var s = summary[view.Name];
                s.diff.Add(shown - hidden);
                s.cpu.Add(cpu);
                s.gpu.Add(gpu);
                s.finished.Add(finished);
                Console.WriteLine($"round {round}, {view.Name,-11}: frame hidden {hidden:F2} ms, shown {shown:F2} ms (+{shown - hidden:F2}); " +
                                  (double.IsNaN(cpu) ? "trails not drawn (the still 3D view is kept); " : $"trails' draw: CPU {cpu:F3} ms, GPU query {gpu:F3} ms, drained {finished:F3} ms; {timing.Segments} segments ({timing.Mode}), {timing.UploadedBytes / 1024} KiB up; ") + $"load {Load()}");
            }
        }
        LineDrawTiming.Current = null;
        Console.WriteLine("medians over the rounds (share of a 16.7 ms frame):");
        foreach (var (name, s) in summary)
            Console.WriteLine($"  {name,-11}: drained {Median(s.finished):F3} ms ({Median(s.finished) / (1000.0 / 60) * 100:F1}%), GPU query {Median(s.gpu):F3} ms, " +
                              $"CPU {Median(s.cpu):F3} ms, frame difference {Median(s.diff):F2} ms");
        Console.WriteLine("every frame of every round, median / 95th percentile:");
        foreach (var (name, f) in perFrame)
            Console.WriteLine($"  {name,-11}: drained {Median(f.finished):F3} / {P95(f.finished):F3} ms ({P95(f.finished) / (1000.0 / 60) * 100:F1}% at p95), " +
                              $"GPU query {Median(f.gpu):F3} / {P95(f.gpu):F3} ms, CPU {Median(f.cpu):F3} / {P95(f.cpu):F3} ms");
        return 0;
    }

    private static string Load()
    {
        try
        {
            return File.ReadAllText("/proc/loadavg").Split(' ')[0];
        }
        catch (IOException)
        {
            return "?";
        }
    }
}
