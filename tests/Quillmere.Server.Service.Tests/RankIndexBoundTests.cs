/*
 * Puts the rank index cache under pressure: 1,500 boards with one entry each are filled, then 32
 * workers ask for them in scattered order while the cache can hold just a part. Wrong answers are
 * gathered in a bag and asserted after the workers end, together with the error log and the
 * eviction metric.
 */
using System.Net;
using Microsoft.Extensions.Logging;
using Quillmere.Server.Contracts;

namespace Quillmere.Server.Service.Tests;

/// <summary>Rank indexes at their memory bound while many boards are asked for at once.</summary>
public sealed class RankIndexBoundTests
{
    private const int Statistics = 1_500;

    [Theory]
    [SqliteData]
    [PostgresData]
    public async Task Boards_made_and_dropped_at_the_memory_bound_by_many_callers_at_once_all_answer(string provider)
    {
        var log = new LogCapture();
        await using var service = await TestService.StartAsync(provider, o =>
        {
            log.AttachTo(o);
            o.RatePerAddress = 0;
            o.RatePerPlayer = 0;
            // One MiB holds a few hundred boards of one entry, so most of these are dropped and made again.
            o.Settings["Leaderboards:IndexMemoryMB"] = "1";
            for (var i = 0; i < Statistics; i++)
                o.Settings[$"Statistics:Aggregation:board-{i}"] = "last";
        });
        var ticket = await service.NewPlayerAsync();
        // Sixty calls of 25 statistics; board i gets the value i, which the readers below use to
        // recognise the right board.
        for (var first = 0; first < Statistics; first += 25)
            await service.CallAsync<UpdatePlayerStatisticsResult>(Routes.UpdatePlayerStatistics, new UpdatePlayerStatisticsRequest
            {
                Statistics = Enumerable.Range(first, 25).Select(i => new StatisticUpdate { StatisticName = "board-" + i, Value = i }).ToList(),
            }, ticket);

        var failures = new System.Collections.Concurrent.ConcurrentBag<string>();
        var next = 0;
        await Task.WhenAll(Enumerable.Range(0, 32).Select(async worker =>
        {
            // The workers share one counter, so 6,000 calls are made together, not per worker.
            while (Interlocked.Increment(ref next) is var call && call <= 6_000)
            {
                // 7919 shares no factor with 1,500, so successive calls jump across the boards:
                // call 1 of worker 0 asks for board 419, call 2 for 838.
                var i = (call * 7919 + worker) % Statistics;
                var (status, body) = await service.SendAsync(Routes.Client(Routes.GetLeaderboard),
                    new GetLeaderboardRequest { StatisticName = "board-" + i, MaxResultsCount = 10 }, ticket);
                if (status != HttpStatusCode.OK || !body.Contains($"\"StatValue\":{i}", StringComparison.Ordinal))
                    failures.Add($"board-{i}: {(int)status} {body}");
            }
        }));

        Assert.True(failures.IsEmpty, $"{failures.Count} of 6000 answers failed, e.g. {failures.FirstOrDefault()}\n{log.Text(LogLevel.Error)[..Math.Min(3000, log.Text(LogLevel.Error).Length)]}");
        Assert.DoesNotContain(log.Lines, l => l.Level >= LogLevel.Error);
        var metrics = await service.MetricsTextAsync();
        // Without an eviction the run would not have reached the bound, and the good answers would
        // prove little.
        Assert.Matches(@"quillmere_rank_index_evictions [1-9]", metrics);
    }
}
