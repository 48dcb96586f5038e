using Marbleway.Engine;
using Marbleway.Game.content;

namespace Marbleway.App;

/// <summary>The game in a native window: the main loop, recorded sessions and smoke screenshots.</summary>
public static class GameWindow
{
    /// <summary>The stored setting that turns the smoothing of stepped edges off (0) or on (1, the default).</summary>
    public const string SmoothEdgesKey = "smooth_edges";

    public static int Run(AppOptions options, SessionScript? script)
    {
        GameContent.Register();
        GameContent.WorkshopUrl = options.WorkshopUrl;
        GameContent.WorkshopOperatorKey = options.WorkshopKey;
        // A recorded session or a fixed frame count drives the game alone, at a fixed frame time,
        // so the same session gives the same pictures.
        var scripted = script is not null || options.Frames > 0 || options.Headless ? new ScriptedInputSource() : null;
        using var context = new EngineContext(new EngineOptions
        {
            Headless = options.Headless,
            DataDir = options.DataDir,
            Language = options.Language,
            Width = options.Width,
            Height = options.Height,
            WindowTitle = "Marbleway",
            InputSource = scripted,
        });
        RenderSettings.edgeSmoothing = options.SmoothEdges ?? PlayerPrefs.GetInt(SmoothEdgesKey, 1) != 0;
        if (options.Scene is { } scene)
        {
            if (int.TryParse(scene, out var index)) context.LoadSceneNow(index);
            else context.LoadSceneNow(scene);
        }
        else
        {
            context.LoadSceneNow(0);
        }

        using var frameLog = options.FrameLog is null ? null : new StreamWriter(options.FrameLog);
        frameLog?.WriteLine("frame\tframe_ms\tdraw_ms\tdraw_calls\ttriangles");
        var clock = new System.Diagnostics.Stopwatch();
        var frame = 0;
        var times = new List<double>();
        while (!context.Render.WindowShouldClose && !context.QuitRequested)
        {
            string? shot = null;
            var quit = false;
            if (script is not null && scripted is not null) shot = script.BeforeFrame(scripted, context.Render.Height, out quit);
            if (quit) break;
            clock.Restart();
            RunFrame(context, scripted is not null ? GameHost.FrameTime : context.Render.FrameTime);
            times.Add(clock.Elapsed.TotalMilliseconds);
            frame++;
            if (frameLog is not null)
            {
                var stats = context.Render.LastFrameStats;
                frameLog.WriteLine(FormattableString.Invariant($"{frame}\t{clock.Elapsed.TotalMilliseconds:F2}\t{stats.DrawMilliseconds:F2}\t{stats.DrawCalls}\t{stats.Triangles}"));
            }
            if (shot is not null) Capture(shot);
            if (options.Frames > 0 && frame >= options.Frames)
            {
                if (options.Screenshot is not null) Capture(options.Screenshot);
                break;
            }
        }
        if (options.Frames == 0 && options.Screenshot is not null) Capture(options.Screenshot);
        if (options.Frames > 0) ReportFrameTimes(times);
        return 0;
    }

    /// <summary>A frame that throws is logged and the next one runs: the player keeps the game and the track.</summary>
    private static void RunFrame(EngineContext context, float dt)
    {
        try
        {
            context.RunFrame(dt);
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
    }

    /// <summary>A fixed-length run says how long its frames took, start-up frames left out, for side-by-side comparisons.</summary>
    private static void ReportFrameTimes(List<double> times)
    {
        var steady = times.Skip(Math.Min(30, times.Count / 4)).Order().ToArray();
        if (steady.Length == 0) return;
        Debug.Log($"frame time: median {steady[steady.Length / 2]:0.00} ms, mean {steady.Average():0.00} ms over {steady.Length} frames");
    }

    private static void Capture(string path)
    {
        try
        {
            ScreenCapture.CaptureScreenshot(path);
            Debug.Log($"screenshot written: {path}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            Debug.LogError($"screenshot {path} not written: {e.Message}");
        }
    }
}
