using System.Numerics;
using Marbleway.Engine;
using Marbleway.Game.blocks;
using Marbleway.Game.builder;

namespace Marbleway.Game.content.blocks;

/// <summary>The wooden chutes: U-shaped, warm brown with a drawn grain.</summary>
public static class WoodChutes
{
    private const float G = BlockKit.Grade;

    public static GameObject Straight() => Chute("wood_straight", 10, new SweepPath(grade: G).Straight(1f));

    public static GameObject Short() => Chute("wood_short", 20, new SweepPath(grade: G).Straight(0.5f));

    public static GameObject CurveLeft() => Chute("wood_curve_left", 30, new SweepPath(grade: G).Arc(0.75f, -90f));

    public static GameObject CurveRight() => Chute("wood_curve_right", 40, new SweepPath(grade: G).Arc(0.75f, 90f));

    /// <summary>Eases from the running grade into 0.25 and back.</summary>
    public static GameObject SlopeGentle() =>
        Chute("wood_slope_gentle", 50, new SweepPath(grade: G).Ramp(0.35f, G, 0.25f).Straight(0.3f, 0.25f).Ramp(0.35f, 0.25f, G));

    /// <summary>Eases from the running grade into 0.7 and back.</summary>
    public static GameObject SlopeSteep() =>
        Chute("wood_slope_steep", 60, new SweepPath(grade: G).Ramp(0.35f, G, 0.7f).Straight(0.3f, 0.7f).Ramp(0.35f, 0.7f, G));

    /// <summary>A shift to the right without a change of heading.</summary>
    public static GameObject SBend() => Chute("wood_s_bend", 70, new SweepPath(grade: G).Arc(1f, 30f).Arc(1f, -30f));

    // Funnel layout: a short chute runs into a round bowl; the hole at its bottom drops balls into a
    // trough below, far enough down that even the big ball is clear of the spout before it rolls on.
    internal const float BowlZ = 0.85f;
    internal const float RimRadius = 0.5f;
    internal const float HoleRadius = 0.2f;
    internal const float TroughY = -0.65f;

    public static GameObject Funnel()
    {
        const string name = "wood_funnel";
        var entry = new SweepPath(grade: G).Straight(0.42f);
        var rimY = -G * (BowlZ - RimRadius) - 0.01f;
        var holeY = rimY - (RimRadius - HoleRadius) * 0.5f;
        var trough = new SweepPath(new Vector3(0f, TroughY + G * 0.35f, BowlZ - 0.35f), grade: G).Straight(0.8f);
        var bowl = BlockShape.Get(name + "/bowl", () =>
        {
            var s = new MeshBuilder();
            var centre = new Vector3(0f, 0f, BowlZ);
            Shapes.Revolve(s, centre, [new(HoleRadius, holeY - 0.03f), new(RimRadius, rimY - 0.03f), new(RimRadius, rimY), new(HoleRadius, holeY)]);
            Shapes.Revolve(s, centre, [new(RimRadius, rimY - 0.03f), new(RimRadius + 0.04f, rimY - 0.03f), new(RimRadius + 0.04f, rimY + 0.18f), new(RimRadius, rimY + 0.18f)], -144f, 144f, 36);
            Shapes.Revolve(s, centre, [new(HoleRadius, holeY - 0.06f), new(HoleRadius + 0.03f, holeY - 0.06f), new(HoleRadius + 0.03f, holeY - 0.02f), new(HoleRadius, holeY)], 0f, 360f, 28);
            return BlockShape.Solid(name + "/bowl", s);
        });
        var stop = BlockShape.Get(name + "/stop", () =>
        {
            var s = new MeshBuilder();
            var z = BowlZ - 0.35f;
            Shapes.Prism(s, [new(-0.29f, z - 0.04f), new(0.29f, z - 0.04f), new(0.29f, z), new(-0.29f, z)], TroughY + G * BowlZ - 0.04f, TroughY + G * BowlZ + 0.18f);
            return BlockShape.Solid(name + "/stop", s);
        });
        return BlockKit.Block(name, ObjCategory.wood_jolobs, 80).Children(
            BlockKit.Part("entry", BlockKit.WoodChute(name + "/entry", entry), coll_tupe.wood, BlockMaterials.Wood),
            BlockKit.Part("bowl", bowl, coll_tupe.wood, BlockMaterials.Wood),
            BlockKit.Part("trough", BlockKit.WoodChute(name + "/trough", trough), coll_tupe.wood, BlockMaterials.Wood),
            BlockKit.Part("stop", stop, coll_tupe.wood, BlockMaterials.WoodDark),
            BlockKit.Anchor("exit", trough)).Build();
    }

    // Jump layout: a dip gathers speed, a kicker lifts the ball over a gap onto a landing that
    // is long enough for fast balls too.
    internal const float GapLength = 0.15f;

    public static GameObject Jump()
    {
        const string name = "wood_jump";
        var takeoff = new SweepPath(grade: G).Ramp(0.35f, G, 0.7f).Ramp(0.3f, 0.7f, -0.1f);
        var lip = takeoff.stations[^1];
        var landing = new SweepPath(new Vector3(0f, lip.Position.Y - 0.12f, lip.Position.Z + GapLength), 0f, 0.3f)
            .Ramp(0.3f, 0.3f, G).Straight(0.45f);
        return BlockKit.Block(name, ObjCategory.wood_jolobs, 90).Children(
            BlockKit.Part("takeoff", BlockKit.WoodChute(name + "/takeoff", takeoff), coll_tupe.wood, BlockMaterials.Wood),
            BlockKit.Part("landing", BlockKit.WoodChute(name + "/landing", landing), coll_tupe.wood, BlockMaterials.Wood),
            BlockKit.Anchor("exit", landing)).Build();
    }

    // Split layout: the floor widens into two lanes 0.6 apart behind a wedge set a little right
    // of the middle, so a ball that comes in straight goes left.
    internal const float SplitLength = 1.2f;
    internal const float LaneOffset = 0.3f;

    public static GameObject Split()
    {
        const string name = "wood_split";
        var floor = BlockShape.Get(name + "/floor", () =>
        {
            var s = new MeshBuilder();
            const float w = 0.29f, wide = 0.59f, z1 = 0.3f, z2 = 0.65f, end = SplitLength;
            Shapes.Prism(s, [new(-w, 0f), new(w, 0f), new(w, z1), new(wide, z2), new(wide, end), new(-wide, end), new(-wide, z2), new(-w, z1)], -0.04f, 0f);
            return BlockShape.Solid(name + "/floor", s);
        });
        var walls = BlockShape.Get(name + "/walls", () =>
        {
            var s = new MeshBuilder();
            foreach (var side in new[] { -1f, 1f })
            {
                Vector2 P(float x, float z) => new(side * x, z);
                Shapes.Wall(s, P(0.27f, 0f), P(0.27f, 0.3f), 0.04f, -0.04f, 0.18f);
                Shapes.Wall(s, P(0.27f, 0.3f), P(0.57f, 0.65f), 0.04f, -0.04f, 0.18f);
                Shapes.Wall(s, P(0.57f, 0.65f), P(0.57f, SplitLength), 0.04f, -0.04f, 0.18f);
                s.AddCylinder(new Vector3(side * 0.27f, -0.04f - G * 0.3f, 0.3f), new Vector3(side * 0.27f, 0.18f - G * 0.3f, 0.3f), 0.02f, 12);
                s.AddCylinder(new Vector3(side * 0.57f, -0.04f - G * 0.65f, 0.65f), new Vector3(side * 0.57f, 0.18f - G * 0.65f, 0.65f), 0.02f, 12);
            }
            // The tip stands far enough from the corners where the floor widens for the big ball to pass.
            Shapes.Prism(s, [new(0.01f, 0.72f), new(0.05f, 0.95f), new(0.05f, SplitLength), new(-0.05f, SplitLength), new(-0.05f, 0.95f)], -0.04f, 0.18f);
            return BlockShape.Solid(name + "/walls", s);
        });
        var y = -G * SplitLength;
        return BlockKit.Block(name, ObjCategory.wood_jolobs, 100).Children(
            BlockKit.Part("floor", floor, coll_tupe.wood, BlockMaterials.Wood),
            BlockKit.Part("walls", walls, coll_tupe.wood, BlockMaterials.Wood),
            BlockKit.Anchor("exit_left", new Vector3(-LaneOffset, y, SplitLength), 0f),
            BlockKit.Anchor("exit_right", new Vector3(LaneOffset, y, SplitLength), 0f)).Build();
    }

    /// <summary>A plain wooden chute along <paramref name="path"/> with one exit at its end.</summary>
    private static GameObject Chute(string name, int sortIndex, SweepPath path) =>
        BlockKit.Block(name, ObjCategory.wood_jolobs, sortIndex).Children(
            BlockKit.Part("body", BlockKit.WoodChute(name, path), coll_tupe.wood, BlockMaterials.Wood),
            BlockKit.Anchor("exit", path)).Build();
}
