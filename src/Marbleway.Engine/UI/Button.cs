namespace Marbleway.Engine;

/// <summary>A control that clicks when a press is released over it.</summary>
public class Button : Selectable, IPointerClickHandler
{
    /// <summary>A press and its release both over the button.</summary>
    public UiEvent onClick { get; } = new();

    /// <summary>The pointer went down on the button.</summary>
    public UiEvent onDown { get; } = new();

    /// <summary>The pointer that went down on the button came up, inside or not.</summary>
    public UiEvent onUp { get; } = new();

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (IsInteractable()) onDown.Invoke();
    }

    public override void OnPointerUp(PointerEventData eventData)
    {
        var wasDown = isPointerDown;
        base.OnPointerUp(eventData);
        if (wasDown) onUp.Invoke();
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (isActiveAndEnabled && IsInteractable()) onClick.Invoke();
    }
}
