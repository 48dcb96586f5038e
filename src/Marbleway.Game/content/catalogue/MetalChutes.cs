/*
 * Builds metal chutes by sweeping a cross-section along a SweepPath. The curves, slope, spiral and
 * drop differ mainly in their path and go through Chute, while Rail and HalfPipe have sections of
 * their own and assemble their blocks themselves. In those two the drawn mesh has thickness and
 * the collider is only the surface facing the ball. Slope and Spiral ease back to grade G at the
 * end, so the next block joins without a sudden change of slope.
 */
using System.Numerics;
using Marbleway.Engine;
using Marbleway.Game.blocks;
using Marbleway.Game.builder;

namespace Marbleway.Game.content.blocks;

/// <summary>The metal chutes: cool grey troughs and rails with bright round rims.</summary>
public static class MetalChutes
{
    private const float G = BlockKit.Grade;

    /// <summary>A floor plate between two pairs of round rails on posts.</summary>
    public static GameObject Rail()
    {
        const string name = "metal_rail";
        var path = new SweepPath(grade: G).Straight(1f);
        var plate = BlockShape.Get(name + "/plate", () =>
        {
            var drawn = new MeshBuilder();
            var col = new MeshBuilder();
            drawn.AddSweep(Profiles.MetalPlate, path, closed: true, capEnds: true);
            // Only the top of the plate collides, as an open strip; the drawn plate is a closed
            // section with capped ends.
            col.AddSweep(Profiles.MetalPlateTop, path, closed: false);
            return BlockShape.From(name + "/plate", drawn, col);
        });
        var rails = BlockShape.Get(name + "/rails", () =>
        {
            var drawn = new MeshBuilder();
            var col = new MeshBuilder();
            foreach (var x in new[] { -BlockKit.RimX, BlockKit.RimX })
            {
                // x supplies only the side here. Adding the radius to the half width puts the
                // inner edge of the round rail on the wall line.
                var rx = MathF.Sign(x) * (Profiles.HalfWidth + RailRadius);
                foreach (var y in new[] { 0.07f, 0.152f })
                    drawn.AddSweep(Profiles.Circle(rx, y, RailRadius), path, closed: true, capEnds: true);
                // The rails collide as one flat face on the common wall line: round rails would
                // let a ball lean a little further out than the wall of the next chute.
                var w = Profiles.HalfWidth;
                var s = MathF.Sign(x);
                // The left face lists its points in the opposite vertical order, so that both
                // follow the trough the same way round as SquareInner: down the right wall and up
                // the left. The order decides which side of the strip faces the ball.
                Vector2[] face = s > 0 ? [new(w, 0.18f), new(w, 0.042f)] : [new(-w, 0.042f), new(-w, 0.18f)];
                col.AddSweep(face, path, closed: false);
            }
            return BlockShape.From(name + "/rails", drawn, col);
        });
        var posts = BlockShape.Get(name + "/posts", () =>
        {
            var s = new MeshBuilder();
            foreach (var x in new[] { -BlockKit.RimX, BlockKit.RimX })
            {
                var px = MathF.Sign(x) * (Profiles.HalfWidth + RailRadius + 0.01f);
                // Foot and head are both measured from the floor height at the post's own z, so
                // the posts step down with the rails.
                foreach (var z in new[] { 0.12f, 0.5f, 0.88f })
                    s.AddCylinder(new Vector3(px, -0.02f - G * z, z), new Vector3(px, 0.16f - G * z, z), 0.018f, 10);
            }
            return BlockShape.From(name + "/posts", s, null);
        });
        return BlockKit.Block(name, ObjCategory.metal_jolobs, 110).Children(
            BlockKit.Part("plate", plate, coll_tupe.metal, BlockMaterials.Metal),
            BlockKit.Part("rails", rails, coll_tupe.metal, BlockMaterials.MetalRim),
            BlockKit.Decor("posts", posts, BlockMaterials.Metal),
            BlockKit.Anchor("exit", path)).Build();
    }

    private const float RailRadius = 0.028f;

    public static GameObject CurveLeft() => Chute("metal_curve_left", 120, new SweepPath(grade: G).Arc(0.75f, -90f));

    public static GameObject CurveRight() => Chute("metal_curve_right", 130, new SweepPath(grade: G).Arc(0.75f, 90f));

    /// <summary>Eases from the running grade into 0.45 and back.</summary>
    public static GameObject Slope() =>
        Chute("metal_slope", 140, new SweepPath(grade: G).Ramp(0.3f, G, 0.45f).Straight(0.4f, 0.45f).Ramp(0.3f, 0.45f, G));

    // One full right-hand turn round a pole, steep enough in the middle that the lower turn
    // clears the upper one with room for the big ball.
    internal const float SpiralRadius = 0.5f;
    /// <summary>
    /// Held through the middle half turn, which is about 1.57 long at radius 0.5 and so falls about
    /// 0.38.
    /// </summary>
    internal const float SpiralGrade = 0.24f;

    public static GameObject Spiral()
    {
        const string name = "metal_spiral";
        // A quarter, a half and a quarter turn make 360 degrees, so the exit lies below the entry
        // and faces the same way. The quarters ease the grade from G to 0.24 and back. The turn's
        // centre is at x = SpiralRadius, where the pole stands.
        var path = new SweepPath(grade: G).Arc(SpiralRadius, 90f, G, SpiralGrade).Arc(SpiralRadius, 180f, SpiralGrade).Arc(SpiralRadius, 90f, SpiralGrade, G);
        var pole = BlockShape.Get(name + "/pole", () =>
        {
            var s = new MeshBuilder();
            s.AddCylinder(new Vector3(SpiralRadius, path.endPosition.Y - 0.3f, 0f), new Vector3(SpiralRadius, 0.35f, 0f), 0.05f, 16);
            s.AddSphere(new Vector3(SpiralRadius, 0.37f, 0f), 0.07f, 16, 10);
            return BlockShape.From(name + "/pole", s, null);
        });
        return Chute(name, 150, path, BlockKit.Decor("pole", pole, BlockMaterials.MetalRim));
    }

    // The half-pipe opens the trough into a wide round channel and closes it again, so both ends
    // keep the common cross-section.
    internal const float PipeRadius = 0.42f;

    public static GameObject HalfPipe()
    {
        const string name = "metal_halfpipe";
        var path = new SweepPath(grade: G).Straight(1.2f, G, 30);
        var u = SquareInner();
        // Takes as many points as u has, because Inner blends the two lists in pairs by index.
        var round = Profiles.InnerRound(PipeRadius, 78f, u.Length);
        float Open(float t)
        {
            // Rises from t 0.12 to 0.37, stays full to 0.63 and falls to nothing at 0.88. For
            // example, t = 0.1825 gives w = 0.25, which the easing below turns into about 0.16.
            var w = t < 0.5f ? (t - 0.12f) / 0.25f : (0.88f - t) / 0.25f;
            // Without the clamp, w at t = 0 would be -0.48 and the ends would lose the common
            // cross-section.
            w = Math.Clamp(w, 0f, 1f);
            return w * w * (3f - 2f * w);
        }
        Vector2[] Inner(float t)
        {
            var w = Open(t);
            var p = new Vector2[u.Length];
            for (var i = 0; i < p.Length; i++) p[i] = Vector2.Lerp(u[i], round[i], w);
            return p;
        }
        var shape = BlockShape.Get(name, () =>
        {
            var drawn = new MeshBuilder();
            var col = new MeshBuilder();
            drawn.AddSweep(t => Profiles.Thicken(Inner(t), 0.025f), path, closed: true, capEnds: true);
            col.AddSweep(Inner, path, closed: false);
            drawn.BeginSubmesh();
            foreach (var side in new[] { 0, 1 })
            {
                Vector2 RimCentre(float t)
                {
                    var p = Inner(t);
                    // The points run from the right edge to the left, so side 0 takes the first
                    // and side 1 the last. The rim follows that edge as the channel opens.
                    var rim = side == 0 ? p[0] : p[^1];
                    return new Vector2(rim.X + MathF.Sign(rim.X) * BlockKit.RimRadius, rim.Y + 0.015f);
                }
                IReadOnlyList<Vector2> Rim(float t)
                {
                    var c = RimCentre(t);
                    return Profiles.Circle(c.X, c.Y, BlockKit.RimRadius);
                }
                IReadOnlyList<Vector2> RimInside(float t)
                {
                    var c = RimCentre(t);
                    // Only the arc on the inner side collides, while the full circle is drawn.
                    return Profiles.InnerArc(c.X, c.Y, BlockKit.RimRadius);
                }
                drawn.AddSweep(Rim, path, closed: true, capEnds: true);
                col.AddSweep(RimInside, path, closed: false);
            }
            return BlockShape.From(name, drawn, col);
        });
        return BlockKit.Block(name, ObjCategory.metal_jolobs, 160).Children(
            BlockKit.Part("body", shape, coll_tupe.metal, BlockMaterials.Metal, BlockMaterials.MetalRim),
            BlockKit.Anchor("exit", path)).Build();
    }

    /// <summary>A steep fall between two easings.</summary>
    public static GameObject Drop() =>
        Chute("metal_drop", 170, new SweepPath(grade: G).Ramp(0.3f, G, 1.6f).Ramp(0.3f, 1.6f, G).Straight(0.35f));

    /// <summary>The trough's inner surface with its corners on sample points, for blending into a round channel.</summary>
    private static Vector2[] SquareInner()
    {
        const float h = 0.13f, w = Profiles.HalfWidth;
        var points = new List<Vector2>();
        for (var i = 0; i < 5; i++) points.Add(new Vector2(w, h - h * i / 4f));
        // The corners are left out because the wall loops already hold them: 5 + 11 + 5 makes 21
        // points, with corners at indices 4 and 16.
        for (var i = 1; i < 12; i++) points.Add(new Vector2(w - 2f * w * i / 12f, 0f));
        for (var i = 0; i < 5; i++) points.Add(new Vector2(-w, h * i / 4f));
        return points.ToArray();
    }

    /// <summary>
    /// The same path shapes the body and places the exit, so a change to it moves both together.
    /// </summary>
    private static GameObject Chute(string name, int sortIndex, SweepPath path, params SceneNode[] extra) =>
        BlockKit.Block(name, ObjCategory.metal_jolobs, sortIndex).Children(
            BlockKit.Part("body", BlockKit.MetalChute(name, path), coll_tupe.metal, BlockMaterials.Metal, BlockMaterials.MetalRim))
            .Children(extra)
            .Children(BlockKit.Anchor("exit", path)).Build();
}
