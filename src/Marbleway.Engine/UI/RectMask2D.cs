namespace Marbleway.Engine;

/// <summary>Clips the drawing of and hits on its descendants to its rectangle.</summary>
public sealed class RectMask2D : Behaviour
{
    public RectTransform rectTransform => UiUtil.RectOf(gameObject);
}
