using System.Reflection;
using Xunit.Sdk;

namespace Marbleway.WorkshopServer.Tests;

/// <summary>
/// The PostgreSQL row of a backend theory: run when a server is configured, otherwise listed as
/// skipped with the reason, so a run without one shows what it left out.
/// </summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class PostgresDataAttribute : DataAttribute
{
    public PostgresDataAttribute()
    {
        if (!TestPostgres.Available)
            Skip = TestPostgres.SkipReason;
    }

    public override IEnumerable<object[]> GetData(MethodInfo testMethod) => [[BackendKind.ServerPostgres]];
}
