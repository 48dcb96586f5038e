using System.Data.Common;
using Npgsql;

namespace Marbleway.Workshop.Store;

internal sealed class PostgresDialect : StoreDialect
{
    // Any fixed number: every writer that changes the shape of the tree takes this advisory lock for
    // its transaction, which makes those writes as serial as on SQLite (ancestor and subtree
    // replacement stay simple). A change of one existing value locks only its row.
    private const long WriteLockId = 0x4d57_5753_746f_7265;

    private readonly NpgsqlDataSource _dataSource;

    public PostgresDialect(string connectionString)
    {
        _dataSource = NpgsqlDataSource.Create(connectionString);
    }

    public override string Name => "postgres";

    public override bool SchemaInTransaction => true;

    public override string[] Schema =>
    [
        $"SELECT pg_advisory_xact_lock({WriteLockId})",
        """
        CREATE TABLE IF NOT EXISTS ws_nodes (
            path text COLLATE "C" NOT NULL PRIMARY KEY,
            parent text COLLATE "C" NOT NULL,
            grand text COLLATE "C",
            name text COLLATE "C" NOT NULL,
            value text NOT NULL,
            kind smallint NOT NULL,
            num numeric,
            str text COLLATE "C"
        )
        """,
        "CREATE INDEX IF NOT EXISTS ws_nodes_order ON ws_nodes (grand, name, kind, num, str, parent)",
        """
        CREATE TABLE IF NOT EXISTS ws_files (
            path text COLLATE "C" NOT NULL PRIMARY KEY,
            size bigint NOT NULL,
            data bytea NOT NULL,
            updated bigint NOT NULL
        )
        """,
    ];

    public override async Task<DbConnection> OpenAsync(CancellationToken ct) =>
        await _dataSource.OpenConnectionAsync(ct).ConfigureAwait(false);

    public override async Task<DbTransaction> BeginWriteAsync(DbConnection connection, CancellationToken ct)
    {
        var tx = await connection.BeginTransactionAsync(ct).ConfigureAwait(false);
        try
        {
            using var cmd = connection.CreateCommand();
            cmd.Transaction = tx;
            cmd.CommandText = $"SELECT pg_advisory_xact_lock({WriteLockId})";
            await cmd.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
            return tx;
        }
        catch
        {
            await tx.DisposeAsync().ConfigureAwait(false);
            throw;
        }
    }

    public override Task WaitForRowWriteTurnAsync(CancellationToken ct) => Task.CompletedTask;

    public override async Task<DbTransaction> BeginRowWriteAsync(DbConnection connection, CancellationToken ct) =>
        await connection.BeginTransactionAsync(ct).ConfigureAwait(false);

    public override void EndRowWrite()
    {
    }

    public override string LockRowSuffix => " FOR UPDATE";

    public override async Task<DbTransaction> BeginReadAsync(DbConnection connection, CancellationToken ct) =>
        await connection.BeginTransactionAsync(System.Data.IsolationLevel.RepeatableRead, ct).ConfigureAwait(false);

    public override void Dispose()
    {
        _dataSource.Dispose();
        base.Dispose();
    }
}
