using System.Numerics;

namespace Marbleway.Engine;

/// <summary>
/// The rectangle of a UI object, placed inside its parent's rectangle by anchors, pivot,
/// anchored position and size delta, in canvas units. It sits beside the object's Transform
/// and follows the same hierarchy; the Transform's local scale scales it about its pivot.
/// </summary>
public sealed class RectTransform : Component
{
    private static long _layoutVersion = 1;

    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _anchoredPosition;
    private Vector2 _sizeDelta = new(100, 100);
    private long _cachedVersion;
    private long _cachedPose = -1;
    private Rect _cachedScreen;
    private Vector2 _cachedScale;

    public enum Axis
    {
        Horizontal,
        Vertical,
    }

    public Vector2 anchorMin
    {
        get => _anchorMin;
        set => Set(ref _anchorMin, value);
    }

    public Vector2 anchorMax
    {
        get => _anchorMax;
        set => Set(ref _anchorMax, value);
    }

    public Vector2 pivot
    {
        get => _pivot;
        set => Set(ref _pivot, value);
    }

    public Vector2 anchoredPosition
    {
        get => _anchoredPosition;
        set => Set(ref _anchoredPosition, value);
    }

    public Vector2 sizeDelta
    {
        get => _sizeDelta;
        set => Set(ref _sizeDelta, value);
    }

    /// <summary>Offset of the lower-left corner from the lower-left anchor.</summary>
    public Vector2 offsetMin
    {
        get => _anchoredPosition - _sizeDelta * _pivot;
        set
        {
            var d = value - offsetMin;
            _sizeDelta -= d;
            _anchoredPosition += d * (Vector2.One - _pivot);
            Changed();
        }
    }

    /// <summary>Offset of the upper-right corner from the upper-right anchor.</summary>
    public Vector2 offsetMax
    {
        get => _anchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            var d = value - offsetMax;
            _sizeDelta += d;
            _anchoredPosition += d * _pivot;
            Changed();
        }
    }

    /// <summary>The rectangle in its own space (canvas units, origin at the pivot).</summary>
    public Rect rect
    {
        get
        {
            var (screen, scale) = Compute();
            var size = new Vector2(Div(screen.width, scale.X), Div(screen.height, scale.Y));
            return new Rect(-_pivot * size, size);
        }
    }

    /// <summary>The rectangle on screen, in pixels with the origin at the bottom left.</summary>
    public Rect screenRect => Compute().Screen;

    /// <summary>The RectTransform of the parent object, if it has one.</summary>
    public RectTransform? parentRect => transform.parent?.gameObject.GetComponent<RectTransform>();

    /// <summary>Corners in screen pixels: bottom left, top left, top right, bottom right.</summary>
    public void GetWorldCorners(Vector3[] corners)
    {
        if (corners is not { Length: >= 4 }) throw new ArgumentException("needs an array of four corners", nameof(corners));
        var r = screenRect;
        corners[0] = new Vector3(r.xMin, r.yMin, 0);
        corners[1] = new Vector3(r.xMin, r.yMax, 0);
        corners[2] = new Vector3(r.xMax, r.yMax, 0);
        corners[3] = new Vector3(r.xMax, r.yMin, 0);
    }

    /// <summary>Sets the size along one axis, keeping the anchors.</summary>
    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        var parentSize = ParentSize();
        var i = (int)axis;
        var d = _sizeDelta;
        var span = (axis == Axis.Horizontal ? _anchorMax.X - _anchorMin.X : _anchorMax.Y - _anchorMin.Y) *
                   (i == 0 ? parentSize.X : parentSize.Y);
        if (i == 0) d.X = size - span;
        else d.Y = size - span;
        sizeDelta = d;
    }

    /// <summary>Stretches over the whole parent.</summary>
    public void Stretch()
    {
        _anchorMin = Vector2.Zero;
        _anchorMax = Vector2.One;
        _anchoredPosition = Vector2.Zero;
        _sizeDelta = Vector2.Zero;
        Changed();
    }

    /// <summary>Converts a screen point into this rectangle's space (origin at the pivot).</summary>
    public Vector2 ScreenToLocal(Vector2 screenPoint)
    {
        var (screen, scale) = Compute();
        var p = screenPoint - screen.min;
        return new Vector2(Div(p.X, scale.X), Div(p.Y, scale.Y)) - _pivot * new Vector2(Div(screen.width, scale.X), Div(screen.height, scale.Y));
    }

    internal static void BumpLayoutVersion() => Interlocked.Increment(ref _layoutVersion);

    internal override void EngineParentChanged() => BumpLayoutVersion();

    internal override void EngineEnable() => BumpLayoutVersion();

    /// <summary>Screen rectangle and the pixels per canvas unit it is drawn at.</summary>
    internal (Rect Screen, Vector2 Scale) Compute()
    {
        var version = Interlocked.Read(ref _layoutVersion);
        var pose = transform.PoseVersion;
        if (_cachedVersion == version && _cachedPose == pose) return (_cachedScreen, _cachedScale);

        if (GetComponent<Canvas>() is { } canvas && canvas.isRootCanvas)
        {
            var ctx = EngineContext.Current;
            var s = canvas.scaleFactor;
            (_cachedScreen, _cachedScale) = (new Rect(0, 0, ctx?.Render.Width ?? 0, ctx?.Render.Height ?? 0), new Vector2(s, s));
        }
        else
        {
            var (pr, ps) = ParentFrame(transform.parent);
            var amin = pr.min + pr.size * _anchorMin;
            var amax = pr.min + pr.size * _anchorMax;
            var k = new Vector2(transform.localScale.X, transform.localScale.Y);
            var size = (amax - amin + _sizeDelta * ps) * k;
            var pivotAt = amin + (amax - amin) * _pivot + _anchoredPosition * ps;
            _cachedScreen = new Rect(pivotAt - size * _pivot, size);
            _cachedScale = ps * k;
        }
        _cachedVersion = version;
        _cachedPose = pose;
        return (_cachedScreen, _cachedScale);
    }

    /// <summary>The frame children are laid out in: the nearest rectangle above, or the screen.</summary>
    internal static (Rect, Vector2) ParentFrame(Transform? parent)
    {
        for (var t = parent; t is not null; t = t.parent)
        {
            if (t.gameObject.GetComponent<RectTransform>() is { } rt) return rt.Compute();
        }
        var ctx = EngineContext.Current;
        return (new Rect(0, 0, ctx?.Render.Width ?? 0, ctx?.Render.Height ?? 0), Vector2.One);
    }

    private Vector2 ParentSize()
    {
        var (pr, ps) = ParentFrame(transform.parent);
        return new Vector2(Div(pr.width, ps.X), Div(pr.height, ps.Y));
    }

    private void Set(ref Vector2 field, Vector2 value)
    {
        if (field == value) return;
        field = value;
        Changed();
    }

    private static void Changed() => BumpLayoutVersion();

    private static float Div(float a, float b) => MathF.Abs(b) < 1e-12f ? 0 : a / b;
}
