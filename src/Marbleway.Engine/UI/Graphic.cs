namespace Marbleway.Engine;

/// <summary>A drawn UI element: a colour, a rectangle and whether the pointer can hit it.</summary>
public abstract class Graphic : Behaviour
{
    private Color _tint = Color.white;

    public Color color { get; set; } = Color.white;

    /// <summary>Whether the pointer hits this graphic (and so the controls it belongs to).</summary>
    public bool raycastTarget { get; set; } = true;

    public RectTransform rectTransform => UiUtil.RectOf(gameObject);

    public Canvas? canvas => GetComponentInParent<Canvas>();

    /// <summary>Tints the colour at once (the transitions of controls use it).</summary>
    public void CrossFadeColor(Color targetColor, float duration, bool ignoreTimeScale, bool useAlpha)
    {
        _tint = useAlpha ? targetColor : targetColor with { a = _tint.a };
    }

    public void CrossFadeAlpha(float alpha, float duration, bool ignoreTimeScale) => _tint = _tint with { a = alpha };

    internal Color Tint => _tint;

    /// <summary>The colour as drawn: own colour, control tint and group alpha.</summary>
    internal Color DrawColor(float groupAlpha) =>
        new(color.r * _tint.r, color.g * _tint.g, color.b * _tint.b, color.a * _tint.a * groupAlpha);

    internal override void EngineAwake() => UiUtil.RectOf(gameObject);

    internal abstract void Draw(UiPainter painter, Rect screen, float scale, float alpha);
}
