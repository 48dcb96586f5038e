/*
 * Lets four kinds of ball run down chains of blocks and judges each by its body's position and
 * velocity, frame by frame. Chain places the blocks and gives the last exit, Drop places and
 * releases the balls, and Past tells when a ball has crossed that exit. One test looks for hops
 * and sudden losses of speed on a straight chain, the other for balls that leave or stop on a
 * winding one. Chains must be built before Drop, which hides the anchors and takes the first step.
 */
using System.Numerics;
using Marbleway.Engine;

namespace Marbleway.Game.Tests.blocks;

/// <summary>Balls running over chains of blocks joined at their attachment points.</summary>
public class SeamTests
{
    /// <summary>
    /// The index into this table also picks the chain, so ball k runs on the chain built for k.
    /// </summary>
    private static readonly (string Name, float Radius)[] BallKinds =
        [("ball_glass", 0.08f), ("ball_steel", 0.10f), ("ball_wood", 0.12f), ("ball_big", 0.18f)];

    /// <summary>Builds a chain from <paramref name="origin"/>, each block on the first exit of the one before; returns the last exit.</summary>
    private static (Vector3 Position, Quaternion Rotation) Chain(Vector3 origin, string[] names)
    {
        (Vector3 Position, Quaternion Rotation) at = (origin, Quaternion.Identity);
        foreach (var name in names) at = BlockProbe.Exits(BlockProbe.Place(name, at.Position, at.Rotation))[0];
        return at;
    }

    /// <summary>
    /// Places one ball of each kind 0.1 above its origin, then releases them together at 0.5 along
    /// +Z. The start point is kept so that failure messages can give distances along the chain.
    /// </summary>
    private static List<(string Kind, Rigidbody Body, Vector3 Start)> Drop(GameHost host, Func<int, Vector3> origin, float offCentre)
    {
        var balls = new List<(string, GameObject, Vector3)>();
        for (var k = 0; k < BallKinds.Length; k++)
        {
            var start = origin(k) + new Vector3(offCentre, 0f, 0.1f);
            balls.Add((BallKinds[k].Name, BlockProbe.Place(BallKinds[k].Name, start, Quaternion.Identity), start));
        }
        BlockProbe.HideAnchors();
        host.Step(1);
        return balls.Select(b => (b.Item1, BlockProbe.Release(b.Item2, new Vector3(0f, 0f, 0.5f)), b.Item3)).ToList();
    }

    /// <summary>
    /// Moves the point into the exit's own frame, where positive Z lies beyond the exit, so it
    /// works however the last block is turned.
    /// </summary>
    private static bool Past((Vector3 Position, Quaternion Rotation) exit, Vector3 p) => BlockProbe.ToFrame(exit, p).Z > 0f;

    /// <summary>
    /// Along a straight chain whose seams join wood to metal and chutes to mechanisms, a ball
    /// crossing a seam neither hops nor loses speed, and neither does it over the inner triangle
    /// edges of the blocks: the check runs the whole chain once the ball has settled to rolling.
    /// </summary>
    [Fact]
    public void Over_straight_seams_between_wood_and_metal_a_ball_never_hops_and_never_slows()
    {
        string[] chain = ["wood_straight", "metal_rail", "wood_short", "mech_fan", "wood_straight", "mech_pumpkin", "metal_rail", "mech_cannon", "wood_straight"];
        using var host = GameHost.Headless();
        var ends = new (Vector3 Position, Quaternion Rotation)[BallKinds.Length];
        // Each ball gets its own chain, 3 apart in X (0, 3, 6, 9), so the balls do not meet.
        for (var k = 0; k < BallKinds.Length; k++) ends[k] = Chain(new Vector3(k * 3f, 5f, 0f), chain);
        var balls = Drop(host, k => new Vector3(k * 3f, 5f, 0f), 0.06f);

        var maxUp = new float[balls.Count];
        var upAt = new Vector3[balls.Count];
        var worstLoss = new float[balls.Count];
        var lossAt = new Vector3[balls.Count];
        var last = balls.Select(b => b.Body.velocity.Length()).ToArray();
        var done = new bool[balls.Count];
        // Ends when every ball is past its exit, or after 1200 frames so that a stuck ball fails
        // below instead of hanging the test.
        for (var frame = 0; frame < 60 * 20 && done.Any(d => !d); frame++)
        {
            host.Step(1);
            for (var i = 0; i < balls.Count; i++)
            {
                if (done[i]) continue;
                var v = balls[i].Body.velocity;
                var at = balls[i].Body.position;
                // The first half block lets the released ball settle from sliding to rolling.
                if (at.Z - balls[i].Start.Z > 0.5f)
                {
                    // The maximum starts at zero, so only upward speed is recorded, together with
                    // where it happened.
                    if (v.Y > maxUp[i]) (maxUp[i], upAt[i]) = (v.Y, at - balls[i].Start);
                    // Compares with the frame before, not with the start: going from 1.50 to 1.47
                    // in one frame is a loss of 0.03 and fails the 0.02 limit, while a slow
                    // decline passes.
                    if (last[i] - v.Length() > worstLoss[i]) (worstLoss[i], lossAt[i]) = (last[i] - v.Length(), at - balls[i].Start);
                }
                // Updated during the settling stretch too, so the first measured frame has its
                // direct predecessor to compare with.
                last[i] = v.Length();
                done[i] = Past(ends[i], at);
            }
        }
        for (var i = 0; i < balls.Count; i++)
        {
            Assert.True(done[i], $"{balls[i].Kind} stopped at {balls[i].Body.position - balls[i].Start}");
            Assert.True(maxUp[i] < 0.02f, $"{balls[i].Kind} hopped at {maxUp[i]} m/s at {upAt[i]}");
            Assert.True(worstLoss[i] < 0.02f, $"{balls[i].Kind} lost {worstLoss[i]} m/s in one frame at {lossAt[i]}");
        }
    }

    [Fact]
    public void A_winding_track_of_every_kind_of_chute_carries_each_ball_to_its_end()
    {
        string[] chain =
        [
            "wood_straight", "wood_curve_right", "metal_curve_left", "wood_s_bend", "wood_slope_gentle", "metal_spiral",
            "wood_funnel", "metal_slope", "wood_curve_left", "metal_drop", "wood_jump", "metal_curve_right", "wood_slope_steep", "wood_straight",
        ];
        using var host = GameHost.Headless();
        var ends = new (Vector3 Position, Quaternion Rotation)[BallKinds.Length];
        for (var k = 0; k < BallKinds.Length; k++) ends[k] = Chain(new Vector3(k * 12f, 10f, 0f), chain);
        var balls = Drop(host, k => new Vector3(k * 12f, 10f, 0f), 0f);
        var done = new bool[balls.Count];
        for (var frame = 0; frame < 60 * 60 && done.Any(d => !d); frame++)
        {
            host.Step(1);
            for (var i = 0; i < balls.Count; i++)
            {
                if (done[i]) continue;
                var p = balls[i].Body.position;
                // Half a unit below the last exit counts as fallen off, which ends the test at
                // once with the place in the message.
                Assert.True(p.Y > ends[i].Position.Y - 0.5f, $"{balls[i].Kind} fell off the track at {p - balls[i].Start}");
                // The exit plane has no edges, and a winding track may cross it early, so the ball
                // must also be within 0.6 of the exit itself.
                done[i] = Past(ends[i], p) && Vector3.Distance(p, ends[i].Position) < 0.6f;
            }
        }
        for (var i = 0; i < balls.Count; i++) Assert.True(done[i], $"{balls[i].Kind} stopped at {balls[i].Body.position - balls[i].Start}");
    }
}
