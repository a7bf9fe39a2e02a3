/*
 * Checks how the service brings a database schema up to date on SQLite and PostgreSQL: from empty,
 * from two older versions, from a version it does not know, and while another holder has the
 * migration lock. EmptyDatabase gives a test its own file or schema, builds the service options
 * for it and reads the schema directly, past the service. The tests usually prepare a state, start
 * the service through ServiceHost and compare the schema_migrations rows, the log text and the
 * players' data with what was there before.
 */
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
        /// <summary>
        /// Exactly one of these two fields is set: the folder for SQLite, the schema name for
        /// PostgreSQL. The methods below choose their branch by SqlitePath or by the schema in the
        /// same way.
        /// </summary>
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
                // The random part, 16 hexadecimal digits, keeps tests that share the PostgreSQL
                // server apart. The name holds only lowercase letters, digits and an underscore,
                // so it can stand unquoted in the DROP SCHEMA below.
                _schema = "test_" + Guid.NewGuid().ToString("N")[..16];
                // The search path sends unqualified table names to this test's schema, for the
                // service and for the queries here alike. The pool is kept to 8 connections
                // because a test may run four services against one server.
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
            // Attaching the log is part of building the options, so pass a fresh LogCapture
            // wherever the lines of one start must be told from those of another.
            log.AttachTo(options);
            return options;
        }

        public async Task<List<(long Version, string AppliedBy)>> MigrationsAsync()
        {
            // Dapper fills a tuple by column position, so the order of the columns matters here
            // and their names do not.
            const string sql = "SELECT version, applied_by AS appliedby FROM schema_migrations ORDER BY version";
            if (SqlitePath is not null)
            {
                // Without pooling the file is closed as soon as the connection is disposed, and no
                // handle is left to hinder the service or the removal of the folder.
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
            // The server's catalogue lists the tables of every schema, so the filter on the schema
            // keeps out those of other tests.
            return await postgres.ExecuteScalarAsync<long>(
                "SELECT COUNT(*) FROM information_schema.tables WHERE table_schema = @schema AND table_name = @table", new { schema = _schema, table }) > 0;
        }

        public async Task<bool> IndexExistsAsync(string index)
        {
            if (SqlitePath is not null)
            {
                await using var sqlite = new SqliteConnection($"Data Source={SqlitePath};Pooling=false");
                return await sqlite.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM sqlite_master WHERE type = 'index' AND name = @index", new { index }) > 0;
            }
            await using var postgres = new NpgsqlConnection(ConnectionString);
            return await postgres.ExecuteScalarAsync<long>(
                "SELECT COUNT(*) FROM pg_indexes WHERE schemaname = @schema AND indexname = @index", new { schema = _schema, index }) > 0;
        }

        /// <summary>A PostgreSQL table's storage parameters, as one text.</summary>
        public async Task<string> StorageOptionsAsync(string table)
        {
            await using var postgres = new NpgsqlConnection(ConnectionString);
            // A table without storage parameters has NULL in reloptions, which becomes the empty
            // text here.
            return await postgres.ExecuteScalarAsync<string>(
                "SELECT array_to_string(c.reloptions, ',') FROM pg_class c JOIN pg_namespace n ON n.oid = c.relnamespace WHERE n.nspname = @schema AND c.relname = @table",
                new { schema = _schema, table }) ?? "";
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
            // This connection does not set the test's search path; the fixture names its schema
            // through the {schema} placeholder, which is replaced by the generated name.
            await using var postgres = new NpgsqlConnection(TestService.PostgresConnectionString);
            await postgres.ExecuteAsync(sql.Replace("{schema}", _schema, StringComparison.Ordinal));
        }

        public async ValueTask DisposeAsync()
        {
            // Pooled connections outlive the services that opened them. They are closed first, so
            // that the file can be deleted and no idle session remains on the schema to be
            // dropped. This clears the pools of the whole process, not just those of this test.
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
        // Task.Run lets the four starts overlap instead of running one after the other up to their
        // first real wait.
        var services = await Task.WhenAll(logs.Select(log => Task.Run(() => ServiceHost.StartAsync(database.Options(log)))));
        try
        {
            var applied = await database.MigrationsAsync();
            // The comparison covers order and number, so a migration that was applied twice or
            // left out fails here.
            Assert.Equal(Migrations.All.Select(m => (long)m.Version), applied.Select(a => a.Version));
            // One distinct name means that a single service applied the whole set, rather than the
            // four sharing it out.
            Assert.Single(applied.Select(a => a.AppliedBy).Distinct());
            var texts = logs.Select(l => l.Text()).ToList();
            // The log must agree with the table: one service reports the migration and the other
            // three report that they found nothing to do.
            Assert.Single(texts, t => t.Contains("Schema migrated to version", StringComparison.Ordinal));
            Assert.Equal(3, texts.Count(t => t.Contains("nothing to apply", StringComparison.Ordinal)));
            // Title data was seeded once, by the service that found the database new.
            Assert.Single(texts, t => t.Contains("Title data seeded", StringComparison.Ordinal));

            // All four serve the one database.
            using var first = new HttpClient { BaseAddress = services[0].BaseAddress };
            using var last = new HttpClient { BaseAddress = services[3].BaseAddress };
            // The account is made through one service and looked up through another with creation
            // switched off, so the second log-in succeeds only if both use the same database.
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
        // The table's absence now gives meaning to the check after the upgrade that it exists.
        Assert.False(await database.TableExistsAsync("console_audit"));

        var log = new LogCapture();
        await using (var service = await ServiceHost.StartAsync(database.Options(log)))
        {
            using var http = new HttpClient { BaseAddress = service.BaseAddress };
            // Creation is off, so the log-in works only if the fixture's player and its device
            // link survived the upgrade.
            var login = await CallAsync<LoginResult>(http, Routes.LoginWithAndroidDeviceID,
                new LoginWithAndroidDeviceIDRequest { AndroidDeviceId = "fixture-device-1", CreateAccount = false });
            Assert.False(login.NewlyCreated);
            var data = await CallAsync<GetUserDataResult>(http, Routes.GetUserData, new GetUserDataRequest(), login.SessionTicket);
            // The stored value is compared as exact text, including the space after the colon, so
            // an upgrade that rewrote the JSON would be noticed.
            Assert.Equal("""{"bestScore": 340}""", data.Data!["GameManager+UserData"].Value);
            var board = await CallAsync<GetLeaderboardResult>(http, Routes.GetLeaderboard,
                new GetLeaderboardRequest { StatisticName = "Highest Score", MaxResultsCount = 10 }, login.SessionTicket);
            // The scores come from the fixture and must be ranked from the highest down, with the
            // names still attached to them.
            Assert.Equal([("Chef1", 340), ("Chef0", 120), ("Chef2", 90)], board.Leaderboard.Select(e => (e.DisplayName, e.StatValue)));
            // New players continue the old numbering.
            var newcomer = await CallAsync<LoginResult>(http, Routes.LoginWithAndroidDeviceID,
                new LoginWithAndroidDeviceIDRequest { AndroidDeviceId = "after-upgrade", CreateAccount = true });
            // A clash with the numbers already given out would make this creation fail.
            Assert.True(newcomer.NewlyCreated);
            // From and To name the same day, which must count as one whole day and not as an empty
            // range.
            var events = await AdminAsync<CountEventsResult>(http, Routes.CountEvents,
                new CountEventsRequest { EventName = "GamesPlayed", From = new DateOnly(2026, 12, 30), To = new DateOnly(2026, 12, 30) });
            Assert.Equal(3, events.Counts.Single().Count);
        }
        // The log and the tables are read after the service has been disposed, so its start and
        // its stop are both behind them.
        Assert.Contains("Schema migrated to version", log.Text(), StringComparison.Ordinal);
        Assert.True(await database.TableExistsAsync("console_audit"));
        Assert.Equal(Migrations.All.Select(m => (long)m.Version), (await database.MigrationsAsync()).Select(a => a.Version));

        // A second start finds nothing to do.
        var second = new LogCapture();
        await using (await ServiceHost.StartAsync(database.Options(second)))
            Assert.Contains("nothing to apply", second.Text(), StringComparison.Ordinal);
    }

    [Theory]
    [SqliteData]
    [PostgresData]
    public async Task A_database_of_the_second_version_gets_the_sessions_expiry_index_and_keeps_its_players_data(string provider)
    {
        await using var database = new EmptyDatabase(provider);
        long version;
        // The store is used directly, without a service, because only MigrateAsync can be told to
        // stop at a given version; a service start would go on to the newest.
        await using (SqlGameStore store = provider == TestService.Sqlite
            ? new SqliteGameStore(database.SqlitePath!) : new PostgresGameStore(database.ConnectionString!))
        {
            Assert.Equal(2, (await store.MigrateAsync(CancellationToken.None, through: 2)).Version);
            var (player, _) = await store.FindOrCreatePlayerAsync("android", "before-upgrade", "5EC0ED0000000001", 1);
            // The data version returned by this write is kept, so that the first write after the
            // upgrade can be compared with it.
            version = await store.UpdateUserDataAsync(player.Seq, "user", [new("Kept", "one", 0), new("Other", "two", 0)], 1);
        }
        // Confirms the starting point: two versions applied and the index not there yet.
        Assert.Equal([1L, 2L], (await database.MigrationsAsync()).Select(a => a.Version));
        Assert.False(await database.IndexExistsAsync("ix_sessions_expires"));

        var log = new LogCapture();
        await using (var service = await ServiceHost.StartAsync(database.Options(log)))
        {
            using var http = new HttpClient { BaseAddress = service.BaseAddress };
            var login = await CallAsync<LoginResult>(http, Routes.LoginWithAndroidDeviceID,
                new LoginWithAndroidDeviceIDRequest { AndroidDeviceId = "before-upgrade", CreateAccount = false });
            Assert.Equal("5EC0ED0000000001", login.PlayerId);
            var written = await CallAsync<UpdateUserDataResult>(http, Routes.UpdateUserData,
                new UpdateUserDataRequest { Data = new() { ["Other"] = "three" }, KeysToRemove = ["Missing"] }, login.SessionTicket);
            // One request that changes a key and asks to remove an absent one must raise the
            // version by exactly one. This also shows that the count goes on from the value stored
            // before the upgrade.
            Assert.Equal(version + 1, written.DataVersion);
            var data = await CallAsync<GetUserDataResult>(http, Routes.GetUserData, new GetUserDataRequest(), login.SessionTicket);
            // "Kept" was not part of the request and must be unchanged. The keys are sorted first,
            // because the order of the answer is not what is being tested.
            Assert.Equal([("Kept", "one"), ("Other", "three")], data.Data.OrderBy(d => d.Key, StringComparer.Ordinal).Select(d => (d.Key, d.Value.Value)));
        }
        Assert.Contains("Schema migrated to version 3", log.Text(), StringComparison.Ordinal);
        var applied = await database.MigrationsAsync();
        Assert.Equal(Migrations.All.Select(m => (long)m.Version), applied.Select(a => a.Version));
        // Index 0 is version 1, applied by the store above, and index 2 is version 3, applied by
        // the service. Different names show that the upgrade added its own row and left the
        // earlier ones alone.
        Assert.NotEqual(applied[0].AppliedBy, applied[2].AppliedBy);
        Assert.True(await database.IndexExistsAsync("ix_sessions_expires"));
        // The fill factor is a PostgreSQL storage parameter, so SQLite has nothing to compare. The
        // whole option text is compared, so an additional parameter on either table would fail
        // too.
        if (provider == TestService.Postgres)
            Assert.Equal([$"fillfactor={Migrations.PlayersFillFactor}", $"fillfactor={Migrations.UserDataFillFactor}"],
                [await database.StorageOptionsAsync("players"), await database.StorageOptionsAsync("user_data")]);
    }

    [Fact]
    public async Task A_database_newer_than_the_service_stops_its_start_with_a_message_and_is_left_as_it_was()
    {
        await using var database = new EmptyDatabase(TestService.Sqlite);
        // Starting and stopping a service once leaves a complete, current schema, to which only
        // the unknown version is then added.
        await using (await ServiceHost.StartAsync(database.Options(new LogCapture()))) { }
        await using (var sqlite = new SqliteConnection($"Data Source={database.SqlitePath};Pooling=false"))
            await sqlite.ExecuteAsync("INSERT INTO schema_migrations (version, name, applied_at, applied_by) VALUES (999, 'from the future', 0, 'elsewhere')");

        var refused = await Assert.ThrowsAsync<InvalidOperationException>(() => ServiceHost.StartAsync(database.Options(new LogCapture())));
        Assert.Contains("newer than this service", refused.Message, StringComparison.Ordinal);
        // The same list with 999 still at its end shows that the refused start neither removed
        // that row nor added one.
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
        // The lock belongs to the transaction and is held until that ends. Advisory locks apply to
        // the whole database and not to one schema, so it also holds back a service that works in
        // a schema of its own.
        await other.ExecuteAsync($"SELECT pg_advisory_xact_lock({PostgresGameStore.MigrationLockKey})", transaction: migrating);
        var log = new LogCapture();
        var starting = TestService.StartAsync(provider, o =>
        {
            log.AttachTo(o);
            // With an interval of 50 ms, about 20 rounds of the shared counts would fit into the
            // one second wait below if they ran before the migrations.
            o.Settings["RateLimits:ShareIntervalMs"] = "50";
        });
        await Task.Delay(TimeSpan.FromSeconds(1));
        // The start must still be waiting. If it were complete, the lock would not have held it
        // back and the rest of the test would prove nothing.
        Assert.False(starting.IsCompleted);
        // Ending the transaction releases the lock and lets the waiting start go on.
        await migrating.RollbackAsync();
        await using var service = await starting;
        await service.NewPlayerAsync();
        // Leaves time for about four more intervals, so that trouble in the background work after
        // the start is logged before the check.
        await Task.Delay(TimeSpan.FromMilliseconds(200));

        // A background query on a table not yet made would show as a warning or an error, even
        // though the start itself succeeded.
        Assert.DoesNotContain(log.Lines, l => l.Level >= Microsoft.Extensions.Logging.LogLevel.Warning);
    }

    /// <summary>
    /// Posts to an admin route with the key header and unwraps the data from the result envelope. A
    /// status other than 200 fails the test with the request name and the answer's text, so the
    /// cause can be read from the test output.
    /// </summary>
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
