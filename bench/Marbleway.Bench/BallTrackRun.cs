using Marbleway.Engine;
using Marbleway.Game.builder;
using Marbleway.Game.manipulation;

namespace Marbleway.Bench;

/// <summary>
/// A builder track of chutes of every kind with a glass ball on many of them, left in a data
/// folder as the temporary save, which the builder loads at start: for trying a run of that many
/// balls in the window. dotnet run -c Release --project bench/Marbleway.Bench -- ball-track DIR [BALLS] [BLOCKS]
/// </summary>
internal static class BallTrackRun
{
    public static int Run(string[] args)
    {
        var target = args[0];
        var balls = args.Length > 1 ? int.Parse(args[1]) : 100;
        var blocks = args.Length > 2 ? int.Parse(args[2]) : 200;
        var dir = Path.Combine(Path.GetTempPath(), "mw-bench-balls-" + Guid.NewGuid().ToString("N"));
        try
        {
            var (host, cons) = MixedTrack.OpenBuilder(dir);
            using (host)
            {
                var anchor = cons.root_obj!.GetComponentsInChildren<obj_info>().First(i => i.is_root).GetComponentInChildren<anhor>()!.gameObject;
                var kinds = cons.all_objs;
                var entries = new List<Transform>();
                for (var i = 0; i < blocks; i++)
                {
                    var template = kinds.Single(k => k.name == TrackScene.Pattern[i % TrackScene.Pattern.Length]);
                    var block = cons.CreateObject(template, anchor.transform.position, anchor.transform.rotation, cons.user_id, false, "");
                    entries.Add(block.transform);
                    var exits = block.GetComponentsInChildren<anhor>();
                    if (exits.Length > 0) anchor = exits[^1].gameObject;
                }
                var glass = kinds.Single(k => k.name == "ball_glass");
                for (var i = 0; i < balls; i++)
                {
                    var entry = entries[(int)((long)i * entries.Count / balls)];
                    cons.CreateObject(glass, entry.position + entry.forward * 0.15f + entry.up * 0.02f, entry.rotation, cons.user_id, false, "ball " + i);
                }
                host.Step();
                if (!cons.SaveToFile(MixedTrack.Name)) throw new InvalidOperationException("the track could not be saved");
            }
            MixedTrack.KeepAsTemp(dir, target);
            Console.WriteLine($"{blocks} blocks and {balls} balls are the temporary save in {target}");
            return 0;
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
