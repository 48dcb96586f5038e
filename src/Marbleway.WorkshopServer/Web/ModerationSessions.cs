using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;

namespace Marbleway.WorkshopServer.Web;

/// <summary>
/// Signed-in operators. The browser holds only a random session token (never the key); the server
/// keeps the token's hash, its expiry and the form token that the session's forms carry.
/// Failed sign-ins are counted per address, so the key cannot be guessed at speed.
/// </summary>
internal sealed class ModerationSessions(TimeProvider clock)
{
    public const string Cookie = "mw_mod";
    public static readonly TimeSpan Lifetime = TimeSpan.FromHours(1);
    public const int MaxFailures = 10;
    public static readonly TimeSpan FailureWindow = TimeSpan.FromMinutes(10);

    private readonly ConcurrentDictionary<string, (DateTimeOffset Expires, string FormToken)> _sessions = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, (int Count, DateTimeOffset Since)> _failures = new(StringComparer.Ordinal);

    /// <summary>A new session: the cookie value and the form token of its pages.</summary>
    public (string Token, string FormToken) Open()
    {
        string token = NewToken();
        string form = NewToken();
        Sweep();
        _sessions[Hash(token)] = (clock.GetUtcNow() + Lifetime, form);
        return (token, form);
    }

    /// <summary>The session's form token, or null when the cookie names no live session.</summary>
    public string? Find(string? token)
    {
        if (string.IsNullOrEmpty(token) || !_sessions.TryGetValue(Hash(token), out var s))
            return null;
        if (s.Expires <= clock.GetUtcNow())
        {
            _sessions.TryRemove(Hash(token), out _);
            return null;
        }
        return s.FormToken;
    }

    public void Close(string? token)
    {
        if (!string.IsNullOrEmpty(token))
            _sessions.TryRemove(Hash(token), out _);
    }

    public bool TooManyFailures(string address) =>
        _failures.TryGetValue(address, out var f) && f.Since + FailureWindow > clock.GetUtcNow() && f.Count >= MaxFailures;

    public void Failed(string address)
    {
        var now = clock.GetUtcNow();
        _failures.AddOrUpdate(address, _ => (1, now), (_, f) => f.Since + FailureWindow > now ? (f.Count + 1, f.Since) : (1, now));
    }

    public static string NewToken() => Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    /// <summary>Compares two tokens in constant time.</summary>
    public static bool Same(string? a, string? b) =>
        a is not null && b is not null && CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(a), Encoding.UTF8.GetBytes(b));

    private static string Hash(string token) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(token)));

    private void Sweep()
    {
        var now = clock.GetUtcNow();
        foreach (var (key, s) in _sessions)
        {
            if (s.Expires <= now)
                _sessions.TryRemove(key, out _);
        }
        foreach (var (key, f) in _failures)
        {
            if (f.Since + FailureWindow <= now)
                _failures.TryRemove(key, out _);
        }
    }
}
