using Marbleway.Engine;

namespace Marbleway.Game.blocks;

/// <summary>On the fan block: knows its air zone "fun_c".</summary>
public sealed class fun_act : Behaviour
{
    public GameObject? coll;

    protected override void Awake() => coll = transform.Find("fun_c")?.gameObject;

    private void NewParent() => coll?.SetActive(true);
}
