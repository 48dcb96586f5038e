namespace Marbleway.Game.workshop;

/// <summary>One published track as the workshop lists it.</summary>
public class CreationInfo
{
    /// <summary>The track's title.</summary>
    public string name = "";

    /// <summary>The moment of publishing as a packed date (<see cref="PackedDate"/>).</summary>
    public long date_creation;

    /// <summary>The publisher's nickname.</summary>
    public string creator_name = "";

    /// <summary>The sum of all votes; a new creation starts at 1.</summary>
    public int rating;

    /// <summary>The creation's identifier: the key of its record, not the record's own member.</summary>
    public string creation_id = "";
}
