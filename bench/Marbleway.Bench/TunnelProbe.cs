/*
 * Measures how often fast marbles slip through the chutes' colliders. Run stands one block of each
 * chute kind in a row, then fires waves of glass marbles, lets each wave roll for 40 frames and
 * destroys it before the next. After every frame Crossed casts a ray along the straight line each
 * marble's centre moved, so detection rests on two successive positions and not on contact events.
 * The exit code is 0 only when no marble went through.
 */
using System.Numerics;
using Marbleway.Engine;
using Marbleway.Game.builder;
using Marbleway.Game.content.blocks;
using Marbleway.Game.manipulation;
using Object = Marbleway.Engine.Object;

namespace Marbleway.Bench;

/// <summary>
/// The tunnelling count: glass marbles fired at 5 to 15 m/s from inside every chute kind, along it
/// and into its walls and floor, in waves of one per chute; a marble whose centre crosses a block's
/// surface between two steps has passed through it. Those that leave over a rim or off the end are
/// counted apart. dotnet run -c Release --project bench/Marbleway.Bench -- tunnel 1000
/// </summary>
internal static class TunnelProbe
{
    private static readonly string[] Chutes =
    [
        "wood_straight", "wood_short", "wood_curve_left", "wood_curve_right", "wood_slope_gentle", "wood_slope_steep",
        "wood_s_bend", "wood_funnel", "wood_jump", "wood_split", "metal_rail", "metal_curve_left", "metal_curve_right",
        "metal_slope", "metal_spiral", "metal_halfpipe", "metal_drop",
    ];

    public static int Run(string[] args)
    {
        var total = args.Length > 0 ? int.Parse(args[0]) : 1000;
        var dir = Path.Combine(Path.GetTempPath(), "mw-tunnel-" + Guid.NewGuid().ToString("N"));
        Marbleway.Engine.Debug.EchoToConsole = false;
        using var context = new EngineContext(new EngineOptions { DataDir = dir, LogToFile = false, Headless = true });
        context.MakeCurrent();
        var entries = new List<(Vector3 Position, Quaternion Rotation)>();
        for (var i = 0; i < Chutes.Length; i++)
        {
            var block = Object.Instantiate(Template(Chutes[i]), new Vector3(i * 6f, 2f, 0f), Quaternion.Identity);
            entries.Add((block.transform.position, block.transform.rotation));
        }
        foreach (var a in Object.FindObjectsOfType<anhor>()) a.gameObject.SetActive(false);
        context.RunFrame(TrackScene.Dt);

        // The fixed seed repeats the same shots each run. Every marble takes four draws in turn
        // (yaw, pitch, speed, sideways offset), so adding or reordering a draw changes all later
        // shots.
        var random = new Random(21);

        var glass = Template("ball_glass");
        int fired = 0, through = 0, left = 0;
        // With 17 chutes and a total of 1000, this makes 58 full waves and a last one of 14, which
        // reaches only the first 14 chutes.
        while (fired < total)
        {
            var balls = new List<Rigidbody>();
            for (var i = 0; i < Chutes.Length && fired < total; i++, fired++)
            {
                var yaw = (float)(random.NextDouble() * 2 - 1) * MathF.PI / 2f;
                var pitch = -(float)random.NextDouble() * MathF.PI / 3f;
                var speed = 5f + 10f * (float)random.NextDouble();
                // A unit direction times the speed: yaw 0 and pitch 0 give straight ahead along
                // +Z, yaw of 90 degrees gives sideways along X, and pitch only ever tilts down, by
                // up to 60 degrees.
                var local = new Vector3(MathF.Sin(yaw) * MathF.Cos(pitch), MathF.Sin(pitch), MathF.Cos(yaw) * MathF.Cos(pitch)) * speed;
                var (p, r) = entries[i];
                var start = p + Vector3.Transform(new Vector3((float)(random.NextDouble() - 0.5) * 0.2f, 0.11f, 0.25f), r);
                var ball = Object.Instantiate(glass, start, r);
                var phys = ball.GetComponentInChildren<phys_object>()!;
                // Moves the root back by the physics child's local offset, so that the body itself
                // and not the root begins at the start point.
                ball.transform.position = start - phys.transform.localPosition;
                phys.StartGame();
                phys.body!.velocity = Vector3.Transform(local, r);
                balls.Add(phys.body);
            }
            var last = balls.Select(b => b.position).ToArray();
            var passed = new bool[balls.Count];
            for (var step = 0; step < 40; step++)
            {
                context.RunFrame(TrackScene.Dt);
                for (var k = 0; k < balls.Count; k++)
                {
                    var now = balls[k].position;
                    if (!passed[k] && Crossed(last[k], now, out var what))
                    {
                        passed[k] = true;
                        // The counter has already moved past this wave, so its size is taken off
                        // again: marble 3 of the first wave is 17 - 17 + 3 = 3.
                        Console.WriteLine($"  #{fired - balls.Count + k} {Chutes[k]}: through {what} at step {step}, from {last[k]} to {now}");
                    }
                    last[k] = now;
                }
            }
            through += passed.Count(x => x);
            left += balls.Count(b => b.position.Y < 1.5f);
            // The body sits on a child, so its parent is destroyed to remove the whole marble, at
            // once, before the next wave starts in the same places.
            foreach (var b in balls) Object.DestroyImmediate(b.transform.parent!.gameObject);
        }
        Console.WriteLine($"{fired} marbles fired at 5-15 m/s into {Chutes.Length} chute kinds: {through} passed through a wall or floor; {left} left over a rim or off the end");
        if (Directory.Exists(dir)) Directory.Delete(dir, true);
        return through == 0 ? 0 : 1;
    }

    private static Prefab Template(string name) => BlockCatalogue.All.Single(p => p.name == name);

    private static bool Crossed(Vector3 from, Vector3 to, out string what)
    {
        what = "";
        var d = to - from;
        var length = d.Length();
        // A marble that hardly moved has no usable direction, and dividing by its length would
        // spoil the ray.
        if (length < 1e-6f) return false;
        // Triggers and colliders on non-kinematic bodies, such as the marbles themselves, don't
        // count; a collider with no body or a kinematic one does.
        foreach (var hit in Physics.RaycastAll(from, d / length, length))
            if (!hit.collider.isTrigger && hit.collider.attachedRigidbody is not { isKinematic: false })
            {
                what = $"{hit.collider.name} ({hit.collider.GetType().Name}) at {hit.point}";
                return true;
            }
        return false;
    }
}
