namespace Marbleway.Game.workshop;

/// <summary>The player's store: their identifier and their votes on workshop creations.</summary>
public class GameDataSave
{
    /// <summary>The player's identifier, 20 characters of <see cref="IdGenerator.Alphabet"/>.</summary>
    public string? user_id;

    /// <summary>One entry per voted creation, in the order of the first vote; null only when a stored file holds none.</summary>
    public List<Vote>? votes = new();
}
