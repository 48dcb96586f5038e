/*
 * Sorts each request into a kind and charges it to token buckets and an hourly window kept per
 * client address. Build makes the chained limiter, whose two halves both call Classify and
 * AddressOf to find the partition; RejectAsync writes the answer when a lease is refused. Classify
 * keeps its result in the request's Items, so path, method and key are examined once per request.
 */
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Threading.RateLimiting;
using Marbleway.Workshop.Store;

namespace Marbleway.WorkshopServer;

/// <summary>
/// The limits on what one client address may ask for, and on what all of them may ask at once:
/// writes per second, new values and files per hour, reads per second and lists per minute (how
/// many lists are read at once is <see cref="SharedLists"/>'s). The operator is not limited. IPv6 clients are counted by their /64 network, which one
/// machine usually owns whole.
/// </summary>
internal static class RequestLimits
{
    private const string CreatesWindow = "creates";

    public static PartitionedRateLimiter<HttpContext> Build(WorkshopServerOptions options, OperatorKey operatorKey)
    {
        // The prefixes "w", "l" and "r" keep one address's buckets apart, since all partitions of
        // this limiter share one key space. A bucket starts full: with WritesPerSecond at 5, an
        // address can send 20 writes at once and then 5 a second. QueueLimit 0 refuses at once
        // instead of holding the request.
        var perAddress = PartitionedRateLimiter.Create<HttpContext, string>(ctx =>
        {
            var kind = Classify(ctx, operatorKey);
            string address = AddressOf(ctx);
            return kind switch
            {
                RequestKind.Write or RequestKind.Create => RateLimitPartition.GetTokenBucketLimiter("w " + address, _ => new TokenBucketRateLimiterOptions
                {
                    TokenLimit = options.WritesPerSecond * 4,
                    TokensPerPeriod = options.WritesPerSecond,
                    ReplenishmentPeriod = TimeSpan.FromSeconds(1),
                    QueueLimit = 0,
                    AutoReplenishment = true,
                }),
                RequestKind.List => RateLimitPartition.GetTokenBucketLimiter("l " + address, _ => new TokenBucketRateLimiterOptions
                {
                    TokenLimit = options.ListsPerMinute,
                    TokensPerPeriod = options.ListsPerMinute,
                    ReplenishmentPeriod = TimeSpan.FromMinutes(1),
                    QueueLimit = 0,
                    AutoReplenishment = true,
                }),
                RequestKind.Read => RateLimitPartition.GetTokenBucketLimiter("r " + address, _ => new TokenBucketRateLimiterOptions
                {
                    TokenLimit = options.ReadsPerSecond * 2,
                    TokensPerPeriod = options.ReadsPerSecond,
                    ReplenishmentPeriod = TimeSpan.FromSeconds(1),
                    QueueLimit = 0,
                    AutoReplenishment = true,
                }),
                _ => RateLimitPartition.GetNoLimiter(""),
            };
        });
        // A second limit for creates only, on top of the write bucket they also draw from. The
        // window is fixed, so the whole hourly allowance returns together.
        var creates = PartitionedRateLimiter.Create<HttpContext, string>(ctx =>
            Classify(ctx, operatorKey) == RequestKind.Create
                ? RateLimitPartition.GetFixedWindowLimiter(CreatesWindow + " " + AddressOf(ctx), _ => new FixedWindowRateLimiterOptions
                {
                    PermitLimit = options.CreatesPerHour,
                    Window = TimeSpan.FromHours(1),
                    QueueLimit = 0,
                    AutoReplenishment = true,
                })
                : RateLimitPartition.GetNoLimiter(""));
        // The order matters: a create refused by the write bucket never reaches the hourly window
        // and uses none of it, while one refused by the window has already spent its write token.
        return PartitionedRateLimiter.CreateChained(perAddress, creates);
    }

    /// <summary>Answers a refused request: 429 with the seconds to wait.</summary>
    public static async ValueTask RejectAsync(HttpContext ctx, RateLimitLease lease, CancellationToken ct)
    {
        // Rounded up so that a client does not return too early: 2.3 s becomes 3. Without a hint
        // from the limiter the answer is 1, and the Math.Max below keeps a wait of zero from being
        // sent as 0.
        int seconds = lease.TryGetMetadata(MetadataName.RetryAfter, out TimeSpan wait) ? (int)Math.Ceiling(wait.TotalSeconds) : 1;
        ctx.Response.StatusCode = StatusCodes.Status429TooManyRequests;
        ctx.Response.Headers.RetryAfter = Math.Max(1, seconds).ToString(CultureInfo.InvariantCulture);
        ctx.Response.ContentType = "application/json; charset=utf-8";
        await ctx.Response.WriteAsync($"{{\"error\":\"too many requests from this address; try again in {Math.Max(1, seconds)} s\"}}", ct);
    }

    internal enum RequestKind
    {
        Unlimited,
        Read,
        List,
        Write,
        Create,
    }

    /// <summary>
    /// The enum type itself is the Items key, so it cannot clash with a string key set elsewhere.
    /// </summary>
    internal static RequestKind Classify(HttpContext ctx, OperatorKey operatorKey)
    {
        if (ctx.Items.TryGetValue(typeof(RequestKind), out var known) && known is RequestKind kind)
            return kind;
        kind = ClassifyCore(ctx, operatorKey);
        ctx.Items[typeof(RequestKind)] = kind;
        return kind;
    }

    private static RequestKind ClassifyCore(HttpContext ctx, OperatorKey operatorKey)
    {
        var request = ctx.Request;
        string path = request.Path.Value ?? "";
        // The slash after the prefix keeps a longer name that merely begins with it from matching.
        // Paths outside both prefixes are not limited at all.
        bool db = path.StartsWith("/" + WorkshopProtocol.DatabasePrefix + "/", StringComparison.Ordinal) || path == "/" + WorkshopProtocol.DatabasePrefix;
        bool files = path.StartsWith("/" + WorkshopProtocol.FilesPrefix + "/", StringComparison.Ordinal);
        if (!db && !files)
            return RequestKind.Unlimited;
        // Tested before the method, so a matching key lifts the limits on reads as well as writes.
        // The key is hashed only when one is configured and the header is present.
        if (operatorKey.IsConfigured && request.Headers.Authorization.Count > 0 && operatorKey.Matches(request.Headers.Authorization.ToString()))
            return RequestKind.Unlimited;
        // The order parameter makes a list only under the database prefix; on a file path the
        // request stays a Read.
        string method = request.Method;
        if (HttpMethods.IsGet(method) || HttpMethods.IsHead(method))
            return db && request.Query.ContainsKey(WorkshopProtocol.OrderByParameter) ? RequestKind.List : RequestKind.Read;
        // A vote (an increment, or a rating written back) changes what exists; everything else put or patched may create.
        bool vote = HttpMethods.IsPost(method) || (db && HttpMethods.IsPut(method) && path.EndsWith("/" + WriteRules.RatingName, StringComparison.Ordinal));
        // What is neither a vote nor a PUT or PATCH, such as DELETE, ends as Write: it takes a
        // write token but leaves the hourly allowance alone.
        bool create = !vote && (HttpMethods.IsPut(method) || HttpMethods.IsPatch(method));
        return create ? RequestKind.Create : RequestKind.Write;
    }

    /// <summary>
    /// The text that names a client in the partition keys. Requests without a remote address share
    /// the single name "?".
    /// </summary>
    internal static string AddressOf(HttpContext ctx)
    {
        var address = ctx.Connection.RemoteIpAddress;
        if (address is null)
            return "?";
        // Must come before the IPv6 branch: a mapped IPv4 address differs from others only in its
        // last bytes, which are cleared there, so all such clients would fall into one bucket.
        if (address.IsIPv4MappedToIPv6)
            address = address.MapToIPv4();
        if (address.AddressFamily == AddressFamily.InterNetworkV6)
        {
            byte[] bytes = address.GetAddressBytes();
            // Clears the last 8 of the 16 bytes, the host half, so addresses in one /64 give the
            // same text.
            Array.Clear(bytes, 8, 8);
            return new IPAddress(bytes) + "/64";
        }
        return address.ToString();
    }
}
