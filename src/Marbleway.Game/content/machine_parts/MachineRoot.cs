using System.Numerics;
using Marbleway.Engine;
using Marbleway.Game.content.blocks;
using static Marbleway.Game.content.machine_parts.PartKit;

namespace Marbleway.Game.content.machine_parts;

/// <summary>
/// The machine root: the object "root" tagged "Player", a core block with an anchor on each
/// face and a kinematic body, so it holds still while the machine is built on it.
/// </summary>
public static class MachineRoot
{
    public const float Size = 0.5f;

    /// <summary>Where the core stands: high enough for the big wheels under a chassis.</summary>
    public static readonly Vector3 Position = new(0f, 0.9f, 0f);

    // One mesh, two materials: the root's only children are its anchors, which erasing everything keeps.
    private static readonly Lazy<Mesh> CoreMesh = new(() =>
    {
        var b = new MeshBuilder();
        b.AddBox(Vector3.Zero, new Vector3(Size));
        b.BeginSubmesh();
        const float h = Size / 2f, c = 0.12f;
        foreach (var x in new[] { -h, h })
        foreach (var y in new[] { -h, h })
        foreach (var z in new[] { -h, h })
            b.AddBox(new Vector3(x, y, z) * 0.98f, new Vector3(c));
        return b.ToMesh("root core");
    });

    public static SceneNode Build()
    {
        const float h = Size / 2f;
        var node = SceneNode.Obj("root").Tag("Player").At(Position)
            .With<Rigidbody>(b =>
            {
                b.isKinematic = true;
                b.mass = 5f;
            })
            // Held still while building; the run's start lets it go.
            .With<Marbleway.Game.blocks.rb_awake>()
            .With<BoxCollider>(c => c.size = new Vector3(Size))
            .With<MeshFilter>(f => f.sharedMesh = CoreMesh.Value)
            .With<MeshRenderer>(r => r.sharedMaterials = [BlockMaterials.Accent(Palette.Accent, 0.35f), BlockMaterials.Dark]);
        node.Children(
            Anchor(new Vector3(0f, h, 0f), Top),
            Anchor(new Vector3(0f, -h, 0f), Bottom),
            Anchor(new Vector3(h, 0f, 0f), Right),
            Anchor(new Vector3(-h, 0f, 0f), Left),
            Anchor(new Vector3(0f, 0f, h), Up),
            Anchor(new Vector3(0f, 0f, -h), Back));
        return node;
    }
}
