using Marbleway.Engine;

namespace Marbleway.Game.files;

/// <summary>
/// Fills the icon cache when it wakes. Built as a scene's first object, it wakes before the
/// builder controller reads the catalogue's icons.
/// </summary>
public sealed class IconCacheFill : Behaviour
{
    protected override void Awake() => IconCache.Ensure();
}
