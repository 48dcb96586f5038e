using Marbleway.Engine;

namespace Marbleway.Game.legacy;

/// <summary>On buttons outside the building panel: asks the controller to toggle erasing.</summary>
public sealed class helper : Behaviour
{
    public GameObject? cam;

    protected override void Awake() => cam = GameObject.FindWithTag("MainCamera");

    public void ToDestroy() => cam?.SendMessage("destr");
}
