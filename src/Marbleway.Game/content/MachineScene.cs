using System.Numerics;
using Marbleway.Engine;
using Marbleway.Game.builder;
using Marbleway.Game.content.machine_parts;
using Marbleway.Game.legacy;
using Marbleway.Game.services;
using G = Marbleway.Game.content.Icons.Glyph;
using Object = Marbleway.Engine.Object;

namespace Marbleway.Game.content;

/// <summary>
/// The machine builder's scene: the part icons, the text tables tagged "localize", the light
/// and the ground, the machine root, the sharing object tagged "skyvault", the camera rig
/// tagged "orbit_cam" whose child "camera" carries the controller, and the screens tagged "GUI".
/// </summary>
public static class MachineScene
{
    public const string Name = "machines";

    /// <summary>The building patch round the root: a dry, lighter green on the grass.</summary>
    private static readonly Color Pad = Color.FromHex(0xA3AE92);

    public static void Build()
    {
        // Icons first: the controller reads them when it builds the palette.
        SceneNode.Obj("icons").With<MachineIconFill>().Build();

        // The scene holds the tables of the device's language from the start, so the palette,
        // which reads them at once, names the parts in it too.
        const bool needRus = true;
        var which = localise.TableFor(Application.systemLanguage, needRus);
        var texts = (string[])MachineTexts.Table(which).Clone();
        SceneNode.Obj("localize").Tag("localize").With<localise>(l =>
        {
            l.need_rus = needRus;
            l.English = (string[])MachineTexts.English.Clone();
            l.Russian = (string[])MachineTexts.Russian.Clone();
            l.Chinese = (string[])MachineTexts.Chinese.Clone();
            l.English_units = MachinePartNames.English;
            l.Russian_units = MachinePartNames.Russian;
            l.Chinese_units = MachinePartNames.Chinese;
            l.language = texts;
            l.units_names = MachinePartNames.Table(which);
        }).Build();
        if (Object.FindObjectOfType<ads_manager>() is null) SceneNode.Obj("ads").With<ads_manager>().Build();
        if (Object.FindObjectOfType<analitics>() is null) SceneNode.Obj("analytics").With<analitics>().Build();

        // The track builder's light: a sun that stands fairly low, so the ground stays the same
        // quiet green and the parts' sides catch the light, with long shadows to judge heights by.
        RenderSettings.ambientLight = new Color(0.6f, 0.62f, 0.66f);
        SceneNode.Obj("Sun").Turned(30f, -35f, 0f)
            .With<Light>(l =>
            {
                l.color = new Color(1f, 0.97f, 0.9f);
                l.intensity = 0.9f;
                l.shadows = LightShadows.Soft;
            })
            .Build();
        // The drawn ground reaches into the haze; the solid one is wide enough for any drive.
        SceneNode.Obj("ground")
            .With<MeshFilter>(f => f.sharedMesh = MeshBuilder.Plane(Palette.GroundReach))
            .With<MeshRenderer>(r =>
            {
                r.sharedMaterial = new Material(Palette.Ground) { name = "ground", glossiness = 0f };
                r.castShadows = false;
            })
            .Children(SceneNode.Obj("solid").At(0f, -1f, 0f).With<BoxCollider>(b => b.size = new Vector3(160f, 2f, 160f)))
            .Build();
        // A worn patch round the root marks where building happens.
        SceneNode.Obj("pad").At(0f, 0.005f, 0f)
            .With<MeshFilter>(f => f.sharedMesh = MeshBuilder.Cylinder(3f, 0.01f, 64))
            .With<MeshRenderer>(r =>
            {
                r.sharedMaterial = new Material(Pad) { name = "pad", glossiness = 0f };
                r.castShadows = false;
            })
            .Build();

        MachineRoot.Build().Build();

        // The sharing of machines answers the messages sent to this object.
        SceneNode.Obj("skyvault").Tag("skyvault").With<skyvault>(s =>
        {
            s.workshop_url = GameContent.WorkshopUrl;
            s.user_button = MachineScreens.SharedRow;
            s.tr_err = MachineScreens.NoPicture();
        }).Build();

        constructor? cons = null;
        SceneNode.Obj("orbit").Tag("orbit_cam").At(MachineRoot.Position)
            .With<orbit_camera>(o =>
            {
                o.angle = new Vector3(-28f, 35f, 0f);
                o.dist = new Vector3(0f, 0f, 7f);
                // A glide rather than a jump when a new part becomes the target.
                o.speed = 0.18f;
                o.speed_rot = 3f;
            })
            .Do(go => go.GetComponent<orbit_camera>()!.target = GameObject.FindWithTag("Player")?.transform)
            .Children(SceneNode.Obj("camera").Tag("MainCamera").At(0f, 0f, 7f).Turned(0f, 180f, 0f)
                .With<Camera>(c =>
                {
                    c.backgroundColor = Palette.Backdrop;
                    c.sky = Palette.OutdoorSky();
                    c.fieldOfView = 50f;
                    c.nearClipPlane = 0.05f;
                    c.farClipPlane = 300f;
                })
                .With<AudioListener>()
                .With<AudioSource>(a => a.playOnAwake = false)
                .With<constructor>(k =>
                {
                    cons = k;
                    k.objs = MachineParts.All.ToArray();
                    k.after_loading = DemoCar.BindButtons;
                    k.obj_change_button = MachineScreens.PartButton;
                    k.config_button = MachineScreens.ConfigRow;
                    k.load_button = MachineScreens.LoadRow;
                    k.start_sound = BuilderSounds.RunStarted;
                    k.erasing_ico = Icons.Get(G.Delete);
                    k.building_ico = Icons.Get(G.Blocks);
                    k.erase_ico = Icons.Get(G.Delete);
                    k.build_ico = Icons.Get(G.Ok);
                }))
            .Build();

        new MachineScreens(texts, () => cons!).Gui().Build();
    }
}
