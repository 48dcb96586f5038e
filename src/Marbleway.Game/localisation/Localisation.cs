using Marbleway.Engine;

namespace Marbleway.Game.localisation;

/// <summary>One language's texts; every table numbers its texts the same way.</summary>
public sealed class Localisation
{
    public SystemLanguage lang;

    /// <summary>The table may be picked from the device's language.</summary>
    public bool awalable;

    /// <summary>Interface texts by text number.</summary>
    public List<string> worlds = new();

    /// <summary>Display names of blocks by their name index.</summary>
    public List<string> blocks_names = new();

    public List<string> helps = new();
}
