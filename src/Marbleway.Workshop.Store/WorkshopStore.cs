using System.Data.Common;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Marbleway.Workshop.Store;

/// <summary>
/// The workshop's JSON tree and file objects in one database (SQLite or PostgreSQL).
/// The tree is kept as one row per plain value, keyed by its full path, so a subtree is one
/// primary-key range; an index on (grandparent, name, value) serves children ordered by a child key.
/// Every statement is parameterised. Methods throw on database failures; callers report them.
/// </summary>
public sealed class WorkshopStore : IDisposable
{
    private readonly StoreDialect _dialect;

    private WorkshopStore(StoreDialect dialect)
    {
        _dialect = dialect;
    }

    /// <summary>"sqlite" or "postgres".</summary>
    public string Engine => _dialect.Name;

    /// <summary>Opens "sqlite:PATH" or "postgres:CONNECTION-STRING".</summary>
    public static Task<WorkshopStore> OpenAsync(string spec, CancellationToken ct = default)
    {
        if (spec.StartsWith("sqlite:", StringComparison.Ordinal))
            return OpenSqliteAsync(spec["sqlite:".Length..], ct);
        if (spec.StartsWith("postgres:", StringComparison.Ordinal))
            return OpenPostgresAsync(spec["postgres:".Length..], ct);
        throw new ArgumentException("database must be sqlite:PATH or postgres:CONNECTION-STRING");
    }

    public static Task<WorkshopStore> OpenSqliteAsync(string file, CancellationToken ct = default)
    {
        if (string.IsNullOrWhiteSpace(file))
            throw new ArgumentException("SQLite file name is empty");
        string? dir = Path.GetDirectoryName(Path.GetFullPath(file));
        if (dir is not null)
            Directory.CreateDirectory(dir);
        return InitAsync(new SqliteDialect(file), ct);
    }

    public static Task<WorkshopStore> OpenPostgresAsync(string connectionString, CancellationToken ct = default) =>
        InitAsync(new PostgresDialect(connectionString), ct);

    private static async Task<WorkshopStore> InitAsync(StoreDialect dialect, CancellationToken ct)
    {
        try
        {
            await using var connection = await dialect.OpenAsync(ct).ConfigureAwait(false);
            await using var tx = dialect.SchemaInTransaction ? await connection.BeginTransactionAsync(ct).ConfigureAwait(false) : null;
            foreach (string sql in dialect.Schema)
                await ExecAsync(connection, tx, sql, ct).ConfigureAwait(false);
            if (tx is not null)
                await tx.CommitAsync(ct).ConfigureAwait(false);
            return new WorkshopStore(dialect);
        }
        catch
        {
            dialect.Dispose();
            throw;
        }
    }

    public void Dispose() => _dialect.Dispose();

    /// <summary>Answers whether the database can be reached.</summary>
    public async Task CheckAsync(CancellationToken ct = default)
    {
        await using var connection = await _dialect.OpenAsync(ct).ConfigureAwait(false);
        await ExecAsync(connection, null, "SELECT 1", ct).ConfigureAwait(false);
    }

    /// <summary>SQLite's own consistency check ("ok" when sound).</summary>
    public async Task<string> IntegrityCheckAsync(CancellationToken ct = default)
    {
        if (_dialect is not SqliteDialect)
            return "ok";
        await using var connection = await _dialect.OpenAsync(ct).ConfigureAwait(false);
        using var cmd = connection.CreateCommand();
        cmd.CommandText = "PRAGMA integrity_check";
        return (string)(await cmd.ExecuteScalarAsync(ct).ConfigureAwait(false))!;
    }

    /// <summary>The entity tag of a value's JSON text: what a conditional write compares.</summary>
    public static string ETagOf(string json) =>
        "\"" + Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(json)))[..32] + "\"";

    // ---- database tree --------------------------------------------------------------------

    /// <summary>The JSON text at a path, "null" when nothing is there.</summary>
    public async Task<string> ReadJsonAsync(WorkshopPath path, CancellationToken ct = default)
    {
        await using var connection = await _dialect.OpenAsync(ct).ConfigureAwait(false);
        return await ReadJsonAsync(connection, null, path, ct).ConfigureAwait(false);
    }

    /// <summary>
    /// The children of a path ordered by the plain value of their child <paramref name="childKey"/>:
    /// children without one first, then false, true, numbers ascending, texts ascending;
    /// equal values in ascending order of their keys.
    /// </summary>
    public async Task<IReadOnlyList<OrderedChild>> ReadOrderedAsync(WorkshopPath path, string childKey, CancellationToken ct = default)
    {
        if (!WorkshopPath.TryValidateKey(childKey, out string error))
            throw new WorkshopInputException("order key: " + error);
        await using var connection = await _dialect.OpenAsync(ct).ConfigureAwait(false);
        // One snapshot for both queries, so the order and the values agree.
        await using var tx = await _dialect.BeginReadAsync(connection, ct).ConfigureAwait(false);

        var ordered = new List<string>();
        using (var cmd = Command(connection, tx,
                   "SELECT parent FROM ws_nodes WHERE grand = @g AND name = @n ORDER BY kind, num, str, parent",
                   ("@g", path.Key), ("@n", childKey)))
        await using (var reader = await cmd.ExecuteReaderAsync(ct).ConfigureAwait(false))
        {
            int skip = path.Key.Length + 1;
            while (await reader.ReadAsync(ct).ConfigureAwait(false))
                ordered.Add(reader.GetString(0)[skip..]);
        }

        // All values below the path come back as one text, far cheaper than a row each.
        Dictionary<string, string> children;
        using (var cmd = Command(connection, tx, _dialect.SubtreeTextSql,
                   ("@n", path.Key.EnumerateRunes().Count() + 2), ("@lo", path.RangeStart), ("@hi", path.RangeEnd)))
            children = ChildrenFromText(await cmd.ExecuteScalarAsync(ct).ConfigureAwait(false) as string);
        await tx.CommitAsync(ct).ConfigureAwait(false);

        var result = new List<OrderedChild>(children.Count);
        var withKey = new HashSet<string>(ordered, StringComparer.Ordinal);
        var without = children.Keys.Where(k => !withKey.Contains(k)).ToList();
        without.Sort(CodePointComparer.Instance);
        foreach (string key in without.Concat(ordered))
        {
            if (children.TryGetValue(key, out string? json))
                result.Add(new OrderedChild(key, json));
        }
        return result;
    }

    /// <summary>Each child's JSON from the subtree text, whatever order its records come in.</summary>
    private static Dictionary<string, string> ChildrenFromText(string? text)
    {
        var groups = new Dictionary<string, List<ChildJson.Leaf>>(StringComparer.Ordinal);
        var lookup = groups.GetAlternateLookup<ReadOnlySpan<char>>();
        int at = 0;
        while (!string.IsNullOrEmpty(text) && at < text.Length)
        {
            int end = text.IndexOf('\u001e', at);
            if (end < 0)
                end = text.Length;
            int split = text.IndexOf('\u001f', at, end - at);
            if (split < 0)
                throw new InvalidDataException("the database returned a damaged subtree");
            var leafPath = text.AsSpan(at, split - at);
            int slash = leafPath.IndexOf('/');
            var key = slash < 0 ? leafPath : leafPath[..slash];
            if (!lookup.TryGetValue(key, out var leaves))
                lookup[key] = leaves = new List<ChildJson.Leaf>(6);
            leaves.Add(new ChildJson.Leaf(at, split - at, split + 1, end - split - 1));
            at = end + 1;
        }
        var children = new Dictionary<string, string>(groups.Count, StringComparer.Ordinal);
        foreach (var (key, leaves) in groups)
            children[key] = ChildJson.Build(text!, key, leaves);
        return children;
    }

    /// <summary>
    /// Applies writes in one transaction. <paramref name="check"/> sees each write with the value it
    /// replaces and may refuse it (the whole batch is then left undone). With <paramref name="ifMatch"/>
    /// the batch must be one write, applied only while its path still has that entity tag.
    /// </summary>
    public async Task<StoreWriteResult> WriteAsync(IReadOnlyList<TreeWrite> writes, Func<WriteCheck, string?>? check = null,
        string? ifMatch = null, CancellationToken ct = default)
    {
        if (ifMatch is not null && writes.Count != 1)
            throw new ArgumentException("a conditional write holds exactly one value");
        var parsed = new List<(TreeWrite Write, List<StoredLeaf> Leaves, string NewJson)>();
        foreach (var write in writes)
        {
            if (write.Path.IsRoot)
                throw new WorkshopInputException("the root cannot be written");
            using var doc = JsonTree.Parse(write.Json);
            var leaves = new List<StoredLeaf>();
            JsonTree.Flatten(write.Path, doc.RootElement, leaves);
            string newJson = JsonTree.Build(write.Path.Key, leaves.Select(l => (l.Path, l.Value)));
            parsed.Add((write, leaves, newJson));
        }

        return await InWriteAsync(async (connection, tx) =>
        {
            foreach (var (write, _, newJson) in parsed)
            {
                if (check is null && ifMatch is null)
                    break;
                string current = await ReadJsonAsync(connection, tx, write.Path, ct).ConfigureAwait(false);
                if (ifMatch is not null && ifMatch != ETagOf(current))
                    return new StoreWriteResult(StoreWriteStatus.PreconditionFailed, "the value has changed", current);
                if (check is not null)
                {
                    bool ancestor = await HasAncestorValueAsync(connection, tx, write.Path, ct).ConfigureAwait(false);
                    string? refusal = check(new WriteCheck(write.Path, current, newJson, ancestor));
                    if (refusal is not null)
                        return StoreWriteResult.Refused(refusal);
                }
            }
            foreach (var (write, leaves, _) in parsed)
                await ReplaceAsync(connection, tx, write.Path, leaves, ct).ConfigureAwait(false);
            return StoreWriteResult.Done;
        }, ct).ConfigureAwait(false);
    }

    /// <summary>
    /// Atomic read-and-write of one value: <paramref name="update"/> gets the current JSON ("null" when
    /// none) inside the write transaction and returns the new JSON, or null to leave it as it is;
    /// <paramref name="check"/> may then refuse the write as in <see cref="WriteAsync"/>.
    /// </summary>
    public Task<StoreWriteResult> TransactAsync(WorkshopPath path, Func<string, string?> update, Func<WriteCheck, string?>? check = null,
        CancellationToken ct = default)
    {
        if (path.IsRoot)
            throw new WorkshopInputException("the root cannot be written");
        return InWriteAsync(async (connection, tx) =>
        {
            string current = await ReadJsonAsync(connection, tx, path, ct).ConfigureAwait(false);
            string? next = update(current);
            if (next is null)
                return new StoreWriteResult(StoreWriteStatus.Refused, "the update left the value as it was", current);
            using var doc = JsonTree.Parse(next);
            var leaves = new List<StoredLeaf>();
            JsonTree.Flatten(path, doc.RootElement, leaves);
            string newJson = JsonTree.Build(path.Key, leaves.Select(l => (l.Path, l.Value)));
            if (check is not null)
            {
                bool ancestor = await HasAncestorValueAsync(connection, tx, path, ct).ConfigureAwait(false);
                string? refusal = check(new WriteCheck(path, current, newJson, ancestor));
                if (refusal is not null)
                    return StoreWriteResult.Refused(refusal);
            }
            await ReplaceAsync(connection, tx, path, leaves, ct).ConfigureAwait(false);
            return new StoreWriteResult(StoreWriteStatus.Done, null, newJson);
        }, ct);
    }

    /// <summary>
    /// Adds <paramref name="delta"/> to the integer at a path (a missing value counts as 0) in one
    /// write transaction. Refused when the value there is not an integer.
    /// </summary>
    public Task<StoreWriteResult> IncrementAsync(WorkshopPath path, long delta, Func<WriteCheck, string?>? check = null, CancellationToken ct = default)
    {
        string? notInteger = null;
        return TransactAsync(path, current =>
        {
            if (current == "null")
                return delta.ToString(System.Globalization.CultureInfo.InvariantCulture);
            using var doc = JsonDocument.Parse(current);
            if (doc.RootElement.ValueKind != JsonValueKind.Number || !doc.RootElement.TryGetInt64(out long value))
            {
                notInteger = "the value is not an integer";
                return null;
            }
            return checked(value + delta).ToString(System.Globalization.CultureInfo.InvariantCulture);
        }, check, ct).ContinueWith(t => notInteger is not null && t.IsCompletedSuccessfully
            ? StoreWriteResult.Refused(notInteger)
            : t.GetAwaiter().GetResult(), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    private static async Task<string> ReadJsonAsync(DbConnection connection, DbTransaction? tx, WorkshopPath path, CancellationToken ct)
    {
        if (!path.IsRoot)
        {
            using var exact = Command(connection, tx, "SELECT value FROM ws_nodes WHERE path = @p", ("@p", path.Key));
            if (await exact.ExecuteScalarAsync(ct).ConfigureAwait(false) is string value)
                return value;
        }
        var leaves = new List<(string, string)>();
        using var cmd = Command(connection, tx, "SELECT path, value FROM ws_nodes WHERE path >= @lo AND path < @hi",
            ("@lo", path.RangeStart), ("@hi", path.RangeEnd));
        await using var reader = await cmd.ExecuteReaderAsync(ct).ConfigureAwait(false);
        while (await reader.ReadAsync(ct).ConfigureAwait(false))
            leaves.Add((reader.GetString(0), reader.GetString(1)));
        return JsonTree.Build(path.Key, leaves);
    }

    private static async Task<bool> HasAncestorValueAsync(DbConnection connection, DbTransaction tx, WorkshopPath path, CancellationToken ct)
    {
        var ancestors = path.AncestorKeys().ToList();
        if (ancestors.Count == 0)
            return false;
        using var cmd = AncestorCommand(connection, tx, "SELECT count(*) FROM ws_nodes WHERE path IN ", ancestors);
        return Convert.ToInt64(await cmd.ExecuteScalarAsync(ct).ConfigureAwait(false)) > 0;
    }

    private static async Task ReplaceAsync(DbConnection connection, DbTransaction tx, WorkshopPath path, List<StoredLeaf> leaves, CancellationToken ct)
    {
        var ancestors = path.AncestorKeys().ToList();
        if (ancestors.Count > 0)
        {
            using var cmd = AncestorCommand(connection, tx, "DELETE FROM ws_nodes WHERE path IN ", ancestors);
            await cmd.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
        }
        using (var cmd = Command(connection, tx, "DELETE FROM ws_nodes WHERE path = @p", ("@p", path.Key)))
            await cmd.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
        using (var cmd = Command(connection, tx, "DELETE FROM ws_nodes WHERE path >= @lo AND path < @hi",
                   ("@lo", path.RangeStart), ("@hi", path.RangeEnd)))
            await cmd.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
        if (leaves.Count == 0)
            return;
        using var insert = Command(connection, tx,
            "INSERT INTO ws_nodes (path, parent, grand, name, value, kind, num, str) VALUES (@path, @parent, @grand, @name, @value, @kind, @num, @str)",
            ("@path", ""), ("@parent", ""), ("@grand", null), ("@name", ""), ("@value", ""), ("@kind", 0), ("@num", null), ("@str", null));
        foreach (var leaf in leaves)
        {
            insert.Parameters["@path"].Value = leaf.Path;
            insert.Parameters["@parent"].Value = leaf.Parent;
            insert.Parameters["@grand"].Value = (object?)leaf.Grand ?? DBNull.Value;
            insert.Parameters["@name"].Value = leaf.Name;
            insert.Parameters["@value"].Value = leaf.Value;
            insert.Parameters["@kind"].Value = leaf.Kind;
            insert.Parameters["@num"].Value = leaf.Num ?? DBNull.Value;
            insert.Parameters["@str"].Value = (object?)leaf.Str ?? DBNull.Value;
            await insert.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
        }
    }

    // ---- files ----------------------------------------------------------------------------

    /// <summary>Stores a file; <paramref name="check"/> learns whether one is there already and may refuse.</summary>
    public Task<StoreWriteResult> PutFileAsync(WorkshopPath path, ReadOnlyMemory<byte> data, Func<bool, string?>? check = null, CancellationToken ct = default)
    {
        if (path.IsRoot)
            throw new WorkshopInputException("the root cannot be written");
        if (data.Length > WorkshopLimits.MaxFileBytes)
            throw new WorkshopInputException($"file is larger than {WorkshopLimits.MaxFileBytes} bytes");
        byte[] bytes = data.ToArray();
        return InWriteAsync(async (connection, tx) =>
        {
            if (check is not null)
            {
                using var exists = Command(connection, tx, "SELECT count(*) FROM ws_files WHERE path = @p", ("@p", path.Key));
                string? refusal = check(Convert.ToInt64(await exists.ExecuteScalarAsync(ct).ConfigureAwait(false)) > 0);
                if (refusal is not null)
                    return StoreWriteResult.Refused(refusal);
            }
            using var cmd = Command(connection, tx,
                "INSERT INTO ws_files (path, size, data, updated) VALUES (@p, @s, @d, @u) " +
                "ON CONFLICT (path) DO UPDATE SET size = excluded.size, data = excluded.data, updated = excluded.updated",
                ("@p", path.Key), ("@s", (long)bytes.Length), ("@d", bytes), ("@u", DateTimeOffset.UtcNow.ToUnixTimeMilliseconds()));
            await cmd.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
            return StoreWriteResult.Done;
        }, ct);
    }

    /// <summary>Reads a file unless it is larger than <paramref name="maxBytes"/>.</summary>
    public async Task<FileReadResult> ReadFileAsync(WorkshopPath path, long maxBytes, CancellationToken ct = default)
    {
        await using var connection = await _dialect.OpenAsync(ct).ConfigureAwait(false);
        using var cmd = Command(connection, null,
            "SELECT size, CASE WHEN size <= @m THEN data END FROM ws_files WHERE path = @p", ("@p", path.Key), ("@m", maxBytes));
        await using var reader = await cmd.ExecuteReaderAsync(ct).ConfigureAwait(false);
        if (!await reader.ReadAsync(ct).ConfigureAwait(false))
            return new FileReadResult(FileReadStatus.NotFound, null, 0);
        long size = reader.GetInt64(0);
        if (reader.IsDBNull(1))
            return new FileReadResult(FileReadStatus.TooLarge, null, size);
        return new FileReadResult(FileReadStatus.Found, (byte[])reader.GetValue(1), size);
    }

    /// <summary>
    /// Deletes the file at a path and every file below it; <paramref name="check"/> learns how many
    /// there are and may refuse. Returns the count through <see cref="StoreWriteResult.Json"/>.
    /// </summary>
    public Task<StoreWriteResult> DeleteFilesAsync(WorkshopPath path, Func<long, string?>? check = null, CancellationToken ct = default)
    {
        if (path.IsRoot)
            throw new WorkshopInputException("the root cannot be deleted");
        return InWriteAsync(async (connection, tx) =>
        {
            using var count = Command(connection, tx,
                "SELECT count(*) FROM ws_files WHERE path = @p OR (path >= @lo AND path < @hi)",
                ("@p", path.Key), ("@lo", path.RangeStart), ("@hi", path.RangeEnd));
            long n = Convert.ToInt64(await count.ExecuteScalarAsync(ct).ConfigureAwait(false));
            string? refusal = check?.Invoke(n);
            if (refusal is not null)
                return StoreWriteResult.Refused(refusal);
            using (var cmd = Command(connection, tx, "DELETE FROM ws_files WHERE path = @p", ("@p", path.Key)))
                await cmd.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
            using (var cmd = Command(connection, tx, "DELETE FROM ws_files WHERE path >= @lo AND path < @hi",
                       ("@lo", path.RangeStart), ("@hi", path.RangeEnd)))
                await cmd.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
            return new StoreWriteResult(StoreWriteStatus.Done, null, n.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }, ct);
    }

    // ---- plumbing -------------------------------------------------------------------------

    private async Task<StoreWriteResult> InWriteAsync(Func<DbConnection, DbTransaction, Task<StoreWriteResult>> body, CancellationToken ct)
    {
        await using var connection = await _dialect.OpenAsync(ct).ConfigureAwait(false);
        var tx = await _dialect.BeginWriteAsync(connection, ct).ConfigureAwait(false);
        try
        {
            var result = await body(connection, tx).ConfigureAwait(false);
            if (result.Status == StoreWriteStatus.Done)
                await tx.CommitAsync(ct).ConfigureAwait(false);
            else
                await tx.RollbackAsync(ct).ConfigureAwait(false);
            return result;
        }
        finally
        {
            await tx.DisposeAsync().ConfigureAwait(false);
            _dialect.EndWrite();
        }
    }

    private static DbCommand Command(DbConnection connection, DbTransaction? tx, string sql, params (string Name, object? Value)[] parameters)
    {
        var cmd = connection.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = sql;
        foreach (var (name, value) in parameters)
        {
            var p = cmd.CreateParameter();
            p.ParameterName = name;
            p.Value = value ?? DBNull.Value;
            cmd.Parameters.Add(p);
        }
        return cmd;
    }

    // The placeholders are numbered by this code; only the values come from the caller.
    private static DbCommand AncestorCommand(DbConnection connection, DbTransaction tx, string sqlPrefix, List<string> keys)
    {
        var names = keys.Select((_, i) => "@a" + i.ToString(System.Globalization.CultureInfo.InvariantCulture)).ToArray();
        return Command(connection, tx, sqlPrefix + "(" + string.Join(", ", names) + ")",
            names.Zip(keys, (n, k) => (n, (object?)k)).ToArray());
    }

    private static async Task ExecAsync(DbConnection connection, DbTransaction? tx, string sql, CancellationToken ct)
    {
        using var cmd = Command(connection, tx, sql);
        await cmd.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
    }
}
