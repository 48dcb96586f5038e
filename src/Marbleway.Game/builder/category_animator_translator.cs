using Marbleway.Engine;
using Object = Marbleway.Engine.Object;

namespace Marbleway.Game.builder;

/// <summary>Sits beside the list panel's animation and hands its mid-way event to the controller.</summary>
public sealed class category_animator_translator : Behaviour
{
    public constructor_new? cons;

    protected override void Awake() => cons = Object.FindObjectOfType<constructor_new>();

    /// <summary>Called by the animation's event, by name.</summary>
    public void OpenCategory() => cons?.AwakeCategory();
}
