using System.Data.Common;

namespace Marbleway.Workshop.Store;

/// <summary>What differs between the database engines: connections, write locking and the schema.</summary>
internal abstract class StoreDialect : IDisposable
{
    // Writers of this process queue here, before they take a connection.
    private readonly SemaphoreSlim _writeGate = new(1, 1);

    public abstract string Name { get; }

    public abstract Task<DbConnection> OpenAsync(CancellationToken ct);

    /// <summary>Waits for this process's writer turn where writes are serial; <see cref="EndWrite"/> gives it back.</summary>
    public virtual Task WaitForWriteTurnAsync(CancellationToken ct) => _writeGate.WaitAsync(ct);

    /// <summary>
    /// Starts a write transaction that may change <paramref name="paths"/> and everything below them,
    /// holding the locks that keep other writers of the same places out (across processes too).
    /// </summary>
    public abstract Task<DbTransaction> BeginWriteAsync(DbConnection connection, IReadOnlyList<WorkshopPath> paths, bool files, CancellationToken ct);

    /// <summary>Ends a write turn taken by <see cref="WaitForWriteTurnAsync"/>.</summary>
    public virtual void EndWrite() => _writeGate.Release();

    /// <summary>The wait before a write of one existing row (<see cref="EndRowWrite"/> ends it).</summary>
    public virtual Task WaitForRowWriteTurnAsync(CancellationToken ct) => WaitForWriteTurnAsync(ct);

    /// <summary>Starts a transaction that changes one existing row, locked with <see cref="LockRowSuffix"/>.</summary>
    public virtual Task<DbTransaction> BeginRowWriteAsync(DbConnection connection, CancellationToken ct) => BeginWriteAsync(connection, [], false, ct);

    public virtual void EndRowWrite() => EndWrite();

    /// <summary>What a SELECT inside a write appends to lock the rows it reads ("" where the write lock covers it).</summary>
    public virtual string LockRowSuffix => "";

    /// <summary>Starts a read-only transaction: one consistent snapshot for several queries.</summary>
    public abstract Task<DbTransaction> BeginReadAsync(DbConnection connection, CancellationToken ct);

    public abstract string[] Schema { get; }


    /// <summary>Whether the schema statements run inside one transaction.</summary>
    public abstract bool SchemaInTransaction { get; }

    public virtual void Dispose() => _writeGate.Dispose();
}
