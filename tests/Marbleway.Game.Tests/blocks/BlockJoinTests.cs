/*
 * Checks that blocks join into one continuous floor. One group of tests compares exit frames with
 * values computed from the blocks' measures. The other puts each receiving block on each exit and
 * casts rays down on both sides of the seam, using BlockProbe to place blocks and find floors.
 * Both rest on the same running grade, G, which a floor must have where it meets its neighbour.
 */
using System.Numerics;
using Marbleway.Engine;
using Marbleway.Game.content.blocks;
using Object = Marbleway.Engine.Object;

namespace Marbleway.Game.Tests.blocks;

public class BlockJoinTests
{
    /// <summary>
    /// Running grade: the drop per unit of length, so a straight chute 1 long ends 0.04 lower.
    /// </summary>
    private const float G = 0.04f;

    /// <summary>
    /// Length of a quarter circle of radius 0.75, about 1.178; at the running grade a curve drops
    /// 0.04 * 1.178 = 0.047.
    /// </summary>
    private static readonly float Quarter = 0.75f * MathF.PI / 2f;
    /// <summary>
    /// One full turn of radius 0.5: a quarter easing from grade 0.04 to 0.24, half a turn at 0.24
    /// and a quarter easing back. An easing stretch drops its length times the mean grade, so the
    /// sum is 2 * 0.785 * 0.14 + 1.571 * 0.24, about 0.597.
    /// </summary>
    private static readonly float SpiralDrop = 2f * (0.5f * MathF.PI / 2f) * (G + 0.24f) / 2f + 0.5f * MathF.PI * 0.24f;

    // Exits worked out by hand from each block's measures, independently of how its model is made.
    public static TheoryData<string, float, float, float, float> ExpectedExits() => new()
    {
        { "wood_straight", 0f, -G, 1f, 0f },
        { "wood_short", 0f, -G * 0.5f, 0.5f, 0f },
        { "wood_curve_left", -0.75f, -G * Quarter, 0.75f, -90f },
        { "wood_curve_right", 0.75f, -G * Quarter, 0.75f, 90f },
        { "wood_slope_gentle", 0f, -(0.35f * (G + 0.25f) + 0.3f * 0.25f), 1f, 0f },
        { "wood_slope_steep", 0f, -(0.35f * (G + 0.7f) + 0.3f * 0.7f), 1f, 0f },
        { "wood_s_bend", 2f * (1f - MathF.Cos(MathF.PI / 6f)), -G * 2f * MathF.PI / 6f, 1f, 0f },
        { "metal_rail", 0f, -G, 1f, 0f },
        { "metal_curve_left", -0.75f, -G * Quarter, 0.75f, -90f },
        { "metal_curve_right", 0.75f, -G * Quarter, 0.75f, 90f },
        { "metal_slope", 0f, -(0.3f * (G + 0.45f) + 0.4f * 0.45f), 1f, 0f },
        { "metal_spiral", 0f, -SpiralDrop, 0f, 0f },
        { "metal_halfpipe", 0f, -G * 1.2f, 1.2f, 0f },
        { "metal_drop", 0f, -(0.3f * (G + 1.6f) + 0.35f * G), 0.95f, 0f },
        { "mech_fan", 0f, -G, 1f, 0f },
        { "mech_mover", 0f, -G, 1f, 0f },
        { "mech_dominoes", 0f, -G * 1.2f, 1.2f, 0f },
        { "mech_pumpkin", 0f, -G, 1f, 0f },
    };

    /// <summary>
    /// The slopes in the table follow the same rule. The gentle one eases over 0.35 at each end and
    /// runs 0.3 at grade 0.25, so it drops 0.35 * 0.29 + 0.3 * 0.25 = 0.1765.
    /// </summary>
    [Theory]
    [MemberData(nameof(ExpectedExits))]
    public void A_chute_exit_lies_where_its_measures_put_it(string name, float x, float y, float z, float yaw)
    {
        using var host = GameHost.Headless();
        var block = BlockProbe.Place(name, Vector3.Zero, Quaternion.Identity);
        var exit = Assert.Single(BlockProbe.Exits(block));
        Assert.True(Vector3.Distance(new Vector3(x, y, z), exit.Position) < 1e-3f, $"{name} exit at {exit.Position}");
        // Yaw is in degrees in the table; positive values turn the exit from +z towards +x, which
        // is a right turn.
        var expected = Quaternion.CreateFromYawPitchRoll(yaw * MathF.PI / 180f, 0f, 0f);
        // A quaternion and its negative are the same rotation, hence the absolute value. The limit
        // allows about 0.16 degrees.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, exit.Rotation)) > 1f - 1e-6f, $"{name} exit turned wrongly");
    }

    [Fact]
    public void A_split_has_two_level_exits_side_by_side()
    {
        using var host = GameHost.Headless();
        // Sorted by x so that the result does not depend on the order in which the exits are
        // found.
        var exits = BlockProbe.Exits(BlockProbe.Place("wood_split", Vector3.Zero, Quaternion.Identity)).OrderBy(e => e.Position.X).ToArray();
        Assert.Equal(2, exits.Length);
        Assert.Equal(0.6f, exits[1].Position.X - exits[0].Position.X, 4);
        Assert.Equal(exits[0].Position.Y, exits[1].Position.Y, 5);
    }

    public static TheoryData<string> Passing()
    {
        var data = new TheoryData<string>();
        foreach (var p in BlockCatalogue.All)
        {
            // Balls and the bumper have no attachment points, so there would be no seam to check.
            // As a receiver the bumper does take part.
            if (p.name.StartsWith("ball_", StringComparison.Ordinal) || p.name == "mech_bumper") continue;
            data.Add(p.name);
        }
        data.Add(RootBlock.Name);
        return data;
    }

    private static readonly string[] Receivers =
        BlockCatalogue.All.Select(p => p.name).Where(n => !n.StartsWith("ball_", StringComparison.Ordinal)).ToArray();

    /// <summary>
    /// Every block placed on every exit of <paramref name="name"/>: just before the seam the ray
    /// meets the first block's floor, just after it the second's, at the same height and grade.
    /// </summary>
    [Theory]
    [MemberData(nameof(Passing))]
    public void Any_block_placed_on_an_exit_continues_the_floor_without_a_gap_or_a_step(string name)
    {
        using var host = GameHost.Headless();
        // Attachment points are trigger spheres sitting right at the seam; the rays have to pass
        // through them to reach the floor.
        Physics.queriesHitTriggers = false;
        var first = name == RootBlock.Name ? RootBlock.Build(null) : BlockProbe.Place(name, new Vector3(3f, 2f, -1f), SweepPath.Level(30f));
        // The sets tell whose floor a ray met, so a block that reaches across the seam cannot
        // stand in for its neighbour.
        var firstColliders = first.GetComponentsInChildren<Collider>().ToHashSet();
        foreach (var exit in BlockProbe.Exits(first))
        {
            foreach (var next in Receivers)
            {
                var second = BlockProbe.Place(next, exit.Position, exit.Rotation);
                var secondColliders = second.GetComponentsInChildren<Collider>().ToHashSet();
                // Off the centre line, where sweeps put triangle edges that a ray may slip along.
                foreach (var x in new[] { -0.151f, 0.013f, 0.149f })
                {
                    // Negative z lies in the first block, positive z in the second. At 0.01 from
                    // the seam the floor should be 0.0004 above or below the exit's height.
                    var before = BlockProbe.FloorAt(BlockProbe.InFrame(exit, x, 0f, -0.01f));
                    var after = BlockProbe.FloorAt(BlockProbe.InFrame(exit, x, 0f, 0.01f));
                    var near = BlockProbe.FloorAt(BlockProbe.InFrame(exit, x, 0f, 0.002f));
                    var far = BlockProbe.FloorAt(BlockProbe.InFrame(exit, x, 0f, 0.008f));
                    Assert.True(before is not null && firstColliders.Contains(before.Value.Collider), $"{name}: no floor before the seam at x {x} (next {next})");
                    Assert.True(after is not null && secondColliders.Contains(after.Value.Collider), $"{next} on {name}: no floor after the seam at x {x}");
                    var expected = exit.Position.Y - G * 0.01f;
                    Assert.True(MathF.Abs(before.Value.Height - (exit.Position.Y + G * 0.01f)) < 1.5e-3f, $"{name}: floor before the seam at {before.Value.Height}, exit at {exit.Position.Y}");
                    Assert.True(MathF.Abs(after.Value.Height - expected) < 1.5e-3f, $"{next} on {name}: floor after the seam at {after.Value.Height}, expected {expected}");
                    // Blocks that steepen ease in from the running grade, so right at the seam the grades agree.
                    Assert.True(near is not null && far is not null, $"{next} on {name}: no floor right after the seam at x {x}, exit {exit.Position}");
                    // The two samples lie 0.006 apart, so the running grade shows as a height
                    // difference of 0.00024. Accepted grades lie between 0.01 and 0.07.
                    var grade = (near.Value.Height - far.Value.Height) / 0.006f;
                    Assert.True(MathF.Abs(grade - G) < 0.03f, $"{next} on {name}: starts at grade {grade}");
                }
                // The next receiver goes to the same place within the same frame, so this one must
                // be gone at once or the rays would meet it.
                Object.DestroyImmediate(second);
            }
        }
    }
}
