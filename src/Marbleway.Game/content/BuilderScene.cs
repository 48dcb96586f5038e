using System.Numerics;
using Marbleway.Engine;
using Marbleway.Game.blocks;
using Marbleway.Game.builder;
using Marbleway.Game.content.blocks;
using Marbleway.Game.files;
using Marbleway.Game.localisation;
using Marbleway.Game.manipulation;
using Marbleway.Game.services;
using Marbleway.Game.workshop;
using Object = Marbleway.Engine.Object;

namespace Marbleway.Game.content;

/// <summary>
/// The builder scene: the light and the ground, the construction's root object with the fixed
/// root block, the finish gate, the camera rig, the localizator, the workshop object and the
/// controller with every screen under it.
/// </summary>
public static class BuilderScene
{
    public static void Build()
    {
        // The language is chosen before the catalogue labels its buttons: the localizator is
        // built first, so its Awake runs before the controller's.
        // Icons are rendered into their cache (or read from it) before the catalogue is read.
        SceneNode.Obj("icons").With<IconCacheFill>().Build();
        if (Object.FindObjectOfType<localizator>() is null)
            SceneNode.Obj("localizator").With<localizator>(l => l.localisations = GameTexts.Tables()).Build();
        if (Object.FindObjectOfType<ads_manager>() is null) SceneNode.Obj("ads").With<ads_manager>().Build();
        if (Object.FindObjectOfType<analitics>() is null) SceneNode.Obj("analytics").With<analitics>().Build();

        // The sun follows the clock and stands low (19°), so the ambient term carries more of the light.
        RenderSettings.ambientLight = new Color(0.62f, 0.64f, 0.68f);
        // The sun follows the device's clock from the first frame.
        SceneNode.Obj("Sun").Turned(55f, -30f, 0f)
            .With<Light>(l =>
            {
                l.color = new Color(1f, 0.97f, 0.9f);
                l.intensity = 1.0f;
                l.shadows = LightShadows.Soft;
            })
            .With<clock_light>()
            .Build();

        SceneNode.Obj("music")
            .With<AudioSource>(a =>
            {
                a.clip = SoundBank.Music;
                a.loop = true;
                a.volume = 0f;
                a.playOnAwake = true;
            })
            .With<music>()
            .Build();
        SceneNode.Obj("screenshots").With<screehoter>().Build();

        // The drawn ground reaches into the haze; the solid one is wide enough for any track.
        Solid("ground", MeshBuilder.Plane(Palette.GroundReach), Palette.Ground)
            .With<MeshRenderer>(r =>
            {
                r.castShadows = false;
                // Grass: no shine, so the sun leaves no hot spot in the middle of the field.
                r.sharedMaterial!.glossiness = 0f;
            })
            .Children(SceneNode.Obj("solid").At(0f, -1f, 0f).With<BoxCollider>(b => b.size = new Vector3(120f, 2f, 120f)))
            .Build();

        var construction = SceneNode.Obj("construction").With<root>().Build();
        RootBlock.Build(construction.transform);
        // Behind the tower, where a track that turns back reaches the ground.
        FinishGate.Build(null, new Vector3(0f, 0f, -3.5f), 180f);
        // Past the gate, so finished balls come to rest instead of rolling away.
        FinishBasin.Build(new Vector3(0f, 0f, -3.5f), 180f);

        SceneNode.Obj("camera_rig").At(0f, RootBlock.Height, 0.8f).Turned(36f, 40f, 0f)
            .With<orbit_cam>(o =>
            {
                o.cam_move_speed = 4f;
                o.speed_rotation = 6f;
                // Never from under the track or inside a block; far enough back for a track the
                // size of the whole catalogue (about 30 units across) to fit the screen.
                o.min_pitch = 4f;
                o.min_distance = 2.5f;
                o.max_distance = 48f;
                o.ground_y = 0f;
            })
            .Children(SceneNode.Obj("Camera").Tag("MainCamera").At(0f, 0f, -7.5f)
                .With<Camera>(c =>
                {
                    c.backgroundColor = Palette.Backdrop;
                    c.sky = Palette.OutdoorSky();
                    c.fieldOfView = 50f;
                    c.nearClipPlane = 0.05f;
                    c.farClipPlane = 400f;
                })
                .With<AudioListener>())
            .Build();

        // The workshop client and the player's store, on one object.
        SceneNode.Obj("workshop")
            .With<database>(d =>
            {
                d.workshop_url = GameContent.WorkshopUrl;
                d.operator_key = GameContent.WorkshopOperatorKey;
                d.no_ico_sprite = WorkshopScreens.NoIcon();
            })
            .With<cloud_save>()
            .Build();

        BuilderScreens.WireEscape(BuilderScreens.Controller().Build());
    }

    private static SceneNode Solid(string name, Mesh mesh, Color color) =>
        SceneNode.Obj(name)
            .With<MeshFilter>(f => f.sharedMesh = mesh)
            .With<MeshRenderer>(r => r.sharedMaterial = new Material(color));
}
