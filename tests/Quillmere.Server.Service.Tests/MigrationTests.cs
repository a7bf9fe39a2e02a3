using System.Net;
using Dapper;
using Microsoft.Data.Sqlite;
using Npgsql;
using Quillmere.Server.Contracts;
using Quillmere.Server.Service.Hosting;
using Quillmere.Server.Service.Storage;
using static Quillmere.Server.Service.Tests.Calls;

namespace Quillmere.Server.Service.Tests;

/// <summary>Schema migrations: several services starting together, and a database of the first versioned schema.</summary>
public sealed class MigrationTests
{
    /// <summary>An empty database of either kind that no service has touched yet, removed with the test.</summary>
    private sealed class EmptyDatabase : IAsyncDisposable
    {
        private readonly TempFolder? _folder;
        private readonly string? _schema;

        public EmptyDatabase(string provider)
        {
            Provider = provider;
            if (provider == TestService.Sqlite)
            {
                _folder = new TempFolder("quillmere-migration-test");
                SqlitePath = _folder.File("service.db");
            }
            else
            {
                _schema = "test_" + Guid.NewGuid().ToString("N")[..16];
                ConnectionString = new NpgsqlConnectionStringBuilder(TestService.PostgresConnectionString) { SearchPath = _schema, MaxPoolSize = 8 }.ToString();
            }
        }

        public string Provider { get; }
        public string? SqlitePath { get; }
        public string? ConnectionString { get; }
        public string Schema => _schema ?? "";

        public ServiceHostOptions Options(LogCapture log)
        {
            var options = new ServiceHostOptions
            {
                Provider = Provider, SqlitePath = SqlitePath, ConnectionString = ConnectionString, AdminKey = TestService.AdminKey,
                RatePerAddress = 0,
            };
            log.AttachTo(options);
            return options;
        }

        public async Task<List<(long Version, string AppliedBy)>> MigrationsAsync()
        {
            const string sql = "SELECT version, applied_by AS appliedby FROM schema_migrations ORDER BY version";
            if (SqlitePath is not null)
            {
                await using var sqlite = new SqliteConnection($"Data Source={SqlitePath};Pooling=false");
                return (await sqlite.QueryAsync<(long, string)>(sql)).AsList();
            }
            await using var postgres = new NpgsqlConnection(ConnectionString);
            return (await postgres.QueryAsync<(long, string)>(sql)).AsList();
        }

        public async Task<bool> TableExistsAsync(string table)
        {
            if (SqlitePath is not null)
            {
                await using var sqlite = new SqliteConnection($"Data Source={SqlitePath};Pooling=false");
                return await sqlite.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM sqlite_master WHERE name = @table", new { table }) > 0;
            }
            await using var postgres = new NpgsqlConnection(ConnectionString);
            return await postgres.ExecuteScalarAsync<long>(
                "SELECT COUNT(*) FROM information_schema.tables WHERE table_schema = @schema AND table_name = @table", new { schema = _schema, table }) > 0;
        }

        /// <summary>Loads a fixture: SQL text made by the database's own dump tool.</summary>
        public async Task LoadAsync(string fixture)
        {
            var sql = await File.ReadAllTextAsync(Path.Combine(AppContext.BaseDirectory, "Fixtures", fixture));
            if (SqlitePath is not null)
            {
                await using var sqlite = new SqliteConnection($"Data Source={SqlitePath};Pooling=false");
                await sqlite.ExecuteAsync(sql);
                return;
            }
            await using var postgres = new NpgsqlConnection(TestService.PostgresConnectionString);
            await postgres.ExecuteAsync(sql.Replace("{schema}", _schema, StringComparison.Ordinal));
        }

        public async ValueTask DisposeAsync()
        {
            SqliteConnection.ClearAllPools();
            NpgsqlConnection.ClearAllPools();
            _folder?.Dispose();
            if (_schema is not null)
            {
                await using var postgres = new NpgsqlConnection(TestService.PostgresConnectionString);
                await postgres.ExecuteAsync($"DROP SCHEMA IF EXISTS {_schema} CASCADE");
            }
        }
    }

    [Theory]
    [SqliteData]
    [PostgresData]
    public async Task Four_services_starting_at_once_on_an_empty_database_apply_each_migration_exactly_once(string provider)
    {
        await using var database = new EmptyDatabase(provider);
        var logs = Enumerable.Range(0, 4).Select(_ => new LogCapture()).ToList();
        var services = await Task.WhenAll(logs.Select(log => Task.Run(() => ServiceHost.StartAsync(database.Options(log)))));
        try
        {
            var applied = await database.MigrationsAsync();
            Assert.Equal(Migrations.All.Select(m => (long)m.Version), applied.Select(a => a.Version));
            Assert.Single(applied.Select(a => a.AppliedBy).Distinct());
            var texts = logs.Select(l => l.Text()).ToList();
            Assert.Single(texts, t => t.Contains("Schema migrated to version", StringComparison.Ordinal));
            Assert.Equal(3, texts.Count(t => t.Contains("nothing to apply", StringComparison.Ordinal)));
            // Title data was seeded once, by the service that found the database new.
            Assert.Single(texts, t => t.Contains("Title data seeded", StringComparison.Ordinal));

            // All four serve the one database.
            using var first = new HttpClient { BaseAddress = services[0].BaseAddress };
            using var last = new HttpClient { BaseAddress = services[3].BaseAddress };
            var login = await CallAsync<LoginResult>(first, Routes.LoginWithAndroidDeviceID,
                new LoginWithAndroidDeviceIDRequest { AndroidDeviceId = "shared-device", CreateAccount = true });
            var again = await CallAsync<LoginResult>(last, Routes.LoginWithAndroidDeviceID,
                new LoginWithAndroidDeviceIDRequest { AndroidDeviceId = "shared-device", CreateAccount = false });
            Assert.Equal(login.PlayerId, again.PlayerId);
        }
        finally
        {
            foreach (var service in services)
                await service.DisposeAsync();
        }
    }

    [Theory]
    [SqliteData]
    [PostgresData]
    public async Task A_database_of_the_first_versioned_schema_is_upgraded_once_and_keeps_its_players_data_and_ranks(string provider)
    {
        await using var database = new EmptyDatabase(provider);
        await database.LoadAsync(provider == TestService.Sqlite ? "schema-cee07d8.sqlite.sql" : "schema-cee07d8.postgres.sql");
        Assert.False(await database.TableExistsAsync("console_audit"));

        var log = new LogCapture();
        await using (var service = await ServiceHost.StartAsync(database.Options(log)))
        {
            using var http = new HttpClient { BaseAddress = service.BaseAddress };
            var login = await CallAsync<LoginResult>(http, Routes.LoginWithAndroidDeviceID,
                new LoginWithAndroidDeviceIDRequest { AndroidDeviceId = "fixture-device-1", CreateAccount = false });
            Assert.False(login.NewlyCreated);
            var data = await CallAsync<GetUserDataResult>(http, Routes.GetUserData, new GetUserDataRequest(), login.SessionTicket);
            Assert.Equal("""{"bestScore": 340}""", data.Data!["GameManager+UserData"].Value);
            var board = await CallAsync<GetLeaderboardResult>(http, Routes.GetLeaderboard,
                new GetLeaderboardRequest { StatisticName = "Highest Score", MaxResultsCount = 10 }, login.SessionTicket);
            Assert.Equal([("Chef1", 340), ("Chef0", 120), ("Chef2", 90)], board.Leaderboard.Select(e => (e.DisplayName, e.StatValue)));
            // New players continue the old numbering.
            var newcomer = await CallAsync<LoginResult>(http, Routes.LoginWithAndroidDeviceID,
                new LoginWithAndroidDeviceIDRequest { AndroidDeviceId = "after-upgrade", CreateAccount = true });
            Assert.True(newcomer.NewlyCreated);
            var events = await AdminAsync<CountEventsResult>(http, Routes.CountEvents,
                new CountEventsRequest { EventName = "GamesPlayed", From = new DateOnly(2026, 12, 30), To = new DateOnly(2026, 12, 30) });
            Assert.Equal(3, events.Counts.Single().Count);
        }
        Assert.Contains("Schema migrated to version", log.Text(), StringComparison.Ordinal);
        Assert.True(await database.TableExistsAsync("console_audit"));
        Assert.Equal(Migrations.All.Select(m => (long)m.Version), (await database.MigrationsAsync()).Select(a => a.Version));

        // A second start finds nothing to do.
        var second = new LogCapture();
        await using (await ServiceHost.StartAsync(database.Options(second)))
            Assert.Contains("nothing to apply", second.Text(), StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_database_newer_than_the_service_stops_its_start_with_a_message_and_is_left_as_it_was()
    {
        await using var database = new EmptyDatabase(TestService.Sqlite);
        await using (await ServiceHost.StartAsync(database.Options(new LogCapture()))) { }
        await using (var sqlite = new SqliteConnection($"Data Source={database.SqlitePath};Pooling=false"))
            await sqlite.ExecuteAsync("INSERT INTO schema_migrations (version, name, applied_at, applied_by) VALUES (999, 'from the future', 0, 'elsewhere')");

        var refused = await Assert.ThrowsAsync<InvalidOperationException>(() => ServiceHost.StartAsync(database.Options(new LogCapture())));
        Assert.Contains("newer than this service", refused.Message, StringComparison.Ordinal);
        Assert.Equal([.. Migrations.All.Select(m => (long)m.Version), 999L], (await database.MigrationsAsync()).Select(a => a.Version));
    }

    [Theory]
    [PostgresData]
    public async Task A_service_waiting_for_another_services_migrations_touches_no_table_before_they_are_made(string provider)
    {
        // Another service holds the migration lock for longer than the shared counts' interval.
        await using var other = new NpgsqlConnection(TestService.PostgresConnectionString);
        await other.OpenAsync();
        await using var migrating = await other.BeginTransactionAsync();
        await other.ExecuteAsync($"SELECT pg_advisory_xact_lock({PostgresGameStore.MigrationLockKey})", transaction: migrating);
        var log = new LogCapture();
        var starting = TestService.StartAsync(provider, o =>
        {
            log.AttachTo(o);
            o.Settings["RateLimits:ShareIntervalMs"] = "50";
        });
        await Task.Delay(TimeSpan.FromSeconds(1));
        Assert.False(starting.IsCompleted);
        await migrating.RollbackAsync();
        await using var service = await starting;
        await service.NewPlayerAsync();
        await Task.Delay(TimeSpan.FromMilliseconds(200));

        Assert.DoesNotContain(log.Lines, l => l.Level >= Microsoft.Extensions.Logging.LogLevel.Warning);
    }

    private static async Task<T> AdminAsync<T>(HttpClient http, string request, object body)
    {
        using var message = new HttpRequestMessage(HttpMethod.Post, Routes.Admin(request))
        {
            Content = new StringContent(System.Text.Json.JsonSerializer.Serialize(body, WireJson.Options), System.Text.Encoding.UTF8, "application/json"),
        };
        message.Headers.Add(Routes.AdminKeyHeader, TestService.AdminKey);
        using var response = await http.SendAsync(message);
        var text = await response.Content.ReadAsStringAsync();
        Assert.True(response.StatusCode == HttpStatusCode.OK, $"{request}: {(int)response.StatusCode} {text}");
        return System.Text.Json.JsonSerializer.Deserialize<ServiceResult<T>>(text, WireJson.Options)!.Data!;
    }
}
