using System.Numerics;
using Marbleway.Engine;
using Marbleway.Game.content.blocks;
using Marbleway.Game.legacy;

namespace Marbleway.Game.content.machine_parts;

/// <summary>Turns part descriptions into the part template and its placement preview.</summary>
internal static class PartKit
{
    /// <summary>Radius of an anchor's sphere: big enough to touch, small beside a 0.5 block.</summary>
    public const float AnchorRadius = 0.09f;

    /// <summary>The preview's trigger stays this far inside the part, so touching a neighbour face to face fits.</summary>
    public const float TriggerInset = 0.03f;

    /// <summary>The placement preview's colour.</summary>
    public static readonly Color Ghost = new(0.78f, 0.9f, 1f, 1f);

    /// <summary>Face turns: an anchor's +z leaves the face it lies on.</summary>
    public static readonly Quaternion Up = Quaternion.Identity;
    public static readonly Quaternion Right = MathEx.Euler(0f, 90f, 0f);
    public static readonly Quaternion Left = MathEx.Euler(0f, -90f, 0f);
    public static readonly Quaternion Top = MathEx.Euler(-90f, 0f, 0f);
    public static readonly Quaternion Bottom = MathEx.Euler(90f, 0f, 0f);
    public static readonly Quaternion Back = MathEx.Euler(0f, 180f, 0f);

    private static readonly Lazy<Material> GhostMaterial = new(() => new Material(Ghost) { name = "preview", emissionColor = Ghost * 0.35f });

    private static readonly Lazy<Mesh> MarkerMesh = new(() =>
    {
        var s = new MeshBuilder();
        s.color = new Color(1f, 1f, 1f);
        s.AddDisc(new Vector3(0f, 0f, 0.006f), Vector3.UnitZ, AnchorRadius * 0.62f, 24);
        s.color = new Color(1f, 0.93f, 0.8f);
        s.AddRing(new Vector3(0f, 0f, 0.005f), Vector3.UnitZ, AnchorRadius * 0.62f, AnchorRadius, 24);
        return s.ToMesh("joint");
    });

    /// <summary>The part template's tree: meshes, colliders, anchors named "joint" and the part's own components.</summary>
    public static SceneNode Real(PartNode n)
    {
        var node = Node(n, _ => Shared(n));
        if (n.Box is { } b && n.Collides) node.With<BoxCollider>(c =>
        {
            c.center = b.Center;
            c.size = b.Size;
        });
        n.Extra?.Invoke(node);
        foreach (var c in n.Children) node.Children(Real(c));
        foreach (var (p, r) in n.Anchors) node.Children(Anchor(p, r));
        return node;
    }

    /// <summary>An anchor: a small trigger sphere the builder's ray finds, drawn as a soft disc on the face.</summary>
    public static SceneNode Anchor(Vector3 position, Quaternion rotation) =>
        SceneNode.Obj("joint").At(position).Do(go => go.transform.localRotation = rotation)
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

    /// <summary>
    /// The preview of a part: its outline in one ghost colour on the ignore-ray layer, each
    /// piece with a trigger box the size of the piece less a small inset, on a body of its own.
    /// The body is a weightless dynamic one: the physics tests a trigger against the machine's
    /// resting bodies only when one side of the pair can move, and a trigger is never pushed.
    /// </summary>
    public static SceneNode Preview(string name, PartNode top)
    {
        var root = SceneNode.Obj(name).Layer(Marbleway.Engine.LayerMask.IgnoreRaycastLayer)
            .With<Rigidbody>(b =>
            {
                b.isKinematic = false;
                b.useGravity = false;
                b.constraints = RigidbodyConstraints.FreezeAll;
            });
        // The tester reads the colour of the first renderer when it wakes, so the shapes come first.
        return root.Children(Ghosted(top)).With<creator_tester>();
    }

    private static SceneNode Ghosted(PartNode n)
    {
        var node = Node(n, _ => [GhostMaterial.Value]).Layer(Marbleway.Engine.LayerMask.IgnoreRaycastLayer);
        if (n.Box is { } b) node.With<BoxCollider>(c =>
        {
            c.center = b.Center;
            c.size = Vector3.Max(b.Size - new Vector3(2f * TriggerInset), new Vector3(0.02f));
            c.isTrigger = true;
        });
        foreach (var c in n.Children) node.Children(Ghosted(c));
        return node;
    }

    private static Material[] Shared(PartNode n) => n.Shapes.Select(s => s.Material).ToArray();

    // The object with its first shape on it; further shapes go on children "shape1", "shape2", ...
    private static SceneNode Node(PartNode n, Func<PartNode, Material[]> materials)
    {
        var node = SceneNode.Obj(n.Name).At(n.Position).Do(go => go.transform.localRotation = n.Rotation);
        if (n.Tag is not null) node.Tag(n.Tag);
        var mats = materials(n);
        for (var i = 0; i < n.Shapes.Count; i++)
        {
            var mesh = n.Shapes[i].Mesh;
            var mat = mats[Math.Min(i, mats.Length - 1)];
            var target = i == 0 ? node : SceneNode.Obj("shape" + i);
            target.With<MeshFilter>(f => f.sharedMesh = mesh).With<MeshRenderer>(r => r.sharedMaterial = mat);
            if (i > 0) node.Children(target);
        }
        return node;
    }

    // ---- shapes --------------------------------------------------------------------------------

    private static readonly Dictionary<string, Mesh> Meshes = new(StringComparer.Ordinal);

    /// <summary>A mesh made once under <paramref name="key"/> and shared by every copy.</summary>
    public static Mesh Mesh(string key, Action<MeshBuilder> make)
    {
        lock (Meshes)
        {
            if (Meshes.TryGetValue(key, out var m)) return m;
            var b = new MeshBuilder();
            make(b);
            return Meshes[key] = b.ToMesh(key);
        }
    }

    /// <summary>A box standing on the part's face: its bottom at z = 0.</summary>
    public static Mesh Slab(Vector3 size) =>
        Mesh($"slab {size.X:0.###} {size.Y:0.###} {size.Z:0.###}", b => b.AddBox(new Vector3(0f, 0f, size.Z / 2f), size));

    /// <summary>
    /// Anchors on the faces of a box standing on the part's face (its bottom at z = 0), every
    /// face but the bottom, one per 0.5 of face; faces thinner than <paramref name="minFace"/> get none.
    /// </summary>
    public static PartNode FaceAnchors(this PartNode n, Vector3 size, float z0 = 0f, float minFace = 0.09f)
    {
        var c = new Vector3(0f, 0f, z0 + size.Z / 2f);
        void Face(Vector3 centre, Quaternion turn, Vector3 u, float lu, Vector3 v, float lv)
        {
            if (lu < minFace || lv < minFace) return;
            var nu = Math.Max(1, (int)MathF.Round(lu / 0.5f));
            var nv = Math.Max(1, (int)MathF.Round(lv / 0.5f));
            for (var i = 0; i < nu; i++)
                for (var j = 0; j < nv; j++)
                    n.Anchor(centre + u * ((i - (nu - 1) / 2f) * lu / nu) + v * ((j - (nv - 1) / 2f) * lv / nv), turn);
        }
        Face(c + new Vector3(0f, 0f, size.Z / 2f), Up, Vector3.UnitX, size.X, Vector3.UnitY, size.Y);
        Face(c + new Vector3(size.X / 2f, 0f, 0f), Right, Vector3.UnitY, size.Y, Vector3.UnitZ, size.Z);
        Face(c - new Vector3(size.X / 2f, 0f, 0f), Left, Vector3.UnitY, size.Y, Vector3.UnitZ, size.Z);
        Face(c + new Vector3(0f, size.Y / 2f, 0f), Top, Vector3.UnitX, size.X, Vector3.UnitZ, size.Z);
        Face(c - new Vector3(0f, size.Y / 2f, 0f), Bottom, Vector3.UnitX, size.X, Vector3.UnitZ, size.Z);
        return n;
    }
}
