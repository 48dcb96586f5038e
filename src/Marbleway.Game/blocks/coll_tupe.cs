namespace Marbleway.Game.blocks;

/// <summary>Surface materials that pick a ball's rolling and hit sounds.</summary>
public enum coll_tupe
{
    metal = 0,
    wood = 1,
    domino = 2,
}
