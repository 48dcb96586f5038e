namespace Marbleway.Game.workshop;

/// <summary>What the workshop list is sorted by.</summary>
public enum BaseSortType
{
    data = 0,
    rating = 1,
}
