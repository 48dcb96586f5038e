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
        var result = new List<OrderedChild>();
        await ReadOrderedAsync(path, childKey, child =>
        {
            result.Add(child);
            return ValueTask.CompletedTask;
        }, ct).ConfigureAwait(false);
        return result;
    }

    /// <summary>
    /// The children of <see cref="ReadOrderedAsync(WorkshopPath, string, CancellationToken)"/> handed to
    /// <paramref name="each"/> one at a time as they are read, so that a long list is never held whole.
    /// </summary>
    public async Task ReadOrderedAsync(WorkshopPath path, string childKey, Func<OrderedChild, ValueTask> each, CancellationToken ct = default)
    {
        if (!WorkshopPath.TryValidateKey(childKey, out string error))
            throw new WorkshopInputException("order key: " + error);
        await using var connection = await _dialect.OpenAsync(ct).ConfigureAwait(false);
        // One snapshot for every query, so the order and the values agree.
        await using var tx = await _dialect.BeginReadAsync(connection, ct).ConfigureAwait(false);
        int skip = path.RangeStart.Length;

        // Children without a plain value at the key: only their keys are kept, then each is read alone.
        var without = new List<string>();
        using (var cmd = Command(connection, tx, "SELECT path FROM ws_nodes WHERE path >= @lo AND path < @hi ORDER BY path",
                   ("@lo", path.RangeStart), ("@hi", path.RangeEnd)))
        await using (var reader = await cmd.ExecuteReaderAsync(ct).ConfigureAwait(false))
        {
            string? child = null;
            bool hasKey = false;
            while (await reader.ReadAsync(ct).ConfigureAwait(false))
            {
                string leaf = reader.GetString(0);
                var rest = leaf.AsSpan(skip);
                int slash = rest.IndexOf('/');
                var name = slash < 0 ? rest : rest[..slash];
                if (child is null || !name.SequenceEqual(child))
                {
                    if (child is not null && !hasKey)
                        without.Add(child);
                    child = name.ToString();
                    hasKey = false;
                }
                if (slash >= 0 && rest[(slash + 1)..].SequenceEqual(childKey))
                    hasKey = true;
            }
            if (child is not null && !hasKey)
                without.Add(child);
        }
        without.Sort(CodePointComparer.Instance);
        foreach (string key in without)
        {
            WorkshopPath.TryFromSegments([.. path.Segments, key], false, out var childPath, out _);
            await each(new OrderedChild(key, await ReadJsonAsync(connection, tx, childPath, ct).ConfigureAwait(false))).ConfigureAwait(false);
        }

        // The others in the order of their key's value, each child's values together (in any order
        // among themselves: sorting them in SQL would cost a sort per child).
        using (var cmd = Command(connection, tx,
                   "SELECT n.path, n.value FROM ws_nodes o JOIN ws_nodes n ON n.path >= o.parent || '/' AND n.path < o.parent || '0' " +
                   "WHERE o.grand = @g AND o.name = @n ORDER BY o.kind, o.num, o.str, o.parent",
                   ("@g", path.Key), ("@n", childKey)))
        await using (var reader = await cmd.ExecuteReaderAsync(ct).ConfigureAwait(false))
        {
            // A leaf's child is its path up to the slash after the child's key.
            string? parent = null;
            var leaves = new List<(string Path, string Value)>();
            while (await reader.ReadAsync(ct).ConfigureAwait(false))
            {
                string leaf = reader.GetString(0);
                int end = leaf.IndexOf('/', skip);
                if (parent is null || !leaf.AsSpan(0, end).SequenceEqual(parent))
                {
                    if (parent is not null)
                        await each(new OrderedChild(parent[skip..], ChildJson.Build(parent, leaves))).ConfigureAwait(false);
                    leaves.Clear();
                    parent = leaf[..end];
                }
                leaves.Add((leaf, reader.GetString(1)));
            }
            if (parent is not null)
                await each(new OrderedChild(parent[skip..], ChildJson.Build(parent, leaves))).ConfigureAwait(false);
        }
        await tx.CommitAsync(ct).ConfigureAwait(false);
    }

    /// <summary>
    /// Applies writes in one transaction. <paramref name="check"/> sees each write with what it
    /// replaces and may refuse it (the whole batch is then left undone); it is asked once before the
    /// write transaction, so a refusal never waits for the write lock, and once more inside it.
    /// With <paramref name="ifMatch"/> the batch must be one write, applied only while its path
    /// still has that entity tag.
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

        if (check is not null)
        {
            // One snapshot, so that the look-ups agree with each other.
            await using var connection = await _dialect.OpenAsync(ct).ConfigureAwait(false);
            await using var snapshot = await _dialect.BeginReadAsync(connection, ct).ConfigureAwait(false);
            foreach (var (write, _, newJson) in parsed)
            {
                string? refusal = check(await ProbeAsync(connection, snapshot, write.Path, newJson, ct, locking: false).ConfigureAwait(false));
                if (refusal is not null)
                    return StoreWriteResult.Refused(refusal);
            }
        }

        return await InWriteAsync(parsed.Select(p => p.Write.Path).ToList(), false, async (connection, tx) =>
        {
            foreach (var (write, _, newJson) in parsed)
            {
                if (check is not null)
                {
                    string? refusal = check(await ProbeAsync(connection, tx, write.Path, newJson, ct).ConfigureAwait(false));
                    if (refusal is not null)
                        return StoreWriteResult.Refused(refusal);
                }
                if (ifMatch is not null)
                {
                    string current = await ReadJsonAsync(connection, tx, write.Path, ct, _dialect.LockRowSuffix).ConfigureAwait(false);
                    if (ifMatch != ETagOf(current))
                        return new StoreWriteResult(StoreWriteStatus.PreconditionFailed, "the value has changed", current);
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
        return InWriteAsync([path], false, async (connection, tx) =>
        {
            string current = await ReadJsonAsync(connection, tx, path, ct, _dialect.LockRowSuffix).ConfigureAwait(false);
            string? next = update(current);
            if (next is null)
                return new StoreWriteResult(StoreWriteStatus.Refused, "the update left the value as it was", current);
            using var doc = JsonTree.Parse(next);
            var leaves = new List<StoredLeaf>();
            JsonTree.Flatten(path, doc.RootElement, leaves);
            string newJson = JsonTree.Build(path.Key, leaves.Select(l => (l.Path, l.Value)));
            if (check is not null)
            {
                string? refusal = check(await ProbeAsync(connection, tx, path, newJson, ct).ConfigureAwait(false));
                if (refusal is not null)
                    return StoreWriteResult.Refused(refusal);
            }
            await ReplaceAsync(connection, tx, path, leaves, ct).ConfigureAwait(false);
            return new StoreWriteResult(StoreWriteStatus.Done, null, newJson);
        }, ct);
    }

    /// <summary>
    /// Adds <paramref name="delta"/> to the integer at a path (a missing value counts as 0) atomically.
    /// Refused when the value there is not an integer. An integer that is already stored is changed
    /// in place under a lock on its row alone, so votes on different records do not wait for each other.
    /// </summary>
    public async Task<StoreWriteResult> IncrementAsync(WorkshopPath path, long delta, Func<WriteCheck, string?>? check = null, CancellationToken ct = default)
    {
        if (path.IsRoot)
            throw new WorkshopInputException("the root cannot be written");
        if (check is not null)
        {
            // A refusal that the value as it stands already shows never waits for a lock.
            await using var connection = await _dialect.OpenAsync(ct).ConfigureAwait(false);
            await using var snapshot = await _dialect.BeginReadAsync(connection, ct).ConfigureAwait(false);
            var probe = await ProbeAsync(connection, snapshot, path, "null", ct, locking: false).ConfigureAwait(false);
            if (probe.HasValueBelow || (probe.CurrentValue is not null && !TryInteger(probe.CurrentValue, out _)))
                return StoreWriteResult.Refused("the value is not an integer");
            long now = 0;
            if (probe.CurrentValue is not null)
                TryInteger(probe.CurrentValue, out now);
            string? refusal = check(probe with { NewJson = checked(now + delta).ToString(System.Globalization.CultureInfo.InvariantCulture) });
            if (refusal is not null)
                return StoreWriteResult.Refused(refusal);
        }
        var inPlace = await IncrementInPlaceAsync(path, delta, check, ct).ConfigureAwait(false);
        if (inPlace is not null)
            return inPlace;
        return await InWriteAsync([path], false, async (connection, tx) =>
        {
            var probe = await ProbeAsync(connection, tx, path, "null", ct).ConfigureAwait(false);
            if (probe.HasValueBelow || (probe.CurrentValue is not null && !TryInteger(probe.CurrentValue, out _)))
                return StoreWriteResult.Refused("the value is not an integer");
            long before = 0;
            if (probe.CurrentValue is not null)
                TryInteger(probe.CurrentValue, out before);
            string newJson = checked(before + delta).ToString(System.Globalization.CultureInfo.InvariantCulture);
            if (check is not null)
            {
                string? refusal = check(probe with { NewJson = newJson });
                if (refusal is not null)
                    return StoreWriteResult.Refused(refusal);
            }
            using var doc = JsonTree.Parse(newJson);
            var leaves = new List<StoredLeaf>();
            JsonTree.Flatten(path, doc.RootElement, leaves);
            await ReplaceAsync(connection, tx, path, leaves, ct).ConfigureAwait(false);
            return new StoreWriteResult(StoreWriteStatus.Done, null, newJson);
        }, ct).ConfigureAwait(false);
    }

    /// <summary>The increment of an integer already stored at the path, or null when there is none.</summary>
    private async Task<StoreWriteResult?> IncrementInPlaceAsync(WorkshopPath path, long delta, Func<WriteCheck, string?>? check, CancellationToken ct)
    {
        await _dialect.WaitForRowWriteTurnAsync(ct).ConfigureAwait(false);
        DbConnection? connection = null;
        DbTransaction? tx = null;
        try
        {
            connection = await _dialect.OpenAsync(ct).ConfigureAwait(false);
            tx = await _dialect.BeginRowWriteAsync(connection, ct).ConfigureAwait(false);
            string? current;
            using (var read = Command(connection, tx, "SELECT value FROM ws_nodes WHERE path = @p AND kind = 2" + _dialect.LockRowSuffix, ("@p", path.Key)))
                current = await read.ExecuteScalarAsync(ct).ConfigureAwait(false) as string;
            if (current is null || !TryInteger(current, out long before))
            {
                await tx.RollbackAsync(ct).ConfigureAwait(false);
                return null;
            }
            long after = checked(before + delta);
            string newJson = after.ToString(System.Globalization.CultureInfo.InvariantCulture);
            // A plain value's ancestors hold no plain value and its first two segments are there: nothing more to read.
            string? refusal = check?.Invoke(new WriteCheck(path, current, false, newJson, false, path.Segments.Count >= 3));
            if (refusal is not null)
            {
                await tx.RollbackAsync(ct).ConfigureAwait(false);
                return StoreWriteResult.Refused(refusal);
            }
            using (var write = Command(connection, tx, "UPDATE ws_nodes SET value = @v, num = @n WHERE path = @p",
                       ("@p", path.Key), ("@v", newJson), ("@n", after)))
                await write.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
            await tx.CommitAsync(ct).ConfigureAwait(false);
            return new StoreWriteResult(StoreWriteStatus.Done, null, newJson);
        }
        finally
        {
            if (tx is not null)
                await tx.DisposeAsync().ConfigureAwait(false);
            if (connection is not null)
                await connection.DisposeAsync().ConfigureAwait(false);
            _dialect.EndRowWrite();
        }
    }

    private static bool TryInteger(string json, out long value)
    {
        value = 0;
        if (json.Length == 0 || json.Length > 20)
            return false;
        int start = json[0] == '-' ? 1 : 0;
        if (start == json.Length)
            return false;
        for (int i = start; i < json.Length; i++)
        {
            if (json[i] is < '0' or > '9')
                return false;
        }
        return long.TryParse(json, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out value);
    }

    /// <summary>What a write at <paramref name="path"/> would replace, from index look-ups that each stop at one row.</summary>
    private async Task<WriteCheck> ProbeAsync(DbConnection connection, DbTransaction tx, WorkshopPath path, string newJson, CancellationToken ct,
        bool locking = true)
    {
        string? current;
        // Inside a write the value read is locked, so an in-place increment cannot slip in before the write.
        using (var exact = Command(connection, tx, "SELECT value FROM ws_nodes WHERE path = @p" + (locking ? _dialect.LockRowSuffix : ""), ("@p", path.Key)))
            current = await exact.ExecuteScalarAsync(ct).ConfigureAwait(false) as string;
        bool below = current is null && await AnyInRangeAsync(connection, tx, path, ct).ConfigureAwait(false);
        bool ancestor = await HasAncestorValueAsync(connection, tx, path, ct).ConfigureAwait(false);
        bool insideRecord = false;
        if (path.Segments.Count >= 3)
        {
            WorkshopPath.TryFromSegments([path.Segments[0], path.Segments[1]], false, out var record, out _);
            insideRecord = ancestor || await AnyInRangeAsync(connection, tx, record, ct).ConfigureAwait(false);
        }
        return new WriteCheck(path, current, below, newJson, ancestor, insideRecord);
    }

    private static async Task<bool> AnyInRangeAsync(DbConnection connection, DbTransaction? tx, WorkshopPath path, CancellationToken ct)
    {
        using var cmd = Command(connection, tx, "SELECT 1 FROM ws_nodes WHERE path >= @lo AND path < @hi LIMIT 1",
            ("@lo", path.RangeStart), ("@hi", path.RangeEnd));
        return await cmd.ExecuteScalarAsync(ct).ConfigureAwait(false) is not null;
    }

    private static async Task<string> ReadJsonAsync(DbConnection connection, DbTransaction? tx, WorkshopPath path, CancellationToken ct,
        string lockSuffix = "")
    {
        if (!path.IsRoot)
        {
            using var exact = Command(connection, tx, "SELECT value FROM ws_nodes WHERE path = @p" + lockSuffix, ("@p", path.Key));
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

    private static async Task<bool> HasAncestorValueAsync(DbConnection connection, DbTransaction? tx, WorkshopPath path, CancellationToken ct)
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
        return PutFileCoreAsync(path, bytes, check, ct);
    }

    private async Task<StoreWriteResult> PutFileCoreAsync(WorkshopPath path, byte[] bytes, Func<bool, string?>? check, CancellationToken ct)
    {
        if (check is not null)
        {
            await using var connection = await _dialect.OpenAsync(ct).ConfigureAwait(false);
            string? early = check(await FileExistsAsync(connection, null, path, ct).ConfigureAwait(false));
            if (early is not null)
                return StoreWriteResult.Refused(early);
        }
        return await InWriteAsync([path], true, async (connection, tx) =>
        {
            if (check is not null)
            {
                string? refusal = check(await FileExistsAsync(connection, tx, path, ct).ConfigureAwait(false));
                if (refusal is not null)
                    return StoreWriteResult.Refused(refusal);
            }
            using var cmd = Command(connection, tx,
                "INSERT INTO ws_files (path, size, data, updated) VALUES (@p, @s, @d, @u) " +
                "ON CONFLICT (path) DO UPDATE SET size = excluded.size, data = excluded.data, updated = excluded.updated",
                ("@p", path.Key), ("@s", (long)bytes.Length), ("@d", bytes), ("@u", DateTimeOffset.UtcNow.ToUnixTimeMilliseconds()));
            await cmd.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
            return StoreWriteResult.Done;
        }, ct).ConfigureAwait(false);
    }

    private static async Task<bool> FileExistsAsync(DbConnection connection, DbTransaction? tx, WorkshopPath path, CancellationToken ct)
    {
        using var exists = Command(connection, tx, "SELECT 1 FROM ws_files WHERE path = @p", ("@p", path.Key));
        return await exists.ExecuteScalarAsync(ct).ConfigureAwait(false) is not null;
    }

    private static async Task<bool> AnyFileAtOrBelowAsync(DbConnection connection, DbTransaction? tx, WorkshopPath path, CancellationToken ct)
    {
        if (await FileExistsAsync(connection, tx, path, ct).ConfigureAwait(false))
            return true;
        using var below = Command(connection, tx, "SELECT 1 FROM ws_files WHERE path >= @lo AND path < @hi LIMIT 1",
            ("@lo", path.RangeStart), ("@hi", path.RangeEnd));
        return await below.ExecuteScalarAsync(ct).ConfigureAwait(false) is not null;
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
    /// Deletes the file at a path and every file below it; <paramref name="check"/> learns whether
    /// there is any and may refuse (asked before the write transaction and again inside it).
    /// Returns the number deleted through <see cref="StoreWriteResult.Json"/>.
    /// </summary>
    public async Task<StoreWriteResult> DeleteFilesAsync(WorkshopPath path, Func<bool, string?>? check = null, CancellationToken ct = default)
    {
        if (path.IsRoot)
            throw new WorkshopInputException("the root cannot be deleted");
        if (check is not null)
        {
            await using var connection = await _dialect.OpenAsync(ct).ConfigureAwait(false);
            string? early = check(await AnyFileAtOrBelowAsync(connection, null, path, ct).ConfigureAwait(false));
            if (early is not null)
                return StoreWriteResult.Refused(early);
        }
        return await InWriteAsync([path], true, async (connection, tx) =>
        {
            if (check is not null)
            {
                string? refusal = check(await AnyFileAtOrBelowAsync(connection, tx, path, ct).ConfigureAwait(false));
                if (refusal is not null)
                    return StoreWriteResult.Refused(refusal);
            }
            long n;
            using (var cmd = Command(connection, tx, "DELETE FROM ws_files WHERE path = @p", ("@p", path.Key)))
                n = await cmd.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
            using (var cmd = Command(connection, tx, "DELETE FROM ws_files WHERE path >= @lo AND path < @hi",
                       ("@lo", path.RangeStart), ("@hi", path.RangeEnd)))
                n += await cmd.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
            return new StoreWriteResult(StoreWriteStatus.Done, null, n.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }, ct).ConfigureAwait(false);
    }

    // ---- plumbing -------------------------------------------------------------------------

    /// <param name="paths">What the body writes: the dialect locks the records they lie in (or everything).</param>
    /// <param name="files">Whether the paths are in file storage rather than in the tree.</param>
    private async Task<StoreWriteResult> InWriteAsync(IReadOnlyList<WorkshopPath> paths, bool files, Func<DbConnection, DbTransaction, Task<StoreWriteResult>> body,
        CancellationToken ct)
    {
        // The writer's turn comes before its connection: no pooled connection sits idle in the queue.
        await _dialect.WaitForWriteTurnAsync(ct).ConfigureAwait(false);
        DbConnection? connection = null;
        DbTransaction? tx = null;
        try
        {
            connection = await _dialect.OpenAsync(ct).ConfigureAwait(false);
            tx = await _dialect.BeginWriteAsync(connection, paths, files, ct).ConfigureAwait(false);
            var result = await body(connection, tx).ConfigureAwait(false);
            if (result.Status == StoreWriteStatus.Done)
                await tx.CommitAsync(ct).ConfigureAwait(false);
            else
                await tx.RollbackAsync(ct).ConfigureAwait(false);
            return result;
        }
        finally
        {
            if (tx is not null)
                await tx.DisposeAsync().ConfigureAwait(false);
            if (connection is not null)
                await connection.DisposeAsync().ConfigureAwait(false);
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
    private static DbCommand AncestorCommand(DbConnection connection, DbTransaction? tx, string sqlPrefix, List<string> keys)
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
