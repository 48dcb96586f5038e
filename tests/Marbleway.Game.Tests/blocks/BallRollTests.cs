/*
 * Rolls real balls through chutes and reports how each one ends. For each chute the test places
 * four copies, one per ball kind, notes their exits, releases the balls together and steps the
 * host until each Run has an outcome or ten seconds have passed. Run.Check judges a ball from its
 * position alone, once per frame.
 */
using System.Numerics;
using Marbleway.Engine;
using Marbleway.Game.content.blocks;

namespace Marbleway.Game.Tests.blocks;

/// <summary>Balls of every kind dropped into chutes, with the physics on.</summary>
public class BallRollTests
{
    private static readonly (string Name, float Radius)[] BallKinds =
        [("ball_glass", 0.08f), ("ball_steel", 0.10f), ("ball_wood", 0.12f), ("ball_big", 0.18f)];

    /// <summary>
    /// Written out by hand, so a new catalogue block is not rolled until its name is added here.
    /// </summary>
    public static TheoryData<string> Chutes() => new()
    {
        "wood_straight", "wood_short", "wood_curve_left", "wood_curve_right", "wood_slope_gentle", "wood_slope_steep",
        "wood_s_bend", "wood_funnel", "wood_jump", "wood_split",
        "metal_rail", "metal_curve_left", "metal_curve_right", "metal_slope", "metal_spiral", "metal_halfpipe", "metal_drop",
        "mech_fan", "mech_cannon", "mech_mover", "mech_pumpkin",
    };

    /// <summary>
    /// One copy of the chute per ball kind, side by side; each ball starts just inside the entry
    /// rolling gently, as if it came from the block before, and must leave through an exit.
    /// </summary>
    [Theory]
    [MemberData(nameof(Chutes))]
    public void Every_ball_rolls_along_the_chute_and_leaves_through_its_end(string name)
    {
        using var host = GameHost.Headless();
        var runs = new List<Run>();
        for (var k = 0; k < BallKinds.Length; k++)
        {
            // Copies stand 6 apart along x, at 0, 6, 12 and 18, to keep each ball in its own
            // chute.
            var origin = new Vector3(k * 6f, 5f, 0f);
            var chute = BlockProbe.Place(name, origin, Quaternion.Identity);
            var ball = BlockProbe.Place(BallKinds[k].Name, origin + new Vector3(0f, 0f, 0.12f), Quaternion.Identity);
            // Exits are stored as plain positions and rotations, so they stay where the block was
            // placed even if its parts move later.
            runs.Add(new Run(BallKinds[k].Name, BallKinds[k].Radius, BlockProbe.Exits(chute), origin, ball));
        }
        BlockProbe.HideAnchors();
        host.Step(1);
        foreach (var run in runs) run.Body = BlockProbe.Release(run.Ball, new Vector3(0f, 0f, 0.4f));

        // 600 frames at 60 per second make the ten seconds; the loop ends early once no ball is
        // undecided.
        for (var frame = 0; frame < 60 * 10 && runs.Any(r => r.Outcome is null); frame++)
        {
            host.Step(1);
            foreach (var run in runs.Where(r => r.Outcome is null)) run.Check();
        }
        foreach (var run in runs) Assert.True(run.Outcome == "out", $"{run.Kind} in {name}: {run.Outcome ?? "still inside after 10 s"} at {run.Body!.position - run.Origin}");
    }

    private sealed class Run(string kind, float radius, (Vector3 Position, Quaternion Rotation)[] exits, Vector3 origin, GameObject ball)
    {
        public string Kind => kind;

        public Vector3 Origin => origin;

        public GameObject Ball => ball;

        public Rigidbody? Body { get; set; }

        public string? Outcome { get; private set; }

        public void Check()
        {
            var p = Body!.position;
            foreach (var exit in exits)
            {
                // In the exit's frame z points out of the chute. The window is 0.5 deep, so at 60
                // frames per second a ball would need more than 30 units per second to skip it.
                var local = BlockProbe.ToFrame(exit, p);
                if (local.Z <= 0f || local.Z > 0.5f) continue;
                // Out through the open end: between the walls, not above them.
                if (MathF.Abs(local.X) < 0.25f && local.Y > -0.1f && local.Y < radius + 0.3f) Outcome = "out";
            }
            // Measured from the lowest exit, so a chute with several exits does not fail a ball
            // that takes the lower one. The chute must have at least one exit, as Min throws on an
            // empty array.
            var lowest = exits.Min(e => e.Position.Y);
            if (Outcome is null && p.Y < lowest - 0.4f) Outcome = "fell out through a wall";
        }
    }
}
