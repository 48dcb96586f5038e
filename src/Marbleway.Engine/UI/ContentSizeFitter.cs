/*
 * Overwrites its own object's width and height, each on its own, with the size LayoutPass.Own
 * measures.
 */
namespace Marbleway.Engine;

/// <summary>Sizes its rectangle to the preferred size of its layout group or text.</summary>
public sealed class ContentSizeFitter : Behaviour
{
    public enum FitMode
    {
        Unconstrained,
        MinSize,
        PreferredSize,
    }

    public FitMode horizontalFit { get; set; }

    public FitMode verticalFit { get; set; }

    /// <summary>
    /// Axis 0 is the width and 1 the height; MinSize asks for the minimum, otherwise the preferred
    /// size is used. Unconstrained axes keep their size.
    /// </summary>
    internal void Fit()
    {
        var rt = UiUtil.RectOf(gameObject);
        if (horizontalFit != FitMode.Unconstrained)
            rt.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, LayoutPass.Own(gameObject, 0, horizontalFit == FitMode.MinSize));
        if (verticalFit != FitMode.Unconstrained)
            rt.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, LayoutPass.Own(gameObject, 1, verticalFit == FitMode.MinSize));
    }
}
