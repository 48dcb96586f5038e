using System.Numerics;
using Marbleway.Engine;

namespace Marbleway.Game.content.machine_parts;

/// <summary>
/// One object of a machine part as data: its pose, drawn meshes, a box collider and the anchors
/// on its faces. The part and its placement preview are both built from the same tree, so the
/// preview has the part's outline and its trigger the part's extent.
/// </summary>
internal sealed class PartNode(string name)
{
    public string Name { get; } = name;

    public Vector3 Position { get; private set; }

    public Quaternion Rotation { get; private set; } = Quaternion.Identity;

    public List<(Mesh Mesh, Material Material)> Shapes { get; } = new();

    /// <summary>The collider box: centre and size in this object's frame.</summary>
    public (Vector3 Center, Vector3 Size)? Box { get; private set; }

    /// <summary>Anchors: where another part's origin goes, turned so its +z leaves the face.</summary>
    public List<(Vector3 Position, Quaternion Rotation)> Anchors { get; } = new();

    public List<PartNode> Children { get; } = new();

    /// <summary>Components only the real part carries (bodies, joints' settings, moving parts).</summary>
    public Action<SceneNode>? Extra { get; private set; }

    public string? Tag { get; private set; }

    public PartNode At(Vector3 p, Quaternion? r = null)
    {
        Position = p;
        Rotation = r ?? Quaternion.Identity;
        return this;
    }

    public PartNode Draw(Mesh mesh, Material material)
    {
        Shapes.Add((mesh, material));
        return this;
    }

    /// <summary>The part's extent here; with <paramref name="collide"/> also a box collider of that size.</summary>
    public PartNode Collider(Vector3 center, Vector3 size, bool collide = true)
    {
        Box = (center, size);
        Collides = collide;
        return this;
    }

    public bool Collides { get; private set; }

    public PartNode Anchor(Vector3 p, Quaternion r)
    {
        Anchors.Add((p, r));
        return this;
    }

    public PartNode Child(PartNode child)
    {
        Children.Add(child);
        return this;
    }

    public PartNode With(Action<SceneNode> extra)
    {
        var before = Extra;
        Extra = before is null ? extra : n => { before(n); extra(n); };
        return this;
    }

    public PartNode Tagged(string tag)
    {
        Tag = tag;
        return this;
    }
}
