using Marbleway.Engine;
using Object = Marbleway.Engine.Object;

namespace Marbleway.Game.builder;

/// <summary>A button of the list of categories: opens the list of one category.</summary>
public sealed class category_button : Behaviour
{
    public ObjCategory category = ObjCategory.wood_jolobs;

    public constructor_new? cons;

    protected override void Awake() => cons = Object.FindObjectOfType<constructor_new>();

    public void Click() => cons?.OpenCategory(category);
}
