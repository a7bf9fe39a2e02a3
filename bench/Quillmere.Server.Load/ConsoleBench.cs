/*
 * Seeds a database, starts the service on it and times the console's pages through a signed-in
 * HTTP client. RunAsync starts and stops the service once on the empty database, fills it through
 * BoardSeeder, SeedNamesAndEventsAsync and SeedAuditAsync, then starts it again for the
 * measurements. The seeding removes the analytics player-count tables, so the second start has
 * that work to do and is timed by itself. TimeAsync measures each page, Kind gives the name its
 * times are grouped under, and the cleanup runs even when a step throws.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Text.RegularExpressions;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.DependencyInjection;
using Quillmere.Server.Service;

namespace Quillmere.Server.Load;

/// <summary>
/// Every page of the studio console, timed over HTTP one request at a time, on a SQLite or PostgreSQL
/// database seeded with --players N players (a display name and a "Highest Score" each, accounts made
/// over the last year), --events N analytics events spread over the last 30 days and --audit N audit
/// entries (one in a hundred a 170 KB record saved again).
/// </summary>
public static class ConsoleBench
{
    private const string AdminKey = "console-bench-key";
    private static readonly string[] Links = ["instagram", "facebook", "twitter", "tiktok"];

    public static async Task<int> RunAsync(BenchOptions options)
    {
        var players = options.Int("players", 1_000_000);
        var events = options.Int("events", 1_000_000);
        var requests = options.Int("requests", 200);
        var audit = options.Int("audit", 10_000);
        var provider = options.Text("provider", "sqlite");
        var connection = options.Text("connection");
        var keep = options.Flag("keep");
        // Called after the options have been read and before anything is created, so a mistyped
        // option leaves no directory or schema behind.
        options.RejectUnknown();

        var dir = Directory.CreateTempSubdirectory("quillmere-console-bench-");
        var host = new ServiceHostOptions
        {
            Provider = provider, SqlitePath = Path.Combine(dir.FullName, "console.db"), QuietLogs = true, AdminKey = AdminKey, RatePerAddress = 0,
            RatePerPlayer = 0,
        };
        // Stays null for SQLite and until the PostgreSQL schema has been made, so the cleanup
        // drops only what exists.
        Func<Task>? drop = null;
        try
        {
            if (provider == "postgres")
                (host.ConnectionString, drop) = await ServiceUnderTest.FreshSchemaAsync(connection);
            // Started and stopped on the empty database before any seeding, because the SQL below
            // updates and drops tables that it does not create.
            await (await ServiceHost.StartAsync(host)).DisposeAsync();
            var clock = Stopwatch.StartNew();
            var seeder = new BoardSeeder(players, seed: 20241230);
            if (provider == "postgres")
                await seeder.SeedPostgresAsync(host.ConnectionString!, "Highest Score");
            else
                await seeder.SeedSqliteAsync(host.SqlitePath, "Highest Score");
            // The connection is closed before the audit store and the service open the same
            // database.
            await using (var c = Open(host))
                await SeedNamesAndEventsAsync(c, players, events);
            var bigSeq = await SeedAuditAsync(host, audit);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"seeded {players:N0} players, {events:N0} events and {audit:N0} audit entries in {clock.Elapsed.TotalSeconds:0.0} s ({provider})"));

            // The player counts are made at start from the events stored without them.
            clock.Restart();
            await using var service = await ServiceHost.StartAsync(host);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"service started (counting the events' players) in {clock.Elapsed.TotalSeconds:0.0} s"));
            // The cookie container carries the sign-in to later requests. Redirects are not
            // followed, so a successful sign-in can be told by its status, and a page that
            // redirects fails in TimeAsync instead of being timed as another page.
            using var http = new HttpClient(new HttpClientHandler { CookieContainer = new CookieContainer(), AllowAutoRedirect = false })
            {
                BaseAddress = service.BaseAddress,
            };
            const string password = "console-bench-password";
            // The account must exist before the form is posted, so it is made directly through the
            // running service's own OperatorAccounts.
            await service.Services.GetRequiredService<Quillmere.Server.Service.OperatorAccounts>()
                .CreateOrResetAsync("bench", Quillmere.Server.Service.OperatorRole.Owner, password);
            using (var signIn = await http.PostAsync("console/sign-in",
                new FormUrlEncodedContent(new Dictionary<string, string> { ["operator"] = "bench", ["password"] = password })))
                if (signIn.StatusCode != HttpStatusCode.Redirect)
                    throw new InvalidOperationException($"sign-in answered {(int)signIn.StatusCode}");
            // A player from the middle of the seeded range, used for the search, the player page
            // and the leaderboard around a player.
            var someone = BoardSeeder.PlayerIdOf(players / 2);
            var yearAgo = DateTime.UtcNow.AddDays(-365).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
            // The paths are relative to BaseAddress. They mix plain pages with filters, a page
            // from the middle of the audit log, a large audit entry and date ranges. The audit
            // range of a single day is where the oldest seeded entries lie, while the analytics
            // ranges begin long before the 30 days that hold events.
            string[] pages =
            [
                "console", "console/title-data", "console/title-data/GameManager%2BTitleData", "console/title-data/TestABManager%2BTitleData",
                "console/audit", "console/audit?operator=ana", "console/audit?key=TestABManager%2BTitleData",
                $"console/audit?before={audit / 2}", $"console/audit?from={yearAgo}&to={yearAgo}", $"console/audit/{bigSeq}",
                "console/players?q=" + Uri.EscapeDataString("Player 4242"), "console/players?q=" + someone, "console/players/" + someone,
                "console/leaderboards", "console/leaderboards?around=" + someone,
                "console/analytics", "console/analytics?event=TestAB", $"console/analytics?from={yearAgo}",
                "console/analytics/export.csv?what=retention", $"console/analytics/export.csv?from={yearAgo}&what=active", "console/analytics/ab",
            ];
            // The first request of a page pays for first use (and the analytics count): timed apart.
            var first = new Dictionary<string, double>();
            foreach (var page in pages)
                first[page] = await TimeAsync(http, page);
            var latencies = new Latencies();
            // Each round visits all the pages in turn, so a page's samples are spread over the
            // whole run. TimeAsync returns milliseconds and Latencies takes Stopwatch ticks: 12.5
            // ms at 10,000,000 ticks a second becomes 125,000.
            for (var i = 0; i < requests; i++)
                foreach (var page in pages)
                    latencies.Add(Kind(page), (long)(await TimeAsync(http, page) * Stopwatch.Frequency / 1000));
            Console.WriteLine();
            Console.WriteLine($"{requests} requests per page after one untimed first request; {Environment.ProcessorCount} CPUs visible");
            Console.WriteLine("| Page | first ms | p50 ms | p99 ms | max ms |");
            Console.WriteLine("|---|---:|---:|---:|---:|");
            var worst = 0.0;
            foreach (var page in pages)
            {
                var s = latencies.Summarize(Kind(page));
                worst = Math.Max(worst, s.P99Ms);
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"| {Kind(page)} | {first[page]:0} | {s.P50Ms:0.0} | {s.P99Ms:0.0} | {s.MaxMs:0.0} |"));
            }
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"RESULT worst page p99 {worst:0.0} ms (target 200 ms)"));
            // The target is only printed. A slow page still returns 0; a failed step ends the run
            // by its exception.
            return 0;
        }
        finally
        {
            // The service has already been disposed on leaving the try block. Clearing the pools
            // closes idle connections, which could otherwise hold the SQLite file open or stay
            // connected while the schema is dropped.
            SqliteConnection.ClearAllPools();
            Npgsql.NpgsqlConnection.ClearAllPools();
            if (drop is not null && !keep)
                await drop();
            // A file still in use leaves the directory behind without hiding the bench's result or
            // an earlier exception.
            if (!keep)
                try { dir.Delete(recursive: true); } catch (IOException) { }
            else
                Console.WriteLine("kept " + dir.FullName);
        }
    }

    /// <summary>
    /// Makes the table label and the key under which times are grouped, so two pages with one label
    /// would be merged. It replaces the parts that change between runs and undoes two escapes:
    /// "console/players?q=Player%204242" becomes "console/players?q=Player 4242".
    /// </summary>
    private static string Kind(string page) =>
        Regex.Replace(Regex.Replace(page, "[0-9A-F]{16}", "{id}"), "\\d{4}-\\d\\d-\\d\\d", "{year ago}").Replace("%20", " ").Replace("%2B", "+");

    /// <summary>
    /// Returns a connection that is not yet open; SeedNamesAndEventsAsync opens it. Pooling is off
    /// for SQLite so that disposing the connection releases the file.
    /// </summary>
    private static System.Data.Common.DbConnection Open(ServiceHostOptions host) => host.Provider == "postgres"
        ? new Npgsql.NpgsqlConnection(host.ConnectionString)
        : new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = host.SqlitePath, Pooling = false }.ToString());

    private static readonly string[] Operators = ["ana", "ben", "chloe", "dev", "admin key"];
    /// <summary>
    /// Small audit entries rotate over the first three keys; the fourth is the target of the large
    /// ones.
    /// </summary>
    private static readonly string[] Keys = ["GameManager+TitleData", "DailyRewardManager+TitleData", "LeaderboardManager+TitleData", "TestABManager+TitleData"];

    /// <summary>Audit entries over the last year through the store (so each keeps its difference); returns one of the big ones.</summary>
    private static async Task<long> SeedAuditAsync(ServiceHostOptions host, int count)
    {
        await using Quillmere.Server.Service.SqlGameStore store = host.Provider == "postgres"
            ? new Quillmere.Server.Service.PostgresGameStore(host.ConnectionString!)
            : new Quillmere.Server.Service.SqliteGameStore(host.SqlitePath!);
        await store.EnsureConsoleSchemaAsync();
        // 600 tests with 250 letters each, about 166,000 characters in all.
        var big = "{\"tests\":[" + string.Join(",", Enumerable.Range(0, 600).Select(i => $"{{\"id\":\"c{i}\",\"english\":\"{new string('e', 250)}\"}}")) + "],\"version\":\"1.0\"}";
        var now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        var bigSeq = 0L;
        for (var i = 0; i < count; i++)
        {
            // Entries 0, 100, 200 and so on are large. Their index is also a multiple of five, so
            // they all fall to the first operator, "ana".
            var large = i % 100 == 0;
            // Times rise evenly from 365 days ago: with 10,000 entries, entry 5,000 lies 182.5
            // days back. In a large entry the replacement hits only test c5, whose first letter
            // becomes the index. For entry 100 the old text starts with 100 and the new one with
            // 101, so a record of this size differs in one place.
            var seq = await store.AddAuditAsync(new Quillmere.Server.Service.AuditEntry
            {
                At = now - (long)(count - i) * 365 * 86_400_000L / Math.Max(1, count), Kind = "title",
                Target = large ? "TestABManager+TitleData" : Keys[i % 3],
                BeforeValue = large ? big.Replace("c5\",\"english\":\"e", $"c5\",\"english\":\"{i}") : $"{{\"goldScore\":{i},\"initialPeriod\":1.5}}",
                AfterValue = large ? big.Replace("c5\",\"english\":\"e", $"c5\",\"english\":\"{i + 1}") : $"{{\"goldScore\":{i + 1},\"initialPeriod\":1.5}}",
                SessionId = "bench", Operator = Operators[i % Operators.Length], Note = "bench change " + i,
            });
            // The last large entry wins, number 9,900 of 10,000. With no entries the result stays
            // 0.
            if (large)
                bigSeq = seq;
        }
        return bigSeq;
    }

    private static async Task<double> TimeAsync(HttpClient http, string page)
    {
        // The clock runs until the body has been read, so the time includes the transfer and not
        // just the headers. Any status but 200 throws, which keeps error pages out of the figures.
        var started = Stopwatch.GetTimestamp();
        using var response = await http.GetAsync(page);
        await response.Content.ReadAsByteArrayAsync();
        if (response.StatusCode != HttpStatusCode.OK)
            throw new InvalidOperationException($"{page} answered {(int)response.StatusCode}");
        return Stopwatch.GetElapsedTime(started).TotalMilliseconds;
    }

    private static async Task Execute(System.Data.Common.DbConnection c, string sql)
    {
        await using var command = c.CreateCommand();
        command.CommandText = sql;
        // Ten minutes, since one statement here may rewrite or group millions of rows.
        command.CommandTimeout = 600;
        await command.ExecuteNonQueryAsync();
    }

    /// <summary>(seq, player, name, day, time, parameter, value) of every seeded event.</summary>
    private static IEnumerable<(long Seq, long Player, string Name, int Day, long Time, string? Parameter, string? Value)> Events(int players, int events)
    {
        // The fixed seed makes each enumeration draw the same rolls in the same order. The
        // PostgreSQL path depends on this: it enumerates twice, and the parameters of the second
        // pass must belong to the events of the first. Adding or moving a draw changes all the
        // events after it.
        var random = new Random(7);
        // Whole days since the Unix epoch in UTC, the unit of event_day.
        var today = (int)(DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() / 86_400_000);
        for (var i = 1; i <= events; i++)
        {
            // The bounds are cumulative percentages: 60, 10, 10, 7, 5, 4 and 4. A roll of 65 is
            // the first above 60 and below 70, so it gives TestAB. The last two kinds have no
            // parameter and get no row in analytics_params.
            var roll = random.Next(100);
            var (name, parameter, value) = roll switch
            {
                < 60 => ("GamesPlayed", "games", random.Next(1, 200).ToString(CultureInfo.InvariantCulture)),
                < 70 => ("TestAB", "id", random.Next(2) == 0 ? "Hungry" : "Record"),
                < 80 => ("TestABSelected", "id", random.Next(3) == 0 ? "Hungry" : "Record"),
                < 87 => ("Share", "tag", "Points"),
                < 92 => ("SocialMediaClicked", "type", Links[random.Next(Links.Length)]),
                < 96 => ("ShopOpenedFirstTime", (string?)null, (string?)null),
                _ => ("Rated", null, null),
            };
            // One of the last 30 days, today included. The time is the start of that day plus a
            // part of it, so dividing it by 86,400,000 gives the day back.
            var day = today - random.Next(30);
            yield return (i, random.Next(1, players + 1), name, day, day * 86_400_000L + random.Next(86_400_000), parameter, value);
        }
    }

    /// <summary>
    /// Fills in names, creation times and events on a connection it opens itself. The order
    /// matters: the events and parameters go in first, the daily counts are then summed from them,
    /// and ANALYZE comes last so that the planner's statistics describe the full tables.
    /// </summary>
    private static async Task SeedNamesAndEventsAsync(System.Data.Common.DbConnection connection, int players, int events)
    {
        await connection.OpenAsync();
        // Names, and accounts made over the last year (the cohorts), in plain arithmetic both databases share.
        var now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        // The multiplier shares no factor with 365, so any 365 players in a row fall on 365
        // different days. Player 1 gets 7919 % 365 = 254 days back, and a further 104,729 ms.
        await Execute(connection, "UPDATE players SET display_name = 'Player ' || seq, display_name_norm = 'PLAYER ' || seq, " +
            $"created = {now} - ((seq * 7919) % 365) * 86400000 - ((seq * 104729) % 86400000)");
        // Counted at the next start from the events, as a database of events kept before the counts would be.
        await Execute(connection, "DROP TABLE analytics_player_counts; DROP TABLE analytics_player_days; DROP TABLE analytics_player_months; DROP TABLE analytics_first_session");
        if (connection is Npgsql.NpgsqlConnection pg)
        {
            // Binary COPY does not convert values, so the writes below must follow the column list
            // in order and type. The importer occupies the connection, so this one is finished and
            // disposed before the next begins.
            await using (var copy = await pg.BeginBinaryImportAsync(
                "COPY analytics_events (seq, player_seq, event_id, event_name, event_day, event_time, received, payload) FROM STDIN (FORMAT BINARY)"))
            {
                foreach (var e in Events(players, events))
                {
                    await copy.StartRowAsync();
                    await copy.WriteAsync(e.Seq, NpgsqlTypes.NpgsqlDbType.Bigint);
                    await copy.WriteAsync(e.Player, NpgsqlTypes.NpgsqlDbType.Bigint);
                    await copy.WriteAsync("e" + e.Seq.ToString(CultureInfo.InvariantCulture), NpgsqlTypes.NpgsqlDbType.Text);
                    await copy.WriteAsync(e.Name, NpgsqlTypes.NpgsqlDbType.Text);
                    await copy.WriteAsync(e.Day, NpgsqlTypes.NpgsqlDbType.Integer);
                    await copy.WriteAsync(e.Time, NpgsqlTypes.NpgsqlDbType.Bigint);
                    // The same time again, for the received column.
                    await copy.WriteAsync(e.Time, NpgsqlTypes.NpgsqlDbType.Bigint);
                    await copy.WriteAsync(e.Parameter is null ? "{}" : $"{{\"{e.Parameter}\":\"{e.Value}\"}}", NpgsqlTypes.NpgsqlDbType.Text);
                }
                // Without this call, disposing the importer cancels the import and no rows are
                // kept.
                await copy.CompleteAsync();
            }
            await using (var copy = await pg.BeginBinaryImportAsync(
                "COPY analytics_params (event_seq, param_name, event_name, event_day, param_value) FROM STDIN (FORMAT BINARY)"))
            {
                // Second pass over the same generated events, keeping those with a parameter; Seq
                // links each row to its event.
                foreach (var e in Events(players, events).Where(e => e.Parameter is not null))
                {
                    await copy.StartRowAsync();
                    await copy.WriteAsync(e.Seq, NpgsqlTypes.NpgsqlDbType.Bigint);
                    await copy.WriteAsync(e.Parameter!, NpgsqlTypes.NpgsqlDbType.Text);
                    await copy.WriteAsync(e.Name, NpgsqlTypes.NpgsqlDbType.Text);
                    await copy.WriteAsync(e.Day, NpgsqlTypes.NpgsqlDbType.Integer);
                    await copy.WriteAsync(e.Value!, NpgsqlTypes.NpgsqlDbType.Text);
                }
                await copy.CompleteAsync();
            }
        }
        else
        {
            var c = (SqliteConnection)connection;
            await using var insert = c.CreateCommand();
            // One command is reused for all rows with only its parameter values changing. $time is
            // bound once and fills both event_time and received.
            insert.CommandText = """
                INSERT INTO analytics_events (seq, player_seq, event_id, event_name, event_day, event_time, received, payload)
                VALUES ($seq, $player, $id, $name, $day, $time, $time, $payload)
                """;
            foreach (var p in new[] { "$seq", "$player", "$id", "$name", "$day", "$time", "$payload" })
                insert.Parameters.Add(new SqliteParameter(p, null));
            await using var param = c.CreateCommand();
            param.CommandText = "INSERT INTO analytics_params (event_seq, param_name, event_name, event_day, param_value) VALUES ($seq, $param, $name, $day, $value)";
            foreach (var p in new[] { "$seq", "$param", "$name", "$day", "$value" })
                param.Parameters.Add(new SqliteParameter(p, null));
            SqliteTransaction? transaction = null;
            foreach (var e in Events(players, events))
            {
                // Starts a new batch at events 1, 50,001, 100,001 and so on. As Seq starts at 1,
                // the first row already has a transaction; without one, each insert would be a
                // commit of its own. Both commands must be moved to the new transaction before
                // they run again.
                if (e.Seq % 50_000 == 1)
                {
                    if (transaction is not null) await transaction.CommitAsync();
                    transaction = c.BeginTransaction();
                    insert.Transaction = param.Transaction = transaction;
                }
                insert.Parameters["$seq"].Value = e.Seq;
                insert.Parameters["$player"].Value = e.Player;
                insert.Parameters["$id"].Value = "e" + e.Seq.ToString(CultureInfo.InvariantCulture);
                insert.Parameters["$name"].Value = e.Name;
                insert.Parameters["$day"].Value = e.Day;
                insert.Parameters["$time"].Value = e.Time;
                insert.Parameters["$payload"].Value = e.Parameter is null ? "{}" : $"{{\"{e.Parameter}\":\"{e.Value}\"}}";
                insert.ExecuteNonQuery();
                // Without a parameter the payload is "{}" and there is nothing to add to
                // analytics_params.
                if (e.Parameter is null) continue;
                param.Parameters["$seq"].Value = e.Seq;
                param.Parameters["$param"].Value = e.Parameter;
                param.Parameters["$name"].Value = e.Name;
                param.Parameters["$day"].Value = e.Day;
                param.Parameters["$value"].Value = e.Value;
                param.ExecuteNonQuery();
            }
            // Commits the last batch, which no later event would close. It is null when no events
            // were asked for.
            if (transaction is not null) await transaction.CommitAsync();
        }
        // The day counts, as the service keeps them beside the events.
        await Execute(connection, "DELETE FROM analytics_daily; DELETE FROM analytics_param_daily");
        // Summed from the stored rows, so the daily counts agree with the events whatever the
        // generator drew.
        await Execute(connection, "INSERT INTO analytics_daily (event_name, event_day, event_count) SELECT event_name, event_day, COUNT(*) FROM analytics_events GROUP BY event_name, event_day");
        // One row per value and day, such as the number of TestAB events whose id was "Hungry" on
        // one day.
        await Execute(connection, "INSERT INTO analytics_param_daily (event_name, param_name, event_day, param_value, event_count) " +
            "SELECT event_name, param_name, event_day, param_value, COUNT(*) FROM analytics_params GROUP BY event_name, param_name, event_day, param_value");
        // COPY wrote explicit seq values, which do not advance the column's sequence. After
        // 1,000,000 events, setval makes the next generated number 1,000,001 instead of one
        // already taken.
        if (connection is Npgsql.NpgsqlConnection)
            await Execute(connection, $"SELECT setval(pg_get_serial_sequence('analytics_events', 'seq'), {events}); ANALYZE");
        else
            await Execute(connection, "ANALYZE");
    }
}
