using System.Numerics;
using Marbleway.Engine;
using Marbleway.Game.builder;
using Marbleway.Game.content.blocks;
using Marbleway.Game.localisation;
using Marbleway.Game.manipulation;
using Marbleway.Game.services;
using Object = Marbleway.Engine.Object;

namespace Marbleway.Game.content;

/// <summary>
/// The builder scene: the light and the ground, the construction's root object with the fixed
/// root block, the finish gate, the camera rig, the localizator, the workshop object and the
/// controller with every screen under it.
/// </summary>
public static class BuilderScene
{
    /// <summary>Height of the start tower's exit, where the first block goes.</summary>
    public const float TowerHeight = 2.4f;

    public static void Build()
    {
        // The language is chosen before the catalogue labels its buttons: the localizator is
        // built first, so its Awake runs before the controller's.
        if (Object.FindObjectOfType<localizator>() is null)
            SceneNode.Obj("localizator").With<localizator>(l => l.localisations = GameTexts.Tables()).Build();
        if (Object.FindObjectOfType<ads_manager>() is null) SceneNode.Obj("ads").With<ads_manager>().Build();
        if (Object.FindObjectOfType<analitics>() is null) SceneNode.Obj("analytics").With<analitics>().Build();

        RenderSettings.ambientLight = new Color(0.5f, 0.53f, 0.58f);
        SceneNode.Obj("Sun").Turned(55f, -30f, 0f)
            .With<Light>(l =>
            {
                l.color = new Color(1f, 0.97f, 0.9f);
                l.intensity = 1.0f;
                l.shadows = LightShadows.Soft;
            })
            .Build();

        Solid("ground", MeshBuilder.Box(new Vector3(60f, 0.2f, 60f)), Palette.Ground).At(0f, -0.1f, 0f)
            .With<BoxCollider>(b => b.size = new Vector3(60f, 0.2f, 60f))
            .Build();

        SceneNode.Obj("construction").With<root>().Children(RootBlock()).Build();
        FinishGate().At(0f, 0f, -3f).Turned(0f, 180f, 0f).Build();

        SceneNode.Obj("camera_rig").At(0f, TowerHeight * 0.6f, 1.5f).Turned(28f, 215f, 0f)
            .With<orbit_cam>(o =>
            {
                o.cam_move_speed = 4f;
                o.speed_rotation = 6f;
            })
            .Children(SceneNode.Obj("Camera").Tag("MainCamera").At(0f, 0f, -9f)
                .With<Camera>(c =>
                {
                    c.backgroundColor = Palette.Backdrop;
                    c.fieldOfView = 50f;
                    c.nearClipPlane = 0.05f;
                    c.farClipPlane = 400f;
                })
                .With<AudioListener>())
            .Build();

        // The workshop client and the player's store join this object with the workshop screens.
        SceneNode.Obj("workshop").Build();

        BuilderScreens.WireEscape(BuilderScreens.Controller().Build());
    }

    /// <summary>
    /// The scene's fixed root block: a start tower whose top chute ends at an attachment point
    /// at (0, <see cref="TowerHeight"/>, 0), facing +z, with its own ball waiting at the top.
    /// </summary>
    private static SceneNode RootBlock()
    {
        const float grade = 0.04f;
        const float run = 0.8f;
        var top = new Vector3(0f, TowerHeight + grade * run, -run);
        var path = new SweepPath(top, 0f).Straight(run, grade);
        var chute = new MeshBuilder().AddSweep(DemoScene.ChuteProfile, path, closed: true, capEnds: true).ToMesh("tower_chute");
        var wood = new Material(Palette.Wood);
        return SceneNode.Obj("start_tower")
            .With<obj_info>(i =>
            {
                i.name_index = BlockNames.IndexOf("start_tower");
                i.is_root = true;
                i.deletable = false;
                i.correctable = false;
                i.category_index = ObjCategory.wood_jolobs;
            })
            .Children(
                SceneNode.Obj("tower").At(0f, (TowerHeight - 0.04f) / 2f, -run / 2f)
                    .With<MeshFilter>(f => f.sharedMesh = MeshBuilder.Box(new Vector3(0.7f, TowerHeight - 0.04f, run + 0.1f)))
                    .With<MeshRenderer>(r => r.sharedMaterial = new Material(Palette.PanelRaised))
                    .With<BoxCollider>(b => b.size = new Vector3(0.7f, TowerHeight - 0.04f, run + 0.1f)),
                SceneNode.Obj("chute")
                    .With<MeshFilter>(f => f.sharedMesh = chute)
                    .With<MeshRenderer>(r => r.sharedMaterial = wood)
                    .With<MeshCollider>(m => m.SetTriangles(chute.vertices, chute.triangles)),
                Anchor("exit").At(0f, TowerHeight, 0f),
                SceneNode.Obj("ball").Tag("ball").At(0f, top.Y + 0.08f - 0.1f * grade, -run + 0.15f)
                    .With<MeshFilter>(f => f.sharedMesh = MeshBuilder.Sphere(0.08f, 24, 16))
                    .With<MeshRenderer>(r => r.sharedMaterial = new Material(Palette.Balls[0]) { glossiness = 0.8f })
                    .With<Rigidbody>(b =>
                    {
                        b.mass = 0.05f;
                        b.isKinematic = true;
                    })
                    .With<SphereCollider>(s => s.radius = 0.08f)
                    .With<phys_object>(p => p.is_ball = true)
                    .With<ball_name>());
    }

    /// <summary>An attachment point: a soft disc with a small sphere to touch.</summary>
    internal static SceneNode Anchor(string name) =>
        SceneNode.Obj(name)
            .With<anhor>()
            .With<SphereCollider>(s => s.radius = 0.12f)
            .Children(SceneNode.Obj("marker").At(0f, 0.03f, 0f)
                .With<MeshFilter>(f => f.sharedMesh = new MeshBuilder().AddCylinder(Vector3.Zero, new Vector3(0f, 0.02f, 0f), 0.11f, 24).ToMesh("anchor_disc"))
                .With<MeshRenderer>(r => r.sharedMaterial = new Material(Palette.Accent) { emissionColor = Palette.Accent.WithAlpha(1f) * 0.35f }));

    /// <summary>The finish gate: two posts, a bar and a trigger between them for the run to come.</summary>
    private static SceneNode FinishGate()
    {
        var post = MeshBuilder.Box(new Vector3(0.12f, 1.2f, 0.12f));
        var paint = new Material(Palette.Accent);
        return SceneNode.Obj("finish").Children(
            Solid("post_left", post, Palette.PanelRaised).At(-0.55f, 0.6f, 0f).With<BoxCollider>(b => b.size = new Vector3(0.12f, 1.2f, 0.12f)),
            Solid("post_right", post, Palette.PanelRaised).At(0.55f, 0.6f, 0f).With<BoxCollider>(b => b.size = new Vector3(0.12f, 1.2f, 0.12f)),
            SceneNode.Obj("banner").At(0f, 1.15f, 0f)
                .With<MeshFilter>(f => f.sharedMesh = MeshBuilder.Box(new Vector3(1.22f, 0.22f, 0.06f)))
                .With<MeshRenderer>(r => r.sharedMaterial = paint),
            SceneNode.Obj("trigger").At(0f, 0.5f, 0f).Layer(2)
                .With<BoxCollider>(b =>
                {
                    b.size = new Vector3(0.98f, 1f, 0.3f);
                    b.isTrigger = true;
                }));
    }

    private static SceneNode Solid(string name, Mesh mesh, Color color) =>
        SceneNode.Obj(name)
            .With<MeshFilter>(f => f.sharedMesh = mesh)
            .With<MeshRenderer>(r => r.sharedMaterial = new Material(color));
}
