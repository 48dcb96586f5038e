using Marbleway.Engine;

namespace Marbleway.Game.workshop;

/// <summary>What one row of the workshop list shows.</summary>
public class DBButonData
{
    public string id = "";

    public string cons_name = "";

    public string creator_name = "";

    /// <summary>The publishing moment as the viewer reads it.</summary>
    public string date_cretion = "";

    public Texture2D? ico;

    public int rating;

    /// <summary>This player's vote on it, 0 when none; after a change, the change last applied.</summary>
    public int vote;
}
