namespace Marbleway.WorkshopServer.Tests;

/// <summary>A fact that is skipped, with the reason shown, when no PostgreSQL server is configured.</summary>
public sealed class PostgresFactAttribute : FactAttribute
{
    public PostgresFactAttribute()
    {
        if (!TestPostgres.Available)
            Skip = TestPostgres.SkipReason;
    }
}
