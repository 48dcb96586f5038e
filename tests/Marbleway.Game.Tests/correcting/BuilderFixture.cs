/*
 * Builds a scene in code, loads it headless and gives tests the controller, four templates and
 * pointer gestures aimed at world points. The static constructor adds the scene, so that the host
 * factory passed to the base constructor can load it by name; the instance constructor then steps
 * once, finds the controller and fills in its catalogue, gizmo, materials and label. A test places
 * blocks with Place, opens a mode on Cons, points with Click, Tap or a drag, and calls
 * AssertInvariants where selection and paint must agree.
 */
using System.Numerics;
using Marbleway.Engine;
using Marbleway.Game.builder;
using Marbleway.Game.content;
using Marbleway.Game.manipulation;
using Object = Marbleway.Engine.Object;

namespace Marbleway.Game.Tests.correcting;

/// <summary>
/// A small builder scene: a camera looking down at the origin, the root object with its fixed
/// root block, and a controller whose screens are bare objects at the controller's child paths.
/// Blocks come from a few templates of this fixture, placed through the controller.
/// </summary>
internal sealed class BuilderFixture : GameFixture
{
    public const string SceneName = "correcting_fixture";

    /// <summary>
    /// The view runs along (5, -6, 8) towards the point looked at, so along no world axis. A gizmo
    /// arrow near the origin is therefore not seen end-on, and its direction on the screen has a
    /// length to normalise.
    /// </summary>
    public static readonly Vector3 CameraAt = new(-5f, 6f, -7f);

    /// <summary>
    /// Runs once, before the first instance is made, so the scene is added a single time however
    /// many fixtures follow.
    /// </summary>
    static BuilderFixture() => SceneManager.AddScene(SceneName, Build);

    public BuilderFixture()
        : base(null, null, dir =>
        {
            var host = GameHost.Headless(dir);
            host.LoadScene(SceneName);
            return host;
        })
    {
        // As the camera rig does in the game: touches never act as the mouse.
        Input.simulateMouseWithTouches = false;
        // The step comes before the lookups below, which take the controller's camera and root
        // object as already set.
        Host.Step();
        Cons = Object.FindObjectOfType<constructor_new>()!;
        Cam = Cons.cam!;
        Root = Cons.root_obj!;
        RootBlock = Root.transform.Find("root_block")!.gameObject;
        Cube = Block("cube", correctable: true, deletable: true);
        Twin = TwinBlock();
        Ball = BallBlock();
        Fixed = Block("fixed", correctable: false, deletable: false);
        // These four are the whole catalogue; a block renamed to anything else has no template.
        Cons.all_objs = [Cube, Twin, Ball, Fixed];
        Cons.monipulator_prefab = GizmoModel.Template();
        // Tests compare materials by reference, so a selected block's renderers must hold this
        // very instance.
        Cons.correction_material = new Material(Color.blue) { name = "selected" };
        Cons.deletion_material = new Material(Color.red) { name = "marked" };
        Cons.ball_name_ui_folower = new Prefab("label", () =>
        {
            var go = new GameObject("label");
            go.AddComponent<RectTransform>();
            go.AddComponent<Text>();
            return go;
        });
    }

    public constructor_new Cons { get; }

    public Camera Cam { get; }

    public GameObject Root { get; }

    public GameObject RootBlock { get; }

    /// <summary>A box with one renderer, a collider and an attachment point on top.</summary>
    public Prefab Cube { get; }

    /// <summary>Two parts with a renderer and a material each; the colliders sit on the parts.</summary>
    public Prefab Twin { get; }

    /// <summary>A ball block: the rolling child carries the collider and the ball's name.</summary>
    public Prefab Ball { get; }

    /// <summary>Neither correctable nor deletable.</summary>
    public Prefab Fixed { get; }

    /// <summary>
    /// Null before a correction and again after it ends. Duplicating puts another gizmo here, so
    /// read it anew rather than keep it across that call.
    /// </summary>
    public manipulator? Gizmo => Cons.temp_manipulator;

    /// <summary>
    /// The author is passed as the user id, which lets a test tell blocks placed here from copies
    /// the controller makes under Cons.user_id.
    /// </summary>
    public GameObject Place(Prefab template, Vector3 at, Quaternion? rot = null, string author = "someone else") =>
        Cons.CreateObject(template, at, rot ?? Quaternion.Identity, author, false, "");

    public Vector2 ScreenOf(Vector3 world)
    {
        var p = Cam.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>
    /// The click goes to whatever lies under that pixel, so a block nearer to the camera would take
    /// it; keep the targets clear of each other.
    /// </summary>
    public void Click(Vector3 world)
    {
        var p = ScreenOf(world);
        Host.Input.Click(p.X, p.Y);
        Host.StepInput();
    }

    public void Tap(Vector3 world)
    {
        // Both ends of the touch are queued before the host steps, with no wait and no move
        // between them, which makes it a tap.
        var p = ScreenOf(world);
        Host.Input.BeginTouch(1, p.X, p.Y);
        Host.Input.EndTouch(1);
        Host.StepInput();
    }

    /// <summary>Presses on a screen point, moves through the given offsets one frame each, releases.</summary>
    public void MouseDrag(Vector2 from, params Vector2[] steps)
    {
        Host.Input.MoveMouse(from.X, from.Y);
        // The waits keep the move, the press and each offset apart, so the drag is seen as a path
        // and not as one jump.
        Host.Input.Wait();
        Host.Input.PressMouse();
        Host.Input.Wait();
        var at = from;
        foreach (var s in steps)
        {
            // Offsets add up: from (100, 100), two steps of (30, 0) pass through 130 and end at
            // 160.
            at += s;
            Host.Input.MoveMouse(at.X, at.Y);
            Host.Input.Wait();
        }
        Host.Input.ReleaseMouse();
        Host.StepInput();
    }

    public void TouchDrag(Vector2 from, params Vector2[] steps)
    {
        // A finger has no position before it touches, so the drag starts with the touch itself,
        // without the first move the mouse needs.
        Host.Input.BeginTouch(3, from.X, from.Y);
        Host.Input.Wait();
        var at = from;
        foreach (var s in steps)
        {
            at += s;
            Host.Input.MoveTouch(3, at.X, at.Y);
            Host.Input.Wait();
        }
        Host.Input.EndTouch(3);
        Host.StepInput();
    }

    /// <summary>The world position of a handle's middle, where a press catches it.</summary>
    public Vector3 HandlePoint(string path)
    {
        var h = Gizmo!.transform.Find(path)!;
        var axis = h.GetComponent<anhor_axis>()!;
        // At 0.6 of its length the press is on the arrow's shaft, away from the pivot where the
        // three arrows meet.
        if (axis.axis is Axis.x or Axis.y or Axis.z) return h.position + h.forward * (GizmoModel.ArrowLength * 0.6f);
        // A ring's knob: its local +z points at it.
        return h.position + h.forward * GizmoModel.RingRadius;
    }

    /// <summary>The invariants of the selection and the highlights.</summary>
    public void AssertInvariants()
    {
        var selected = Cons.objs_for_correcting.Select(c => c.obj).ToList();
        Assert.Equal(selected.Count, selected.Distinct().Count());
        Assert.Equal(Cons.objs_for_deletion.Count, Cons.objs_for_deletion.Distinct().Count());
        // One paint entry for each selected block: none would mean that it is not highlighted, two
        // that it was painted twice.
        foreach (var o in selected)
            Assert.Single(Cons.painted_objects, p => p.obj == o);
        foreach (var o in Cons.objs_for_deletion)
            Assert.Single(Cons.painted_objects, p => p.obj == o);
        // Deleting a block must also drop its paint entry.
        Assert.All(Cons.painted_objects, p => Assert.True(p.obj.IsAlive));
        // Only in this state do the selected blocks hang under the gizmo's container; in the
        // others there may be no gizmo to ask.
        if (Cons.state == ConstructorState.correcting)
            Assert.All(selected, o => Assert.Same(Gizmo!.GetConteiner(), o.transform.parent));
    }

    private static void Build()
    {
        SceneNode.Obj("Main Camera").Tag("MainCamera").At(CameraAt)
            .With<Camera>(c => c.fieldOfView = 55f)
            .Do(go => go.transform.LookAt(new Vector3(0f, 0f, 1f)))
            .Build();
        // The root block stands at (-3, 0, -2), away from the places near the origin where tests
        // put their blocks.
        SceneNode.Obj("constructions").With<root>().Children(
            SceneNode.Obj("root_block").At(-3f, 0f, -2f)
                .With<obj_info>(i => i.is_root = true)
                .With<BoxCollider>(b => b.size = new Vector3(0.8f, 0.2f, 0.8f))).Build();
        // The node names form the paths by which the controller finds its screens, so renaming one
        // breaks the lookup. Only the building screen starts active, in keeping with the state a
        // session opens in.
        SceneNode.Obj("builder").With<AudioSource>().With<constructor_new>().Children(
            SceneNode.Obj("constructor").Children(
                SceneNode.Obj("building"),
                SceneNode.Obj("correcting").Active(false).Children(
                    SceneNode.Obj("select").Children(SceneNode.Obj("correct").Active(false)),
                    SceneNode.Obj("correcting").Active(false)),
                SceneNode.Obj("deletion").Active(false).Children(SceneNode.Obj("delete_all").Active(false))),
            SceneNode.Obj("ball_names_ui").With<RectTransform>()).Build();
    }

    /// <summary>
    /// The attachment point is 0.9 along z, while the box ends at 0.4. Its sphere begins at 0.78,
    /// so a click on the block's middle meets the box and not the anchor.
    /// </summary>
    private static Prefab Block(string name, bool correctable, bool deletable) => new(name, () =>
        SceneNode.Obj(name)
            .With<obj_info>(i =>
            {
                i.correctable = correctable;
                i.deletable = deletable;
            })
            .With<MeshFilter>(f => f.sharedMesh = MeshBuilder.Box(new Vector3(0.8f, 0.3f, 0.8f)))
            .With<MeshRenderer>(r => r.sharedMaterial = new Material(Color.gray) { name = name + " body" })
            .With<BoxCollider>(b => b.size = new Vector3(0.8f, 0.3f, 0.8f))
            .Children(SceneNode.Obj("exit").At(0f, 0f, 0.9f)
                .With<anhor>()
                .With<SphereCollider>(s => s.radius = 0.12f))
            .Build());

    /// <summary>
    /// The parts span x from -0.45 to -0.05 and from 0.05 to 0.45. The block's own position lies in
    /// the gap between them, so a click has to aim at a part.
    /// </summary>
    private static Prefab TwinBlock() => new("twin", () =>
        SceneNode.Obj("twin")
            .With<obj_info>(i =>
            {
                i.correctable = true;
                i.deletable = true;
            })
            .Children(
                Part("left", -0.25f, new Material(Color.red) { name = "twin left" }),
                Part("right", 0.25f, new Material(Color.blue) { name = "twin right" }))
            .Build());

    private static SceneNode Part(string name, float x, Material m) =>
        SceneNode.Obj(name).At(x, 0f, 0f)
            .With<MeshFilter>(f => f.sharedMesh = MeshBuilder.Box(new Vector3(0.4f, 0.3f, 0.8f)))
            .With<MeshRenderer>(r => r.sharedMaterial = m)
            .With<BoxCollider>(b => b.size = new Vector3(0.4f, 0.3f, 0.8f));

    /// <summary>
    /// The only collider is on the child, 0.1 above the block's origin, so a click should aim at
    /// the child. There is no attachment point: nothing can be built onto a ball.
    /// </summary>
    private static Prefab BallBlock() => new("ball", () =>
        SceneNode.Obj("ball")
            .With<obj_info>(i =>
            {
                i.correctable = true;
                i.deletable = true;
                i.category_index = ObjCategory.balls;
            })
            .Children(SceneNode.Obj("ball").At(0f, 0.1f, 0f)
                .With<MeshFilter>(f => f.sharedMesh = MeshBuilder.Sphere(0.1f))
                .With<MeshRenderer>(r => r.sharedMaterial = new Material(Color.white) { name = "glass" })
                .With<SphereCollider>(s => s.radius = 0.1f)
                .With<ball_name>())
            .Build());
}
