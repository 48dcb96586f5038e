using System.Collections.Concurrent;
using System.Numerics;
using Marbleway.Engine;

namespace Marbleway.Game.manipulation;

/// <summary>
/// The gizmo's template: three arrows and three rings coloured by axis (x red, y green, z blue),
/// unlit and drawn again by a camera of their own over the finished view so blocks never hide
/// them. Their colliders lie on "up_layer", which only the gizmo's own ray looks at.
/// </summary>
public static class GizmoModel
{
    public const string LayerName = "up_layer";

    public const float ArrowLength = 1.15f;
    public const float RingRadius = 1f;

    private const int GrabBalls = 32;

    // The handles' meshes never change, so every gizmo draws the same ones: a selection's gizmo
    // comes up without building a torus and spheres again.
    private static readonly ConcurrentDictionary<string, Lazy<Mesh>> Meshes = new(StringComparer.Ordinal);

    private static Mesh Shared(string name, Func<Mesh> make) =>
        Meshes.GetOrAdd(name, _ => new Lazy<Mesh>(make)).Value;

    public static readonly Color XColor = new(0.93f, 0.22f, 0.2f);
    public static readonly Color YColor = new(0.3f, 0.82f, 0.3f);
    public static readonly Color ZColor = new(0.25f, 0.5f, 1f);

    /// <summary>The layer of the handles' colliders, named on first use on the first free user layer.</summary>
    public static int UpLayer
    {
        get
        {
            var layer = LayerMask.NameToLayer(LayerName);
            if (layer >= 0) return layer;
            for (var l = 8; l < 32; l++)
            {
                if (LayerMask.LayerToName(l).Length != 0) continue;
                LayerMask.SetLayerName(l, LayerName);
                return LayerMask.NameToLayer(LayerName);
            }
            throw new InvalidOperationException("no free user layer for the gizmo");
        }
    }

    /// <summary>A fresh template of the gizmo; the move handles show first.</summary>
    public static Prefab Template() => new("manipulator", Build);

    private static GameObject Build()
    {
        var layer = UpLayer;
        var go = new GameObject("manipulator");
        go.layer = layer;
        var m = go.AddComponent<manipulator>();
        m.up_layer = 1 << layer;
        // About one unit of travel for 80 pixels of drag at a usual viewing distance.
        m.move_sens = 0.05f;
        m.rotate_sens = 1f;
        m.snaping = false;

        new GameObject("conteiner").transform.SetParent(go.transform, false);

        var move = Group("move", go.transform, layer);
        Arrow(move, "x", Axis.x, Vector3.UnitX, Vector3.UnitY, XColor, layer);
        Arrow(move, "y", Axis.y, Vector3.UnitY, -Vector3.UnitZ, YColor, layer);
        Arrow(move, "z", Axis.z, Vector3.UnitZ, Vector3.UnitY, ZColor, layer);
        Hub(move, layer);

        // Each ring's knob sits half-way between the points where the rings cross, on the side a
        // camera in front of and above the gizmo sees.
        var rotate = Group("rotate", go.transform, layer);
        const float s = 0.70710678f;
        Ring(rotate, "xr", Axis.xr, new Vector3(0f, s, -s), XColor, layer);
        Ring(rotate, "yr", Axis.yr, new Vector3(-s, 0f, -s), YColor, layer);
        Ring(rotate, "zr", Axis.zr, new Vector3(s, s, 0f), ZColor, layer);
        rotate.gameObject.SetActive(false);

        var overlay = new GameObject("overlay");
        overlay.transform.SetParent(go.transform, false);
        var camera = overlay.AddComponent<Camera>();
        camera.clearFlags = CameraClearFlags.Depth;
        camera.cullingMask = 1 << layer;
        camera.depth = 100f;
        overlay.AddComponent<manipulator_overlay>();
        return go;
    }

    private static Transform Group(string name, Transform parent, int layer)
    {
        var g = new GameObject(name) { layer = layer };
        g.transform.SetParent(parent, false);
        return g.transform;
    }

    /// <summary>A move handle: its +z is the axis, so its forward direction is the drag direction.</summary>
    private static void Arrow(Transform parent, string name, Axis axis, Vector3 direction, Vector3 up, Color color, int layer)
    {
        var h = Handle(parent, name, axis, MathEx.LookRotation(direction, up), layer);
        var mesh = Shared("arrow " + name, () => new MeshBuilder()
            .AddArrow(new Vector3(0f, 0f, 0.12f), new Vector3(0f, 0f, ArrowLength), 0.035f, 0.095f, 0.26f)
            .ToMesh("arrow " + name));
        Paint(h, mesh, color);
        var c = h.AddComponent<CapsuleCollider>();
        c.direction = 2;
        c.radius = 0.12f;
        c.height = ArrowLength;
        c.center = new Vector3(0f, 0f, ArrowLength * 0.5f + 0.06f);
    }

    /// <summary>
    /// A rotate handle: a ring about its axis with a knob at <paramref name="knob"/>. The handle's
    /// up direction is against the knob's direction of travel, so dragging along the ring at the
    /// knob turns the gizmo the way the pointer goes.
    /// </summary>
    private static void Ring(Transform parent, string name, Axis axis, Vector3 knob, Color color, int layer)
    {
        var h = Handle(parent, name, axis, Quaternion.Identity, layer);
        var turnAxis = h.GetComponent<anhor_axis>()!.GetAxis();
        var up = -Vector3.Normalize(Vector3.Cross(turnAxis, knob));
        var rot = MathEx.LookRotation(Vector3.Normalize(knob), up);
        h.transform.localRotation = rot;
        var look = Shared("ring " + name, () => new MeshBuilder { transform = Matrix4x4.CreateFromQuaternion(Quaternion.Inverse(rot)) }
            .AddTorus(Vector3.Zero, RingRadius, 0.028f, 64, 10, turnAxis)
            .AddSphere(knob * RingRadius, 0.085f, 16, 10)
            .ToMesh("ring " + name));
        Paint(h, look, color);
        // A chain of balls round the ring to grab: fatter than the drawn tube, so a finger catches it.
        var (u, w) = Across(turnAxis);
        for (var i = 0; i < GrabBalls; i++)
        {
            var a = MathF.Tau * i / GrabBalls;
            var sphere = h.AddComponent<SphereCollider>();
            sphere.radius = 0.11f;
            sphere.center = Vector3.Transform((u * MathF.Cos(a) + w * MathF.Sin(a)) * RingRadius, Quaternion.Inverse(rot));
        }
    }

    /// <summary>Two unit vectors across <paramref name="axis"/> and across each other.</summary>
    private static (Vector3 u, Vector3 w) Across(Vector3 axis)
    {
        var a = Vector3.Normalize(axis);
        var u = Vector3.Normalize(Vector3.Cross(MathF.Abs(a.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX, a));
        return (u, Vector3.Cross(a, u));
    }

    /// <summary>A white ball at the centre so the pivot reads; it has no collider.</summary>
    private static void Hub(Transform parent, int layer)
    {
        var g = new GameObject("hub") { layer = layer };
        g.transform.SetParent(parent, false);
        Paint(g, Shared("hub", () => MeshBuilder.Sphere(0.09f, 16, 10)), new Color(0.95f, 0.95f, 0.92f));
    }

    private static GameObject Handle(Transform parent, string name, Axis axis, Quaternion rotation, int layer)
    {
        var g = new GameObject(name) { layer = layer };
        g.transform.SetParent(parent, false);
        g.transform.localRotation = rotation;
        g.AddComponent<anhor_axis>().axis = axis;
        return g;
    }

    private static void Paint(GameObject g, Mesh mesh, Color color)
    {
        g.AddComponent<MeshFilter>().sharedMesh = mesh;
        var r = g.AddComponent<MeshRenderer>();
        r.sharedMaterial = new Material(color) { name = "gizmo " + g.name, lit = false };
        r.castShadows = false;
        r.receiveShadows = false;
    }
}
