using Marbleway.Engine;

namespace Marbleway.Game.blocks;

/// <summary>Marks the surface material of the collider on its object; balls read it on contact.</summary>
public sealed class collider_material : Behaviour
{
    public coll_tupe collider_tupe;
}
