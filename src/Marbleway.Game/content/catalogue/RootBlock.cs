using System.Numerics;
using Marbleway.Engine;
using Marbleway.Game.blocks;
using Marbleway.Game.builder;

namespace Marbleway.Game.content.blocks;

/// <summary>
/// The scene's fixed root block: a start tower with its own ball at the top of a launch chute.
/// Its origin is the tower's foot; the launch chute's exit and both sides of the top platform
/// are attachment points.
/// </summary>
public static class RootBlock
{
    public const string Name = "start_tower";

    /// <summary>Height of the platform's top above the tower's foot.</summary>
    public const float Height = 3f;

    public const float BallRadius = 0.1f;

    internal static SweepPath LaunchPath() =>
        new SweepPath(new Vector3(0f, Height + 0.2f, -0.4f), 0f, 0.3f).Ramp(0.6f, 0.3f, BlockKit.Grade).Straight(0.4f);

    /// <summary>Builds the tower under <paramref name="parent"/> (normally the construction's root object).</summary>
    public static GameObject Build(Transform? parent)
    {
        var launch = LaunchPath();
        var tower = BlockShape.Get(Name + "/tower", () =>
        {
            var s = new MeshBuilder();
            s.AddBox(new Vector3(0f, 0.05f, 0f), new Vector3(1f, 0.1f, 1f));
            foreach (var x in new[] { -0.3f, 0.3f })
            foreach (var z in new[] { -0.3f, 0.3f })
                s.AddBox(new Vector3(x, Height / 2f, z), new Vector3(0.1f, Height, 0.1f));
            for (var level = 1; level <= 3; level++)
            {
                var y = level * Height / 4f;
                s.AddBox(new Vector3(0f, y, -0.3f), new Vector3(0.7f, 0.06f, 0.06f));
                s.AddBox(new Vector3(0f, y, 0.3f), new Vector3(0.7f, 0.06f, 0.06f));
                s.AddBox(new Vector3(-0.3f, y, 0f), new Vector3(0.06f, 0.06f, 0.7f));
                s.AddBox(new Vector3(0.3f, y, 0f), new Vector3(0.06f, 0.06f, 0.7f));
            }
            s.AddBox(new Vector3(0f, Height - 0.04f, 0f), new Vector3(0.9f, 0.08f, 0.9f));
            // Props under the launch chute and its back stop.
            s.AddBox(new Vector3(0f, Height + 0.06f, -0.3f), new Vector3(0.5f, 0.12f, 0.06f));
            s.AddBox(new Vector3(0f, Height + 0.01f, 0.3f), new Vector3(0.5f, 0.02f, 0.06f));
            return BlockShape.Solid(Name + "/tower", s);
        });
        var stop = BlockShape.Get(Name + "/stop", () =>
        {
            var s = new MeshBuilder();
            var y = Height + 0.2f;
            Shapes.Prism(s, [new(-0.29f, -0.44f), new(0.29f, -0.44f), new(0.29f, -0.4f), new(-0.29f, -0.4f)], y - 0.04f, y + 0.2f, 0f);
            return BlockShape.Solid(Name + "/stop", s);
        });
        var ballAt = launch.stations[1].Position;
        return BlockKit.Block(Name, ObjCategory.wood_jolobs, 0, correctable: false, deletable: false, isRoot: true).Children(
            BlockKit.Part("tower", tower, coll_tupe.wood, BlockMaterials.WoodDark),
            BlockKit.Part("launch", BlockKit.WoodChute(Name + "/launch", launch), coll_tupe.wood, BlockMaterials.Wood),
            BlockKit.Part("stop", stop, coll_tupe.wood, BlockMaterials.WoodDark),
            SceneNode.Obj("start").At(ballAt)
                .Children(Balls.Body(BallRadius, 1f, BlockMaterials.Accent(Palette.Balls[2], 0.8f))),
            BlockKit.Anchor("exit", launch),
            BlockKit.Anchor("left", new Vector3(-0.45f, Height, 0f), -90f),
            BlockKit.Anchor("right", new Vector3(0.45f, Height, 0f), 90f)).Build(parent);
    }
}
