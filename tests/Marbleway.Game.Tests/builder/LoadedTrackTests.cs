using System.Numerics;
using Marbleway.Engine;
using Marbleway.Game.builder;
using Marbleway.Game.manipulation;
using Object = Marbleway.Engine.Object;

namespace Marbleway.Game.Tests.builder;

/// <summary>
/// A track rebuilt from its save answers the physics exactly as the same blocks placed one by
/// one: the builder's rays and a run of its balls.
/// </summary>
public class LoadedTrackTests
{
    private sealed record Seen(List<string> Rays, List<Vector3> BallsAfterRun);

    /// <summary>Downward rays over the whole track, each told by the block it hit, its collider, distance and normal.</summary>
    private static List<string> CastGrid(GameObject root)
    {
        var lo = new Vector3(float.MaxValue);
        var hi = new Vector3(float.MinValue);
        foreach (var r in root.GetComponentsInChildren<MeshRenderer>())
        {
            lo = Vector3.Min(lo, r.bounds.min);
            hi = Vector3.Max(hi, r.bounds.max);
        }
        var lines = new List<string>();
        const int n = 70;
        for (var i = 0; i <= n; i++)
            for (var k = 0; k <= n; k++)
            {
                var origin = new Vector3(lo.X + (hi.X - lo.X) * i / n, hi.Y + 2f, lo.Z + (hi.Z - lo.Z) * k / n);
                if (!Physics.Raycast(origin, -Vector3.UnitY, out var hit, 1000f))
                {
                    lines.Add("-");
                    continue;
                }
                var block = hit.collider.transform;
                while (block.parent is not null && block.parent != root.transform) block = block.parent;
                lines.Add(FormattableString.Invariant($"{block.GetSiblingIndex()} {hit.collider.name} {hit.distance:F4} {hit.normal.X:F3} {hit.normal.Y:F3} {hit.normal.Z:F3}"));
            }
        return lines;
    }

    private static Seen Look(GameHost host, constructor_new cons)
    {
        var rays = CastGrid(cons.root_obj!);
        cons.StartGame();
        host.StepSeconds(2f);
        var balls = cons.root_obj!.GetComponentsInChildren<ball_name>().Select(b => b.transform.position).ToList();
        cons.StopGame();
        return new Seen(rays, balls);
    }

    [Fact]
    public void A_loaded_track_is_hit_and_rolled_on_as_the_same_blocks_placed_one_by_one()
    {
        var dir = Path.Combine(Path.GetTempPath(), "mw-loaded-" + Guid.NewGuid().ToString("N"));
        Seen placed, loaded;
        using (var host = BuilderHost.Start(dataDir: dir))
        {
            var cons = BuilderHost.Cons;
            var anchor = BuilderHost.Root.GetComponentsInChildren<obj_info>().First(i => i.is_root).GetComponentInChildren<anhor>()!.gameObject;
            // Every kind once, each on the end of the track so far. They are made within one frame:
            // a run depends on the order in which its bodies first met, and blocks placed frames
            // apart meet in other steps than blocks loaded together.
            foreach (var kind in cons.all_objs)
            {
                var block = cons.CreateObject(kind, anchor.transform.position, anchor.transform.rotation, cons.user_id, false, "");
                var exits = block.GetComponentsInChildren<anhor>();
                if (exits.Length > 0) anchor = exits[^1].gameObject;
            }
            host.Step(2);
            Assert.True(cons.SaveToFile("every kind"));
            placed = Look(host, cons);
        }
        using (var host = BuilderHost.Start(dataDir: dir))
        {
            var cons = BuilderHost.Cons;
            cons.LoadFromFile("every kind");
            host.Step(2);
            loaded = Look(host, cons);
        }
        Directory.Delete(dir, true);

        Assert.Contains(placed.Rays, r => r != "-");
        Assert.Equal(placed.Rays, loaded.Rays);
        Assert.NotEmpty(placed.BallsAfterRun);
        Assert.Equal(placed.BallsAfterRun.Count, loaded.BallsAfterRun.Count);
        for (var i = 0; i < placed.BallsAfterRun.Count; i++)
            Assert.True(Vector3.Distance(placed.BallsAfterRun[i], loaded.BallsAfterRun[i]) < 1e-3f, $"ball {i}: {placed.BallsAfterRun[i]} against {loaded.BallsAfterRun[i]}");
    }
}
