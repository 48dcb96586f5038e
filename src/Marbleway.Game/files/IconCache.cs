using System.Numerics;
using Marbleway.Engine;
using Object = Marbleway.Engine.Object;

namespace Marbleway.Game.files;

/// <summary>
/// The catalogue's icons: one PNG per block template in the data folder's "icons", rendered by
/// the game itself the first time it runs in a window and read back afterwards. Each icon is
/// registered in the resource folder "icons" under its template's name. Headless runs have no
/// pictures to show and register none.
/// </summary>
public static class IconCache
{
    /// <summary>Side of an icon in pixels.</summary>
    public const int Size = 256;

    /// <summary>Resource folder and data sub-folder of the icons.</summary>
    public const string Folder = "icons";

    /// <summary>The icon camera looks down by this many degrees...</summary>
    public const float Pitch = 45f;

    /// <summary>...and turned this far from the blocks' running direction, so chutes show their inside and their turn.</summary>
    public const float Yaw = 25f;

    public const float FieldOfView = 30f;

    /// <summary>Half the smallest frame in world units.</summary>
    public const float MinExtent = 0.14f;

    /// <summary>The layer icon blocks are drawn on, so nothing else of a scene gets into the picture.</summary>
    public const int Layer = 31;

    // Far from any track, so no scene object shadows an icon block.
    private static readonly Vector3 Stage = new(0f, 5000f, 0f);

    /// <summary>Transparent, so a button's own colour shows around the block.</summary>
    public static readonly Color Background = new(0.86f, 0.9f, 0.93f, 0f);

    public static readonly Color Ambient = new(0.5f, 0.52f, 0.56f);

    public static string FolderPath => Path.Combine(Application.persistentDataPath, Folder);

    /// <summary>
    /// Registers an icon for every template in "objs" that has none yet: the cached PNG when it
    /// reads, otherwise a fresh picture written to the cache. Call it before the catalogue is read,
    /// outside a scene's construction (a component's Awake will do), in a window; headless it does nothing.
    /// </summary>
    public static void Ensure()
    {
        var context = EngineContext.Current;
        if (context is null || context.Headless) return;
        if (InsideConstruction())
        {
            // Nothing is drawn before it wakes: the pictures would come out empty and stick in the cache.
            Debug.LogError("icons are made after a scene stands (from a component's Awake), not while it is built");
            return;
        }
        var known = new HashSet<string>(StringComparer.Ordinal);
        foreach (var icon in Resources.LoadAll<Texture2D>(Folder)) known.Add(icon.name);
        foreach (var template in Resources.LoadAll<Prefab>("objs"))
        {
            if (known.Contains(template.name)) continue;
            if (!IsPlainName(template.name))
            {
                Debug.LogError($"block '{template.name}' has a name that cannot be a file name; it gets no icon");
                continue;
            }
            var path = Path.Combine(FolderPath, template.name + ".png");
            var icon = File.Exists(path) ? ReadIcon(path, template.name) : null;
            if (icon is null)
            {
                icon = Render(template, Size);
                Write(path, icon);
            }
            Resources.Register(Folder, icon);
            known.Add(template.name);
        }
    }

    /// <summary>
    /// A cached icon as a square texture named <paramref name="name"/>: a wider or taller picture
    /// (the icon tool writes the window's size) keeps its centre square. None when the file does not read.
    /// </summary>
    public static Texture2D? ReadIcon(string path, string name)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"icon {path} not read: {e.Message}");
            return null;
        }
        var picture = new Texture2D(1, 1);
        if (!picture.LoadImage(bytes))
        {
            Debug.LogError($"icon {path} is not a picture; it is made again");
            return null;
        }
        var side = Math.Min(picture.width, picture.height);
        if (picture.width != picture.height)
        {
            var square = new Texture2D(side, side);
            var x0 = (picture.width - side) / 2;
            var y0 = (picture.height - side) / 2;
            for (var y = 0; y < side; y++)
                for (var x = 0; x < side; x++)
                    square.SetPixel32(x, y, picture.GetPixel32(x0 + x, y0 + y));
            picture = square;
        }
        if (side != Size) picture.Resize(Size, Size);
        picture.Apply();
        picture.name = name;
        return picture;
    }

    /// <summary>Pictures one template alone, on a stage of its own, as a size × size texture named after it.</summary>
    public static Texture2D Render(Prefab template, int size)
    {
        var stage = new GameObject("[icon stage]");
        var block = Object.Instantiate(template, Stage, Quaternion.Identity);
        try
        {
            make_ico.HideAnchors(block);
            SetLayer(block.transform, Layer);

            var sun = new GameObject("[icon sun]");
            sun.transform.SetParent(stage.transform, false);
            SetUp(sun.AddComponent<Light>());

            var eye = new GameObject("[icon camera]");
            eye.transform.SetParent(stage.transform, false);
            var camera = eye.AddComponent<Camera>();
            camera.enabled = false;
            camera.cullingMask = 1 << Layer;
            SetUp(camera);
            Frame(camera, block, 1f);

            var ambient = RenderSettings.ambientLight;
            RenderSettings.ambientLight = Ambient;
            try
            {
                var picture = make_ico.Capture(camera, size, size);
                picture.name = template.name;
                return picture;
            }
            finally
            {
                RenderSettings.ambientLight = ambient;
            }
        }
        finally
        {
            Object.DestroyImmediate(block);
            Object.DestroyImmediate(stage);
        }
    }

    /// <summary>The icon light: from above, over the camera's left shoulder, so walls shade the chute floor.</summary>
    public static void SetUp(Light light)
    {
        light.transform.rotation = MathEx.Euler(50f, Yaw - 60f, 0f);
        light.color = new Color(1f, 0.97f, 0.9f);
        light.intensity = 1.1f;
        light.shadows = LightShadows.Soft;
    }

    /// <summary>The icon camera's lens and background.</summary>
    public static void SetUp(Camera camera)
    {
        camera.fieldOfView = FieldOfView;
        camera.clearFlags = CameraClearFlags.SolidColor;
        camera.backgroundColor = Background;
    }

    /// <summary>
    /// Turns the camera to the icon angle and moves it back until the object's drawn box fits a
    /// square in the middle of the view (or the whole view when it is narrower than tall).
    /// </summary>
    public static void Frame(Camera camera, GameObject obj, float aspect)
    {
        var rotation = MathEx.Euler(Pitch, Yaw, 0f);
        var box = DrawnBox(obj);
        // Small blocks keep a frame of their own size, so a marble reads smaller than a big ball.
        box.extents = Vector3.Max(box.extents, new Vector3(MinExtent));
        var centre = box.center;
        var inverse = Quaternion.Conjugate(rotation);
        // A little room around the block; a square crop of a wide view keeps all of it.
        var tanY = MathF.Tan(camera.fieldOfView * MathEx.Deg2Rad * 0.5f) * 0.94f;
        var tanX = tanY * Math.Min(1f, aspect);
        var distance = 0.1f;
        var e = box.extents;
        for (var i = 0; i < 8; i++)
        {
            var corner = new Vector3((i & 1) == 0 ? -e.X : e.X, (i & 2) == 0 ? -e.Y : e.Y, (i & 4) == 0 ? -e.Z : e.Z);
            var v = Vector3.Transform(corner, inverse);
            distance = MathF.Max(distance, MathF.Max(MathF.Abs(v.X) / tanX, MathF.Abs(v.Y) / tanY) - v.Z);
        }
        var t = camera.transform;
        t.rotation = rotation;
        t.position = centre - Vector3.Transform(Vector3.UnitZ, rotation) * distance;
        var reach = e.Length();
        camera.nearClipPlane = MathF.Max(0.01f, (distance - reach) * 0.5f);
        camera.farClipPlane = distance + reach * 2f + 1f;
    }

    private static Bounds DrawnBox(GameObject obj)
    {
        Bounds? box = null;
        foreach (var r in obj.GetComponentsInChildren<MeshRenderer>())
        {
            if (!r.isVisible) continue;
            var b = r.bounds;
            if (box is { } sum)
            {
                sum.Encapsulate(b);
                box = sum;
            }
            else
            {
                box = b;
            }
        }
        return box ?? new Bounds(obj.transform.position, Vector3.One);
    }

    private static bool InsideConstruction()
    {
        var probe = new GameObject("[icon probe]");
        try
        {
            return !probe.AddComponent<Probe>().woke;
        }
        finally
        {
            Object.DestroyImmediate(probe);
        }
    }

    private sealed class Probe : Behaviour
    {
        public bool woke;

        protected override void Awake() => woke = true;
    }

    private static void SetLayer(Transform t, int layer)
    {
        t.gameObject.layer = layer;
        for (var i = 0; i < t.childCount; i++) SetLayer(t.GetChild(i), layer);
    }

    private static void Write(string path, Texture2D icon)
    {
        try
        {
            Marbleway.Engine.AtomicFile.WriteAllBytes(path, icon.EncodeToPNG());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The icon still shows this time; it is made again at the next start.
            Debug.LogError($"icon {path} not written: {e.Message}");
        }
    }

    private static bool IsPlainName(string name) =>
        name.Length > 0 && name is not ("." or "..") && name.IndexOfAny(Path.GetInvalidFileNameChars()) < 0
        && name.IndexOf('\\') < 0;
}
