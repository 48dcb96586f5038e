using Marbleway.Engine;

namespace Marbleway.Game.legacy;

/// <summary>One palette button: selects the template at <see cref="index"/> of the controller's list.</summary>
public sealed class ButtonPress : Behaviour
{
    public int index;

    public constructor? cons;

    protected override void Awake() => cons = FindObjectOfType<constructor>();

    public void SetIndex(int i) => index = i;

    public void OnClick() => cons?.Changeobj(index, gameObject);
}
