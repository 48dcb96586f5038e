using Marbleway.Engine;

namespace Marbleway.Game.workshop;

/// <summary>The workshop client of the builder scene; it sits on the same object as the player's store.</summary>
public sealed class database : Behaviour
{
    /// <summary>The player's identifier, handed over by the player's store once it is read or made.</summary>
    public string? user_id;
}
