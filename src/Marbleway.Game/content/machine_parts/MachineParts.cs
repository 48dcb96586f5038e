/*
 * Keeps the catalogue of 28 machine parts and turns each entry into three prefabs: the buildable
 * part, its placement preview and a bare model for its icon. An entry's maker describes the part
 * once as a PartNode tree; Tree runs it on first need and keeps the result, and all three prefabs
 * are built from that same tree. Entry order gives each part its my_id and pairs it with its
 * preview, while entry names key the trees, icons and categories. Icons arrive later, through
 * SetIcon. In a moving part a named child ("owheel" or "shtock") moves, and the joint or keyframe
 * component sits on its parent.
 */
using System.Numerics;
using Marbleway.Engine;
using Marbleway.Game.blocks;
using Marbleway.Game.content.blocks;
using Marbleway.Game.legacy;
using static Marbleway.Game.content.machine_parts.PartKit;

namespace Marbleway.Game.content.machine_parts;

/// <summary>
/// The machine builder's parts in palette order, each with its placement preview. A part's
/// origin is the point where it sits on an anchor and its +z leaves the face it sits on; its
/// own anchors, named "joint", lie on its free faces. Sizes go in steps of half a unit.
/// </summary>
public static class MachineParts
{
    /// <summary>
    /// The category numbers reach a part as menu_image.category_index when its template is built,
    /// and CategoryOf returns the same values by name.
    /// </summary>
    public const int Woods = 0;
    public const int Metall = 1;
    public const int Moved = 2;
    public const int Decor = 3;
    public const int Marbles = 4;

    /// <summary>
    /// Name must be unique, since it keys Trees and Icons and names the prefab. Make is a function
    /// so that no mesh or material is created while the table itself is being set up.
    /// </summary>
    private sealed record Entry(string Name, int Category, Func<PartNode> Make);

    /// <summary>
    /// Position matters: the index becomes my_id, selects the entry in Previews and lines up with
    /// the arrays in MachinePartNames. A part inserted in the middle renumbers every part after it;
    /// wheel_big, for one, is 13 now and would become 14.
    /// </summary>
    private static readonly Entry[] Entries =
    [
        new("wood_block", Woods, () => Box("wood_block", new Vector3(0.5f, 0.5f, 0.5f), BlockMaterials.Wood)),
        new("wood_half_block", Woods, () => Box("wood_half_block", new Vector3(0.5f, 0.5f, 0.25f), BlockMaterials.Wood)),
        new("wood_beam", Woods, () => Box("wood_beam", new Vector3(0.25f, 1.5f, 0.25f), BlockMaterials.WoodDark)),
        new("wood_plate", Woods, () => Box("wood_plate", new Vector3(1f, 1f, 0.1f), BlockMaterials.Wood)),
        new("wood_plank", Woods, () => Box("wood_plank", new Vector3(0.5f, 1.5f, 0.1f), BlockMaterials.WoodDark)),
        new("wood_post", Woods, () => Box("wood_post", new Vector3(0.2f, 0.2f, 1f), BlockMaterials.Wood)),
        new("metal_frame", Metall, MetalFrame),
        new("metal_plate", Metall, () => Box("metal_plate", new Vector3(1f, 1f, 0.06f), BlockMaterials.Metal)),
        new("metal_plate_small", Metall, () => Box("metal_plate_small", new Vector3(0.5f, 0.5f, 0.06f), BlockMaterials.Metal)),
        new("metal_beam", Metall, () => Box("metal_beam", new Vector3(0.2f, 1.5f, 0.2f), BlockMaterials.Metal)),
        new("metal_rod", Metall, MetalRod),
        new("wheel_small", Moved, () => Wheel("wheel_small", 0.3f, 0.16f)),
        new("wheel_medium", Moved, () => Wheel("wheel_medium", 0.45f, 0.22f)),
        new("wheel_big", Moved, () => Wheel("wheel_big", 0.65f, 0.28f)),
        new("steering_hinge", Moved, SteeringHinge),
        new("turntable", Moved, Turntable),
        new("piston", Moved, Piston),
        new("propeller", Moved, Propeller),
        new("moved_arm", Moved, SwingingArm),
        new("moved_paddle", Moved, Paddle),
        new("seat", Decor, Seat),
        new("flag", Decor, Flag),
        new("lamp", Decor, Lamp),
        new("headlight", Decor, Headlight),
        new("steering_wheel", Decor, SteeringWheel),
        new("marble_glass", Marbles, () => Marble("marble_glass", 0.12f, 1f, Palette.Balls[0], 0.95f)),
        new("marble_steel", Marbles, () => Marble("marble_steel", 0.15f, 2.5f, Palette.Balls[4], 0.9f)),
        new("marble_big", Marbles, () => Marble("marble_big", 0.22f, 2f, Palette.Balls[3], 0.6f)),
    ];

    /// <summary>
    /// Part trees by entry name, filled by Tree on demand and touched only under a lock on the
    /// dictionary itself.
    /// </summary>
    private static readonly Dictionary<string, PartNode> Trees = new(StringComparer.Ordinal);
    /// <summary>
    /// Icons by part name, empty until SetIcon is called; reads and writes both lock the
    /// dictionary.
    /// </summary>
    private static readonly Dictionary<string, Texture2D> Icons = new(StringComparer.Ordinal);

    /// <summary>Every part template, in palette order.</summary>
    public static IReadOnlyList<Prefab> All { get; } = Entries.Select((e, i) => Template(e, i)).ToArray();

    /// <summary>The preview templates, in the same order.</summary>
    public static IReadOnlyList<Prefab> Previews { get; } = Entries.Select(e => new Prefab(e.Name + "_preview", () => Preview(e.Name + "_preview", Tree(e)).Build())).ToArray();

    /// <summary>Each part alone without its anchors, its outer face up, for its icon.</summary>
    public static IReadOnlyList<Prefab> IconModels { get; } = Entries.Select(e => new Prefab(e.Name, () =>
        SceneNode.Obj(e.Name).Children(Icon(Tree(e))).Build())).ToArray();

    /// <summary>
    /// Takes the plain part name: "wheel_big" gives 2, while an unknown name, or a preview's
    /// "wheel_big_preview", matches no entry and makes First throw.
    /// </summary>
    public static int CategoryOf(string name) => Entries.First(e => e.Name == name).Category;

    /// <summary>The part's icon, once the game has drawn it; none headless.</summary>
    public static Texture2D? IconOf(string name)
    {
        // A name with no icon yet gives null, which MachineIcons.Ensure takes as the sign to read
        // or draw one.
        lock (Icons) return Icons.GetValueOrDefault(name);
    }

    /// <summary>Gives the part its icon: later copies and the template read it.</summary>
    public static void SetIcon(string name, Texture2D icon)
    {
        // Stored before the template is looked up, so a template built from here on picks the icon
        // up through IconOf.
        lock (Icons) Icons[name] = icon;
        // A template that already has its menu_image was given whatever icon existed then, so its
        // img is replaced here. With an unknown name the icon is stored and nothing else happens.
        var template = All.FirstOrDefault(p => p.name == name);
        if (template?.GetComponent<menu_image>() is { } info) info.img = icon;
    }

    /// <summary>
    /// Returns the one shared tree of an entry. Part, preview and icon model all build from it, so
    /// treat it as read-only once made: a change would show in whatever is built from it
    /// afterwards.
    /// </summary>
    private static PartNode Tree(Entry e)
    {
        // The lock is held while the maker runs, so two threads asking for the same part cannot
        // both make it.
        lock (Trees)
        {
            // The store happens only after Make returns; if it throws, nothing is kept and the
            // next call tries again.
            if (!Trees.TryGetValue(e.Name, out var s)) Trees[e.Name] = s = e.Make();
            return s;
        }
    }

    /// <summary>
    /// Pairs the real part with the data the palette needs. The menu_image is filled in when the
    /// prefab's function runs, not when the prefab is created.
    /// </summary>
    private static Prefab Template(Entry e, int index)
    {
        // Captured by the function below, so a template keeps one preview prefab however often it
        // is built.
        Prefab? preview = null;
        return new Prefab(e.Name, () =>
        {
            // Must be read inside the function: static initialisers run in textual order, so
            // Previews is still null while All is being filled.
            preview ??= Previews[index];
            return Real(Tree(e)).With<menu_image>(m =>
            {
                m.category_index = e.Category;
                m.my_id = index;
                m.prewiev = preview;
                // Null if the part has no icon at this moment; SetIcon fills it in on the template
                // later.
                m.img = IconOf(e.Name);
            }).Build();
        });
    }

    // The outer face up: an icon looks at the part from above, as a player does on a chassis.
    private static SceneNode Icon(PartNode n)
    {
        // A turn of -90 degrees about x carries the part's outward +z to +y. It sits on a wrapper
        // node because Strip sets the rotation of the part's own node.
        var node = SceneNode.Obj(n.Name + "_model").Turned(-90f, 0f, 0f);
        return node.Children(Strip(n));
    }

    /// <summary>
    /// Copies a tree for show, recursively: only name, position, rotation, shapes and child parts
    /// are read, so colliders, bodies, joints and tags stay behind.
    /// </summary>
    private static SceneNode Strip(PartNode n)
    {
        var node = SceneNode.Obj(n.Name).At(n.Position).Do(go => go.transform.localRotation = n.Rotation);
        for (var i = 0; i < n.Shapes.Count; i++)
        {
            var (mesh, mat) = n.Shapes[i];
            // The first shape goes on the node itself and each further one on a child of its own,
            // since a node carries one mesh here. The flag's pole lands on "flag" and its cloth on
            // "shape1".
            var target = i == 0 ? node : SceneNode.Obj("shape" + i);
            target.With<MeshFilter>(f => f.sharedMesh = mesh).With<MeshRenderer>(r => r.sharedMaterial = mat);
            if (i > 0) node.Children(target);
        }
        foreach (var c in n.Children) node.Children(Strip(c));
        return node;
    }

    // ---- woods and metal ---------------------------------------------------------------------

    private static PartNode Box(string name, Vector3 size, Material material) =>
        new PartNode(name).Draw(Slab(size), material).Collider(new Vector3(0f, 0f, size.Z / 2f), size).FaceAnchors(size);

    /// <summary>
    /// An open cube of twelve bars that keeps the collider box and face anchors of a solid
    /// half-unit cube, so it builds like wood_block.
    /// </summary>
    private static PartNode MetalFrame()
    {
        const float s = 0.5f, bar = 0.06f;
        var mesh = Mesh("metal_frame", b =>
        {
            // Bar centres lie at ±0.22, which puts the bars' outer sides flush with the cube's
            // faces at ±0.25.
            var h = (s - bar) / 2f;
            foreach (var x in new[] { -h, h })
            foreach (var y in new[] { -h, h })
            {
                b.AddBox(new Vector3(x, y, s / 2f), new Vector3(bar, bar, s));
                // Each of the four passes adds one bar along z, one along y and one along x. For
                // the last two the sign of y only chooses the lower or upper end, z = 0.03 or
                // 0.47, and in the x bar the loop's x serves as the y coordinate.
                b.AddBox(new Vector3(x, 0f, bar / 2f + (y > 0 ? s - bar : 0f)), new Vector3(bar, s, bar));
                b.AddBox(new Vector3(0f, x, bar / 2f + (y > 0 ? s - bar : 0f)), new Vector3(s, bar, bar));
            }
        });
        var size = new Vector3(s);
        return new PartNode("metal_frame").Draw(mesh, BlockMaterials.Metal).Collider(new Vector3(0f, 0f, s / 2f), size).FaceAnchors(size);
    }

    /// <summary>
    /// Has one anchor, on the far end at z = 1; its sides take no parts, unlike those of the boxes
    /// with face anchors.
    /// </summary>
    private static PartNode MetalRod()
    {
        var mesh = Mesh("metal_rod", b => b.AddCylinder(Vector3.Zero, new Vector3(0f, 0f, 1f), 0.05f, 16));
        return new PartNode("metal_rod").Draw(mesh, BlockMaterials.MetalRim)
            .Collider(new Vector3(0f, 0f, 0.5f), new Vector3(0.1f, 0.1f, 1f))
            .Anchor(new Vector3(0f, 0f, 1f), Up);
    }

    // ---- parts that move in the run ------------------------------------------------------------

    /// <summary>Axle stub "Cube" welded to the machine, tyre "owheel" turning about the part's z.</summary>
    private static PartNode Wheel(string name, float radius, float width)
    {
        const float stub = 0.08f;
        var mount = new PartNode("Cube").Draw(Mesh(name + "/stub", b => b.AddCylinder(Vector3.Zero, new Vector3(0f, 0f, stub), 0.07f, 16)), BlockMaterials.Metal)
            .Collider(new Vector3(0f, 0f, stub / 2f), new Vector3(0.14f, 0.14f, stub));
        // The tyre's origin is its own centre, so it turns in place. For wheel_big that is z =
        // 0.08 + 0.14 = 0.22, and the tyre spans 0.08 to 0.36, starting right where the stub ends.
        var tyre = new PartNode("owheel").At(new Vector3(0f, 0f, stub + width / 2f))
            .Draw(Mesh(name + "/tyre", b =>
            {
                b.AddCylinder(new Vector3(0f, 0f, -width / 2f), new Vector3(0f, 0f, width / 2f), radius, 32);
            }), BlockMaterials.Dark)
            .Draw(Mesh(name + "/rim", b =>
            {
                // The rim stands out 0.005 beyond the tyre on both sides; with equal widths the
                // flat ends would coincide and flicker.
                b.AddCylinder(new Vector3(0f, 0f, -width / 2f - 0.005f), new Vector3(0f, 0f, width / 2f + 0.005f), radius * 0.62f, 24);
                for (var i = 0; i < 5; i++)
                {
                    var a = i * MathF.PI * 2f / 5f;
                    // Five bolts, 72 degrees apart, on the outer side only. They start 0.004
                    // beyond the tyre, just under the rim's face at 0.005, so no gap shows.
                    b.AddCylinder(new Vector3(MathF.Cos(a), MathF.Sin(a), 0f) * radius * 0.32f + new Vector3(0f, 0f, width / 2f + 0.004f),
                        new Vector3(MathF.Cos(a), MathF.Sin(a), 0f) * radius * 0.32f + new Vector3(0f, 0f, width / 2f + 0.02f), radius * 0.07f, 10);
                }
            }), BlockMaterials.MetalRim)
            // A round tyre: a box one would roll on its corners.
            .Collider(Vector3.Zero, new Vector3(radius * 2f, radius * 2f, width), collide: false)
            .With(n => n.With<CylinderCollider>(c =>
            {
                c.radius = radius;
                c.height = width;
                // Direction 2 is the z axis, the one the tyre's mesh is drawn along and the joint
                // turns about; the three must agree.
                c.direction = 2;
            }))
            .Tagged("wheel");
        // The joint component goes on the parent of both pieces. The child's name matters as well:
        // DemoCar finds the turning piece by "owheel".
        return new PartNode(name).Child(mount).Child(tyre).With(n => n.With<conf_joint_rull>(j =>
        {
            j.is_wheel = true;
            j.axies = Vector3.UnitZ;
            j.speed = 180f;
            j.ang_speed = 12f;
        }));
    }

    /// <summary>A bracket "Cube" and a knuckle "owheel" that steers about the part's y, with an anchor for a wheel.</summary>
    private static PartNode SteeringHinge()
    {
        var bracket = new Vector3(0.3f, 0.3f, 0.12f);
        var knuckle = new Vector3(0.22f, 0.3f, 0.2f);
        var accent = BlockMaterials.Accent(Color.FromHex(0xE0A030));
        var mount = new PartNode("Cube").Draw(Slab(bracket), BlockMaterials.Metal).Collider(new Vector3(0f, 0f, bracket.Z / 2f), bracket);
        // The wheel anchor belongs to the knuckle, not to the hinge, so that what is placed there
        // can follow the steering. DemoCar therefore looks for it under "owheel". It ends up 0.12
        // + 0.2 = 0.32 from the mounting face.
        var turn = new PartNode("owheel").At(new Vector3(0f, 0f, bracket.Z))
            .Draw(Slab(knuckle), accent)
            .Draw(Mesh("steering_hinge/pin", b => b.AddCylinder(new Vector3(0f, -0.19f, 0.1f), new Vector3(0f, 0.19f, 0.1f), 0.04f, 12)), BlockMaterials.MetalRim)
            .Collider(new Vector3(0f, 0f, knuckle.Z / 2f), knuckle)
            .Anchor(new Vector3(0f, 0f, knuckle.Z), Up)
            .Tagged("wheel");
        return new PartNode("steering_hinge").Child(mount).Child(turn).With(n => n.With<conf_joint_rull>(j =>
        {
            j.axies = Vector3.UnitY;
            j.speed = 90f;
            // The range is the same to both sides, so hinges mounted mirrored, as on DemoCar's
            // front axle, can reach equal angles.
            j.use_limit = true;
            j.min_limit_limit = -35f;
            j.max_limit_limit = 35f;
        }));
    }

    /// <summary>A base "Cube" and a disc "owheel" turning about the part's z, with anchors on the disc.</summary>
    private static PartNode Turntable()
    {
        var mount = new PartNode("Cube").Draw(Mesh("turntable/base", b => b.AddCylinder(Vector3.Zero, new Vector3(0f, 0f, 0.1f), 0.3f, 28)), BlockMaterials.Metal)
            .Collider(new Vector3(0f, 0f, 0.05f), new Vector3(0.6f, 0.6f, 0.1f));
        // The disc starts at z = 0.1, where the base ends, and its five anchors lie 0.18 from the
        // mounting face: one in the centre and four 0.3 out, inside the 0.5 radius. Its collider
        // is a square box, so its corners reach past the round edge.
        var disc = new PartNode("owheel").At(new Vector3(0f, 0f, 0.1f))
            .Draw(Mesh("turntable/disc", b => b.AddCylinder(Vector3.Zero, new Vector3(0f, 0f, 0.08f), 0.5f, 36)), BlockMaterials.Accent(Color.FromHex(0x3E8ED0)))
            .Collider(new Vector3(0f, 0f, 0.04f), new Vector3(1f, 1f, 0.08f))
            .Anchor(new Vector3(0f, 0f, 0.08f), Up)
            .Anchor(new Vector3(0.3f, 0f, 0.08f), Up)
            .Anchor(new Vector3(-0.3f, 0f, 0.08f), Up)
            .Anchor(new Vector3(0f, 0.3f, 0.08f), Up)
            .Anchor(new Vector3(0f, -0.3f, 0.08f), Up)
            .Tagged("wheel");
        return new PartNode("turntable").Child(mount).Child(disc).With(n => n.With<conf_joint_rull>(j =>
        {
            j.axies = Vector3.UnitZ;
            j.speed = 60f;
        }));
    }

    /// <summary>A sleeve "Cube" and a rod "owheel" sliding out along the part's z, with an anchor on its pad.</summary>
    private static PartNode Piston()
    {
        var sleeve = new Vector3(0.26f, 0.26f, 0.5f);
        var mount = new PartNode("Cube").Draw(Slab(sleeve), BlockMaterials.Metal).Collider(new Vector3(0f, 0f, sleeve.Z / 2f), sleeve);
        // The rod's origin is the sleeve's mouth at z = 0.5. The drawn rod covers 0 to 0.3 and the
        // pad 0.3 to 0.36, so the anchor on the pad stands 0.86 from the mounting face before any
        // sliding.
        var rod = new PartNode("owheel").At(new Vector3(0f, 0f, sleeve.Z))
            .Draw(Mesh("piston/rod", b => b.AddCylinder(Vector3.Zero, new Vector3(0f, 0f, 0.3f), 0.06f, 16)), BlockMaterials.MetalRim)
            .Draw(Mesh("piston/pad", b => b.AddBox(new Vector3(0f, 0f, 0.33f), new Vector3(0.36f, 0.36f, 0.06f))), BlockMaterials.Accent(Color.FromHex(0xD7263D)))
            .Collider(new Vector3(0f, 0f, 0.18f), new Vector3(0.36f, 0.36f, 0.36f))
            .Anchor(new Vector3(0f, 0f, 0.36f), Up)
            .Tagged("wheel");
        return new PartNode("piston").Child(mount).Child(rod).With(n => n.With<conf_joint_rull>(j =>
        {
            j.is_linear = true;
            j.axies = Vector3.UnitZ;
            j.speed = 0.6f;
            // Equal to the drawn length of the rod without its pad; change the two together.
            j.linear_limit = 0.3f;
        }));
    }

    /// <summary>A motor "Cube" and blades "owheel" spinning about the part's z.</summary>
    private static PartNode Propeller()
    {
        var mount = new PartNode("Cube").Draw(Mesh("propeller/motor", b => b.AddCylinder(Vector3.Zero, new Vector3(0f, 0f, 0.25f), 0.13f, 20)), BlockMaterials.Dark)
            .Collider(new Vector3(0f, 0f, 0.125f), new Vector3(0.26f, 0.26f, 0.25f));
        // Set 0.05 beyond the motor's end, a gap the hub bridges: its sphere of radius 0.08
        // reaches back to z = 0.22, inside the motor.
        var blades = new PartNode("owheel").At(new Vector3(0f, 0f, 0.3f))
            .Draw(Mesh("propeller/blades", b =>
            {
                for (var i = 0; i < 3; i++)
                {
                    var a = i * MathF.PI * 2f / 3f;
                    var dir = new Vector3(MathF.Cos(a), MathF.Sin(a), 0f);
                    // Vectors are rows here, so the left matrix applies first: the blade is turned
                    // to its angle, then pushed out along it. A box 0.5 long centred at 0.33 runs
                    // from 0.08, the hub's surface, to 0.58.
                    b.transform = Matrix4x4.CreateRotationZ(a) * Matrix4x4.CreateTranslation(dir * 0.33f);
                    b.AddBox(Vector3.Zero, new Vector3(0.5f, 0.12f, 0.025f));
                }
                // Cleared after the loop, or anything later added to this builder would be placed
                // by the last blade's transform.
                b.transform = Matrix4x4.Identity;
            }), BlockMaterials.Accent(Color.FromHex(0x1CA3B0)))
            .Draw(Mesh("propeller/hub", b => b.AddSphere(Vector3.Zero, 0.08f, 16, 10)), BlockMaterials.MetalRim)
            .Collider(Vector3.Zero, new Vector3(1.16f, 1.16f, 0.1f))
            .Tagged("wheel");
        return new PartNode("propeller").Child(mount).Child(blades).With(n => n.With<conf_joint_rull>(j =>
        {
            j.is_fun = true;
            j.axies = Vector3.UnitZ;
            j.speed = 720f;
            j.ang_speed = 30f;
        }));
    }

    /// <summary>A keyframed part: its rod "shtock" swings about the part's z through the keys set for it.</summary>
    private static PartNode SwingingArm()
    {
        var basis = new Vector3(0.3f, 0.3f, 0.15f);
        // The rod's origin is the swing axis, at the outer face of the base. The arm reaches from
        // y = -0.05 to 0.85, so it turns near one end, and its anchor at 0.7 is carried round with
        // it.
        var arm = new PartNode("shtock").At(new Vector3(0f, 0f, 0.15f))
            .Draw(Mesh("moved_arm/arm", b =>
            {
                b.AddBox(new Vector3(0f, 0.4f, 0.08f), new Vector3(0.14f, 0.9f, 0.14f));
                b.AddCylinder(new Vector3(0f, 0f, 0f), new Vector3(0f, 0f, 0.16f), 0.1f, 16);
            }), BlockMaterials.Accent(BlockMaterials.Mover))
            .Collider(new Vector3(0f, 0.4f, 0.08f), new Vector3(0.2f, 1f, 0.16f))
            .Anchor(new Vector3(0f, 0.7f, 0.15f), Up)
            .With(Rod);
        // The base is drawn on the part itself rather than on a "Cube" child as in the jointed
        // parts; only the rod is a separate node with its own body.
        return new PartNode("moved_arm").Draw(Slab(basis), BlockMaterials.Metal).Collider(new Vector3(0f, 0f, basis.Z / 2f), basis)
            .Child(arm).With(n => n.With<moved_obj>(m => m.rotation = true));
    }

    /// <summary>A keyframed paddle wheel: four blades on the rod "shtock" turning about the part's z.</summary>
    private static PartNode Paddle()
    {
        var basis = new Vector3(0.3f, 0.3f, 0.1f);
        var blades = new PartNode("shtock").At(new Vector3(0f, 0f, 0.1f))
            .Draw(Mesh("moved_paddle/blades", b =>
            {
                b.AddCylinder(Vector3.Zero, new Vector3(0f, 0f, 0.3f), 0.06f, 16);
                // Two crossed boxes 0.9 long, each passing through the shaft, make the four
                // blades.
                b.AddBox(new Vector3(0f, 0f, 0.18f), new Vector3(0.9f, 0.05f, 0.22f));
                b.AddBox(new Vector3(0f, 0f, 0.18f), new Vector3(0.05f, 0.9f, 0.22f));
            }), BlockMaterials.Accent(Color.FromHex(0x2B3C8F)))
            .Collider(new Vector3(0f, 0f, 0.16f), new Vector3(0.9f, 0.9f, 0.3f))
            .With(Rod);
        return new PartNode("moved_paddle").Draw(Slab(basis), BlockMaterials.Metal).Collider(new Vector3(0f, 0f, basis.Z / 2f), basis)
            .Child(blades).With(n => n.With<moved_obj>(m => m.rotation = true));
    }

    // A rod held still while building; the run turns it through its keys.
    private static void Rod(SceneNode n) => n.With<Rigidbody>(b =>
    {
        // A kinematic body ignores forces and gravity and moves only where it is put, which
        // movement through keys needs.
        b.isKinematic = true;
        b.useGravity = false;
        b.mass = 1f;
    });

    // ---- decorations ---------------------------------------------------------------------------

    private static PartNode Seat()
    {
        var mesh = Mesh("seat", b =>
        {
            b.AddBox(new Vector3(0f, 0f, 0.05f), new Vector3(0.4f, 0.4f, 0.1f));
            b.AddBox(new Vector3(0f, 0f, 0.16f), new Vector3(0.44f, 0.42f, 0.08f));
            // The backrest stands on the -y side, from z = 0.17 to 0.67, so the sitter faces the
            // part's +y.
            b.AddBox(new Vector3(0f, -0.19f, 0.42f), new Vector3(0.44f, 0.07f, 0.5f));
        });
        return new PartNode("seat").Draw(mesh, BlockMaterials.Accent(Color.FromHex(0x8E3B2E), 0.25f))
            .Collider(new Vector3(0f, -0.02f, 0.34f), new Vector3(0.44f, 0.44f, 0.68f));
    }

    private static PartNode Flag()
    {
        var pole = Mesh("flag/pole", b => b.AddCylinder(Vector3.Zero, new Vector3(0f, 0f, 1.1f), 0.025f, 12));
        var cloth = Mesh("flag/cloth", b => b.AddBox(new Vector3(0.24f, 0f, 0.92f), new Vector3(0.44f, 0.015f, 0.3f)));
        // One box serves for pole and cloth together, so the empty space under the cloth counts as
        // part of the flag too.
        return new PartNode("flag").Draw(pole, BlockMaterials.MetalRim).Draw(cloth, BlockMaterials.Accent(Palette.Balls[1], 0.2f))
            .Collider(new Vector3(0.2f, 0f, 0.55f), new Vector3(0.5f, 0.06f, 1.1f));
    }

    /// <summary>
    /// One material shared by the lamp's bulb and the headlight's lens, made when the first of them
    /// is; a change to it shows on both. It only glows: neither maker adds a light source.
    /// </summary>
    private static readonly Lazy<Material> Glow = new(() => new Material(Color.FromHex(0xFFF2B0)) { name = "glow", emissionColor = Color.FromHex(0xFFE070) * 0.9f });

    private static PartNode Lamp()
    {
        var post = Mesh("lamp/post", b =>
        {
            b.AddCylinder(Vector3.Zero, new Vector3(0f, 0f, 0.05f), 0.1f, 16);
            b.AddCylinder(Vector3.Zero, new Vector3(0f, 0f, 0.5f), 0.03f, 12);
        });
        // The bulb spans z = 0.49 to 0.71, sinking slightly over the post's end at 0.5; its top
        // sets the collider's height.
        var bulb = Mesh("lamp/bulb", b => b.AddSphere(new Vector3(0f, 0f, 0.6f), 0.11f, 16, 12));
        return new PartNode("lamp").Draw(post, BlockMaterials.Dark).Draw(bulb, Glow.Value)
            .Collider(new Vector3(0f, 0f, 0.355f), new Vector3(0.22f, 0.22f, 0.71f));
    }

    private static PartNode Headlight()
    {
        var housing = Mesh("headlight/housing", b => b.AddBox(new Vector3(0f, 0f, 0.07f), new Vector3(0.26f, 0.2f, 0.14f)));
        // The lens lies 0.002 in front of the housing's face at 0.14, since two surfaces at the
        // same depth would flicker.
        var lens = Mesh("headlight/lens", b => b.AddDisc(new Vector3(0f, 0f, 0.142f), Vector3.UnitZ, 0.08f, 20));
        return new PartNode("headlight").Draw(housing, BlockMaterials.Dark).Draw(lens, Glow.Value)
            .Collider(new Vector3(0f, 0f, 0.07f), new Vector3(0.26f, 0.2f, 0.14f));
    }

    /// <summary>
    /// A decoration only: it has no joint and nothing here links it to the steering hinges.
    /// </summary>
    private static PartNode SteeringWheel()
    {
        var column = Mesh("steering_wheel/column", b => b.AddCylinder(Vector3.Zero, new Vector3(0f, 0f, 0.3f), 0.03f, 12));
        var rim = Mesh("steering_wheel/rim", b =>
        {
            b.AddTorus(new Vector3(0f, 0f, 0.32f), 0.16f, 0.025f, 28, 10, Vector3.UnitZ);
            // The single spoke is as long as the ring's centre line is wide, 2 × 0.16 = 0.32, so
            // its ends are buried in the ring's tube.
            b.AddBox(new Vector3(0f, 0f, 0.32f), new Vector3(0.32f, 0.03f, 0.02f));
        });
        return new PartNode("steering_wheel").Draw(column, BlockMaterials.Metal).Draw(rim, BlockMaterials.Dark)
            .Collider(new Vector3(0f, 0f, 0.18f), new Vector3(0.38f, 0.38f, 0.36f));
    }

    // ---- marbles -------------------------------------------------------------------------------

    /// <summary>A marble resting on its anchor: a kinematic sphere tagged "ball" until the run lets it roll.</summary>
    private static PartNode Marble(string name, float radius, float mass, Color color, float gloss)
    {
        // Made once per kind of marble, as Tree runs each maker only once.
        var material = new Material(color) { name = name, glossiness = gloss };
        // Centred one radius above the origin, so the marble touches its anchor's face instead of
        // sinking halfway into it. The sphere collider below repeats this centre and radius; the
        // two must match or the marble would seem to float or sink.
        var sphere = Mesh(name, b => b.AddSphere(new Vector3(0f, 0f, radius), radius, 24, 16));
        return new PartNode(name).Tagged("ball").Draw(sphere, material)
            .Collider(new Vector3(0f, 0f, radius), new Vector3(radius * 2f), collide: false)
            .With(n => n.With<Rigidbody>(b =>
            {
                // Mass is set now but has no effect while the body is kinematic; it counts once
                // the body is let go.
                b.isKinematic = true;
                b.mass = mass;
            }).With<SphereCollider>(s =>
            {
                s.center = new Vector3(0f, 0f, radius);
                s.radius = radius;
            }));
    }
}
