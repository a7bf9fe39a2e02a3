/*
 * Runs the service as a separate process and follows one database file through three runs. The
 * first run stores a statistic, the second must build its rank index before it reports ready and
 * is then terminated under load, and the third shows which writes survived. Writers note the last
 * number the service confirmed for their player, and that array is what the third run is checked
 * against. The runs must follow one another, since each relies on what the earlier one left in the
 * file.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Text.Json;
using Quillmere.Server.Contracts;
using static Quillmere.Server.Service.Tests.Calls;

namespace Quillmere.Server.Service.Tests;

/// <summary>Start, readiness and SIGTERM of the service as its own process.</summary>
public sealed class LifecycleTests : IDisposable
{
    private readonly DirectoryInfo _folder = Directory.CreateTempSubdirectory("quillmere-lifecycle-test-");
    private string DatabasePath => Path.Combine(_folder.FullName, "service.db");

    public void Dispose()
    {
        // A file still held open makes the deletion throw, and a leftover temporary folder should
        // not fail the test.
        try { _folder.Delete(recursive: true); } catch (IOException) { }
    }

    // The rank index's log line tells when it was built.
    private static readonly Dictionary<string, string> IndexLog = new()
    {
        ["Logging__LogLevel__Quillmere.Server.Service.LeaderboardIndex"] = "Information",
    };

    // The title's one leaderboard statistic, declared as the game's settings do.
    private static readonly Dictionary<string, string> Declared = new(NoLimits) { ["Statistics:Aggregation:Highest Score"] = "max" };

    [Fact]
    public async Task Sigterm_under_load_finishes_the_calls_under_way_and_exits_cleanly_within_ten_seconds()
    {
        const int players = 24;
        var first = await ServiceProcess.StartAsync(DatabasePath, Declared);
        // The device names are fixed per player, so logging in after the last restart reaches the
        // same accounts.
        var tickets = await Task.WhenAll(Enumerable.Range(0, players).Select(p => LoginAsync(first.Http, "sigterm-" + p)));
        Assert.Equal(HttpStatusCode.OK, (await PostAsync(first.Http, Routes.UpdatePlayerStatistics,
            new UpdatePlayerStatisticsRequest { Statistics = [new StatisticUpdate { StatisticName = "Highest Score", Value = 5 }] }, tickets[0])).Status);
        // The first run has to end with the statistic on disk, otherwise the next start would have
        // no stored ranks to build.
        first.Terminate();
        Assert.Equal(0, await first.WaitForExitAsync(TimeSpan.FromSeconds(10)));
        await first.DisposeAsync();

        await using var service = await ServiceProcess.StartAsync(DatabasePath, Declared, IndexLog);
        // Live as soon as it listens; ready only once the rank index of the stored statistic is built.
        using (var live = await service.Http.GetAsync(Routes.HealthLive))
            Assert.Equal(HttpStatusCode.OK, live.StatusCode);
        var waited = Stopwatch.StartNew();
        // Until the answer is 200, only 503 is accepted; another status fails at once instead of
        // being polled away.
        while (true)
        {
            using var ready = await service.Http.GetAsync(Routes.HealthReady);
            if (ready.StatusCode == HttpStatusCode.OK)
                break;
            Assert.Equal(HttpStatusCode.ServiceUnavailable, ready.StatusCode);
            Assert.True(waited.Elapsed < TimeSpan.FromSeconds(60), "never ready");
            await Task.Delay(20);
        }
        Assert.Contains("Rank index of Highest Score", service.AllOutput);

        var acknowledged = new int[players];
        var answers = new ConcurrentQueue<(bool AfterSignal, HttpStatusCode Status)>();
        var signalled = false;
        var writers = Enumerable.Range(0, players).Select(p => Task.Run(async () =>
        {
            // Every third round reads the leaderboard and the others write: n = 1 and 2 write, 3
            // reads, 4 and 5 write.
            for (var n = 1; ; n++)
            {
                var after = Volatile.Read(ref signalled);
                try
                {
                    var (status, _) = n % 3 == 0
                        ? await PostAsync(service.Http, Routes.GetLeaderboard, new GetLeaderboardRequest { StatisticName = "Highest Score" }, tickets[p])
                        : await PostAsync(service.Http, Routes.UpdateUserData,
                            new UpdateUserDataRequest { Data = new() { ["n"] = n.ToString(System.Globalization.CultureInfo.InvariantCulture) } }, tickets[p]);
                    answers.Enqueue((after, status));
                    // The number is noted only after an OK to a write, so it is a lower bound for
                    // what the database must hold.
                    if (status == HttpStatusCode.OK && n % 3 != 0)
                        Volatile.Write(ref acknowledged[p], n);
                }
                catch (Exception e) when (e is HttpRequestException or IOException or TaskCanceledException)
                {
                    // Refused or cut once the service stops listening: this writer is done.
                    return;
                }
            }
        })).ToList();
        // Waits until the slowest player has write 20 confirmed, which takes 14 writes and 6
        // reads. The limit of 120 seconds uses the stopwatch started before the readiness wait, so
        // it includes that time.
        while (acknowledged.Min() < 20)
        {
            Assert.True(waited.Elapsed < TimeSpan.FromSeconds(120), "the load never got going");
            await Task.Delay(10);
        }

        var stopping = Stopwatch.StartNew();
        Volatile.Write(ref signalled, true);
        service.Terminate();
        var exitCode = await service.WaitForExitAsync(TimeSpan.FromSeconds(10));
        var took = stopping.Elapsed;
        // The writers have no stop flag and return only when a call fails, so they can be awaited
        // only once the process has gone.
        await Task.WhenAll(writers);

        Assert.True(exitCode == 0, $"exit code {exitCode?.ToString() ?? "none: still running"} after {took.TotalSeconds:0.0} s\n{service.AllOutput}");
        // Whatever was answered, also after the signal, was answered properly: no call was cut off with a fault.
        Assert.All(answers, a => Assert.Equal(HttpStatusCode.OK, a.Status));

        await using var restarted = await ServiceProcess.StartAsync(DatabasePath, NoLimits);
        for (var p = 0; p < players; p++)
        {
            var (status, body) = await PostAsync(restarted.Http, Routes.GetUserData, new GetUserDataRequest(), await LoginAsync(restarted.Http, "sigterm-" + p));
            Assert.Equal(HttpStatusCode.OK, status);
            var stored = JsonSerializer.Deserialize<ServiceResult<GetUserDataResult>>(body, WireJson.Options)!.Data!.Data!["n"].Value;
            // The stored number may be higher than the confirmed one, because a write can be
            // committed while its answer is lost. A lower number means that a confirmed write
            // disappeared.
            Assert.True(int.Parse(stored, System.Globalization.CultureInfo.InvariantCulture) >= acknowledged[p], $"player {p}: {stored} < {acknowledged[p]}");
        }
    }
}
