using System.Numerics;

namespace Marbleway.Engine;

/// <summary>
/// What a line's drawing needs to know of the view: the clip transform to cull by, and how
/// large a world unit is on screen at a distance, so points finer than a pixel can be left out.
/// </summary>
internal readonly struct LineView
{
    public readonly Matrix4x4 ViewProj;
    public readonly Vector3 Eye;
    private readonly float _unitsPerPixel;
    private readonly bool _perspective;

    /// <summary>How far the drawn line may stray from the recorded one, in pixels.</summary>
    public readonly float TolerancePixels;

    public LineView(Matrix4x4 view, Matrix4x4 proj, int viewportHeight, float tolerancePixels = 0.5f)
    {
        ViewProj = view * proj;
        Eye = Matrix4x4.Invert(view, out var inverse) ? inverse.Translation : Vector3.Zero;
        _perspective = proj.M44 == 0f;
        // The projection's y scale maps half the viewport's height to one unit at depth one.
        _unitsPerPixel = 2f / (Math.Max(1e-6f, MathF.Abs(proj.M22)) * Math.Max(1, viewportHeight));
        TolerancePixels = tolerancePixels;
    }

    /// <summary>The world distance that spans the tolerance on screen for a box seen from the eye.</summary>
    public float ToleranceAt(Vector3 min, Vector3 max)
    {
        if (!_perspective) return TolerancePixels * _unitsPerPixel;
        var nearest = Vector3.Clamp(Eye, min, max);
        return TolerancePixels * _unitsPerPixel * Vector3.Distance(Eye, nearest);
    }

    /// <summary>
    /// The box's extent on screen in normalized device coordinates (x0, y0, x1, y1), widened by
    /// <paramref name="pad"/> and clamped to the view; the whole view when part of the box lies
    /// behind the eye, where its corners do not project.
    /// </summary>
    public Vector4 ScreenRect(Vector3 lo, Vector3 hi, Vector2 pad)
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (var i = 0; i < 8; i++)
        {
            var p = new Vector3((i & 1) == 0 ? lo.X : hi.X, (i & 2) == 0 ? lo.Y : hi.Y, (i & 4) == 0 ? lo.Z : hi.Z);
            var c = Vector4.Transform(new Vector4(p, 1f), ViewProj);
            if (c.W <= 1e-6f) return new Vector4(-1f, -1f, 1f, 1f);
            var at = new Vector2(c.X, c.Y) / c.W;
            min = Vector2.Min(min, at);
            max = Vector2.Max(max, at);
        }
        min = Vector2.Clamp(min - pad, -Vector2.One, Vector2.One);
        max = Vector2.Clamp(max + pad, -Vector2.One, Vector2.One);
        return new Vector4(min, max.X, max.Y);
    }

    /// <summary>True when the box lies wholly outside one of the frustum's planes.</summary>
    public bool Outside(Vector3 lo, Vector3 hi)
    {
        var all = 0x3f;
        for (var i = 0; i < 8 && all != 0; i++)
        {
            var p = new Vector3((i & 1) == 0 ? lo.X : hi.X, (i & 2) == 0 ? lo.Y : hi.Y, (i & 4) == 0 ? lo.Z : hi.Z);
            var c = Vector4.Transform(new Vector4(p, 1f), ViewProj);
            var outside = 0;
            if (c.X < -c.W) outside |= 1;
            if (c.X > c.W) outside |= 2;
            if (c.Y < -c.W) outside |= 4;
            if (c.Y > c.W) outside |= 8;
            if (c.Z < -c.W) outside |= 16;
            if (c.Z > c.W) outside |= 32;
            all &= outside;
        }
        return all != 0;
    }
}
