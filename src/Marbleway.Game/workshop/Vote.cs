namespace Marbleway.Game.workshop;

/// <summary>The player's vote on one workshop creation.</summary>
public class Vote
{
    /// <summary>The creation's identifier.</summary>
    public string? id;

    /// <summary>+1 up, -1 down.</summary>
    public int vote;
}
