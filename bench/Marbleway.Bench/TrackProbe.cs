using System.Diagnostics;

namespace Marbleway.Bench;

/// <summary>
/// A quick look at a track run outside BenchmarkDotNet: how many balls still roll through a
/// measured window, and the median step time. dotnet run -c Release --project bench/Marbleway.Bench -- track BALLS BLOCKS
/// </summary>
internal static class TrackProbe
{
    public static int Run(string[] args)
    {
        var balls = args.Length > 0 ? int.Parse(args[0]) : 100;
        var blocks = args.Length > 1 ? int.Parse(args[1]) : 200;
        using var scene = new TrackScene(blocks, balls);
        var times = new List<double>();
        for (var round = 0; round < 4; round++)
        {
            scene.Restore();
            for (var i = 0; i < 25; i++)
            {
                var t = Stopwatch.GetTimestamp();
                scene.Step();
                times.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
            }
            Console.WriteLine($"round {round}: {scene.Rolling()} of {balls} balls rolling at the window's end");
        }
        times.Sort();
        Console.WriteLine($"{balls} balls, {blocks} blocks: median step {times[times.Count / 2]:F2} ms, bodies {scene.Context.Physics.BodyCount}");
        return 0;
    }
}
