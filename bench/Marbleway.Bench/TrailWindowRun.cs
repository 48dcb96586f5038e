using Stopwatch = System.Diagnostics.Stopwatch;
using System.Numerics;
using Marbleway.Engine;
using Marbleway.Game.builder;
using Object = Marbleway.Engine.Object;

namespace Marbleway.Bench;

/// <summary>
/// Drawing the trails of 100 balls after a minute's run, in a real window (run it under Xvfb):
/// the same scene is timed frame by frame with the trails shown and hidden, side by side.
/// dotnet run -c Release --project bench/Marbleway.Bench -- trails-window
/// </summary>
public static class TrailWindowRun
{
    public static int Run()
    {
        Debug.EchoToConsole = false;
        using var context = new EngineContext(new EngineOptions { Headless = false, Width = 1280, Height = 720, LogToFile = false });
        var camera = new GameObject("camera");
        var cam = camera.AddComponent<Camera>();
        camera.transform.position = new Vector3(4.5f, 12f, -9f);
        camera.transform.LookAt(new Vector3(4.5f, 0f, 4.5f));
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
        void Frame()
        {
            var t = ++frame / 60f;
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

        double[] Measure(bool shown)
        {
            recorder.shown = shown;
            for (var f = 0; f < 30; f++) Frame();
            var times = new double[120];
            for (var f = 0; f < times.Length; f++)
            {
                var sw = Stopwatch.StartNew();
                Frame();
                times[f] = sw.Elapsed.TotalMilliseconds;
            }
            Array.Sort(times);
            return times;
        }

        var hidden = Measure(false);
        var shown = Measure(true);
        var hidden2 = Measure(false);
        var shown2 = Measure(true);
        static double Median(double[] a) => a[a.Length / 2];
        var off = (Median(hidden) + Median(hidden2)) / 2;
        var on = (Median(shown) + Median(shown2)) / 2;
        Console.WriteLine($"100 trails after 60 s: {points} points in all");
        Console.WriteLine($"frame median, trails hidden: {off:F2} ms; shown: {on:F2} ms; drawing the trails: {on - off:F2} ms " +
                          $"({(on - off) / (1000.0 / 60) * 100:F1}% of a 16.7 ms frame)");
        return 0;
    }
}
