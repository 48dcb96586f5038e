using System.Numerics;
using Marbleway.Engine;
using Marbleway.Game.blocks;
using Marbleway.Game.builder;
using Marbleway.Game.manipulation;

namespace Marbleway.Game.content.blocks;

/// <summary>The pieces every block template is put together from.</summary>
internal static class BlockKit
{
    /// <summary>The running grade every block meets its neighbours at.</summary>
    public const float Grade = 0.04f;

    /// <summary>Radius of an attachment point's sphere: easy to touch, never hiding the chute.</summary>
    public const float AnchorRadius = 0.12f;

    /// <summary>The block's top object with its descriptor; its name is the template's name.</summary>
    public static SceneNode Block(string name, ObjCategory category, int sortIndex, bool correctable = true, bool deletable = true, bool isRoot = false) =>
        SceneNode.Obj(name).With<obj_info>(i =>
        {
            i.name_index = BlockNames.IndexOf(name);
            i.correctable = correctable;
            i.deletable = deletable;
            i.is_root = isRoot;
            i.category_index = category;
            i.sort_index = sortIndex;
        });

    /// <summary>A drawn part whose mesh collider fits it, marked with its surface material.</summary>
    public static SceneNode Part(string name, BlockShape shape, coll_tupe surface, params Material[] materials)
    {
        var node = Decor(name, shape, materials);
        if (shape.HasCollider)
        {
            node.With<MeshCollider>(m => m.SetTriangles(shape.ColliderVertices, shape.ColliderTriangles))
                .With<collider_material>(c => c.collider_tupe = surface);
        }
        return node;
    }

    /// <summary>A drawn part without a collider.</summary>
    public static SceneNode Decor(string name, BlockShape shape, params Material[] materials) =>
        SceneNode.Obj(name)
            .With<MeshFilter>(f => f.sharedMesh = shape.Mesh)
            .With<MeshRenderer>(r => r.sharedMaterials = materials);

    /// <summary>
    /// An attachment point: the next block's origin goes at <paramref name="position"/>, turned
    /// by <paramref name="yawDegrees"/> only. Its sphere is a trigger on the default layer, so the
    /// builder's ray finds it and rolling balls pass through it.
    /// </summary>
    public static SceneNode Anchor(string name, Vector3 position, float yawDegrees) =>
        SceneNode.Obj(name).At(position).Do(go => go.transform.localRotation = SweepPath.Level(yawDegrees))
            .With<anhor>()
            .With<SphereCollider>(s =>
            {
                s.radius = AnchorRadius;
                s.isTrigger = true;
            })
            .With<MeshFilter>(f => f.sharedMesh = MarkerMesh.Value)
            .With<MeshRenderer>(r =>
            {
                r.sharedMaterial = BlockMaterials.Marker;
                r.castShadows = false;
                r.receiveShadows = false;
            });

    /// <summary>The attachment point at a path's end.</summary>
    public static SceneNode Anchor(string name, SweepPath path) => Anchor(name, path.endPosition, path.endYaw);

    private static readonly Lazy<Mesh> MarkerMesh = new(() =>
    {
        var s = new MeshBuilder();
        s.color = new Color(1f, 1f, 1f);
        s.AddDisc(new Vector3(0f, 0.008f, 0f), Vector3.UnitY, AnchorRadius * 0.62f, 28);
        s.color = new Color(1f, 0.93f, 0.8f);
        s.AddRing(new Vector3(0f, 0.007f, 0f), Vector3.UnitY, AnchorRadius * 0.62f, AnchorRadius, 28);
        return s.ToMesh("anhor");
    });

    /// <summary>A wooden U chute along <paramref name="path"/>.</summary>
    public static BlockShape WoodChute(string key, SweepPath path) => BlockShape.Get(key, () =>
    {
        var drawn = new MeshBuilder();
        drawn.AddSweep(Profiles.WoodU, path, closed: true, capEnds: true);
        // The collider is the inside a ball can touch, at the drawn outline's stations.
        var col = new MeshBuilder();
        col.AddSweep(Profiles.InnerU(Profiles.HalfWidth, Profiles.WallHeight), path, closed: false);
        return BlockShape.From(key, drawn, col);
    });

    /// <summary>A metal trough with two bright round rims along <paramref name="path"/>.</summary>
    public static BlockShape MetalChute(string key, SweepPath path) => BlockShape.Get(key, () =>
    {
        var drawn = new MeshBuilder();
        var col = new MeshBuilder();
        drawn.AddSweep(Profiles.MetalTrough, path, closed: true, capEnds: true);
        // The collider is the inside a ball can touch: the trough's inner face and the rims' inner halves.
        col.AddSweep(Profiles.InnerU(Profiles.HalfWidth, Profiles.MetalTroughHeight), path, closed: false);
        drawn.BeginSubmesh();
        foreach (var x in new[] { -RimX, RimX })
        {
            drawn.AddSweep(Profiles.Circle(x, RimY, RimRadius), path, closed: true, capEnds: true);
            col.AddSweep(Profiles.InnerArc(x, RimY, RimRadius), path, closed: false);
        }
        return BlockShape.From(key, drawn, col);
    });

    // Rims and rails stand just outside the inner wall line, so a ball hugging a wooden wall
    // meets no lip where a metal chute begins.
    public const float RimX = Profiles.HalfWidth + RimRadius;
    public const float RimY = 0.145f;
    public const float RimRadius = 0.035f;
}
