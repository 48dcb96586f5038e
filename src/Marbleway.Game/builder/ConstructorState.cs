namespace Marbleway.Game.builder;

/// <summary>What the builder's pointer input does at the moment.</summary>
public enum ConstructorState
{
    building = 0,
    deleting = 1,
    correcting_select = 2,
    correcting = 3,
    wait = 4,
    recenter = 5,
}
