/*
 * Records pointer state for a control and turns it into a tint on its target graphic. The pointer
 * handlers only set flags; UpdateTint later reads them together with the interactable state and
 * picks the colour. Enabling registers the control with the context's Ui, and disabling resets the
 * flags, tints once more and unregisters.
 */
namespace Marbleway.Engine;

/// <summary>Base of the controls: interactable flag, hover and press state, colour tint of a target graphic.</summary>
public abstract class Selectable : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
{
    public enum Transition
    {
        None,
        ColorTint,
    }

    private Graphic? _targetGraphic;
    /// <summary>
    /// Tells "never assigned" from "assigned null": after an explicit null there is no target,
    /// rather than a fallback to the object's own graphic.
    /// </summary>
    private bool _targetSet;

    public bool interactable { get; set; } = true;

    public Transition transition { get; set; } = Transition.ColorTint;

    public ColorBlock colors { get; set; } = ColorBlock.defaultColorBlock;

    /// <summary>The graphic that is tinted; by default the graphic on the same object.</summary>
    public Graphic? targetGraphic
    {
        get => _targetSet ? _targetGraphic : GetComponent<Graphic>();
        set
        {
            _targetGraphic = value;
            _targetSet = true;
        }
    }

    public Image? image
    {
        get => targetGraphic as Image;
        set => targetGraphic = value;
    }

    public RectTransform rectTransform => UiUtil.RectOf(gameObject);

    public bool isPointerInside { get; private set; }

    public bool isPointerDown { get; private set; }

    /// <summary>Interactable and not switched off by a canvas group above.</summary>
    public bool IsInteractable() => interactable && UiUtil.Groups(gameObject).Interactable;

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        // Only the press is gated; release clears the flag unconditionally, so a control made
        // non-interactable mid-press does not stay down.
        if (!IsInteractable()) return;
        isPointerDown = true;
    }

    public virtual void OnPointerUp(PointerEventData eventData) => isPointerDown = false;

    public virtual void OnPointerEnter(PointerEventData eventData) => isPointerInside = true;

    public virtual void OnPointerExit(PointerEventData eventData) => isPointerInside = false;

    internal void UpdateTint()
    {
        var g = targetGraphic;
        if (g is null || transition != Transition.ColorTint) return;
        var c = colors;
        // First match wins: disabled hides a press, and a press hides hover, so a held control
        // keeps the pressed colour after the pointer leaves.
        var tint = !IsInteractable() ? c.disabledColor
            : isPointerDown ? c.pressedColor
            : isPointerInside ? c.highlightedColor
            : c.normalColor;
        g.CrossFadeColor(tint * c.colorMultiplier, 0, true, true);
    }

    internal override void EngineEnable() => EngineContext.Require().Ui.Register(this);

    internal override void EngineDisable()
    {
        // Both flags must be cleared before UpdateTint, or the graphic would keep its pressed or
        // highlighted colour while disabled.
        isPointerDown = false;
        isPointerInside = false;
        UpdateTint();
        EngineContext.Current?.Ui.Unregister(this);
    }
}
