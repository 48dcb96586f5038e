/*
 * Splits a number of fuzz inputs over parallel workers, each with its own StreamFuzzer and seed,
 * then merges their reports into one printed summary. Workers write only to their own slots of the
 * shared arrays, while a timer reads the progress slots to detect a stall. The exit code is 0 for
 * a clean run, 1 for a reported failure and 3 for a stall.
 */
using System.Diagnostics;
using Marbleway.Game.files;

namespace Marbleway.Bench;

/// <summary>
/// The long fuzz run of the stream readers: `fuzz [COUNT] [SEED]`, on several threads with seeds
/// SEED, SEED+1, …; a watchdog stops the run if a thread makes no progress for a minute (a hang).
/// </summary>
public static class StreamFuzzRun
{
    public static int Run(string[] args)
    {
        // Separators are stripped first, so 1_000_000 and 1,000,000 both parse; other text throws
        // before a worker starts.
        var count = args.Length > 0 ? long.Parse(args[0].Replace("_", "").Replace(",", "")) : 1_000_000;
        var seed = args.Length > 1 ? int.Parse(args[1]) : 1;
        var workers = Math.Max(1, Environment.ProcessorCount / 2);
        var reports = new StreamFuzzer.Report[workers];
        var progress = new long[workers];
        var lastChange = Stopwatch.StartNew();
        long lastSum = 0;
        using var watchdog = new Timer(_ =>
        {
            var sum = progress.Sum();
            if (sum != lastSum)
            {
                lastSum = sum;
                lastChange.Restart();
            }
            else if (lastChange.Elapsed > TimeSpan.FromMinutes(1))
            {
                Console.Error.WriteLine($"fuzz: no progress for a minute after {sum} inputs: a reader hangs");
                Environment.Exit(3);
            }
        }, null, 1000, 1000);

        Console.WriteLine($"fuzz: {count} inputs on {workers} threads, seeds {seed}..{seed + workers - 1}");
        var watch = Stopwatch.StartNew();
        Parallel.For(0, workers, new ParallelOptions { MaxDegreeOfParallelism = workers }, w =>
        {
            // The first count % workers workers take one extra input, so the shares add up to
            // count: 10 inputs on 4 workers give 3, 3, 2 and 2.
            var share = count / workers + (w < count % workers ? 1 : 0);
            reports[w] = new StreamFuzzer(seed + w).Run(share, TimeSpan.FromSeconds(5), i => progress[w] = i + 1);
        });
        watch.Stop();

        var inputs = reports.Sum(r => r.Inputs);
        Console.WriteLine($"fuzz: {inputs} inputs ({inputs * 4} reads) in {watch.Elapsed.TotalSeconds:0.0} s");
        Console.WriteLine($"fuzz: reads ending in a record {reports.Sum(r => r.Accepted)}, in a rejection {reports.Sum(r => r.Rejected)}");
        Console.WriteLine($"fuzz: slowest read {reports.Max(r => r.Slowest).TotalMilliseconds:0.000} ms");
        var most = reports.MaxBy(r => r.MostAllocated)!;
        Console.WriteLine($"fuzz: most allocated by one read {most.MostAllocated} bytes for an input of {most.MostAllocatedInputLength} bytes");
        // Prints only the failure of the lowest-numbered worker that has one, even if several
        // failed.
        var failure = reports.FirstOrDefault(r => r.Failure != null)?.Failure;
        if (failure != null)
        {
            Console.WriteLine($"fuzz: FAILED: {failure}");
            return 1;
        }
        Console.WriteLine("fuzz: no escape, hang or blow-up");
        return 0;
    }
}
