using System.Reflection;
using Xunit.Sdk;

namespace Quillmere.Server.Service.Tests;

/// <summary>Runs a theory once over SQLite.</summary>
public sealed class SqliteDataAttribute : DataAttribute
{
    public override IEnumerable<object[]> GetData(MethodInfo testMethod) => [[TestService.Sqlite]];
}

/// <summary>
/// Runs a theory once over PostgreSQL (QUILLMERE_TEST_POSTGRES). Without the variable the case is skipped,
/// except under CI, where it runs and fails, so a CI machine without PostgreSQL cannot pass quietly.
/// </summary>
public sealed class PostgresDataAttribute : DataAttribute
{
    public PostgresDataAttribute()
    {
        if (TestService.PostgresConnectionString is null && !TestService.IsCi)
            Skip = $"PostgreSQL not configured: set {TestService.PostgresVariable} (eval \"$(bash .ci/postgres.sh)\")";
    }

    public override IEnumerable<object[]> GetData(MethodInfo testMethod) => [[TestService.Postgres]];
}
