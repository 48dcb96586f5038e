using System.Numerics;

namespace Marbleway.Engine;

/// <summary>
/// A clipped view onto a larger content rectangle, moved by dragging and by the mouse wheel.
/// Everything below the viewport (or below this object when there is no viewport) is clipped,
/// for drawing and for hits alike.
/// </summary>
public sealed class ScrollRect : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public enum MovementType
    {
        Unrestricted,
        Elastic,
        Clamped,
    }

    private Vector2 _dragStartPointer;
    private Vector2 _dragStartContent;
    private Vector2 _lastNormalized = new(float.NaN, float.NaN);
    private bool _dragging;

    public RectTransform? content { get; set; }

    /// <summary>The clipping rectangle; null uses this object's rectangle.</summary>
    public RectTransform? viewport { get; set; }

    public bool horizontal { get; set; } = true;

    public bool vertical { get; set; } = true;

    /// <summary>Elastic behaves as clamped: the content never leaves the view.</summary>
    public MovementType movementType { get; set; } = MovementType.Clamped;

    public bool inertia { get; set; } = true;

    /// <summary>Fraction of the speed kept after one second of coasting.</summary>
    public float decelerationRate { get; set; } = 0.135f;

    /// <summary>Canvas units moved per wheel notch.</summary>
    public float scrollSensitivity { get; set; } = 30f;

    /// <summary>Content speed in canvas units per second.</summary>
    public Vector2 velocity { get; set; }

    public UiEvent<Vector2> onValueChanged { get; } = new();

    public RectTransform rectTransform => UiUtil.RectOf(gameObject);

    public RectTransform viewRect => viewport ?? rectTransform;

    /// <summary>0 at the left/bottom end of the content, 1 at the right/top end.</summary>
    public Vector2 normalizedPosition
    {
        get => new(Normalized(0), Normalized(1));
        set
        {
            SetNormalized(0, value.X);
            SetNormalized(1, value.Y);
        }
    }

    public float horizontalNormalizedPosition
    {
        get => Normalized(0);
        set => SetNormalized(0, value);
    }

    public float verticalNormalizedPosition
    {
        get => Normalized(1);
        set => SetNormalized(1, value);
    }

    public void StopMovement() => velocity = Vector2.Zero;

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (content is null) return;
        _dragging = true;
        velocity = Vector2.Zero;
        // From the press, so the content stays under the finger once the drag threshold is passed.
        _dragStartPointer = eventData.pressPosition;
        _dragStartContent = content.anchoredPosition;
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (content is null || !_dragging) return;
        var scale = Scale();
        var before = content.anchoredPosition;
        var target = _dragStartContent + Mask((eventData.position - _dragStartPointer) / scale);
        content.anchoredPosition = target;
        Clamp();
        var dt = EngineContext.Require().Time.unscaledDeltaTime;
        if (dt > 0) velocity = Vector2.Lerp(velocity, (content.anchoredPosition - before) / dt, 0.5f);
    }

    public void OnEndDrag(PointerEventData eventData) => _dragging = false;

    public void OnScroll(PointerEventData eventData)
    {
        if (content is null) return;
        var d = eventData.scrollDelta;
        // One wheel moves whichever axis scrolls when only one does.
        if (!vertical && horizontal && d.X == 0) d = new Vector2(-d.Y, 0);
        content.anchoredPosition += Mask(new Vector2(d.X, -d.Y) * scrollSensitivity);
        velocity = Vector2.Zero;
        Clamp();
        eventData.Use();
    }

    internal void Tick(float dt)
    {
        if (content is null || !isActiveAndEnabled) return;
        if (!_dragging && inertia && velocity != Vector2.Zero && dt > 0)
        {
            content.anchoredPosition += Mask(velocity * dt);
            velocity *= MathF.Pow(decelerationRate, dt);
            if (velocity.Length() < 1f) velocity = Vector2.Zero;
        }
        else if (!inertia && !_dragging)
        {
            velocity = Vector2.Zero;
        }
        Clamp();
        var n = normalizedPosition;
        if (!n.Equals(_lastNormalized))
        {
            var first = float.IsNaN(_lastNormalized.X);
            _lastNormalized = n;
            if (!first) onValueChanged.Invoke(n);
        }
    }

    internal override void EngineEnable() => EngineContext.Require().Ui.Register(this);

    internal override void EngineDisable() => EngineContext.Current?.Ui.Unregister(this);

    private Vector2 Mask(Vector2 v) => new(horizontal ? v.X : 0, vertical ? v.Y : 0);

    private float Scale()
    {
        var (_, s) = viewRect.Compute();
        return s.Y > 0 ? s.Y : 1f;
    }

    /// <summary>Keeps the content covering the view; content smaller than the view sits at its top left.</summary>
    private void Clamp()
    {
        if (content is null || movementType == MovementType.Unrestricted) return;
        var view = viewRect.screenRect;
        var c = content.screenRect;
        var shift = Vector2.Zero;
        if (c.width <= view.width) shift.X = view.xMin - c.xMin;
        else if (c.xMin > view.xMin) shift.X = view.xMin - c.xMin;
        else if (c.xMax < view.xMax) shift.X = view.xMax - c.xMax;
        if (c.height <= view.height) shift.Y = view.yMax - c.yMax;
        else if (c.yMax < view.yMax) shift.Y = view.yMax - c.yMax;
        else if (c.yMin > view.yMin) shift.Y = view.yMin - c.yMin;
        if (MathF.Abs(shift.X) < 0.001f) shift.X = 0;
        if (MathF.Abs(shift.Y) < 0.001f) shift.Y = 0;
        if (shift == Vector2.Zero) return;
        content.anchoredPosition += shift / Scale();
        if (shift.X != 0) velocity = velocity with { X = 0 };
        if (shift.Y != 0) velocity = velocity with { Y = 0 };
    }

    private float Normalized(int axis)
    {
        if (content is null) return 0;
        var view = viewRect.screenRect;
        var c = content.screenRect;
        var extra = axis == 0 ? c.width - view.width : c.height - view.height;
        if (extra <= 0.001f) return axis == 0 ? 0 : 1;
        var n = axis == 0 ? (view.xMin - c.xMin) / extra : (view.yMin - c.yMin) / extra;
        return n;
    }

    private void SetNormalized(int axis, float value)
    {
        if (content is null) return;
        var view = viewRect.screenRect;
        var c = content.screenRect;
        var extra = axis == 0 ? c.width - view.width : c.height - view.height;
        if (extra <= 0) return;
        var wantMin = (axis == 0 ? view.xMin : view.yMin) - value * extra;
        var d = wantMin - (axis == 0 ? c.xMin : c.yMin);
        var s = Scale();
        content.anchoredPosition += axis == 0 ? new Vector2(d / s, 0) : new Vector2(0, d / s);
        if (movementType != MovementType.Unrestricted) Clamp();
    }
}
