using System.Data.Common;

namespace Marbleway.Workshop.Store;

/// <summary>What differs between the database engines: connections, write locking and the schema.</summary>
internal abstract class StoreDialect : IDisposable
{
    public abstract string Name { get; }

    public abstract Task<DbConnection> OpenAsync(CancellationToken ct);

    /// <summary>Starts a write transaction that holds the store's single writer lock.</summary>
    public abstract Task<DbTransaction> BeginWriteAsync(DbConnection connection, CancellationToken ct);

    /// <summary>Starts a read-only transaction: one consistent snapshot for several queries.</summary>
    public abstract Task<DbTransaction> BeginReadAsync(DbConnection connection, CancellationToken ct);

    /// <summary>Ends a write transaction started by <see cref="BeginWriteAsync"/>.</summary>
    public virtual void EndWrite()
    {
    }

    public abstract string[] Schema { get; }

    /// <summary>
    /// One text of every value below a path, in any order: "relative-path U+001F value" records joined by U+001E
    /// (control characters never occur in keys nor in stored JSON). Parameters @n (1-based start
    /// of the relative path, in characters), @lo and @hi (the key range).
    /// </summary>
    public abstract string SubtreeTextSql { get; }

    /// <summary>Whether the schema statements run inside one transaction.</summary>
    public abstract bool SchemaInTransaction { get; }

    public abstract void Dispose();
}
