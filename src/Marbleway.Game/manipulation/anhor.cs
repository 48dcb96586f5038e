using Marbleway.Engine;

namespace Marbleway.Game.manipulation;

/// <summary>Marks an attachment point: its pose is where and how the next block goes.</summary>
public sealed class anhor : Behaviour
{
}
