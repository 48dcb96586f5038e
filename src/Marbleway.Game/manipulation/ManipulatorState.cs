namespace Marbleway.Game.manipulation;

/// <summary>Which kind of gizmo handle the pointer holds.</summary>
public enum ManipulatorState
{
    wait = 0,
    move = 1,
    rotate = 2,
}
