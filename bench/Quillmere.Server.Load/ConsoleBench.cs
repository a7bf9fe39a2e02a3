using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Text.RegularExpressions;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.DependencyInjection;
using Quillmere.Server.Service.Hosting;

namespace Quillmere.Server.Load;

/// <summary>
/// Every page of the studio console, timed over HTTP one request at a time, on a SQLite database
/// seeded with --players N players (a display name and a "Highest Score" each) and --events N
/// analytics events spread over the last 30 days.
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
        var keep = options.Flag("keep");
        options.RejectUnknown();

        var dir = Directory.CreateTempSubdirectory("quillmere-console-bench-");
        var host = new ServiceHostOptions
        {
            SqlitePath = Path.Combine(dir.FullName, "console.db"), QuietLogs = true, AdminKey = AdminKey, RatePerAddress = 0, RatePerPlayer = 0,
        };
        try
        {
            await (await ServiceHost.StartAsync(host)).DisposeAsync();
            var clock = Stopwatch.StartNew();
            await new BoardSeeder(players, seed: 20241230).SeedSqliteAsync(host.SqlitePath, "Highest Score");
            await SeedNamesAndEventsAsync(host.SqlitePath, players, events);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"seeded {players:N0} players and {events:N0} events in {clock.Elapsed.TotalSeconds:0.0} s"));

            clock.Restart();
            await using var service = await ServiceHost.StartAsync(host);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"service started in {clock.Elapsed.TotalSeconds:0.0} s"));
            using var http = new HttpClient(new HttpClientHandler { CookieContainer = new CookieContainer(), AllowAutoRedirect = false })
            {
                BaseAddress = service.BaseAddress,
            };
            const string password = "console-bench-password";
            await service.Services.GetRequiredService<Quillmere.Server.Service.StudioConsole.OperatorAccounts>()
                .CreateOrResetAsync("bench", Quillmere.Server.Service.StudioConsole.OperatorRole.Owner, password);
            using (var signIn = await http.PostAsync("console/sign-in",
                new FormUrlEncodedContent(new Dictionary<string, string> { ["operator"] = "bench", ["password"] = password })))
                if (signIn.StatusCode != HttpStatusCode.Redirect)
                    throw new InvalidOperationException($"sign-in answered {(int)signIn.StatusCode}");
            var someone = BoardSeeder.PlayerIdOf(players / 2);
            string[] pages =
            [
                "console", "console/title-data", "console/title-data/GameManager%2BTitleData", "console/audit",
                "console/players?q=" + Uri.EscapeDataString("Player 4242"), "console/players?q=" + someone, "console/players/" + someone,
                "console/leaderboards", "console/leaderboards?around=" + someone, "console/analytics",
            ];
            // The first request of a page pays for first use (and the analytics count): timed apart.
            var first = new Dictionary<string, double>();
            foreach (var page in pages)
                first[page] = await TimeAsync(http, page);
            var latencies = new Latencies();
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
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"RESULT worst page p99 {worst:0.0} ms (target 100 ms)"));
            return 0;
        }
        finally
        {
            SqliteConnection.ClearAllPools();
            if (!keep)
                try { dir.Delete(recursive: true); } catch (IOException) { }
            else
                Console.WriteLine("kept " + dir.FullName);
        }
    }

    private static string Kind(string page) => Regex.Replace(page, "[0-9A-F]{16}", "{id}").Replace("%20", " ");

    private static async Task<double> TimeAsync(HttpClient http, string page)
    {
        var started = Stopwatch.GetTimestamp();
        using var response = await http.GetAsync(page);
        await response.Content.ReadAsByteArrayAsync();
        if (response.StatusCode != HttpStatusCode.OK)
            throw new InvalidOperationException($"{page} answered {(int)response.StatusCode}");
        return Stopwatch.GetElapsedTime(started).TotalMilliseconds;
    }

    private static async Task SeedNamesAndEventsAsync(string path, int players, int events)
    {
        await using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
        await c.OpenAsync();
        await using (var names = c.CreateCommand())
        {
            names.CommandText = "UPDATE players SET display_name = 'Player ' || seq, display_name_norm = 'PLAYER ' || seq";
            await names.ExecuteNonQueryAsync();
        }
        var random = new Random(7);
        var today = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() / 86_400_000;
        await using var insert = c.CreateCommand();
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
        for (var i = 1; i <= events; i++)
        {
            if (i % 50_000 == 1)
            {
                if (transaction is not null) await transaction.CommitAsync();
                transaction = c.BeginTransaction();
                insert.Transaction = param.Transaction = transaction;
            }
            var roll = random.Next(100);
            var (name, parameter, value) = roll switch
            {
                < 60 => ("GamesPlayed", "games", random.Next(1, 200).ToString(CultureInfo.InvariantCulture)),
                < 70 => ("TestAB", "id", random.Next(2) == 0 ? "Hungry" : "Record"),
                < 80 => ("TestABSelected", "id", random.Next(3) == 0 ? "Hungry" : "Record"),
                < 87 => ("Share", "tag", "Points"),
                < 92 => ("SocialMediaClicked", "type", Links[random.Next(Links.Length)]),
                < 96 => ("ShopOpenedFirstTime", null, null),
                _ => ("Rated", null, null),
            };
            var day = today - random.Next(30);
            var time = day * 86_400_000 + random.Next(86_400_000);
            insert.Parameters["$seq"].Value = i;
            insert.Parameters["$player"].Value = random.Next(1, players + 1);
            insert.Parameters["$id"].Value = "e" + i.ToString(CultureInfo.InvariantCulture);
            insert.Parameters["$name"].Value = name;
            insert.Parameters["$day"].Value = day;
            insert.Parameters["$time"].Value = time;
            insert.Parameters["$payload"].Value = parameter is null ? "{}" : $"{{\"{parameter}\":\"{value}\"}}";
            insert.ExecuteNonQuery();
            if (parameter is null) continue;
            param.Parameters["$seq"].Value = i;
            param.Parameters["$param"].Value = parameter;
            param.Parameters["$name"].Value = name;
            param.Parameters["$day"].Value = day;
            param.Parameters["$value"].Value = value;
            param.ExecuteNonQuery();
        }
        if (transaction is not null) await transaction.CommitAsync();
        await using var analyze = c.CreateCommand();
        analyze.CommandText = "ANALYZE";
        await analyze.ExecuteNonQueryAsync();
    }
}
