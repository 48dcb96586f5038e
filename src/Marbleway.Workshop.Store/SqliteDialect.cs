using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Marbleway.Workshop.Store;

internal sealed class SqliteDialect : StoreDialect
{
    private readonly string _connectionString;

    public SqliteDialect(string file)
    {
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = file,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
    }

    public override string Name => "sqlite";

    public override bool SchemaInTransaction => false;

    public override string[] Schema =>
    [
        "PRAGMA journal_mode=WAL",
        """
        CREATE TABLE IF NOT EXISTS ws_nodes (
            path TEXT NOT NULL PRIMARY KEY,
            parent TEXT NOT NULL,
            grand TEXT,
            name TEXT NOT NULL,
            value TEXT NOT NULL,
            kind INTEGER NOT NULL,
            num,
            str TEXT
        ) WITHOUT ROWID
        """,
        "CREATE INDEX IF NOT EXISTS ws_nodes_order ON ws_nodes (grand, name, kind, num, str, parent)",
        """
        CREATE TABLE IF NOT EXISTS ws_files (
            path TEXT NOT NULL PRIMARY KEY,
            size INTEGER NOT NULL,
            data BLOB NOT NULL,
            updated INTEGER NOT NULL
        ) WITHOUT ROWID
        """,
    ];

    public override async Task<DbConnection> OpenAsync(CancellationToken ct)
    {
        var connection = new SqliteConnection(_connectionString);
        try
        {
            await connection.OpenAsync(ct).ConfigureAwait(false);
            using var pragma = connection.CreateCommand();
            pragma.CommandText = "PRAGMA busy_timeout=10000; PRAGMA synchronous=FULL;";
            await pragma.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
            return connection;
        }
        catch
        {
            await connection.DisposeAsync().ConfigureAwait(false);
            throw;
        }
    }

    // Writers of this process queue on the write turn instead of spinning on SQLite's busy handler;
    // other processes are held off by BEGIN IMMEDIATE and the busy timeout.
    // deferred: false is BEGIN IMMEDIATE: the write lock is taken before anything is read.
    public override Task<DbTransaction> BeginWriteAsync(DbConnection connection, IReadOnlyList<WorkshopPath> paths, bool files, CancellationToken ct) =>
        Task.FromResult<DbTransaction>(((SqliteConnection)connection).BeginTransaction(deferred: false));

    public override Task<DbTransaction> BeginReadAsync(DbConnection connection, CancellationToken ct) =>
        Task.FromResult<DbTransaction>(((SqliteConnection)connection).BeginTransaction(deferred: true));

    public override void Dispose()
    {
        // Pooled connections would keep the file open after the store is closed.
        using (var connection = new SqliteConnection(_connectionString))
            SqliteConnection.ClearPool(connection);
        base.Dispose();
    }
}
