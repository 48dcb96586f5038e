using Marbleway.Engine;

namespace Marbleway.Game.builder;

/// <summary>One list of the list panel; its child "list" receives the block buttons of its category.</summary>
public sealed class obj_categorie : Behaviour
{
    public ObjCategory category = ObjCategory.wood_jolobs;
}
