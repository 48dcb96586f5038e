/*
 * Assembles a self-contained scene in code: camera, light, floor, a swept chute, a few solids, a
 * ball dropper and a small canvas. Build creates the objects one after another, and the dropper
 * has to be built before the canvas because the button and the name field are wired to that very
 * component. Solid gives an object its looks only, so each shape that should stop balls adds its
 * own collider.
 */
using System.Numerics;
using Marbleway.Engine;

namespace Marbleway.Game.content;

/// <summary>
/// Scene 1 until the builder stands: lit shapes, a wooden chute that balls roll down onto a
/// floor, texts in three scripts, a button and an input field.
/// </summary>
public static class DemoScene
{
    /// <summary>A U-shaped chute wall outline, counter-clockwise so it faces outward.</summary>
    internal static readonly Vector2[] ChuteProfile =
    [
        new(-0.29f, 0.18f), new(-0.29f, -0.04f), new(0.29f, -0.04f), new(0.29f, 0.18f),
        new(0.25f, 0.18f), new(0.25f, 0f), new(-0.25f, 0f), new(-0.25f, 0.18f),
    ];

    /// <summary>
    /// The path, the pillar and the ball spawn point are all derived from this, so moving it moves
    /// the three together.
    /// </summary>
    internal static readonly Vector3 ChuteStart = new(-1.6f, 1.3f, -0.6f);

    public static void Build()
    {
        RenderSettings.ambientLight = new Color(0.45f, 0.48f, 0.54f);
        SceneNode.Obj("Main Camera").Tag("MainCamera").At(2.6f, 2.7f, -4.2f)
            .With<Camera>(c =>
            {
                c.backgroundColor = Palette.Backdrop;
                c.fieldOfView = 50f;
            })
            .Do(go => go.transform.LookAt(new Vector3(0.3f, 0.5f, 0.6f)))
            .Build();
        SceneNode.Obj("Sun").Turned(52f, -35f, 0f)
            .With<Light>(l =>
            {
                l.color = new Color(1f, 0.96f, 0.88f);
                l.intensity = 1.05f;
                l.shadows = LightShadows.Soft;
            })
            .Build();

        // The box is 0.2 high and centred at -0.1, which puts its top at y = 0, the level the
        // other shapes are placed against. The collider repeats the mesh size, so change both.
        Solid("Floor", MeshBuilder.Box(new Vector3(14f, 0.2f, 14f)), Palette.Ground).At(0f, -0.1f, 0f)
            .With<BoxCollider>(b => b.size = new Vector3(14f, 0.2f, 14f))
            .Build();

        // The pieces join end to end in call order, so changing one shifts those after it.
        var path = new SweepPath(ChuteStart, 0f).Ramp(1.6f, 0.25f, 0.25f).Arc(0.9f, 90f, 0.2f).Straight(1.4f, 0.12f);
        // The outline leaves a channel 0.5 wide between walls 0.04 thick, with its floor at y = 0
        // of the profile; the largest ball is 0.24 across. The collider below takes the same
        // vertices and triangles, so what balls roll on matches what is seen.
        var chute = new MeshBuilder().AddSweep(ChuteProfile, path, closed: true, capEnds: true).ToMesh("chute");
        Solid("Chute", chute, Palette.Wood)
            .With<MeshCollider>(m => m.SetTriangles(chute.vertices, chute.triangles))
            .Build();

        // The height, 1.3 - 0.05 = 1.25, follows ChuteStart, so the pillar grows when the chute is
        // raised.
        Solid("Pillar", MeshBuilder.Cylinder(0.12f, ChuteStart.Y - 0.05f), Palette.Metal).At(ChuteStart.X, 0f, ChuteStart.Z + 0.4f).Build();
        // Raised by its own radius so that it touches the floor.
        Solid("Globe", MeshBuilder.Sphere(0.35f, 32, 20), Palette.Balls[3]).At(1.6f, 0.35f, -1.4f)
            .With<SphereCollider>(s => s.radius = 0.35f).Build();
        // The ring stands upright round the z axis, and its height is the outer radius, 0.45 +
        // 0.08 = 0.53, so its rim meets the floor. It has no collider.
        Solid("Ring", new MeshBuilder().AddTorus(Vector3.Zero, 0.45f, 0.08f, 40, 14, Vector3.UnitZ).ToMesh("ring"), Palette.Accent)
            .At(-1.9f, 0.53f, 1.6f).Build();
        // The height is half the edge, 0.3, so the crate rests on the floor; the collider turns
        // with the object.
        Solid("Crate", MeshBuilder.Box(new Vector3(0.6f, 0.6f, 0.6f)), Palette.Metal).At(2.3f, 0.3f, 1.2f).Turned(0f, 25f, 0f)
            .With<BoxCollider>(b => b.size = new Vector3(0.6f, 0.6f, 0.6f)).Build();

        // Built at once and not left as a node, since the controls below need the live component.
        // Balls start a little above the chute's start and 0.15 further along z, over the channel
        // and not on its edge.
        var dropper = SceneNode.Obj("Balls").With<DemoBallDropper>(d => d.SpawnPoint = ChuteStart + new Vector3(0f, 0.25f, 0.15f)).Build()
            .GetComponent<DemoBallDropper>()!;

        UiKit.Canvas("Canvas").Children(
            UiKit.Panel("title", new Vector2(0f, 1f), new Vector2(560, 150), new Vector2(20, -20)).Children(
                UiKit.Rect("en", new Vector2(0f, 1f), new Vector2(520, 40), new Vector2(20, -14))
                    .Children(UiKit.Label("Text", "Marbles roll down the chute", 26, TextAnchor.MiddleLeft)),
                UiKit.Rect("ru", new Vector2(0f, 1f), new Vector2(520, 40), new Vector2(20, -56))
                    .Children(UiKit.Label("Text", "Шарики катятся по жёлобу", 26, TextAnchor.MiddleLeft)),
                UiKit.Rect("zh", new Vector2(0f, 1f), new Vector2(520, 40), new Vector2(20, -98))
                    .Children(UiKit.Label("Text", "弹珠沿着滑道滚下来", 26, TextAnchor.MiddleLeft))),
            UiKit.Panel("controls", new Vector2(0f, 0f), new Vector2(560, 84), new Vector2(20, 20)).Children(
                UiKit.Button("drop", "Drop a ball", new Vector2(0f, 0.5f), new Vector2(180, 52), new Vector2(16, 0), dropper.Drop),
                NameField(dropper))).Build();
    }

    /// <summary>
    /// Describes the input field in two stages: first the children with the two texts, then the
    /// InputField that refers to them.
    /// </summary>
    private static SceneNode NameField(DemoBallDropper dropper)
    {
        // Both are set while the children are built and read in AfterChildren, which therefore has
        // to stay the later step.
        Text? text = null;
        Text? placeholder = null;
        return UiKit.Rect("name", new Vector2(1f, 0.5f), new Vector2(330, 52), new Vector2(-16, 0))
            .With<Image>(i =>
            {
                // The field is filled with the text colour and its text takes the panel colour,
                // the reverse of the labels, so that it stands out from the panel.
                i.color = Palette.Text;
                i.cornerRadius = 10f;
            })
            .Children(
                UiKit.Fill("Placeholder", 12).With<Text>(t =>
                {
                    t.text = "Name the next ball…";
                    t.fontSize = 20;
                    t.alignment = TextAnchor.MiddleLeft;
                    t.color = Palette.TextDim;
                    t.raycastTarget = false;
                    placeholder = t;
                }),
                UiKit.Fill("Text", 12).With<Text>(t =>
                {
                    t.fontSize = 20;
                    t.alignment = TextAnchor.MiddleLeft;
                    t.color = Palette.Panel;
                    t.raycastTarget = false;
                    text = t;
                }))
            .AfterChildren(go =>
            {
                var field = go.AddComponent<InputField>();
                field.textComponent = text;
                field.placeholder = placeholder;
                field.characterLimit = 24;
                // The name is taken when editing ends, not on each key. Drop does not clear it, so
                // timed balls carry it too until another is entered; ending with an empty field
                // brings back the numbered names.
                field.onEndEdit.AddListener(name => dropper.NextName = name);
            });
    }

    /// <summary>
    /// Adds a mesh and a new material but no collider. The pillar and the ring stay that way, so
    /// balls pass through them.
    /// </summary>
    private static SceneNode Solid(string name, Mesh mesh, Color color) =>
        SceneNode.Obj(name)
            .With<MeshFilter>(f => f.sharedMesh = mesh)
            .With<MeshRenderer>(r => r.sharedMaterial = new Material(color));
}
