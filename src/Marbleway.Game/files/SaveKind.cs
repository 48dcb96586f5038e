namespace Marbleway.Game.files;

/// <summary>The three kinds of stored record, as the save tool names them.</summary>
public enum SaveKind
{
    /// <summary>A track: ".sav" files and workshop downloads.</summary>
    construction,
    /// <summary>A legacy machine: ".gn" files.</summary>
    machine,
    /// <summary>The player's store: "data.dat".</summary>
    store,
}
