using Marbleway.Game.workshop;

namespace Marbleway.WorkshopServer.Tests;

/// <summary>
/// A workshop to test against: a temporary data folder and either the embedded store or a real
/// server on a loopback port (SQLite or PostgreSQL), with clients for players and the operator.
/// </summary>
public sealed class TestBackend : IAsyncDisposable
{
    public const string OperatorSecret = "test-operator-key-0123456789";

    private readonly List<WorkshopBackend> _clients = [];
    private Func<Task>? _dropSchema;

    private TestBackend(BackendKind kind, string dataDir)
    {
        Kind = kind;
        DataDir = dataDir;
    }

    public BackendKind Kind { get; }

    public string DataDir { get; }

    public WorkshopServerHost? Server { get; private set; }

    public string? Url => Server?.BaseUrl;

    /// <summary>The player's client (embedded: the only one).</summary>
    public WorkshopBackend Client { get; private set; } = null!;

    /// <summary>A client holding the operator key (embedded: the same store).</summary>
    public WorkshopBackend Operator { get; private set; } = null!;

    /// <summary>The backends every machine has; PostgreSQL comes as a row of its own (<see cref="PostgresDataAttribute"/>).</summary>
    public static IEnumerable<object[]> Kinds()
    {
        yield return [BackendKind.Embedded];
        yield return [BackendKind.ServerSqlite];
    }

    /// <summary>
    /// Starts a backend; a server's per-address limits are off unless <paramref name="configure"/>
    /// sets them, since every client of a test comes from the same address.
    /// </summary>
    public static async Task<TestBackend> StartAsync(BackendKind kind, Action<WorkshopServerOptions>? configure = null)
    {
        string dir = Path.Combine(Path.GetTempPath(), "mw-ws-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var backend = new TestBackend(kind, dir);
        if (kind != BackendKind.Embedded)
        {
            string db = "sqlite:" + Path.Combine(dir, "server.db");
            if (kind == BackendKind.ServerPostgres)
            {
                var (cs, drop) = await TestPostgres.CreateSchemaAsync();
                backend._dropSchema = drop;
                db = "postgres:" + cs;
            }
            var options = new WorkshopServerOptions
            {
                Database = db,
                Urls = "http://127.0.0.1:0",
                OperatorKey = OperatorSecret,
                Quiet = true,
                RateLimits = false,
            };
            configure?.Invoke(options);
            backend.Server = await WorkshopServerHost.StartAsync(options);
        }
        backend.Client = backend.NewClient();
        backend.Operator = kind == BackendKind.Embedded ? backend.Client : backend.NewClient(OperatorSecret);
        return backend;
    }

    /// <summary>One more client, as another player's game would have (its own data folder).</summary>
    public WorkshopBackend NewClient(string? operatorKey = null)
    {
        string dir = Kind == BackendKind.Embedded ? DataDir : Path.Combine(DataDir, "game-" + _clients.Count);
        var client = WorkshopBackend.Create(dir, Url, operatorKey, TimeSpan.FromSeconds(30));
        _clients.Add(client);
        return client;
    }

    public async ValueTask DisposeAsync()
    {
        foreach (var client in _clients)
            client.Dispose();
        if (Server is not null)
            await Server.DisposeAsync();
        if (_dropSchema is not null)
            await _dropSchema();
        try
        {
            Directory.Delete(DataDir, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
