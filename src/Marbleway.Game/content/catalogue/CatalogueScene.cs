/*
 * Lays the catalogue's templates out on a grid under a fixed camera, sun and ground, then runs a
 * sample track beside it. Build does it in one pass and keeps nothing for later. The grid size is
 * worked out first, because the camera and the ground are placed from it. The track starts at the
 * tower's exit, and each block goes at the attachment point of the one before, until the gate
 * closes the run.
 */
using System.Numerics;
using Marbleway.Engine;
using Object = Marbleway.Engine.Object;

namespace Marbleway.Game.content.blocks;

/// <summary>
/// A look at the whole catalogue: every template laid out in rows by category, with the start
/// tower and the finish gate beside them, under a camera that sees them all.
/// </summary>
public static class CatalogueScene
{
    public const string Name = "catalogue";

    private const int Columns = 7;
    private const float Spacing = 2.1f;

    /// <summary>
    /// Laid from first to last. Each name must match a template with an attachment point: First
    /// throws on an unknown name, and a block without a point leaves no place for the next.
    /// </summary>
    private static readonly string[] SampleTrack =
    [
        "wood_straight", "metal_rail", "wood_curve_left", "wood_curve_right", "metal_slope", "metal_curve_right",
        "metal_curve_left", "wood_s_bend", "metal_halfpipe", "wood_slope_gentle", "wood_funnel", "metal_drop", "wood_jump", "wood_straight",
    ];

    public static void Build()
    {
        RenderSettings.ambientLight = new Color(0.5f, 0.52f, 0.58f);
        // Rounds up so that a part-filled last row counts: 15 templates give (15 + 6) / 7 = 3
        // rows.
        var rows = (BlockCatalogue.All.Count + Columns - 1) / Columns;
        var centre = new Vector3((Columns - 1) * Spacing / 2f, 0f, (rows - 1) * Spacing / 2f);
        SceneNode.Obj("Main Camera").Tag("MainCamera").At(centre + new Vector3(-5f, 13.5f, -15.5f))
            .With<Camera>(c =>
            {
                c.backgroundColor = Palette.Backdrop;
                c.sky = Palette.OutdoorSky();
                c.fieldOfView = 52f;
            })
            .Do(go => go.transform.LookAt(centre + new Vector3(-2f, -1f, -0.2f)))
            .Build();
        SceneNode.Obj("Sun").Turned(55f, -30f, 0f)
            .With<Light>(l =>
            {
                l.color = new Color(1f, 0.97f, 0.9f);
                l.intensity = 1.05f;
                l.shadows = LightShadows.Soft;
            })
            .Build();
        var groundSize = new Vector3(Columns * Spacing + 12f, 0.2f, rows * Spacing + 14f);
        // Drawn out to the haze; solid under the layout.
        SceneNode.Obj("Ground").At(centre.X - 2f, -1.0f, centre.Z + 1f)
            .With<MeshFilter>(f => f.sharedMesh = MeshBuilder.Plane(Palette.GroundReach))
            .With<MeshRenderer>(r =>
            {
                r.sharedMaterial = new Material(Palette.Ground) { glossiness = 0f };
                r.castShadows = false;
            })
            .Children(SceneNode.Obj("solid").At(0f, -0.1f, 0f).With<BoxCollider>(b => b.size = groundSize))
            .Build();

        for (var i = 0; i < BlockCatalogue.All.Count; i++)
        {
            // The first row lies farthest from the camera: with three rows, template 0 is at z 4.2
            // and template 7 at z 2.1.
            var at = new Vector3(i % Columns * Spacing, 0f, (rows - 1 - i / Columns) * Spacing);
            Object.Instantiate(BlockCatalogue.All[i], at - new Vector3(0f, 0f, 0.5f), Quaternion.Identity);
        }
        // A track from the start tower down to the finish, joined at attachment points as the builder joins them.
        var tower = RootBlock.Build(null);
        tower.transform.SetPositionAndRotation(new Vector3(-3.6f, -1f, -3.5f), Quaternion.Identity);
        // The exit's world position and rotation are read next, so the tower has to be moved
        // before this.
        var exit = tower.transform.Find("exit")!;
        var (pos, turn) = (exit.position, exit.rotation);
        foreach (var name in SampleTrack)
        {
            var block = Object.Instantiate(BlockCatalogue.All.First(p => p.name == name), pos, turn);
            var next = block.GetComponentInChildren<manipulation.anhor>()!.transform;
            (pos, turn) = (next.position, next.rotation);
        }
        FinishGate.Build(null, new Vector3(pos.X, -1f, pos.Z + 0.8f), 0f);
    }
}
