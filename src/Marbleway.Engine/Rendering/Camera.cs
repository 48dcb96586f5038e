using System.Numerics;

namespace Marbleway.Engine;

/// <summary>
/// Looks along its transform's +z with +y up and draws every renderer on a layer in
/// <see cref="cullingMask"/> into <see cref="targetTexture"/> or the screen. Screen points are
/// pixels from the bottom-left corner with y up; their z is the depth along the view direction.
/// </summary>
public sealed class Camera : Behaviour
{
    private RenderSystem? _system;

    /// <summary>Vertical field of view in degrees.</summary>
    public float fieldOfView { get; set; } = 60f;

    public float nearClipPlane { get; set; } = 0.1f;

    public float farClipPlane { get; set; } = 1000f;

    public bool orthographic { get; set; }

    /// <summary>Half the view height in world units when <see cref="orthographic"/>.</summary>
    public float orthographicSize { get; set; } = 5f;

    public CameraClearFlags clearFlags { get; set; } = CameraClearFlags.SolidColor;

    public Color backgroundColor { get; set; } = new(0.19f, 0.30f, 0.47f);

    /// <summary>A sky gradient and haze drawn over the cleared background; none by default.</summary>
    public Sky? sky { get; set; }

    /// <summary>Cameras draw in increasing depth order; later ones draw over earlier ones.</summary>
    public float depth { get; set; }

    /// <summary>Layers drawn: bit n set draws layer n.</summary>
    public int cullingMask { get; set; } = -1;

    /// <summary>Draws off screen into this target instead of the window when set.</summary>
    public RenderTexture? targetTexture { get; set; }

    public int pixelWidth => targetTexture?.width ?? Math.Max(1, EngineContext.Current?.Render.Width ?? 1);

    public int pixelHeight => targetTexture?.height ?? Math.Max(1, EngineContext.Current?.Render.Height ?? 1);

    public float aspect => (float)pixelWidth / pixelHeight;

    /// <summary>The first enabled camera tagged "MainCamera", or null.</summary>
    public static Camera? main
    {
        get
        {
            var render = EngineContext.Current?.Render;
            if (render is null) return null;
            foreach (var c in render.Cameras)
                if (c.isActiveAndEnabled && c.CompareTag("MainCamera")) return c;
            return null;
        }
    }

    /// <summary>Every enabled camera, in drawing order.</summary>
    public static Camera[] allCameras => EngineContext.Current?.Render.SortedCameras().ToArray() ?? [];

    /// <summary>World to view space (left-handed, looking along +z), row-vector convention like the rest of System.Numerics.</summary>
    public Matrix4x4 worldToCameraMatrix
    {
        get
        {
            var t = transform;
            return Matrix4x4.CreateTranslation(-t.position) * Matrix4x4.CreateFromQuaternion(Quaternion.Conjugate(Quaternion.Normalize(t.rotation)));
        }
    }

    /// <summary>
    /// View space to OpenGL clip space. View space looks along +z, OpenGL's eye space along −z:
    /// this matrix carries the z mirror, so depth runs −1 at the near plane to +1 at the far plane.
    /// </summary>
    public Matrix4x4 projectionMatrix => Projection(aspect);

    internal Matrix4x4 Projection(float aspectRatio)
    {
        var n = nearClipPlane;
        var f = farClipPlane;
        if (orthographic)
        {
            var hh = orthographicSize;
            var hw = hh * aspectRatio;
            return new Matrix4x4(
                1f / hw, 0, 0, 0,
                0, 1f / hh, 0, 0,
                0, 0, 2f / (f - n), 0,
                0, 0, -(f + n) / (f - n), 1);
        }
        var ys = 1f / MathF.Tan(fieldOfView * MathEx.Deg2Rad * 0.5f);
        var xs = ys / aspectRatio;
        return new Matrix4x4(
            xs, 0, 0, 0,
            0, ys, 0, 0,
            0, 0, (f + n) / (f - n), 1,
            0, 0, -2f * f * n / (f - n), 0);
    }

    /// <summary>Pixels from the bottom left (x, y) and the depth in front of the camera (z).</summary>
    public Vector3 WorldToScreenPoint(Vector3 position)
    {
        var v = WorldToViewport(position);
        return new Vector3(v.X * pixelWidth, v.Y * pixelHeight, v.Z);
    }

    /// <summary>0..1 across the view from the bottom left (x, y) and the depth in front of the camera (z).</summary>
    public Vector3 WorldToViewportPoint(Vector3 position) => WorldToViewport(position);

    public Ray ScreenPointToRay(Vector3 screenPoint) =>
        ViewportPointToRay(new Vector3(screenPoint.X / pixelWidth, screenPoint.Y / pixelHeight, 0f));

    public Ray ScreenPointToRay(Vector2 screenPoint) => ScreenPointToRay(new Vector3(screenPoint, 0f));

    /// <summary>The ray from the near plane through a viewport point (0..1 from the bottom left).</summary>
    public Ray ViewportPointToRay(Vector3 viewportPoint)
    {
        var (origin, direction) = ViewRay(viewportPoint.X, viewportPoint.Y);
        var t = transform;
        var rot = Quaternion.Normalize(t.rotation);
        return new Ray(t.position + Vector3.Transform(origin, rot), Vector3.Transform(direction, rot));
    }

    /// <summary>The world point at screen (x, y) lying z units in front of the camera along its view axis.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screenPoint) =>
        ViewportToWorldPoint(new Vector3(screenPoint.X / pixelWidth, screenPoint.Y / pixelHeight, screenPoint.Z));

    public Vector3 ViewportToWorldPoint(Vector3 viewportPoint)
    {
        var (origin, direction) = ViewRay(viewportPoint.X, viewportPoint.Y);
        // Along the view axis the ray's z grows by direction.Z per unit; scale to reach depth z.
        var local = orthographic
            ? new Vector3(origin.X, origin.Y, viewportPoint.Z)
            : direction * (viewportPoint.Z / direction.Z);
        var t = transform;
        return t.position + Vector3.Transform(local, Quaternion.Normalize(t.rotation));
    }

    public Vector3 ScreenToViewportPoint(Vector3 p) => new(p.X / pixelWidth, p.Y / pixelHeight, p.Z);

    public Vector3 ViewportToScreenPoint(Vector3 p) => new(p.X * pixelWidth, p.Y * pixelHeight, p.Z);

    /// <summary>Draws this camera now into its target (or the screen), whether or not it is enabled.</summary>
    public void Render() => EngineContext.Require().Render.RenderCamera(this);

    internal override void EngineEnable()
    {
        _system = EngineContext.Current?.Render;
        _system?.Cameras.Add(this);
    }

    internal override void EngineDisable() => _system?.Cameras.Remove(this);

    internal override void EngineDestroy() => _system?.Cameras.Remove(this);

    private Vector3 WorldToViewport(Vector3 position)
    {
        var v = Vector3.Transform(position, worldToCameraMatrix);
        var clip = Vector4.Transform(new Vector4(v, 1f), projectionMatrix);
        var w = MathF.Abs(clip.W) < 1e-12f ? 1e-12f : clip.W;
        return new Vector3((clip.X / w + 1f) * 0.5f, (clip.Y / w + 1f) * 0.5f, v.Z);
    }

    // Origin on the near plane and direction, in view space.
    private (Vector3 origin, Vector3 direction) ViewRay(float vx, float vy)
    {
        var nx = vx * 2f - 1f;
        var ny = vy * 2f - 1f;
        if (orthographic)
        {
            var hh = orthographicSize;
            return (new Vector3(nx * hh * aspect, ny * hh, nearClipPlane), Vector3.UnitZ);
        }
        var tan = MathF.Tan(fieldOfView * MathEx.Deg2Rad * 0.5f);
        var dir = new Vector3(nx * tan * aspect, ny * tan, 1f);
        return (dir * nearClipPlane, dir);
    }
}
