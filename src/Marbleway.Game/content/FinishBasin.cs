using System.Numerics;
using Marbleway.Engine;
using Marbleway.Game.builder;
using Marbleway.Game.content.blocks;

namespace Marbleway.Game.content;

/// <summary>
/// A low tray on the ground behind the finish gate, open towards the gate: balls that pass the
/// gate roll in and are braked to rest (<see cref="catch_basin"/>).
/// </summary>
public static class FinishBasin
{
    public const float Width = 2.4f;
    public const float Depth = 2.2f;
    private const float Wall = 0.08f;
    private const float WallHeight = 0.22f;

    /// <summary>Builds the tray behind a gate standing at <paramref name="gate"/> whose balls leave it along its +z turned by <paramref name="yawDegrees"/>.</summary>
    public static GameObject Build(Vector3 gate, float yawDegrees)
    {
        var walls = BlockShape.Get("finish/basin", () =>
        {
            var s = new MeshBuilder();
            // The far wall and the two sides; the side facing the gate stays open.
            s.AddBox(new Vector3(0f, WallHeight / 2f, Depth), new Vector3(Width + Wall, WallHeight, Wall));
            foreach (var x in new[] { -Width / 2f, Width / 2f })
                s.AddBox(new Vector3(x, WallHeight / 2f, Depth / 2f), new Vector3(Wall, WallHeight, Depth));
            return BlockShape.Solid("finish/basin", s);
        });
        var floor = BlockShape.Get("finish/basin_floor", () =>
        {
            var s = new MeshBuilder();
            s.AddBox(new Vector3(0f, 0.004f, Depth / 2f), new Vector3(Width, 0.008f, Depth));
            return BlockShape.From("finish/basin_floor", s, null);
        });
        return SceneNode.Obj("finish_basin").At(gate).Do(go => go.transform.localRotation = SweepPath.Level(yawDegrees)).Children(
            BlockKit.Part("walls", walls, Marbleway.Game.blocks.coll_tupe.wood, BlockMaterials.WoodDark),
            BlockKit.Decor("floor", floor, new Material((Palette.Ground * 0.82f).WithAlpha(1f)) { name = "basin_floor" }),
            SceneNode.Obj("catch").Layer(LayerMask.IgnoreRaycastLayer).At(0f, 0.25f, Depth / 2f + 0.1f)
                .With<BoxCollider>(b =>
                {
                    b.isTrigger = true;
                    b.size = new Vector3(Width - Wall, 0.5f, Depth - 0.2f);
                })
                .With<catch_basin>()).Build(null);
    }
}
