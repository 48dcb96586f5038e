namespace Marbleway.WorkshopServer.Tests;

public enum BackendKind
{
    /// <summary>The embedded client on its SQLite file.</summary>
    Embedded,
    /// <summary>The HTTP client against a server on SQLite.</summary>
    ServerSqlite,
    /// <summary>The HTTP client against a server on PostgreSQL.</summary>
    ServerPostgres,
}
