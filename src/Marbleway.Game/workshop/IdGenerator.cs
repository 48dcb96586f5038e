using System.Security.Cryptography;

namespace Marbleway.Game.workshop;

/// <summary>Random identifiers for the player and for new workshop creations.</summary>
public static class IdGenerator
{
    public const string Alphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789";
    public const int Length = 20;

    /// <summary>20 characters drawn independently and uniformly from <see cref="Alphabet"/> by a cryptographic generator.</summary>
    public static string GenerateID() =>
        new(RandomNumberGenerator.GetItems<char>(Alphabet, Length));
}
