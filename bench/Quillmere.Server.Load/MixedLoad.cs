using System.Diagnostics;
using System.Globalization;
using Quillmere.Server.Contracts;

namespace Quillmere.Server.Load;

/// <summary>
/// Many simulated players, each session as the game plays it: log in by device, read all player
/// and title data, write a batch of 10 keys, post a score, read the top list and the list around the player.
/// </summary>
public static class MixedLoad
{
    public const string Statistic = "Highest Score";
    private const int RequestsPerSession = 7;
    private static readonly string[] Order =
        [Routes.LoginWithAndroidDeviceID, Routes.GetUserData, Routes.GetTitleData, Routes.UpdateUserData,
         Routes.UpdatePlayerStatistics, Routes.GetLeaderboard, Routes.GetLeaderboardAroundPlayer];

    public static async Task<int> RunAsync(BenchOptions options)
    {
        var players = Math.Max(1, options.Int("players", 2000));
        var concurrency = Math.Max(1, options.Int("concurrency", 64));
        var duration = options.Seconds("duration", 30);
        var warmup = options.Seconds("warmup", 10);
        var connections = options.Int("connections", concurrency);
        var rate = options.Int("rate", 0);
        var start = ServiceUnderTest.Plan(options);
        options.RejectUnknown();
        await using var service = await start();

        Console.WriteLine($"Mixed traffic: {service.Description}, {players} players, {concurrency} at once, " +
                          $"{warmup.TotalSeconds:0}s warm-up then {duration.TotalSeconds:0}s measured, {connections} connections, " +
                          $"{Environment.ProcessorCount} CPUs visible" + (rate > 0 ? $", sessions paced to {rate} requests/s" : ", as fast as answers come"));
        using var client = new WireClient(service.BaseAddress, connections);
        var runId = Guid.NewGuid().ToString("N")[..8];
        var nextPlayer = -1L;
        var sessions = 0L;
        var clock = Stopwatch.StartNew();
        var measureFrom = Stopwatch.GetTimestamp() + (long)(warmup.TotalSeconds * Stopwatch.Frequency);
        var stopAt = measureFrom + (long)(duration.TotalSeconds * Stopwatch.Frequency);
        var parts = new Latencies[concurrency];
        var failures = new System.Collections.Concurrent.ConcurrentQueue<string>();
        // Paced runs start sessions on a fixed schedule (7 requests each) shared by all players.
        var schedule = Stopwatch.GetTimestamp();
        var interval = rate > 0 ? (long)(RequestsPerSession * Stopwatch.Frequency / (double)rate) : 0;
        var nextSlot = -1L;
        var late = 0L;

        await Task.WhenAll(Enumerable.Range(0, concurrency).Select(w => Task.Run(async () =>
        {
            var record = parts[w] = new Latencies();
            var random = new Random(w);
            while (Stopwatch.GetTimestamp() < stopAt)
            {
                if (interval > 0)
                {
                    // A slot more than 50 ms past is dropped rather than run late, so a backlog never turns into a burst.
                    long due;
                    while ((due = schedule + Interlocked.Increment(ref nextSlot) * interval) < Stopwatch.GetTimestamp() - Stopwatch.Frequency / 20)
                        if (due >= measureFrom)
                            Interlocked.Increment(ref late);
                    var wait = Stopwatch.GetElapsedTime(Stopwatch.GetTimestamp(), due);
                    if (wait > TimeSpan.Zero)
                        await Task.Delay(wait);
                    if (Stopwatch.GetTimestamp() >= stopAt)
                        break;
                }
                var player = Interlocked.Increment(ref nextPlayer) % players;
                try
                {
                    await SessionAsync(client, record, $"load-{runId}-{player}", random, (measureFrom, stopAt));
                    Interlocked.Increment(ref sessions);
                }
                catch (Exception e) when (e is CallFailedException or HttpRequestException or TaskCanceledException)
                {
                    if (failures.Count < 10)
                        failures.Enqueue(e.Message);
                }
            }
        })));

        var all = Latencies.Merge(parts);
        Console.WriteLine($"{sessions} sessions in {clock.Elapsed.TotalSeconds:0.0}s");
        Console.WriteLine(all.Table(duration, Order));
        if (interval > 0)
            Console.WriteLine($"{late} scheduled sessions dropped for starting more than 50 ms late (the service did not keep up)");
        foreach (var failure in failures)
            Console.WriteLine("failure: " + failure);
        var overall = all.Overall();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"RESULT mixed requests/s={overall.Rate(duration):0} p50={overall.P50Ms:0.00}ms p99={overall.P99Ms:0.00}ms errors={overall.Errors}"));
        return overall.Errors == 0 ? 0 : 1;
    }

    private static async Task SessionAsync(WireClient client, Latencies record, string device, Random random, (long From, long To) window)
    {
        var login = await TimedAsync<LoginWithAndroidDeviceIDRequest, LoginResult>(client, record, window, Routes.LoginWithAndroidDeviceID,
            new LoginWithAndroidDeviceIDRequest { AndroidDeviceId = device, CreateAccount = true }, null);
        var ticket = login.SessionTicket;
        await TimedAsync<GetUserDataRequest, GetUserDataResult>(client, record, window, Routes.GetUserData, new GetUserDataRequest(), ticket);
        await TimedAsync<GetTitleDataRequest, GetTitleDataResult>(client, record, window, Routes.GetTitleData, new GetTitleDataRequest(), ticket);
        var data = new Dictionary<string, string?>(StringComparer.Ordinal);
        for (var k = 0; k < 10; k++)
            data["GameManager+Slot" + k] = "{\"gold\":" + random.Next(100000) + ",\"level\":" + random.Next(50) + ",\"items\":[1,2,3,4,5]}";
        await TimedAsync<UpdateUserDataRequest, UpdateUserDataResult>(client, record, window, Routes.UpdateUserData,
            new UpdateUserDataRequest { Data = data }, ticket);
        await TimedAsync<UpdatePlayerStatisticsRequest, UpdatePlayerStatisticsResult>(client, record, window, Routes.UpdatePlayerStatistics,
            new UpdatePlayerStatisticsRequest { Statistics = [new StatisticUpdate { StatisticName = Statistic, Value = random.Next(1, 1_000_000) }] }, ticket);
        await TimedAsync<GetLeaderboardRequest, GetLeaderboardResult>(client, record, window, Routes.GetLeaderboard,
            new GetLeaderboardRequest { StatisticName = Statistic, StartPosition = 0, MaxResultsCount = 10 }, ticket);
        await TimedAsync<GetLeaderboardAroundPlayerRequest, GetLeaderboardResult>(client, record, window, Routes.GetLeaderboardAroundPlayer,
            new GetLeaderboardAroundPlayerRequest { StatisticName = Statistic, MaxResultsCount = 10 }, ticket);
    }

    private static async Task<TResult> TimedAsync<TRequest, TResult>(WireClient client, Latencies record, (long From, long To) window,
        string kind, TRequest request, string? ticket)
    {
        var started = Stopwatch.GetTimestamp();
        try
        {
            var result = await client.CallAsync<TRequest, TResult>(kind, request, ticket);
            if (started >= window.From && started < window.To)
                record.Add(kind, Stopwatch.GetTimestamp() - started);
            return result;
        }
        catch
        {
            if (started >= window.From && started < window.To)
                record.AddError(kind);
            throw;
        }
    }
}
