using System.Diagnostics;
using System.Globalization;
using Dapper;
using Microsoft.Data.Sqlite;
using Npgsql;
using Quillmere.Server.Contracts;
using Quillmere.Server.Service;

namespace Quillmere.Server.Load;

/// <summary>
/// A leaderboard of many players seeded straight into the tables, then measured in the service:
/// the around-player list of 50 and a player's rank (in the service's own calls and over HTTP),
/// the rank-index build at start, and sampled ranks against a full ordering of the rows.
/// </summary>
public static class LeaderboardBench
{
    private const string Statistic = MixedLoad.Statistic;

    public static async Task<int> RunAsync(BenchOptions options)
    {
        var provider = options.Text("provider", "sqlite").ToLowerInvariant();
        var sizes = options.Text("sizes") is { } list
            ? list.Split(',').Select(s => int.Parse(s.Replace("_", ""), CultureInfo.InvariantCulture)).ToArray()
            : [10_000, options.Int("players", 1_000_000)];
        var samples = options.Int("samples", 1000);
        var requests = options.Int("requests", 5000);
        var connection = options.Text("connection");
        var keep = options.Flag("keep");
        options.RejectUnknown();
        if (provider is not ("sqlite" or "postgres"))
            throw new ArgumentException($"--provider must be sqlite or postgres, not '{provider}'");

        Console.WriteLine($"Leaderboard over {provider}, sizes {string.Join(", ", sizes)}, {requests} timed requests per measure, " +
                          $"{samples} sampled ranks, {Environment.ProcessorCount} CPUs visible");
        var ok = true;
        var results = new List<SizeResult>();
        foreach (var size in sizes)
        {
            var (result, passed) = await RunSizeAsync(provider, size, samples, requests, connection, keep);
            results.Add(result);
            ok &= passed;
        }
        Console.WriteLine();
        Console.WriteLine("| Players | seed s | start s | index build ms | around-50 p50/p99 ms (service) | rank p50/p99 ms (service) | around-50 p50/p99 ms (HTTP) | rank p50/p99 ms (HTTP) | ranks checked |");
        Console.WriteLine("|---:|---:|---:|---:|---:|---:|---:|---:|---:|");
        foreach (var r in results)
            Console.WriteLine(r.Row());
        if (results.Count > 1)
        {
            var small = results[0];
            var large = results[^1];
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"RESULT p99 ratio {large.Players}/{small.Players}: around-50 service {large.AroundService.P99Ms / small.AroundService.P99Ms:0.00}x, " +
                $"rank service {large.RankService.P99Ms / small.RankService.P99Ms:0.00}x, around-50 HTTP {large.AroundHttp.P99Ms / small.AroundHttp.P99Ms:0.00}x, " +
                $"rank HTTP {large.RankHttp.P99Ms / small.RankHttp.P99Ms:0.00}x"));
        }
        Console.WriteLine(ok ? "RESULT ranks: all sampled ranks equal the full ordering" : "RESULT ranks: MISMATCH (see above)");
        return ok ? 0 : 1;
    }

    private sealed record SizeResult(int Players, double SeedSeconds, double StartSeconds, double IndexBuildMs,
        Latencies.Summary AroundService, Latencies.Summary RankService, Latencies.Summary AroundHttp, Latencies.Summary RankHttp, int Checked)
    {
        public string Row() => string.Create(CultureInfo.InvariantCulture,
            $"| {Players:N0} | {SeedSeconds:0.0} | {StartSeconds:0.00} | {IndexBuildMs:0} | {AroundService.P50Ms:0.00} / {AroundService.P99Ms:0.00} | " +
            $"{RankService.P50Ms:0.000} / {RankService.P99Ms:0.000} | {AroundHttp.P50Ms:0.00} / {AroundHttp.P99Ms:0.00} | {RankHttp.P50Ms:0.00} / {RankHttp.P99Ms:0.00} | {Checked} |");
    }

    private static async Task<(SizeResult, bool)> RunSizeAsync(string provider, int players, int samples, int requests, string? connection, bool keep)
    {
        Console.WriteLine();
        Console.WriteLine($"== {players:N0} players");
        var cleanup = new List<Func<Task>>();
        var host = new ServiceHostOptions { Provider = provider, QuietLogs = true, TitleDataSeedPath = "", RatePerAddress = 0, RatePerPlayer = 0 };
        host.Settings["Statistics:Aggregation:" + Statistic] = "max";
        string? sqlitePath = null;
        string? postgres = null;
        if (provider == "sqlite")
        {
            var dir = Directory.CreateTempSubdirectory("quillmere-board-");
            sqlitePath = host.SqlitePath = Path.Combine(dir.FullName, "board.db");
            if (!keep)
                cleanup.Add(() => { SqliteConnection.ClearAllPools(); dir.Delete(true); return Task.CompletedTask; });
        }
        else
        {
            var (cs, drop) = await ServiceUnderTest.FreshSchemaAsync(connection);
            postgres = host.ConnectionString = cs;
            if (!keep)
                cleanup.Add(drop);
        }
        try
        {
            // A first start creates the schema; the rows go in while no service runs.
            await (await ServiceHost.StartAsync(host)).DisposeAsync();
            var seeder = new BoardSeeder(players, seed: 20240611);
            var clock = Stopwatch.StartNew();
            if (sqlitePath is not null)
                await seeder.SeedSqliteAsync(sqlitePath, Statistic);
            else
                await seeder.SeedPostgresAsync(postgres!, Statistic);
            var seedSeconds = clock.Elapsed.TotalSeconds;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"seeded in {seedSeconds:0.0}s ({players / seedSeconds:0} players/s)"));

            var capture = new LineCapture("Rank index");
            host.ConfigureLogging = logging => logging.ClearProviders().AddProvider(capture);
            host.QuietLogs = false;
            clock.Restart();
            await using var service = await ServiceHost.StartAsync(host);
            var startSeconds = clock.Elapsed.TotalSeconds;
            foreach (var line in capture.Lines)
                Console.WriteLine("service: " + line);
            var indexBuildMs = await RebuildAsync(service, players);
            Func<Task<long[]>> fullOrder = sqlitePath is not null
                ? () => QueryOrderAsync(new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = sqlitePath, Pooling = false }.ToString()))
                : () => QueryOrderAsync(new NpgsqlConnection(postgres));
            return await MeasureAsync(service, fullOrder, players, samples, requests, seedSeconds, startSeconds, indexBuildMs);
        }
        finally
        {
            foreach (var step in cleanup)
                await step();
        }
    }

    /// <summary>Builds the rank index again from the rows, as a start does, and reports the median of three builds.</summary>
    private static async Task<double> RebuildAsync(RunningService service, int players)
    {
        var store = service.Services.GetRequiredService<IGameStore>();
        var logger = service.Services.GetRequiredService<ILogger<LeaderboardIndex>>();
        var times = new List<double>();
        for (var i = 0; i < 3; i++)
        {
            GC.Collect();
            var before = GC.GetTotalMemory(true);
            var clock = Stopwatch.StartNew();
            var index = new LeaderboardIndex(store, service.Services.GetRequiredService<ServiceSettings>(), TimeProvider.System, logger);
            var board = await index.GetCurrentAsync(Statistic, 0);
            times.Add(clock.Elapsed.TotalMilliseconds);
            if (board.Count != players)
                throw new InvalidOperationException($"Rebuilt index holds {board.Count} entries, not {players}");
            var bytes = GC.GetTotalMemory(true) - before;
            GC.KeepAlive(index);
            // Only the first build is measured for memory: later ones replace an index still held by this loop.
            var held = i == 0 ? string.Create(CultureInfo.InvariantCulture, $", about {bytes / (1024.0 * 1024.0):0} MiB held") : "";
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"rank index rebuilt in {times[^1]:0} ms{held}"));
        }
        // The same rows read without building anything: how much of a build is the database's part.
        var read = Stopwatch.StartNew();
        long after = 0;
        var rows = 0;
        while (true)
        {
            var batch = await store.ReadBoardChangesAsync(Statistic, 0, after, 5_000);
            rows += batch.Count;
            if (batch.Count == 0)
                break;
            after = batch[^1].ChangeSeq;
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"reading the {rows} rows alone takes {read.Elapsed.TotalMilliseconds:0} ms"));
        times.Sort();
        return times[1];
    }

    private static async Task<(SizeResult, bool)> MeasureAsync(RunningService service, Func<Task<long[]>> fullOrder, int players, int samples, int requests,
        double seedSeconds, double startSeconds, double indexBuildMs)
    {
        using var client = new WireClient(service.BaseAddress, 4);
        var login = await client.CallAsync<LoginWithAndroidDeviceIDRequest, LoginResult>(Routes.LoginWithAndroidDeviceID,
            new LoginWithAndroidDeviceIDRequest { AndroidDeviceId = "board-bench", CreateAccount = true }, null);
        var ticket = login.SessionTicket;
        var store = service.Services.GetRequiredService<IGameStore>();
        var index = service.Services.GetRequiredService<LeaderboardIndex>();
        var operations = service.Services.GetRequiredService<StatisticsOperations>();
        var me = await store.FindPlayerByIdAsync(login.PlayerId) ?? throw new InvalidOperationException("bench player missing");
        var random = new Random(7);
        long RandomSeq() => random.NextInt64(1, players + 1);

        // Warm-up, then each measure on its own so that one does not hide in another.
        var warm = Math.Max(200, requests / 10);
        var aroundService = await TimeAsync(warm, requests, async () =>
        {
            var call = new CallContext(new Microsoft.AspNetCore.Http.DefaultHttpContext(), me.Seq, me.PlayerId, DateTimeOffset.UtcNow);
            var answer = await operations.GetLeaderboardAroundPlayer(call, new GetLeaderboardAroundPlayerRequest
                { StatisticName = Statistic, PlayerId = BoardSeeder.PlayerIdOf(RandomSeq()), MaxResultsCount = 50 });
            if (answer.Leaderboard.Count != Math.Min(50, players))
                throw new InvalidOperationException($"around list of {answer.Leaderboard.Count}");
        }, "around-50 in service");
        // As the game asks: the 50 around the caller (a seeded player), no other player to look up.
        await TimeAsync(warm, requests, async () =>
        {
            var seq = RandomSeq();
            var call = new CallContext(new Microsoft.AspNetCore.Http.DefaultHttpContext(), seq, BoardSeeder.PlayerIdOf(seq), DateTimeOffset.UtcNow);
            var answer = await operations.GetLeaderboardAroundPlayer(call, new GetLeaderboardAroundPlayerRequest
                { StatisticName = Statistic, MaxResultsCount = 50 });
            if (answer.Leaderboard.Count != Math.Min(50, players))
                throw new InvalidOperationException($"around list of {answer.Leaderboard.Count}");
        }, "around-50 of the caller in service");
        await TimeAsync(warm, requests, async () =>
        {
            var call = new CallContext(new Microsoft.AspNetCore.Http.DefaultHttpContext(), me.Seq, me.PlayerId, DateTimeOffset.UtcNow);
            var answer = await operations.GetLeaderboard(call, new GetLeaderboardRequest
                { StatisticName = Statistic, StartPosition = random.Next(0, Math.Max(1, players - 10)), MaxResultsCount = 10 });
            if (answer.Leaderboard.Count != Math.Min(10, players))
                throw new InvalidOperationException($"top list of {answer.Leaderboard.Count}");
        }, "top-10 page in service");
        // What the calls above allocate besides the service: the benchmark's own call context and
        // request, and the answer itself (its list and entries), for telling the service's share apart.
        var context = AllocatedPerCall(requests, () =>
        {
            var seq = RandomSeq();
            var call = new CallContext(new Microsoft.AspNetCore.Http.DefaultHttpContext(), seq, BoardSeeder.PlayerIdOf(seq), DateTimeOffset.UtcNow);
            // The service reads the call's abort token, which a bare DefaultHttpContext makes on first use.
            GC.KeepAlive(call.Http.RequestAborted);
            GC.KeepAlive(call);
            GC.KeepAlive(new GetLeaderboardAroundPlayerRequest { StatisticName = Statistic, MaxResultsCount = 50 });
        });
        foreach (var size in new[] { 50, 10 })
        {
            var answer = AllocatedPerCall(requests, () =>
            {
                var entries = new List<PlayerLeaderboardEntry>(size);
                for (var i = 0; i < size; i++)
                    entries.Add(new PlayerLeaderboardEntry { PlayerId = me.PlayerId, DisplayName = null, StatValue = i, Position = i });
                GC.KeepAlive(new GetLeaderboardResult { Version = 0, Leaderboard = entries });
            });
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"an answer of {size} entries is {answer:0} bytes; the benchmark's own context and request {context:0} bytes per call"));
        }
        var rankService = await TimeAsync(warm, requests, async () =>
        {
            var board = await index.GetCurrentAsync(Statistic, 0);
            if (board.RankOf(RandomSeq()) is null)
                throw new InvalidOperationException("seeded player without rank");
        });
        var aroundHttp = await TimeAsync(warm, requests, async () =>
        {
            var answer = await client.CallAsync<GetLeaderboardAroundPlayerRequest, GetLeaderboardResult>(Routes.GetLeaderboardAroundPlayer,
                new GetLeaderboardAroundPlayerRequest { StatisticName = Statistic, PlayerId = BoardSeeder.PlayerIdOf(RandomSeq()), MaxResultsCount = 50 }, ticket);
            if (answer.Leaderboard.Count != Math.Min(50, players))
                throw new InvalidOperationException($"around list of {answer.Leaderboard.Count}");
        });
        var rankHttp = await TimeAsync(warm, requests, async () => await RankOverHttpAsync(client, ticket, RandomSeq()));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"around-50 in service p50 {aroundService.P50Ms:0.00} p99 {aroundService.P99Ms:0.00} ms; rank in service p50 {rankService.P50Ms:0.000} p99 {rankService.P99Ms:0.000} ms"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"around-50 over HTTP p50 {aroundHttp.P50Ms:0.00} p99 {aroundHttp.P99Ms:0.00} ms; rank over HTTP p50 {rankHttp.P50Ms:0.00} p99 {rankHttp.P99Ms:0.00} ms"));

        // Ranks as seeded, then again after some players post new scores through the service.
        var ok = await CheckRanksAsync(fullOrder, index, client, ticket, players, samples, random, "as seeded");
        var movers = Enumerable.Range(0, Math.Min(100, players)).Select(_ => RandomSeq()).Distinct().ToList();
        foreach (var seq in movers)
        {
            var mover = await client.CallAsync<LoginWithAndroidDeviceIDRequest, LoginResult>(Routes.LoginWithAndroidDeviceID,
                new LoginWithAndroidDeviceIDRequest { AndroidDeviceId = BoardSeeder.DeviceOf(seq), CreateAccount = false }, null);
            await client.CallAsync<UpdatePlayerStatisticsRequest, UpdatePlayerStatisticsResult>(Routes.UpdatePlayerStatistics,
                new UpdatePlayerStatisticsRequest { Statistics = [new StatisticUpdate { StatisticName = Statistic, Value = random.Next(players / 4, players / 2 + 10) }] },
                mover.SessionTicket);
        }
        ok &= await CheckRanksAsync(fullOrder, index, client, ticket, players, samples, random, $"after {movers.Count} new scores", movers);
        return (new SizeResult(players, seedSeconds, startSeconds, indexBuildMs, aroundService, rankService, aroundHttp, rankHttp, samples), ok);
    }

    private static async Task<int> RankOverHttpAsync(WireClient client, string ticket, long seq)
    {
        var answer = await client.CallAsync<GetLeaderboardAroundPlayerRequest, GetLeaderboardResult>(Routes.GetLeaderboardAroundPlayer,
            new GetLeaderboardAroundPlayerRequest { StatisticName = Statistic, PlayerId = BoardSeeder.PlayerIdOf(seq), MaxResultsCount = 1 }, ticket);
        if (answer.Leaderboard is not [{ } entry] || entry.PlayerId != BoardSeeder.PlayerIdOf(seq))
            throw new InvalidOperationException($"around list of one for {BoardSeeder.PlayerIdOf(seq)} did not hold that player");
        return entry.Position;
    }

    private static double AllocatedPerCall(int count, Action step)
    {
        step();
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < count; i++)
            step();
        return (GC.GetAllocatedBytesForCurrentThread() - before) / (double)count;
    }

    private static async Task<Latencies.Summary> TimeAsync(int warm, int count, Func<Task> step, string? label = null)
    {
        for (var i = 0; i < warm; i++)
            await step();
        var record = new Latencies();
        // CPU of the whole process and bytes allocated, per call: on a busy machine the wall time of a
        // call includes waiting for a core, its CPU time does not.
        var cpuBefore = Process.GetCurrentProcess().TotalProcessorTime;
        var allocatedBefore = GC.GetTotalAllocatedBytes(precise: true);
        for (var i = 0; i < count; i++)
        {
            var started = Stopwatch.GetTimestamp();
            await step();
            record.Add("x", Stopwatch.GetTimestamp() - started);
        }
        if (label is not null)
        {
            var cpu = Process.GetCurrentProcess().TotalProcessorTime - cpuBefore;
            var allocated = GC.GetTotalAllocatedBytes(precise: true) - allocatedBefore;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{label}: {cpu.TotalMilliseconds / count:0.000} ms of process CPU and {allocated / count:0} bytes allocated per call"));
        }
        return record.Summarize("x");
    }

    /// <summary>
    /// Ranks of sampled players (in the index and over HTTP) against ORDER BY stat_value DESC,
    /// reached_seq ASC over every row, and one around-player page against the same ordering.
    /// </summary>
    private static async Task<bool> CheckRanksAsync(Func<Task<long[]>> fullOrder, LeaderboardIndex index, WireClient client, string ticket,
        int players, int samples, Random random, string when, IReadOnlyList<long>? include = null)
    {
        var order = await fullOrder();
        var rankOf = new Dictionary<long, int>(order.Length);
        for (var i = 0; i < order.Length; i++)
            rankOf[order[i]] = i;
        var picked = new List<long>();
        var chosen = new HashSet<long>();
        foreach (var seq in include ?? [])
            if (chosen.Add(seq))
                picked.Add(seq);
        while (picked.Count < Math.Min(samples, players))
        {
            var seq = random.NextInt64(1, players + 1);
            if (chosen.Add(seq))
                picked.Add(seq);
        }
        var board = await index.GetCurrentAsync(Statistic, 0);
        var wrong = 0;
        foreach (var seq in picked)
        {
            var expected = rankOf[seq];
            var inIndex = board.RankOf(seq);
            var overHttp = await RankOverHttpAsync(client, ticket, seq);
            if (inIndex != expected || overHttp != expected)
            {
                if (wrong++ < 5)
                    Console.WriteLine($"rank of player {seq}: full ordering {expected}, index {inIndex}, HTTP {overHttp}");
            }
        }
        var probe = picked[0];
        var page = await client.CallAsync<GetLeaderboardAroundPlayerRequest, GetLeaderboardResult>(Routes.GetLeaderboardAroundPlayer,
            new GetLeaderboardAroundPlayerRequest { StatisticName = Statistic, PlayerId = BoardSeeder.PlayerIdOf(probe), MaxResultsCount = 50 }, ticket);
        var pageOk = page.Leaderboard.Count > 0 && page.Leaderboard.All(e =>
            e.Position >= 0 && e.Position < order.Length && BoardSeeder.PlayerIdOf(order[e.Position]) == e.PlayerId);
        if (!pageOk)
        {
            Console.WriteLine($"around-player page of {probe} differs from the full ordering");
            wrong++;
        }
        Console.WriteLine($"ranks {when}: {picked.Count - Math.Min(wrong, picked.Count)} of {picked.Count} sampled equal the full ordering" +
                          (pageOk ? ", around-50 page matches" : ""));
        return wrong == 0;
    }

    private const string FullOrderSql =
        "SELECT player_seq FROM stat_values WHERE stat_name = @name AND version = 0 ORDER BY stat_value DESC, reached_seq ASC";

    /// <summary>Player seqs of the whole board in ORDER BY stat_value DESC, reached_seq ASC.</summary>
    private static async Task<long[]> QueryOrderAsync(System.Data.Common.DbConnection c)
    {
        await using (c)
        {
            await c.OpenAsync();
            return (await c.QueryAsync<long>(FullOrderSql, new { name = Statistic })).ToArray();
        }
    }
}
