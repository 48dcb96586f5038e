namespace Marbleway.Game.workshop;

/// <summary>A read of a path's children ordered by one child key.</summary>
public sealed class DatabaseQuery
{
    private readonly WorkshopBackend _backend;

    internal DatabaseQuery(WorkshopBackend backend, DatabaseReference reference, string orderBy)
    {
        _backend = backend;
        Reference = reference;
        OrderBy = orderBy;
    }

    public DatabaseReference Reference { get; }

    public string OrderBy { get; }

    /// <summary>A snapshot whose children come in the query's order.</summary>
    public Task<ReadResult> GetValueAsync() => _backend.ReadAsync(Reference.Path, OrderBy);
}
