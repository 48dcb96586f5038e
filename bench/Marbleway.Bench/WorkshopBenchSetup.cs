/*
 * Gives each benchmark its own empty workshop database, SQLite or PostgreSQL, and a server on top
 * of it. CreateAsync comes first, then optionally SeedCreationsAsync, which writes through a store
 * of its own, then StartServerAsync. Seeding and server share the one Database string, so the
 * server finds the seeded records. DisposeAsync stops the server before it removes the schema and
 * the folder.
 */
using Marbleway.Workshop.Store;
using Marbleway.WorkshopServer;
using Npgsql;

namespace Marbleway.Bench;

/// <summary>A workshop server on loopback for the workshop benchmarks, with its data in a temporary folder.</summary>
internal sealed class WorkshopBenchSetup : IAsyncDisposable
{
    public const string OperatorKey = "bench-operator-key";
    public const string PostgresVariable = "MARBLEWAY_TEST_POSTGRES";

    /// <summary>
    /// Set only for PostgreSQL; null tells DisposeAsync that there is no schema to drop.
    /// </summary>
    private string? _schema;

    private WorkshopBenchSetup(string dir, string database)
    {
        Dir = dir;
        Database = database;
    }

    public string Dir { get; }

    public string Database { get; }

    /// <summary>
    /// Null until StartServerAsync has finished, which is why DisposeAsync checks it.
    /// </summary>
    public WorkshopServerHost Server { get; private set; } = null!;

    /// <summary>
    /// PostgreSQL is offered only where the environment variable holds a connection string, so the
    /// benchmarks still run on machines without it.
    /// </summary>
    public static IEnumerable<string> Engines() =>
        Environment.GetEnvironmentVariable(PostgresVariable) is { Length: > 0 } ? ["sqlite", "postgres"] : ["sqlite"];

    /// <summary>Opens the database (empty) without starting the server, for seeding.</summary>
    public static async Task<WorkshopBenchSetup> CreateAsync(string engine)
    {
        string dir = Path.Combine(Path.GetTempPath(), "mw-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        // For SQLite only the file's path is put together here; no connection is opened.
        if (engine == "sqlite")
            return new WorkshopBenchSetup(dir, "sqlite:" + Path.Combine(dir, "workshop.db"));
        string baseConnection = Environment.GetEnvironmentVariable(PostgresVariable)
            ?? throw new InvalidOperationException(PostgresVariable + " is not set");
        // Lower-case letters and digits only, so the name can stand unquoted in the SQL and still
        // match the search path.
        string schema = "bench_" + Guid.NewGuid().ToString("N");
        await using (var connection = new NpgsqlConnection(baseConnection))
        {
            await connection.OpenAsync();
            await using var cmd = new NpgsqlCommand($"CREATE SCHEMA {schema}", connection);
            await cmd.ExecuteNonQueryAsync();
        }
        // The search path sends unqualified table names to this setup's schema, keeping it apart
        // from others in the same database.
        var cs = new NpgsqlConnectionStringBuilder(baseConnection) { SearchPath = schema, MaxPoolSize = 60 }.ToString();
        return new WorkshopBenchSetup(dir, "postgres:" + cs) { _schema = schema };
    }

    /// <summary>Writes <paramref name="count"/> creation records with ratings spread over a small range.</summary>
    public async Task SeedCreationsAsync(int count)
    {
        using var store = await WorkshopStore.OpenAsync(Database);
        var random = new Random(8);
        // Writes go out in batches of 200: a count of 450 makes batches of 200, 200 and 50.
        for (int batch = 0; batch < count; batch += 200)
        {
            var writes = new List<TreeWrite>();
            for (int i = batch; i < Math.Min(count, batch + 200); i++)
            {
                // Padding to 19 digits makes the keys' text order the same as their numeric order.
                WorkshopPath.TryParseDatabase($"constructions_users/c{i:D19}", out var path, out _);
                writes.Add(new TreeWrite(path,
                    $$"""{"name":"Track {{i}}","date_creation":{{-8586000000000000000L + i}},"creator_name":"player{{i % 97}}","rating":{{random.Next(-20, 60)}},"creation_id":""}"""));
            }
            await store.WriteAsync(writes);
        }
    }

    public async Task StartServerAsync()
    {
        // Port 0 lets the system choose a free port, so setups don't collide.
        Server = await WorkshopServerHost.StartAsync(new WorkshopServerOptions
        {
            Database = Database,
            Urls = "http://127.0.0.1:0",
            OperatorKey = OperatorKey,
            Quiet = true,
            // Every benchmark client comes from 127.0.0.1; these measure the store, not the per-address limits.
            RateLimits = false,
        });
    }

    public async ValueTask DisposeAsync()
    {
        if (Server is not null)
            await Server.DisposeAsync();
        // Pooled connections keep the database file open after use, which can block deleting the
        // folder below. This clears the pools of the whole process.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        if (_schema is not null)
        {
            NpgsqlConnection.ClearAllPools();
            // Connects with the variable's own string, so it must still be set at this point.
            await using var connection = new NpgsqlConnection(Environment.GetEnvironmentVariable(PostgresVariable));
            await connection.OpenAsync();
            await using var cmd = new NpgsqlCommand($"DROP SCHEMA {_schema} CASCADE", connection);
            await cmd.ExecuteNonQueryAsync();
        }
        // A folder still in use is left behind, so cleanup doesn't fail the benchmark; other
        // exceptions do propagate.
        try { Directory.Delete(Dir, recursive: true); } catch (IOException) { }
    }
}
