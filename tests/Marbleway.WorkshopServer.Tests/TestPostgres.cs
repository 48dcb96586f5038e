using Npgsql;

namespace Marbleway.WorkshopServer.Tests;

/// <summary>
/// The PostgreSQL server of the tests, from MARBLEWAY_TEST_POSTGRES (a connection string, as printed
/// by .ci/postgres). Each test gets a schema of its own, dropped afterwards.
/// </summary>
public static class TestPostgres
{
    public const string Variable = "MARBLEWAY_TEST_POSTGRES";

    public const string SkipReason =
        "PostgreSQL tests skipped: " + Variable + " is not set (start a cluster with: export " + Variable + "=\"$(bash .ci/postgres)\")";

    public static string? ConnectionString =>
        Environment.GetEnvironmentVariable(Variable) is { Length: > 0 } s ? s.Trim() : null;

    public static bool Available => ConnectionString is not null;

    /// <summary>Creates a fresh schema and returns a connection string that works in it.</summary>
    public static async Task<(string ConnectionString, Func<Task> Drop)> CreateSchemaAsync()
    {
        string baseConnection = ConnectionString ?? throw new InvalidOperationException(SkipReason);
        string schema = "t_" + Guid.NewGuid().ToString("N");
        await using (var connection = new NpgsqlConnection(baseConnection))
        {
            await connection.OpenAsync();
            await using var cmd = new NpgsqlCommand($"CREATE SCHEMA {schema}", connection);
            await cmd.ExecuteNonQueryAsync();
        }
        var builder = new NpgsqlConnectionStringBuilder(baseConnection) { SearchPath = schema, MaxPoolSize = 60 };
        return (builder.ToString(), async () =>
        {
            NpgsqlConnection.ClearAllPools();
            await using var connection = new NpgsqlConnection(baseConnection);
            await connection.OpenAsync();
            await using var cmd = new NpgsqlCommand($"DROP SCHEMA {schema} CASCADE", connection);
            await cmd.ExecuteNonQueryAsync();
        });
    }
}
