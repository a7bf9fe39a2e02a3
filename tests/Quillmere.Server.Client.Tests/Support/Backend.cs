using System.Net.Http.Json;
using System.Text.Json;
using Quillmere.Server.Contracts;
using Quillmere.Server.Service;

namespace Quillmere.Server.Client.Tests;

/// <summary>
/// One game service for a test class, over its own database. <see cref="StartFreshAsync"/> starts
/// another one over a new, empty database for tests that need a pristine title.
/// </summary>
public abstract class Backend : IAsyncLifetime
{
    public const string AdminKey = "client-tests-admin-key";

    private static readonly HttpClient Http = new() { Timeout = TimeSpan.FromSeconds(30) };
    private TestService? _shared;

    /// <summary>The clock of every service this fixture starts.</summary>
    public ManualTimeProvider Clock { get; } = new();

    public TestService Shared => _shared ?? throw new InvalidOperationException("The shared service did not start.");

    public abstract string Name { get; }

    public virtual async Task InitializeAsync() => _shared = await StartFreshAsync();

    public async Task DisposeAsync()
    {
        if (_shared != null) await _shared.DisposeAsync();
    }

    /// <summary>A service over a new, empty database with no title data.</summary>
    public async Task<TestService> StartFreshAsync()
    {
        var (options, cleanup) = await NewDatabaseAsync();
        options.AdminKey = AdminKey;
        options.TitleDataSeedPath = "";
        // The game's statistic; tests that need a board of their own declare one (DeclareStatisticAsync).
        options.Settings["Statistics:Aggregation:Highest Score"] = "max";
        options.QuietLogs = true;
        options.Clock = Clock;
        var running = await ServiceHost.StartAsync(options);
        return new TestService(running, cleanup);
    }

    protected abstract Task<(ServiceHostOptions Options, Func<Task> Cleanup)> NewDatabaseAsync();

    /// <summary>Calls an admin route of the service (title data, news, catalogue ...) and fails the test if it is refused.</summary>
    public static async Task AdminAsync<TRequest>(TestService service, string request, TRequest body)
    {
        using var message = new HttpRequestMessage(HttpMethod.Post, new Uri(service.Address, Routes.Admin(request)))
        {
            Content = JsonContent.Create(body, options: WireJson.Options),
        };
        message.Headers.Add(Routes.AdminKeyHeader, AdminKey);
        using var answer = await Http.SendAsync(message);
        var text = await answer.Content.ReadAsStringAsync();
        Assert.True(answer.IsSuccessStatusCode, $"admin {request} refused: {(int)answer.StatusCode} {text}");
    }

    private readonly List<string> _declared = [];

    /// <summary>
    /// Declares one more statistic on the shared service (clients write only declared ones). The
    /// declarations are this fixture's own list, written whole each time; its tests run one at a time.
    /// </summary>
    public async Task DeclareStatisticAsync(string name, string aggregation = "max")
    {
        string value;
        lock (_declared)
        {
            _declared.Add(JsonSerializer.Serialize(new { name, aggregation }));
            value = "{\"statistics\":[" + string.Join(",", _declared) + "]}";
        }
        await AdminAsync(Shared, Routes.SetTitleData, new SetTitleDataRequest { Key = "Statistics", Value = value });
    }

    /// <summary>A raw client call outside the library, for requests the library never makes.</summary>
    public static async Task<(int Status, JsonDocument Body)> RawClientAsync(TestService service, string request, string json, string? ticket)
    {
        using var message = new HttpRequestMessage(HttpMethod.Post, new Uri(service.Address, Routes.Client(request)))
        {
            Content = new StringContent(json, System.Text.Encoding.UTF8, "application/json"),
        };
        if (ticket != null) message.Headers.Authorization = new("Bearer", ticket);
        using var answer = await Http.SendAsync(message);
        var text = await answer.Content.ReadAsStringAsync();
        return ((int)answer.StatusCode, JsonDocument.Parse(text.Length == 0 ? "{}" : text));
    }
}

public sealed class TestService(RunningService running, Func<Task> cleanup) : IAsyncDisposable
{
    public Uri Address => running.BaseAddress;

    public async ValueTask DisposeAsync()
    {
        await running.DisposeAsync();
        await cleanup();
    }
}

/// <summary>SQLite files in a temporary folder, removed afterwards.</summary>
public sealed class SqliteBackend : Backend
{
    public override string Name => "SQLite";

    protected override Task<(ServiceHostOptions, Func<Task>)> NewDatabaseAsync()
    {
        var folder = new TempFolder("quillmere-client-tests");
        var options = new ServiceHostOptions { Provider = "sqlite", SqlitePath = folder.File("game.db") };
        return Task.FromResult<(ServiceHostOptions, Func<Task>)>((options, () =>
        {
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            folder.Dispose();
            return Task.CompletedTask;
        }));
    }
}

/// <summary>A schema of its own per service in the database named by the environment, dropped afterwards.</summary>
public sealed class PostgresBackend : Backend
{
    public override string Name => "PostgreSQL";

    public override async Task InitializeAsync()
    {
        // Skipped runs never get here with a missing database; a CI run without one must fail loudly.
        if (Backends.PostgresConnectionString == null && !Backends.OnCi) return;
        await base.InitializeAsync();
    }

    protected override async Task<(ServiceHostOptions, Func<Task>)> NewDatabaseAsync()
    {
        var connection = Backends.PostgresConnectionString
            ?? throw new InvalidOperationException($"{Backends.PostgresVariable} must name a PostgreSQL database when CI=true.");
        var schema = "client_tests_" + Guid.NewGuid().ToString("N")[..16];
        await Execute(connection, $"CREATE SCHEMA \"{schema}\"");
        var builder = new Npgsql.NpgsqlConnectionStringBuilder(connection) { SearchPath = schema };
        var options = new ServiceHostOptions { Provider = "postgres", ConnectionString = builder.ConnectionString };
        return (options, async () =>
        {
            Npgsql.NpgsqlConnection.ClearAllPools();
            await Execute(connection, $"DROP SCHEMA IF EXISTS \"{schema}\" CASCADE");
        });
    }

    private static async Task Execute(string connectionString, string sql)
    {
        await using var connection = new Npgsql.NpgsqlConnection(connectionString);
        await connection.OpenAsync();
        await using var command = new Npgsql.NpgsqlCommand(sql, connection);
        await command.ExecuteNonQueryAsync();
    }
}
