namespace Marbleway.Game.workshop;

/// <summary>A place in the workshop database. Every operation completes on a worker thread.</summary>
public sealed class DatabaseReference
{
    private readonly WorkshopBackend _backend;

    internal DatabaseReference(WorkshopBackend backend, string path)
    {
        _backend = backend;
        Path = path;
    }

    /// <summary>Slash-separated path from the root; empty for the root.</summary>
    public string Path { get; }

    public string Key => Path.Length == 0 ? "" : Path[(Path.LastIndexOf('/') + 1)..];

    public DatabaseReference Child(string relativePath) =>
        new(_backend, Path.Length == 0 ? relativePath.Trim('/') : Path + "/" + relativePath.Trim('/'));

    /// <summary>This path's children ordered by their child <paramref name="key"/>, ascending; equal values by key.</summary>
    public DatabaseQuery OrderByChild(string key) => new(_backend, this, key);

    public Task<ReadResult> GetValueAsync() => _backend.ReadAsync(Path, null);

    /// <summary>Replaces what is at this path by the JSON text (JSON null removes it).</summary>
    public Task<WorkshopResult> SetRawJsonValueAsync(string json) => _backend.SetAsync(Path, json);

    /// <summary>Replaces the named children only (child key → JSON text); the others stay.</summary>
    public Task<WorkshopResult> UpdateChildrenAsync(IReadOnlyDictionary<string, string> children) =>
        _backend.UpdateAsync(Path, children);

    public Task<WorkshopResult> RemoveValueAsync() => _backend.RemoveAsync(Path);

    /// <summary>
    /// Atomic read-and-write of this value: <paramref name="update"/> gets the current JSON (null when
    /// there is none) and returns the new JSON, or null to abort. It may run more than once.
    /// </summary>
    public Task<TransactionResult> RunTransactionAsync(Func<string?, string?> update) => _backend.TransactAsync(Path, update);

    /// <summary>
    /// Adds <paramref name="delta"/> to the integer here (a missing value counts as 0) as one atomic
    /// read-and-write decided by the store itself, so concurrent votes never retry and all count.
    /// </summary>
    public Task<TransactionResult> IncrementAsync(long delta) => _backend.IncrementAsync(Path, delta);

    public override string ToString() => "/" + Path;
}
