/*
 * Starts the service as a separate process on a database file in a temporary folder and drives it
 * over HTTP. One test floods it with leaderboard requests for names that do not exist and compares
 * the process's own memory metrics before and after. The other kills it while 24 players write,
 * starts a second process on the same file, and compares what is stored with what had been
 * acknowledged.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Quillmere.Server.Contracts;
using static Quillmere.Server.Service.Tests.Calls;

namespace Quillmere.Server.Service.Tests;

/// <summary>Faults that only a real service process shows: its own memory, and a kill -9.</summary>
public sealed class ProcessTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test, so each gets its own folder, while both
    /// processes of the kill test share one database file.
    /// </summary>
    private readonly TempFolder _folder = new("quillmere-process-test");
    private string DatabasePath => Path.Combine(_folder.Path, "service.db");

    public void Dispose()
    {
        _folder.Dispose();
    }

    [Fact]
    public async Task Leaderboards_of_made_up_statistics_build_nothing_and_leave_managed_memory_flat()
    {
        // Workstation GC keeps the allocation budget between collections small, so the managed heap
        // figure follows what is really held rather than the collector's appetite.
        await using var service = await ServiceProcess.StartAsync(DatabasePath,
            new Dictionary<string, string>(NoLimits) { ["Statistics:Aggregation:Highest Score"] = "max" },
            new Dictionary<string, string> { ["DOTNET_gcServer"] = "0" });
        var ticket = await LoginAsync(service.Http, "memory-device");
        await CallAsync<UpdatePlayerStatisticsResult>(service.Http, Routes.UpdatePlayerStatistics,
            new UpdatePlayerStatisticsRequest { Statistics = [new StatisticUpdate { StatisticName = "Highest Score", Value = 10 }] }, ticket);
        // Reads the one real statistic, which accounts for the single board expected in the metric
        // at the end.
        var real = await CallAsync<GetLeaderboardResult>(service.Http, Routes.GetLeaderboard,
            new GetLeaderboardRequest { StatisticName = "Highest Score", MaxResultsCount = 10 }, ticket);

        // Sends exactly the given number of requests from 32 workers and demands an empty board
        // for each.
        async Task FloodAsync(int calls)
        {
            var next = 0;
            var nonEmpty = 0;
            await Task.WhenAll(Enumerable.Range(0, 32).Select(async worker =>
            {
                var random = new Random(worker);
                // Each increment claims one call. With 5,000 calls the numbers 1 to 5,000 are
                // sent, and each worker stops at its first number above that.
                while (Interlocked.Increment(ref next) <= calls)
                {
                    var request = new GetLeaderboardRequest
                    {
                        StatisticName = Guid.NewGuid().ToString("N"),
                        Version = random.Next(3) == 0 ? null : (uint)random.Next(1_000),
                        MaxResultsCount = 10,
                    };
                    var answer = await CallAsync<GetLeaderboardResult>(service.Http, Routes.GetLeaderboard, request, ticket);
                    if (answer.Leaderboard.Count > 0)
                        Interlocked.Increment(ref nonEmpty);
                }
            }));
            Assert.Equal(0, nonEmpty);
        }

        // The lowest of a few readings: each reading itself allocates a little.
        async Task<double> ManagedMemoryAsync()
        {
            var lowest = double.MaxValue;
            for (var i = 0; i < 5; i++)
                lowest = Math.Min(lowest, await service.MetricAsync("dotnet_total_memory_bytes"));
            return lowest;
        }

        // Runs ahead of the first reading, so what the service allocates once under such load does
        // not count as growth.
        await FloodAsync(5_000);
        var before = await ManagedMemoryAsync();
        await FloodAsync(100_000);
        var after = await ManagedMemoryAsync();
        var boards = await service.MetricAsync("quillmere_rank_index_boards");

        Assert.Single(real.Leaderboard);
        // The 105,000 made-up names must have added no board to the real one.
        Assert.Equal(1, boards);
        // An index per made-up name used to hold about a kilobyte each: 100 MB and more here.
        Assert.True(after - before < 48 << 20, $"managed memory grew from {before / (1 << 20):0} MiB to {after / (1 << 20):0} MiB");
    }

    [Fact]
    public async Task Every_acknowledged_write_survives_a_kill_during_a_write_storm()
    {
        // Not tied to a using, because it is killed and disposed midway, before the second process
        // opens the same file.
        var service = await ServiceProcess.StartAsync(DatabasePath, NoLimits);
        const int players = 24;
        var tickets = await Task.WhenAll(Enumerable.Range(0, players).Select(p => LoginAsync(service.Http, "storm-" + p)));
        var acknowledged = new int[players];
        using var stop = new CancellationTokenSource();

        var writers = Enumerable.Range(0, players).Select(async p =>
        {
            for (var n = 1; !stop.IsCancellationRequested; n++)
            {
                // All ten keys carry the same number, so a write stored only in part would show as
                // differing values.
                var data = Enumerable.Range(0, 10).ToDictionary(k => "key" + k, _ => (string?)n.ToString(System.Globalization.CultureInfo.InvariantCulture));
                try
                {
                    var (status, _) = await PostAsync(service.Http, Routes.UpdateUserData, new UpdateUserDataRequest { Data = data }, tickets[p], stop.Token);
                    if (status != HttpStatusCode.OK)
                        return;
                    // Set only after a 200, so a write cut off by the kill is not counted as
                    // acknowledged.
                    Volatile.Write(ref acknowledged[p], n);
                }
                catch (Exception e) when (e is HttpRequestException or OperationCanceledException or IOException)
                {
                    // The kill breaks the connections, so these exceptions are the expected end of
                    // a writer.
                    return;
                }
            }
        }).ToList();
        // Kill once every writer has had a good number of writes acknowledged.
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        // Waits for the slowest writer. After 30 seconds the kill comes anyway, and the last check
        // then asks for just one write each.
        while (acknowledged.Min() < 20 && DateTime.UtcNow < deadline)
            await Task.Delay(20);
        await service.KillAsync();
        var atKill = acknowledged.ToArray();
        stop.Cancel();
        // Once the writers have ended, acknowledged no longer changes, and it includes answers
        // that arrived around the kill.
        await Task.WhenAll(writers);
        await service.DisposeAsync();

        await using var restarted = await ServiceProcess.StartAsync(DatabasePath, NoLimits);
        for (var p = 0; p < players; p++)
        {
            // The same name must lead back to the same player, or the stored data would not be
            // found.
            var ticket = await LoginAsync(restarted.Http, "storm-" + p);
            var stored = await CallAsync<GetUserDataResult>(restarted.Http, Routes.GetUserData, new GetUserDataRequest(), ticket);
            var values = stored.Data!.Values.Select(v => int.Parse(v.Value, System.Globalization.CultureInfo.InvariantCulture)).Distinct().ToList();
            // All ten keys from one write (all or nothing), and no older than the last acknowledged one.
            Assert.Equal(10, stored.Data.Count);
            Assert.Single(values);
            Assert.True(values[0] >= acknowledged[p], $"player {p}: {values[0]} stored, {acknowledged[p]} acknowledged");
        }
        // Without at least one acknowledged write per player before the kill, the comparison above
        // would prove nothing.
        Assert.All(atKill, n => Assert.True(n >= 1));
    }
}
