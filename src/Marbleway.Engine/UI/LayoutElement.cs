namespace Marbleway.Engine;

/// <summary>Overrides the sizes a layout group reads from an object; -1 leaves a size unset.</summary>
public sealed class LayoutElement : Behaviour
{
    /// <summary>Takes the object out of its parent's layout altogether.</summary>
    public bool ignoreLayout { get; set; }

    public float minWidth { get; set; } = -1;

    public float minHeight { get; set; } = -1;

    public float preferredWidth { get; set; } = -1;

    public float preferredHeight { get; set; } = -1;

    public float flexibleWidth { get; set; } = -1;

    public float flexibleHeight { get; set; } = -1;
}
