using System.Security.Cryptography;
using System.Text;

namespace Marbleway.WorkshopServer;

/// <summary>
/// The key that allows destructive writes. Only its hash is kept; requests are compared in constant
/// time. Without a key file no request is an operator's.
/// </summary>
public sealed class OperatorKey
{
    private readonly byte[]? _hash;

    private OperatorKey(byte[]? hash) => _hash = hash;

    public static OperatorKey None { get; } = new(null);

    public bool IsConfigured => _hash is not null;

    public static OperatorKey FromSecret(string secret)
    {
        if (string.IsNullOrWhiteSpace(secret))
            throw new ArgumentException("the operator key is empty");
        return new OperatorKey(SHA256.HashData(Encoding.UTF8.GetBytes(secret.Trim())));
    }

    /// <summary>Reads the key from the first line of a file.</summary>
    public static OperatorKey FromFile(string file)
    {
        string text = File.ReadAllText(file);
        string firstLine = text.Split('\n', 2)[0].Trim();
        if (firstLine.Length == 0)
            throw new InvalidDataException($"operator key file '{file}' holds no key");
        return FromSecret(firstLine);
    }

    /// <summary>True when the request carries "Authorization: Bearer KEY" with the right key.</summary>
    public bool Matches(string? authorization)
    {
        if (_hash is null || authorization is null || !authorization.StartsWith("Bearer ", StringComparison.Ordinal))
            return false;
        byte[] given = SHA256.HashData(Encoding.UTF8.GetBytes(authorization["Bearer ".Length..].Trim()));
        return CryptographicOperations.FixedTimeEquals(given, _hash);
    }
}
