using System.Numerics;
using Marbleway.Engine;
using Marbleway.Game.Tests.blocks;
using Object = Marbleway.Engine.Object;

namespace Marbleway.Game.Tests.run;

public class TunnellingTests
{
    private static readonly string[] Chutes =
    [
        "wood_straight", "wood_short", "wood_curve_left", "wood_curve_right", "wood_slope_gentle", "wood_slope_steep",
        "wood_s_bend", "wood_funnel", "wood_jump", "wood_split", "metal_rail", "metal_curve_left", "metal_curve_right",
        "metal_slope", "metal_spiral", "metal_halfpipe", "metal_drop",
    ];

    /// <summary>
    /// Glass marbles fired at 5 to 15 m/s from inside every chute kind, along it and into its walls
    /// and floor: a marble may leave over a rim or off the end, but its centre never crosses a
    /// surface, which it would only do by passing through.
    /// </summary>
    [Fact]
    public void Fast_marbles_fired_into_every_chute_never_pass_through_a_wall_or_floor()
    {
        using var host = GameHost.Headless();
        var entries = new List<(Vector3 Position, Quaternion Rotation)>();
        for (var i = 0; i < Chutes.Length; i++)
        {
            var block = BlockProbe.Place(Chutes[i], new Vector3(i * 6f, 2f, 0f), Quaternion.Identity);
            entries.Add((block.transform.position, block.transform.rotation));
        }
        BlockProbe.HideAnchors();
        host.Step(1);

        var random = new Random(21);
        var through = new List<string>();
        var fired = 0;
        const int Waves = 18;
        for (var wave = 0; wave < Waves; wave++)
        {
            var balls = new List<(Rigidbody Body, string Chute, Vector3 Velocity)>();
            for (var i = 0; i < Chutes.Length; i++)
            {
                // Across the chute, slightly off its middle, then forward and down by a random share, and to either side.
                var yaw = (float)(random.NextDouble() * 2 - 1) * MathF.PI / 2f;
                var pitch = -(float)random.NextDouble() * MathF.PI / 3f;
                var speed = 5f + 10f * (float)random.NextDouble();
                var local = new Vector3(MathF.Sin(yaw) * MathF.Cos(pitch), MathF.Sin(pitch), MathF.Cos(yaw) * MathF.Cos(pitch)) * speed;
                var start = BlockProbe.InFrame(entries[i], (float)(random.NextDouble() - 0.5) * 0.2f, 0.11f, 0.25f);
                var ball = BlockProbe.Place("ball_glass", start, entries[i].Rotation);
                ball.transform.position = start - ball.GetComponentInChildren<Rigidbody>()!.transform.localPosition;
                var velocity = Vector3.Transform(local, entries[i].Rotation);
                balls.Add((BlockProbe.Release(ball, velocity), Chutes[i], velocity));
                fired++;
            }
            var last = balls.Select(b => b.Body.position).ToArray();
            for (var step = 0; step < 40; step++)
            {
                host.Step(1);
                for (var k = 0; k < balls.Count; k++)
                {
                    var now = balls[k].Body.position;
                    if (Crossed(last[k], now, out var what)) through.Add($"{balls[k].Chute} at {balls[k].Velocity}: through {what} at step {step}");
                    last[k] = now;
                }
            }
            foreach (var b in balls) Object.DestroyImmediate(b.Body.transform.parent!.gameObject);
        }
        Assert.Equal(Waves * Chutes.Length, fired);
        Assert.True(through.Count == 0, string.Join("\n", through));
    }

    /// <summary>Whether the ball's centre went through a block's surface on its way from one step to the next.</summary>
    private static bool Crossed(Vector3 from, Vector3 to, out string what)
    {
        what = "";
        var d = to - from;
        var length = d.Length();
        if (length < 1e-6f) return false;
        foreach (var hit in Physics.RaycastAll(from, d / length, length))
        {
            if (hit.collider.isTrigger || hit.collider.attachedRigidbody is { isKinematic: false }) continue;
            what = hit.collider.name;
            return true;
        }
        return false;
    }
}
