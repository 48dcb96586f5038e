/*
 * Builds each mechanism as a node tree: a method lays a SweepPath, takes its meshes from the
 * BlockShape cache under keys that start with the block's name, and adds triggers and behaviour
 * components. Shapes made with a null collider are only drawn, so balls meet the chute and the few
 * shapes made solid. An exit anchor marks where the next block joins; the bumper has none. A key
 * returns the first mesh made for it, so two different shapes must not share one.
 */
using System.Numerics;
using Marbleway.Engine;
using Marbleway.Game.blocks;
using Marbleway.Game.builder;
using Marbleway.Game.files;

namespace Marbleway.Game.content.blocks;

/// <summary>
/// The mechanisms, each in a strong colour of its own on a neutral chute. Zones and catching
/// triggers sit on the ignore-ray-cast layer so that the builder's ray reaches the attachment
/// points behind them.
/// </summary>
public static class Mechanisms
{
    /// <summary>
    /// Fall per unit of forward run: the floor of a straight chute lies at -G * z, which is how the
    /// parts below find their height.
    /// </summary>
    private const float G = BlockKit.Grade;

    /// <summary>A fan over the chute's entry blowing along +z through a zone about three blocks long.</summary>
    public static GameObject Fan()
    {
        const string name = "mech_fan";
        var path = new SweepPath(grade: G).Straight(1f);
        var fan = BlockShape.Get(name + "/fan", () =>
        {
            var s = new MeshBuilder();
            var hub = new Vector3(0f, 0.48f, 0.02f);
            s.AddTorus(hub, 0.22f, 0.035f, 32, 10, Vector3.UnitZ);
            s.AddCylinder(hub - new Vector3(0f, 0f, 0.06f), hub + new Vector3(0f, 0f, 0.04f), 0.05f, 16);
            for (var i = 0; i < 4; i++)
            {
                // The matrices apply from left to right: the blade is tilted, moved 0.1 out from
                // the centre, turned to its quarter of the circle and only then carried to the
                // hub. Moved to the hub any sooner, it would swing round the block's origin
                // instead.
                s.transform = Matrix4x4.CreateRotationX(0.35f) * Matrix4x4.CreateTranslation(0f, 0.1f, 0f) *
                              Matrix4x4.CreateRotationZ(i * MathF.PI / 2f + 0.4f) * Matrix4x4.CreateTranslation(hub);
                s.AddBox(Vector3.Zero, new Vector3(0.09f, 0.17f, 0.014f));
            }
            // The builder keeps its transform between calls; without this reset the two struts
            // would be added tilted and moved like the last blade.
            s.transform = Matrix4x4.Identity;
            foreach (var x in new[] { -1f, 1f })
                s.AddCylinder(new Vector3(x * BlockKit.RimX, 0.17f, 0.02f), new Vector3(x * 0.19f, 0.37f, 0.02f), 0.022f, 10);
            return BlockShape.From(name + "/fan", s, null);
        });
        return BlockKit.Block(name, ObjCategory.mechs, 210).With<fun_act>().Children(
            BlockKit.Part("body", BlockKit.MetalChute(name, path), coll_tupe.metal, BlockMaterials.Metal, BlockMaterials.MetalRim),
            BlockKit.Decor("fan", fan, BlockMaterials.Accent(BlockMaterials.Fan)),
            SceneNode.Obj("fun_c").Layer(LayerMask.IgnoreRaycastLayer).At(0f, 0.2f, 0f)
                .With<BoxCollider>(b =>
                {
                    b.isTrigger = true;
                    // Half the length, so the zone starts at the block's entry and runs from z 0
                    // to 2.8, past the end of this one-unit chute and over whatever is joined to
                    // it.
                    b.center = new Vector3(0f, 0f, 1.4f);
                    b.size = new Vector3(0.6f, 0.5f, 2.8f);
                })
                .With<fun>(f => f.force = 3f),
            BlockKit.Anchor("exit", path)).Build();
    }

    /// <summary>
    /// A cannon over a chute: it catches a ball in its breech and fires it along its barrel (+z).
    /// Unarmed, it lets balls roll through underneath the barrel and out of its mouth.
    /// </summary>
    public static GameObject Cannon()
    {
        const string name = "mech_cannon";
        var path = new SweepPath(grade: G).Straight(1f);
        var barrel = BlockShape.Get(name + "/barrel", () =>
        {
            var s = new MeshBuilder();
            // Closed at the breech and open at the muzzle. The barrel has no collider, so a ball
            // inside it still runs on the chute.
            s.AddFrustum(new Vector3(0f, 0.16f, 0.2f), new Vector3(0f, 0.16f, 0.92f), 0.33f, 0.29f, 28, capFrom: true, capTo: false);
            s.AddTorus(new Vector3(0f, 0.16f, 0.92f), 0.29f, 0.04f, 28, 8, Vector3.UnitZ);
            s.AddTorus(new Vector3(0f, 0.16f, 0.4f), 0.33f, 0.035f, 28, 8, Vector3.UnitZ);
            s.AddSphere(new Vector3(0f, 0.16f, 0.16f), 0.12f, 16, 10);
            return BlockShape.From(name + "/barrel", s, null);
        });
        var carriage = BlockShape.Get(name + "/carriage", () =>
        {
            var s = new MeshBuilder();
            foreach (var x in new[] { -0.36f, 0.36f })
            {
                s.AddCylinder(new Vector3(x - 0.03f, 0.02f, 0.55f), new Vector3(x + 0.03f, 0.02f, 0.55f), 0.2f, 20);
                s.AddCylinder(new Vector3(x - 0.035f, 0.02f, 0.55f), new Vector3(x + 0.035f, 0.02f, 0.55f), 0.05f, 12);
            }
            return BlockShape.From(name + "/carriage", s, null);
        });
        return BlockKit.Block(name, ObjCategory.mechs, 220).Children(
            BlockKit.Part("body", BlockKit.MetalChute(name, path), coll_tupe.metal, BlockMaterials.Metal, BlockMaterials.MetalRim),
            BlockKit.Decor("carriage", carriage, BlockMaterials.Dark),
            BlockKit.Decor("barrel", barrel, BlockMaterials.Accent(BlockMaterials.Cannon))
                .With<AudioSource>(a =>
                {
                    a.playOnAwake = false;
                    a.clip = SoundBank.Cannon;
                })
                .With<shoot_translator>()
                .With<Animator>(a =>
                {
                    // Both clips write the barrel's absolute local position. Idle holds it at zero
                    // and fire starts and ends there, so the barrel node has to rest at its
                    // parent's origin.
                    a.AddState("idle", RecoilClip("cannon_idle", rest: true));
                    a.AddState("fire", RecoilClip("cannon_fire", rest: false), next: "idle");
                    // The trigger leads into the fire state, which names idle as its next one, so
                    // each shot needs the trigger set again.
                    a.AddTrigger("Shoot", "fire");
                    a.defaultState = "idle";
                })
                .Children(SceneNode.Obj("catch").Layer(LayerMask.IgnoreRaycastLayer).At(0f, 0.13f, 0.35f)
                    .With<SphereCollider>(c =>
                    {
                        // As a trigger, the catch lets a ball in without pushing it away. It is a
                        // child of the barrel and so moves with the recoil.
                        c.isTrigger = true;
                        c.radius = 0.14f;
                    })
                    // The shot is an impulse: 4 sends a glass marble off at 4 units a second.
                    .With<cannon>(c => c.force = 4f)),
            BlockKit.Anchor("exit", path)).Build();
    }

    /// <summary>The firing animation: the barrel kicks back and returns; the shot happens early in it.</summary>
    private static AnimationClip RecoilClip(string name, bool rest)
    {
        var clip = new AnimationClip(name);
        if (rest)
        {
            // A single constant key still writes the position, so entering idle puts the barrel at
            // zero whatever came before.
            clip.AddCurve<Vector3>((go, v) => go.transform.localPosition = v, CurveInterpolation.Constant, new Keyframe<Vector3>(0f, Vector3.Zero));
            return clip;
        }
        clip.AddCurve<Vector3>((go, v) => go.transform.localPosition = v, CurveInterpolation.Smooth,
            new Keyframe<Vector3>(0f, Vector3.Zero), new Keyframe<Vector3>(0.08f, new Vector3(0f, 0f, -0.08f)), new Keyframe<Vector3>(0.45f, Vector3.Zero));
        // Raised 0.04 seconds in, halfway through the kick back that ends at 0.08; the return
        // takes until 0.45. The event is known only by its name, so the text has to match its
        // handler.
        clip.AddEvent(new AnimationEvent(0.04f, "Shoot"));
        return clip;
    }

    /// <summary>A short closed trough with a pinball bumper in it; balls come back the way they came, so it has no exit.</summary>
    public static GameObject Bumper()
    {
        const string name = "mech_bumper";
        // The back plate starts at this same z, 0.75, to close the end of the trough, so the two
        // lengths change together.
        var path = new SweepPath(grade: G).Straight(0.75f);
        var back = BlockShape.Get(name + "/back", () =>
        {
            var s = new MeshBuilder();
            Shapes.Prism(s, [new(-0.29f, 0.75f), new(0.29f, 0.75f), new(0.29f, 0.79f), new(-0.29f, 0.79f)], -0.04f, 0.18f);
            // The drawn plate is also the collider; with a null collider balls would roll out
            // through the end.
            return BlockShape.Solid(name + "/back", s);
        });
        const float z = 0.48f;
        // Floor height under the post. The post is modelled from its own base at zero and moved
        // here when it is placed.
        var y = -G * z;
        var post = BlockShape.Get(name + "/post", () =>
        {
            var s = new MeshBuilder();
            s.AddCylinder(new Vector3(0f, 0f, 0f), new Vector3(0f, 0.22f, 0f), 0.1f, 24);
            s.AddFrustum(new Vector3(0f, 0.22f, 0f), new Vector3(0f, 0.27f, 0f), 0.13f, 0.09f, 24);
            // The cap, 0.13 wide in radius at its foot against the post's 0.1, is part of the
            // collider too, so a ball meets the same outline that is drawn.
            return BlockShape.Solid(name + "/post", s);
        });
        var lamp = BlockShape.Get(name + "/lamp", () =>
        {
            var s = new MeshBuilder();
            s.AddTorus(new Vector3(0f, 0.2f, 0f), 0.105f, 0.022f, 28, 8);
            return BlockShape.From(name + "/lamp", s, null);
        });
        return BlockKit.Block(name, ObjCategory.mechs, 230).Children(
            BlockKit.Part("body", BlockKit.MetalChute(name, path), coll_tupe.metal, BlockMaterials.Metal, BlockMaterials.MetalRim),
            BlockKit.Part("back", back, coll_tupe.metal, BlockMaterials.Metal),
            BlockKit.Part("bumper", post, coll_tupe.metal, BlockMaterials.Accent(BlockMaterials.Bumper, 0.7f)).At(0f, y, z)
                .With<AudioSource>(a =>
                {
                    a.playOnAwake = false;
                    a.clip = SoundBank.Bumper;
                })
                .With<pinball_unit>(p =>
                {
                    p.sound = SoundBank.Bumper;
                    // An impulse: a glass marble leaves at about 2.5 units a second more.
                    p.force = 2.5f;
                })
                // Each bumper's lamp fades on its own, so it gets a material of its own.
                .Children(BlockKit.Decor("lit", lamp, new Material(new Color(0f, 0f, 0f, 0f)) { name = "lamp", glossiness = 0.8f }))).Build();
    }

    /// <summary>A chute section on a rod "shtock" that a timing programme turns about the chute's own axis.</summary>
    public static GameObject Mover()
    {
        const string name = "mech_mover";
        // Length along the slope of a chute that runs 1 forward and falls G. Tilted by atan(G), a
        // level chute this long ends at (0, -G, 1). The exit anchor is given that point by hand,
        // because the path's own end is in the rod's frame. The anchor belongs to the block and
        // not to the rod, so the joint stays still while the rod rocks.
        var length = MathF.Sqrt(1f + G * G);
        // The rod runs down the grade, so its own chute is level in its frame.
        var path = new SweepPath().Straight(length, 0f);
        var stands = BlockShape.Get(name + "/stands", () =>
        {
            var s = new MeshBuilder();
            foreach (var z in new[] { 0.15f, 0.85f })
            {
                // Each stand ends 0.05 under the floor line at its own z, so the far one is lower
                // than the near one by 0.7 * G and the pair follows the slope.
                var top = -G * z - 0.05f;
                s.AddCylinder(new Vector3(0f, top - 0.45f, z), new Vector3(0f, top, z), 0.035f, 12);
                s.AddBox(new Vector3(0f, top - 0.46f, z), new Vector3(0.3f, 0.03f, 0.14f));
                s.AddCylinder(new Vector3(0f, top, z - 0.06f), new Vector3(0f, top, z + 0.06f), 0.045f, 12);
            }
            return BlockShape.From(name + "/stands", s, null);
        });
        return BlockKit.Block(name, ObjCategory.mechs, 240).With<moved_obj>(m =>
            {
                m.rotation = true;
                // Rocks the chute a little to each side and back, every six seconds of the run.
                m.keys = [new() { direction = 1, time = 2f, value = 20f }, new() { direction = 1, time = 2f, value = -20f },
                    new() { direction = 1, time = 2f, value = 0f }];
            }).Children(
            BlockKit.Decor("stands", stands, BlockMaterials.Accent(BlockMaterials.Mover)),
            BlockKit.Part("shtock", BlockKit.WoodChute(name, path), coll_tupe.wood, BlockMaterials.Accent(BlockMaterials.Mover, 0.3f))
                .Turned(MathF.Atan(G) * MathEx.Rad2Deg, 0f, 0f)
                .With<Rigidbody>(b =>
                {
                    // Kinematic, so neither gravity nor a ball landing on it moves the rod; its
                    // motion is left to the timing keys.
                    b.isKinematic = true;
                    b.useGravity = false;
                    b.mass = 1f;
                }),
            BlockKit.Anchor("exit", new Vector3(0f, -G, 1f), 0f)).Build();
    }

    /// <summary>
    /// Pieces stand 0.17 apart from z 0.3, so five end at 0.98 on a chute 1.2 long. A sixth would
    /// stand at 1.15, almost at the exit, and a seventh beyond it.
    /// </summary>
    internal const int DominoCount = 5;
    internal static readonly Vector3 DominoSize = new(0.38f, 0.3f, 0.05f);

    /// <summary>
    /// Normal of the floor y = -G * z: it is at right angles to the running direction (0, -G, 1),
    /// since -G + G = 0. Each piece's centre is raised along it by half the piece's height and
    /// 0.001 more.
    /// </summary>
    private static readonly Vector3 FloorNormal = Vector3.Normalize(new Vector3(0f, 1f, G));

    /// <summary>A row of dominoes standing across a chute; each is a loose physical block of its own.</summary>
    public static GameObject Dominoes()
    {
        const string name = "mech_dominoes";
        var path = new SweepPath(grade: G).Straight(1.2f);
        var piece = BlockShape.Get(name + "/piece", () =>
        {
            var s = new MeshBuilder();
            s.AddBox(Vector3.Zero, DominoSize);
            // What follows is drawn with the second material given to Decor: the body takes the
            // domino accent and the marks the pale colour. Swapping the order of either swaps the
            // colours.
            s.BeginSubmesh();
            foreach (var face in new[] { -1f, 1f })
            {
                // The marks are centred 0.001 outside the face, at 0.026 against 0.025, so that
                // the two surfaces do not flicker through each other.
                var zf = face * (DominoSize.Z / 2f + 0.001f);
                s.AddBox(new Vector3(0f, 0f, zf), new Vector3(0.3f, 0.012f, 0.002f));
                foreach (var (px, py) in new[] { (-0.1f, 0.075f), (0.1f, 0.075f), (0f, -0.075f) })
                    s.AddDisc(new Vector3(px, py, zf), new Vector3(0f, 0f, face), 0.022f, 12);
            }
            // No mesh collider: each piece gets a plain box of DominoSize instead, so the raised
            // marks play no part in contacts.
            return BlockShape.From(name + "/piece", s, null);
        });
        var pieces = new List<SceneNode>();
        for (var i = 0; i < DominoCount; i++)
        {
            // The spacing has to stay well below the piece's height of 0.3. Less the thickness of
            // 0.05 it leaves a gap of 0.12, which a falling piece can reach across.
            var z = 0.3f + 0.17f * i;
            pieces.Add(BlockKit.Decor($"domino{i + 1}", piece, BlockMaterials.Accent(BlockMaterials.Domino, 0.5f), BlockMaterials.Accent(new Color(0.96f, 0.95f, 0.9f)))
                // Upright on the sloping floor, flush with it, so a piece rests where it stands.
                .At(new Vector3(0f, -G * z, z) + FloorNormal * (DominoSize.Y / 2f + 0.001f))
                .Turned(MathF.Atan(G) * MathEx.Rad2Deg, 0f, 0f)
                .With<BoxCollider>(b => b.size = DominoSize)
                .With<collider_material>(c => c.collider_tupe = coll_tupe.domino)
                .With<Rigidbody>(b =>
                {
                    b.mass = 0.3f;
                    // Held in place at first, so the row neither slides nor topples until
                    // something clears this flag.
                    b.isKinematic = true;
                })
                .With<phys_object>()
                .With<AudioSource>(a => a.playOnAwake = false)
                .With<self_collision_sound>(c => c.hit_sound = SoundBank.DominoHit));
        }
        return BlockKit.Block(name, ObjCategory.mechs, 250).Children(
            BlockKit.Part("body", BlockKit.WoodChute(name, path), coll_tupe.wood, BlockMaterials.Wood))
            .Children(pieces)
            .Children(BlockKit.Anchor("exit", path)).Build();
    }

    /// <summary>A chute under an arch with a pumpkin that jumps and sounds when a ball passes through its zone.</summary>
    public static GameObject Pumpkin()
    {
        const string name = "mech_pumpkin";
        var path = new SweepPath(grade: G).Straight(1f);
        var arch = BlockShape.Get(name + "/arch", () =>
        {
            var s = new MeshBuilder();
            const float z = 0.5f;
            // Floor height at the middle of the chute. The legs run from 0.04 below it to 0.44
            // above, and the crosspiece starts at 0.43, so it overlaps their tops.
            var y = -G * z;
            foreach (var x in new[] { -0.33f, 0.33f })
                s.AddBox(new Vector3(x, y + 0.2f, z), new Vector3(0.06f, 0.48f, 0.08f));
            s.AddBox(new Vector3(0f, y + 0.46f, z), new Vector3(0.78f, 0.06f, 0.1f));
            return BlockShape.From(name + "/arch", s, null);
        });
        var pumpkin = BlockShape.Get(name + "/pumpkin", () =>
        {
            var s = new MeshBuilder();
            for (var i = 0; i < 6; i++)
            {
                var a = i * MathF.PI / 3f;
                // Each lobe is narrowed, turned by its angle and then pushed 0.05 out the way it
                // now faces, since a turn about y takes +z to (sin a, 0, cos a). Six lobes at 60
                // degrees close the circle.
                s.transform = Matrix4x4.CreateScale(0.55f, 0.8f, 1f) * Matrix4x4.CreateRotationY(a) *
                              Matrix4x4.CreateTranslation(0.05f * MathF.Sin(a), 0f, 0.05f * MathF.Cos(a));
                s.AddSphere(Vector3.Zero, 0.15f, 18, 12);
            }
            // Clears the last lobe's squeeze and turn, which would otherwise distort the stalk and
            // the face.
            s.transform = Matrix4x4.Identity;
            // The stalk is the second submesh and the face the third. Their order has to match the
            // three materials given to Decor: orange body, green stalk, dark face.
            s.BeginSubmesh();
            s.AddCylinder(new Vector3(0f, 0.1f, 0f), new Vector3(0.02f, 0.17f, 0f), 0.022f, 8);
            s.BeginSubmesh();
            foreach (var x in new[] { -0.07f, 0.07f })
                s.AddCone(new Vector3(x, 0.03f, -0.19f), new Vector3(x, 0.075f, -0.205f), 0.035f, 3);
            s.AddBox(new Vector3(0f, -0.045f, -0.195f), new Vector3(0.14f, 0.03f, 0.02f));
            return BlockShape.From(name + "/pumpkin", s, null);
        });
        var hop = new AnimationClip("pumpkin_hop");
        // The keys are absolute positions, so the first and last repeat the height of 0.38 at
        // which the pumpkin is placed; if they differ, it jerks at the start or ends out of place.
        // The second hop is lower, 0.07 against 0.17.
        hop.AddCurve<Vector3>((go, v) => go.transform.localPosition = v, CurveInterpolation.Smooth,
            new Keyframe<Vector3>(0f, new Vector3(0f, 0.38f, 0f)), new Keyframe<Vector3>(0.2f, new Vector3(0f, 0.55f, 0f)),
            new Keyframe<Vector3>(0.4f, new Vector3(0f, 0.38f, 0f)), new Keyframe<Vector3>(0.55f, new Vector3(0f, 0.45f, 0f)),
            new Keyframe<Vector3>(0.7f, new Vector3(0f, 0.38f, 0f)));
        return BlockKit.Block(name, ObjCategory.mechs, 260).Children(
            BlockKit.Part("body", BlockKit.WoodChute(name, path), coll_tupe.wood, BlockMaterials.Wood),
            BlockKit.Decor("arch", arch, BlockMaterials.Dark),
            SceneNode.Obj("zone").Layer(LayerMask.IgnoreRaycastLayer).At(0f, -G * 0.5f, 0.5f)
                .With<BoxCollider>(b =>
                {
                    b.isTrigger = true;
                    // Half the height, so the zone stands on the chute's floor and reaches 0.3
                    // above it.
                    b.center = new Vector3(0f, 0.15f, 0f);
                    b.size = new Vector3(0.5f, 0.3f, 0.3f);
                    // Off while building; the builder switches it on for the run.
                    b.enabled = false;
                })
                .With<AudioSource>(a =>
                {
                    a.playOnAwake = false;
                    a.clip = SoundBank.Spooky;
                })
                .With<helloween_act>()
                .Children(BlockKit.Decor("pumpkin", pumpkin, BlockMaterials.Accent(BlockMaterials.Pumpkin, 0.35f),
                        BlockMaterials.Accent(Color.FromHex(0x3E7D2C)), BlockMaterials.Dark)
                    .At(0f, 0.38f, 0f)
                    .With<Animation>(a =>
                    {
                        // The hop does not start by itself; like the sound on the zone, it waits
                        // to be played.
                        a.playAutomatically = false;
                        a.clip = hop;
                    })),
            BlockKit.Anchor("exit", path)).Build();
    }
}
