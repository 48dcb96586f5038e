/*
 * Times a large track in two passes, each in a temporary folder that is deleted at the end. Load
 * saves a track once and, in three rounds, opens it in one builder that is run after 300 frames
 * and in a second that is run right after loading. Place lays one track and, for each block kind,
 * clicks a block onto its end, duplicates it and removes both. Both passes step the headless host
 * under a Stopwatch, so moving a setup call into or out of a timed span changes the figures.
 */
using System.Diagnostics;
using Marbleway.Engine;
using Marbleway.Game.builder;
using Marbleway.Game.manipulation;
using Debug = Marbleway.Engine.Debug;
using Object = Marbleway.Engine.Object;

namespace Marbleway.Bench;

/// <summary>
/// Wall-clock figures of a large mixed track that a benchmark's mean hides: the load up to the
/// first frame, the worst and median of the next 300 frames, managed memory once it settles, and
/// the click's frame when placing or duplicating each block kind in the 1,000-block track.
/// Run with: dotnet run -c Release --project bench/Marbleway.Bench -- large-track [saves-dir-for-the-window];
/// with DOTNET_gcServer=1 it collects as the game's window does (its project asks for that collector).
/// </summary>
internal static class LargeTrackRun
{
    // MARBLEWAY_BENCH_DETAIL=1 also prints the building frame apart, the slow frames and the collections.
    private static readonly bool Detail = Environment.GetEnvironmentVariable("MARBLEWAY_BENCH_DETAIL") is not null;

    /// <summary>
    /// The first argument selects the mode: "load" followed by a count, or "place"; otherwise both
    /// passes run and a first argument is taken as the folder that receives the save.
    /// </summary>
    public static int Run(string[] args)
    {
        // "track load N" measures loading N blocks only; "track place" placing only.
        if (args.Length > 1 && args[0] == "load")
        {
            Console.WriteLine($"collector: {(System.Runtime.GCSettings.IsServerGC ? "server" : "workstation")}");
            Load(int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture), keepFor: null);
            return 0;
        }
        if (args.Length > 0 && args[0] == "place")
        {
            Place(1000);
            return 0;
        }
        Console.WriteLine($"collector: {(System.Runtime.GCSettings.IsServerGC ? "server" : "workstation")}, {System.Runtime.GCSettings.LatencyMode}");
        // Only the 1000-block track is handed on, and only when a folder was given; the 200-block
        // save is always deleted with its temporary folder.
        foreach (var blocks in new[] { 200, 1000 }) Load(blocks, keepFor: blocks == 1000 && args.Length > 0 ? args[0] : null);
        Place(1000);
        return 0;
    }

    /// <summary>
    /// Loads the same save in fresh builders and prints one figure per round, joined by slashes, so
    /// a slow first round stays visible. With keepFor set, the save is also kept there for the
    /// window.
    /// </summary>
    private static void Load(int blocks, string? keepFor)
    {
        var dir = MixedTrack.Saved(blocks);
        try
        {
            var loads = new List<double>();
            var worst = new List<double>();
            var medians = new List<double>();
            var over = new List<int>();
            var runs = new List<(double Ms, int Waiting)>();
            var atOnce = new List<(double First, double Worst, int Waiting)>();
            long memory = 0;
            for (var round = 0; round < 3; round++)
            {
                var (host, cons) = MixedTrack.OpenBuilder(dir);
                using (host)
                {
                    // Garbage from opening the builder is cleared first, so the baseline holds
                    // only what survives and the later difference is mostly the track.
                    GC.Collect();
                    var before = GC.GetTotalMemory(true);
                    var sw = Stopwatch.StartNew();
                    cons.LoadFromFile(MixedTrack.Name);
                    // The first step clears the old track and builds the new one, the second is
                    // the first to show it. The watch runs through both: 180 ms after the first
                    // and 195 ms after the second is reported as a load of 195 ms, with 15 ms for
                    // the second.
                    host.Step();
                    var built = sw.Elapsed.TotalMilliseconds;
                    host.Step();
                    loads.Add(sw.Elapsed.TotalMilliseconds);
                    if (Detail) Console.WriteLine($"building frame {built:F0} ms, next {loads[^1] - built:F0} ms");
                    var frames = new double[300];
                    var gen2 = GC.CollectionCount(2);
                    var gen0 = GC.CollectionCount(0);
                    var slow = new List<string>();
                    // Counts this thread only, so allocations made on worker threads are missing
                    // from the detail figures.
                    var allocated = GC.GetAllocatedBytesForCurrentThread();
                    var paused = GC.GetTotalPauseDuration();
                    for (var i = 0; i < frames.Length; i++)
                    {
                        // The counters are read before the watch restarts, which keeps their own
                        // cost out of the frame's time.
                        var a0 = GC.GetAllocatedBytesForCurrentThread();
                        var g0 = GC.CollectionCount(0);
                        var g1 = GC.CollectionCount(1);
                        var g2 = GC.CollectionCount(2);
                        var p0 = GC.GetTotalPauseDuration();
                        sw.Restart();
                        host.Step();
                        frames[i] = sw.Elapsed.TotalMilliseconds;
                        if (frames[i] > 1000.0 / 60.0)
                        {
                            // A collection of an older generation also raises the counts of the
                            // younger ones, so the oldest is tested first; the other way round,
                            // every collection would show as g0.
                            var gcs = (GC.CollectionCount(2) - g2) > 0 ? "g2" : (GC.CollectionCount(1) - g1) > 0 ? "g1" : (GC.CollectionCount(0) - g0) > 0 ? "g0" : "";
                            // In detail, frame 12 taking 23 ms with 512 KB allocated and a gen 1
                            // collection pausing 9 ms reads 12:23[512Kg1 pause 9].
                            slow.Add(Detail
                                ? $"{i}:{frames[i]:F0}[{(GC.GetAllocatedBytesForCurrentThread() - a0) / 1024}K{gcs} pause {(GC.GetTotalPauseDuration() - p0).TotalMilliseconds:F0}]"
                                : $"{i}:{frames[i]:F0}");
                        }
                    }
                    if (Detail)
                        Console.WriteLine($"the 300 frames allocated {(GC.GetAllocatedBytesForCurrentThread() - allocated) / 1048576.0:F1} MiB, paused {(GC.GetTotalPauseDuration() - paused).TotalMilliseconds:F0} ms in collections");
                    if (Detail)
                        Console.WriteLine($"gen0 {GC.CollectionCount(0) - gen0} gen2 {GC.CollectionCount(2) - gen2}; broad-phase pairs {StandingPairFilter.PairCount(host.Context.Physics)}, triangles waiting {host.Context.Physics.Standing.Waiting}; slow frames {string.Join(" ", slow)}");
                    // Sorting loses the frame order, so it has to come after the slow list has
                    // noted the indexes. From here the last element is the worst frame and element
                    // 150 is taken as the median.
                    Array.Sort(frames);
                    worst.Add(frames[^1]);
                    medians.Add(frames[frames.Length / 2]);
                    over.Add(frames.Count(f => f > 1000.0 / 60.0));
                    // Overwritten in each round, so the printed memory figure is that of the last
                    // one.
                    memory = GC.GetTotalMemory(true) - before;
                    // Run pressed now: the triangles still waiting go in before the first step with a moving ball.
                    var waiting = host.Context.Physics.Standing.Waiting;
                    // StartGame runs before the watch restarts: the figure covers the first run
                    // frame alone, not the call itself.
                    cons.StartGame();
                    sw.Restart();
                    host.Step();
                    runs.Add((sw.Elapsed.TotalMilliseconds, waiting));
                    cons.StopGame();
                    // A track that loaded only in part would give flattering times, so the run
                    // stops instead of reporting them.
                    if (cons.root_obj!.transform.childCount < blocks) throw new InvalidOperationException("the track did not load whole");
                }
                // Run pressed on the frame after the load.
                var (again, consAgain) = MixedTrack.OpenBuilder(dir);
                using (again)
                {
                    consAgain.LoadFromFile(MixedTrack.Name);
                    // Two steps, one to build the track and one to show it, leave no idle frames
                    // in which waiting triangles could be worked off before Run is pressed.
                    again.Step(2);
                    var waiting = again.Context.Physics.Standing.Waiting;
                    consAgain.StartGame();
                    var sw = Stopwatch.StartNew();
                    again.Step();
                    var first = sw.Elapsed.TotalMilliseconds;
                    if (Detail)
                    {
                        // Read before the next step, since these times belong to the latest step
                        // only. The drop in waiting triangles since StartGame tells how many this
                        // frame turned into shapes.
                        var st = again.Context.Physics.LastStepTimes;
                        Console.WriteLine($"first run frame {first:F1} ms: step sync {st.Sync:F1}, sweep {st.Sweep:F1}, Jitter2 {st.Jitter:F1}, contacts {st.Contacts:F1} ms; triangles made shapes {waiting - again.Context.Physics.Standing.Waiting}; moving bodies {again.Context.Physics.World.RigidBodies.Active.Length}");
                    }
                    // The first run frame is reported separately and is not among these 60, so the
                    // worst here shows whether the slowness lasts.
                    var frames = new double[60];
                    for (var i = 0; i < frames.Length; i++)
                    {
                        sw.Restart();
                        again.Step();
                        frames[i] = sw.Elapsed.TotalMilliseconds;
                    }
                    Array.Sort(frames);
                    atOnce.Add((first, frames[^1], waiting));
                    consAgain.StopGame();
                }
            }
            Console.WriteLine($"load {blocks,5} blocks: first frame {Fmt(loads)} ms; next 300 frames max {Fmt(worst)} ms, median {Fmt(medians)} ms, over 16.7 ms: {string.Join("/", over)}; managed memory of the track {memory / 1048576.0:F1} MiB");
            Console.WriteLine($"  Run pressed 5 s after the load: its first frame {string.Join("/", runs.Select(r => $"{r.Ms:F0} ms ({r.Waiting} triangles waiting)"))}");
            Console.WriteLine($"  Run pressed on the frame after the load: its first frame {string.Join("/", atOnce.Select(r => $"{r.First:F0} ms ({r.Waiting} triangles waiting)"))}, worst of the next 60 {string.Join("/", atOnce.Select(r => $"{r.Worst:F0}"))} ms");
            if (keepFor is not null)
            {
                // Has to happen before the finally block deletes the folder that holds the save.
                MixedTrack.KeepAsTemp(dir, keepFor);
                Console.WriteLine($"the {blocks}-block track is the temporary save in {keepFor}");
            }
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    /// <summary>
    /// Measures a click and a duplication for every kind at the same anchor. Each round removes
    /// what it made, so all kinds meet a track of the same length.
    /// </summary>
    private static void Place(int blocks)
    {
        var dir = Path.Combine(Path.GetTempPath(), "mw-bench-place-" + Guid.NewGuid().ToString("N"));
        var (host, cons) = MixedTrack.OpenBuilder(dir);
        try
        {
            using (host)
            {
                var placing = Stopwatch.StartNew();
                var end = MixedTrack.Place(cons, blocks);
                if (Detail) Console.WriteLine($"placing {blocks} blocks by CreateObject: {placing.Elapsed.TotalMilliseconds:F0} ms");
                placing.Restart();
                host.Step();
                if (Detail) Console.WriteLine($"the frame after: {placing.Elapsed.TotalMilliseconds:F0} ms");
                // Lets the new track settle, so its own start-up work does not fall into the first
                // kinds' times.
                host.Step(120);
                var rig = cons.orbit_camera!;
                var worstKind = ("", 0.0);
                var line = new List<string>();
                var worstCopy = ("", 0.0);
                var idle = new List<double>();
                var building = new List<double>();
                var copyLine = new List<string>();
                foreach (var kind in cons.all_objs)
                {
                    var times = new List<double>();
                    var copyTimes = new List<double>();
                    for (var round = 0; round < 5; round++)
                    {
                        // The view is aimed anew in each round and given two frames, so the screen
                        // point computed below matches where the anchor is drawn.
                        rig.SetNewCamPos(end.transform.position);
                        rig.transform.position = end.transform.position;
                        host.Step(2);
                        cons.obj_for_build = kind;
                        var p = cons.cam!.WorldToScreenPoint(end.transform.position);
                        var count = cons.root_obj!.transform.childCount;
                        // A frame without a click, timed just before the click in the same scene,
                        // is the baseline to compare it with.
                        var sw = Stopwatch.StartNew();
                        host.Step();
                        idle.Add(sw.Elapsed.TotalMilliseconds);
                        sw.Restart();
                        cons.Build(p.X, p.Y);
                        // A split of the same watch, which keeps running: if Build takes 0.8 ms
                        // and the step 1.1 ms, building gets 0.8 and times gets 1.9.
                        building.Add(sw.Elapsed.TotalMilliseconds);
                        host.Step();
                        times.Add(sw.Elapsed.TotalMilliseconds);
                        if (cons.root_obj.transform.childCount == count) throw new InvalidOperationException($"the click placed no {kind.name}");
                        // The new block is taken to be the root's last child, as the count has
                        // just been seen to change.
                        var placed = cons.root_obj.transform.GetChild(cons.root_obj.transform.childCount - 1).gameObject;
                        // The same block duplicated with the gizmo: the button's frame.
                        cons.OpenCorrection();
                        // Selecting the block and the frame after it come before the restart, so
                        // only the duplication and its frame are timed.
                        cons.CorrectObjectsFromArray([placed]);
                        host.Step();
                        sw.Restart();
                        cons.DiplicateObjects();
                        host.Step();
                        copyTimes.Add(sw.Elapsed.TotalMilliseconds);
                        // The copy is the first object under correction other than the original;
                        // if there is none, the run stops.
                        var copy = cons.objs_for_correcting.Select(c => c.obj).FirstOrDefault(o => o && o != placed)
                                   ?? throw new InvalidOperationException($"duplicating made no {kind.name}");
                        // The correction is ended while both blocks still exist, and only then are
                        // they destroyed. The step after that lets the scene take in the removal
                        // before the next round aims at the anchor.
                        cons.ApplyCorrection();
                        Object.DestroyImmediate(copy);
                        Object.DestroyImmediate(placed);
                        host.Step();
                    }
                    times.Sort();
                    copyTimes.Sort();
                    // With five rounds this is the third smallest time, so a single slow round
                    // shows up in the worst figure but not in the median.
                    var median = times[times.Count / 2];
                    var copyMedian = copyTimes[copyTimes.Count / 2];
                    // The comparison is strict, so of two kinds with equal medians the earlier one
                    // in all_objs is kept.
                    if (median > worstKind.Item2) worstKind = (kind.name, median);
                    if (copyMedian > worstCopy.Item2) worstCopy = (kind.name, copyMedian);
                    line.Add($"{kind.name} {median:F2} (worst {times.Max():F2})");
                    copyLine.Add($"{kind.name} {copyMedian:F2} (worst {copyTimes.Max():F2})");
                }
                Console.WriteLine($"place into {blocks} blocks, click's frame ms, median of 5: " + string.Join(", ", line));
                Console.WriteLine($"duplicate in {blocks} blocks, the button's frame ms, median of 5: " + string.Join(", ", copyLine));
                if (Detail)
                {
                    // These two lists run over all kinds and rounds together, unlike times and
                    // copyTimes, which start empty for each kind.
                    idle.Sort();
                    building.Sort();
                    Console.WriteLine($"a frame without a click: median {idle[idle.Count / 2]:F2} ms, worst {idle[^1]:F2} ms; the click alone (before its frame's step): median {building[building.Count / 2]:F2} ms, worst {building[^1]:F2} ms");
                }
                Console.WriteLine($"slowest kind: placing {worstKind.Item1} {worstKind.Item2:F2} ms, duplicating {worstCopy.Item1} {worstCopy.Item2:F2} ms");
            }
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    /// <summary>
    /// Keeps the order of the rounds, so the values line up between the figures of one printed
    /// line.
    /// </summary>
    private static string Fmt(List<double> xs) => string.Join("/", xs.Select(x => x.ToString("F1")));
}
