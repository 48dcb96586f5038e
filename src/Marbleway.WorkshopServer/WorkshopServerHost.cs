/*
 * Builds and starts one Kestrel application over one store and returns a handle that owns both.
 * StartAsync resolves the operator key, opens the store, sets up limits, transport, logging and
 * middleware, starts listening, and only then constructs the host. A request passes the request
 * log, then the rate limiter when it is enabled, then the web pages, and last the endpoints. These
 * handlers share the same store and key, so the store has to outlive the application: disposal
 * stops and disposes the application first and the store last.
 */
using Marbleway.Workshop.Store;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.AspNetCore.Server.Kestrel.Transport.Sockets;
using Microsoft.Extensions.DependencyInjection.Extensions;

namespace Marbleway.WorkshopServer;

/// <summary>A running workshop server: Kestrel in front of one <see cref="WorkshopStore"/>.</summary>
public sealed class WorkshopServerHost : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly WorkshopStore _store;

    private WorkshopServerHost(WebApplication app, WorkshopStore store, IReadOnlyList<string> addresses, ConnectionGate gate)
    {
        _app = app;
        _store = store;
        Addresses = addresses;
        Gate = gate;
    }

    internal ConnectionGate Gate { get; }

    /// <summary>The addresses bound, with the real port where port 0 was asked for.</summary>
    public IReadOnlyList<string> Addresses { get; }

    /// <summary>
    /// Takes the first bound address only; with an empty list the indexer throws.
    /// </summary>
    public string BaseUrl => Addresses[0];

    public static async Task<WorkshopServerHost> StartAsync(WorkshopServerOptions options, CancellationToken ct = default)
    {
        // A key given directly wins over a key file. This runs before the store is opened, so a
        // key that fails to load leaves nothing to dispose.
        OperatorKey key = options.OperatorKey is not null ? OperatorKey.FromSecret(options.OperatorKey)
            : options.OperatorKeyFile is not null ? OperatorKey.FromFile(options.OperatorKeyFile)
            : OperatorKey.None;
        var store = await WorkshopStore.OpenAsync(options.Database, ct);
        // The store is open from here on but no host owns it until the return, so any failure in
        // between must dispose it in the catch block.
        try
        {
            var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = [] });
            builder.WebHost.UseUrls(options.Urls);
            // Computed once so that Kestrel's limit and the gate's capacity come from the same
            // number: a limit of 800 gives a gate of 800 + 100 = 900, and 64 gives 64 + 16 = 80.
            int maxConnections = options.EffectiveMaxConnections();
            builder.WebHost.ConfigureKestrel(k =>
            {
                k.AddServerHeader = false;
                k.Limits.MaxRequestBodySize = WorkshopLimits.MaxFileBytes;
                k.Limits.RequestHeadersTimeout = TimeSpan.FromSeconds(15);
                // Connections past the limit are closed as they are accepted, so the process never runs
                // out of file handles, however many sockets are opened against it.
                k.Limits.MaxConcurrentConnections = maxConnections;
                // The protocol never switches a connection to another protocol.
                k.Limits.MaxConcurrentUpgradedConnections = 0;
                // An idle connection is given back after 30 s rather than Kestrel's 130 s.
                k.Limits.KeepAliveTimeout = TimeSpan.FromSeconds(30);
                // The connection limit counts sockets, not requests: a single HTTP/2 connection
                // may carry 16 requests at once.
                k.Limits.Http2.MaxStreamsPerConnection = 16;
                // After the 5 s grace period a client that sends its body slower than 240 bytes
                // per second is cut off; the next line does the same for clients that read too
                // slowly.
                k.Limits.MinRequestBodyDataRate = new MinDataRate(bytesPerSecond: 240, gracePeriod: TimeSpan.FromSeconds(5));
                k.Limits.MinResponseDataRate = new MinDataRate(bytesPerSecond: 240, gracePeriod: TimeSpan.FromSeconds(5));
            });
            // The default transport registration is removed so that Kestrel gets its listeners
            // from the gate, which wraps a socket transport created here.
            builder.Services.RemoveAll<IConnectionListenerFactory>();
            builder.Services.AddSingleton(sp => new ConnectionGate(ActivatorUtilities.CreateInstance<SocketTransportFactory>(sp),
                WorkshopServerOptions.GateCapacity(maxConnections)));
            // Forwards to the singleton above instead of registering a second gate, so the gate
            // handed to the host at the end is the one Kestrel accepts through.
            builder.Services.AddSingleton<IConnectionListenerFactory>(sp => sp.GetRequiredService<ConnectionGate>());
            builder.Logging.ClearProviders();
            if (!options.Quiet)
            {
                builder.Logging.AddJsonConsole(o => o.TimestampFormat = "yyyy-MM-ddTHH:mm:ss.fffZ");
                builder.Logging.AddFilter("Microsoft", LogLevel.Warning);
                // The longest matching category prefix wins, so this overrides the Warning level
                // set for "Microsoft" and keeps the start and stop messages.
                builder.Logging.AddFilter("Microsoft.Hosting.Lifetime", LogLevel.Information);
                // One line per connection refused at the limit would let a flood fill the log.
                builder.Logging.AddFilter("Microsoft.AspNetCore.Server.Kestrel.Connections", LogLevel.Error);
            }
            if (options.RateLimits)
            {
                builder.Services.AddRateLimiter(o =>
                {
                    o.GlobalLimiter = RequestLimits.Build(options, key);
                    o.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
                    o.OnRejected = (context, ct) => RequestLimits.RejectAsync(context.HttpContext, context.Lease, ct);
                });
            }
            var app = builder.Build();
            var requestLog = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Marbleway.WorkshopServer.Requests");
            var endpoints = new WorkshopEndpoints(store, key, requestLog, options.ListsAtOnce);
            // Registered first, so it wraps everything after it: the status and time also cover
            // requests the rate limiter turns away. If a later handler throws, the line is not
            // written. A request without a Content-Length is logged as 0 bytes.
            app.Use(async (ctx, next) =>
            {
                long start = System.Diagnostics.Stopwatch.GetTimestamp();
                await next(ctx);
                // Method, target, status, size and time only: never bodies nor the authorization header.
                requestLog.LogInformation("{Method} {Target} {Status} {RequestBytes} {ElapsedMs} {Operator}",
                    ctx.Request.Method, ctx.Request.Path.Value, ctx.Response.StatusCode, ctx.Request.ContentLength ?? 0,
                    Math.Round(System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds, 2),
                    ctx.Items.TryGetValue("operator", out var op) && op is true);
            });
            // Sits after the log and before the handlers, so a rejected request is logged but
            // never reaches the store. It needs the services added under the same option above.
            if (options.RateLimits)
                app.UseRateLimiter();
            app.Use(new Web.WebPages(store, key, requestLog).HandleAsync);
            // Terminal step: it takes no next delegate, so it only sees requests the web pages
            // passed on.
            app.Run(endpoints.HandleAsync);
            await app.StartAsync(ct);
            // Read only after the start, because a port asked for as 0 is chosen when the socket
            // is bound.
            var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses.ToList() ?? [];
            return new WorkshopServerHost(app, store, addresses, app.Services.GetRequiredService<ConnectionGate>());
        }
        catch
        {
            store.Dispose();
            throw;
        }
    }

    public Task WaitForShutdownAsync() => _app.WaitForShutdownAsync();

    public async Task StopAsync()
    {
        // Requests in flight get at most 5 s to finish before the graceful stop is abandoned.
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(5));
        await _app.StopAsync(cts.Token);
    }

    public async ValueTask DisposeAsync()
    {
        await StopAsync();
        await _app.DisposeAsync();
        _store.Dispose();
    }
}
