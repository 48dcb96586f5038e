namespace Marbleway.Game.builder;

/// <summary>The lists of the building screen: the list of categories itself and one list per kind of block.</summary>
public enum ObjCategory
{
    cateries = 0,
    wood_jolobs = 1,
    metal_jolobs = 2,
    mechs = 3,
    balls = 4,
}
