using Marbleway.Engine;

namespace Marbleway.Game.builder;

/// <summary>Marks the construction's root object: every placed block is its direct child.</summary>
public sealed class root : Behaviour
{
}
