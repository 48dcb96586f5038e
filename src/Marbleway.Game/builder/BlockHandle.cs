using Marbleway.Engine;

namespace Marbleway.Game.builder;

/// <summary>
/// A block as the history knows it. Undo and redo destroy and rebuild blocks, so the object
/// changes while the handle stays: every step that names the block keeps working.
/// </summary>
public sealed class BlockHandle
{
    /// <summary>The block in the scene; null while it is out of the track.</summary>
    public GameObject? obj;
}
