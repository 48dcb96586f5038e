using System.Data.Common;
using Npgsql;

namespace Marbleway.Workshop.Store;

internal sealed class PostgresDialect : StoreDialect
{
    // Any fixed number: the schema is made under this advisory lock, so two servers starting at once
    // do not both create it.
    private const long SchemaLockId = 0x4d57_5753_746f_7265;

    private readonly NpgsqlDataSource _dataSource;

    public PostgresDialect(string connectionString)
    {
        _dataSource = NpgsqlDataSource.Create(connectionString);
    }

    public override string Name => "postgres";

    public override bool SchemaInTransaction => true;

    public override string[] Schema =>
    [
        $"SELECT pg_advisory_xact_lock({SchemaLockId})",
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

    // Writers lock the records they change, not the whole store: a write below "/a/b" holds "/a" shared
    // and "/a/b" exclusively, a write of "/a" itself holds "/a" exclusively. So writes of different
    // records go on at once, and a write of a whole collection waits for (and keeps out) every write
    // inside it. Tops are locked before records, each group in one order, so no two writers wait on
    // each other. A change of one existing value locks only its row.
    public override Task WaitForWriteTurnAsync(CancellationToken ct) => Task.CompletedTask;

    public override void EndWrite()
    {
    }

    public override async Task<DbTransaction> BeginWriteAsync(DbConnection connection, IReadOnlyList<WorkshopPath> paths, bool files, CancellationToken ct)
    {
        var tx = await connection.BeginTransactionAsync(ct).ConfigureAwait(false);
        try
        {
            var (tops, records) = LocksOf(paths, files);
            var sql = new System.Text.StringBuilder("SELECT 1");
            int i = 0;
            using var cmd = connection.CreateCommand();
            cmd.Transaction = tx;
            foreach (var (key, exclusive) in tops.OrderBy(t => t.Key).Select(t => (t.Key, t.Value)).Concat(records.Order().Select(r => (r, true))))
            {
                string name = "@l" + i++.ToString(System.Globalization.CultureInfo.InvariantCulture);
                sql.Append(exclusive ? ", pg_advisory_xact_lock(" : ", pg_advisory_xact_lock_shared(").Append(name).Append(')');
                var p = cmd.CreateParameter();
                p.ParameterName = name;
                p.Value = key;
                cmd.Parameters.Add(p);
            }
            if (i > 0)
            {
                cmd.CommandText = sql.ToString();
                await cmd.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
            }
            return tx;
        }
        catch
        {
            await tx.DisposeAsync().ConfigureAwait(false);
            throw;
        }
    }

    /// <summary>The advisory locks of a write: each top (first segment) shared or exclusive, each record (first two) exclusive.</summary>
    internal static (Dictionary<long, bool> Tops, HashSet<long> Records) LocksOf(IReadOnlyList<WorkshopPath> paths, bool files)
    {
        var tops = new Dictionary<long, bool>();
        var records = new HashSet<long>();
        string area = files ? "f" : "d";
        foreach (var path in paths)
        {
            if (path.IsRoot)
                continue;
            long top = LockKey(area + "/" + path.Segments[0]);
            if (path.Segments.Count == 1)
            {
                tops[top] = true;
                continue;
            }
            tops.TryAdd(top, false);
            records.Add(LockKey(area + "/" + path.Segments[0] + "/" + path.Segments[1]));
        }
        return (tops, records);
    }

    private static long LockKey(string place) =>
        BitConverter.ToInt64(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(place)), 0);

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
