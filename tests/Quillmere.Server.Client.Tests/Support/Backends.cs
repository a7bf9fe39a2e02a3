namespace Quillmere.Server.Client.Tests;

/// <summary>Which databases the service-backed tests run over, and why one is skipped.</summary>
public static class Backends
{
    public const string PostgresVariable = "QUILLMERE_TEST_POSTGRES";

    public static string? PostgresConnectionString =>
        Environment.GetEnvironmentVariable(PostgresVariable) is { Length: > 0 } value ? value : null;

    public static bool OnCi => string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);

    /// <summary>Null to run; a reason to skip. On CI a missing database is a failure, never a skip.</summary>
    public static string? SkipReason(Type testClass)
    {
        var onPostgres = testClass.GetInterfaces().Contains(typeof(IClassFixture<PostgresBackend>));
        if (!onPostgres || PostgresConnectionString != null || OnCi) return null;
        return $"{PostgresVariable} is not set; set it to a PostgreSQL connection string to run the PostgreSQL cases";
    }
}
