namespace Marbleway.Game.builder;

/// <summary>What one change of a history step did to one block.</summary>
public enum BlockChangeKind
{
    added,
    removed,
    moved,
    renamed,

    /// <summary>The order of the root's blocks, which the capture follows.</summary>
    reordered,
}
