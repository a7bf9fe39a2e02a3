/*
 * Runs sixteen players against the service in a loop of reads and writes while the test stops,
 * restarts, freezes and thaws the database beneath it. A shared phase label ties each recorded
 * answer to the database's state, and the main flow moves on only once enough answers carry the
 * current label. Most checks wait until the load has ended: status and time of the answers in each
 * phase, recovery without a restart of the service, survival of acknowledged writes, and a short
 * log.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Text.Json;
using Microsoft.Extensions.Logging;
using Quillmere.Server.Contracts;
using Quillmere.Server.Service;
using static Quillmere.Server.Service.Tests.Calls;

namespace Quillmere.Server.Service.Tests;

/// <summary>The service while its PostgreSQL is stopped or frozen, on a cluster of the test's own.</summary>
public sealed class OutageTests
{
    /// <summary>
    /// One answered call. Phase is a plain label only if it was the same before sending and after
    /// the answer; Error is null for a 200.
    /// </summary>
    private sealed record Outcome(string Phase, HttpStatusCode Status, string? Error, TimeSpan Took);

    [SkippableFact]
    public async Task A_stopped_or_frozen_database_answers_unavailable_within_two_seconds_and_the_service_recovers_by_itself()
    {
        Skip.If(ThrowawayPostgres.SkipReason is not null, ThrowawayPostgres.SkipReason);
        // Declared before the service and the client, so it is disposed after both.
        await using var database = await ThrowawayPostgres.StartAsync();
        var log = new LogCapture();
        var options = new ServiceHostOptions
        {
            Provider = TestService.Postgres, ConnectionString = database.ConnectionString, TitleDataSeedPath = "",
            RatePerAddress = 0, RatePerPlayer = 0,
            Settings = { ["Statistics:Aggregation:Highest Score"] = "max" },
        };
        // Attached before the start, so the captured lines cover the whole run of the service.
        log.AttachTo(options);
        await using var service = await ServiceHost.StartAsync(options);
        // The timeout lies far above the two-second limit, so a slow answer is still measured;
        // only a call without an answer for 20 seconds ends in TaskCanceledException.
        using var http = new HttpClient { BaseAddress = service.BaseAddress, Timeout = TimeSpan.FromSeconds(20) };

        const int workers = 16;
        // One player per worker: the calls of a player follow one another, so its stored number
        // can be compared with the last one acknowledged.
        var tickets = await Task.WhenAll(Enumerable.Range(0, workers).Select(w => LoginAsync(http, "outage-" + w)));
        // A player who only reads the board, last seen before the outages.
        var reader = await LoginAsync(http, "outage-reader");
        // Only the first player gets a score, so each board read below must hold exactly one row,
        // with 77.
        await CallAsync<UpdatePlayerStatisticsResult>(http, Routes.UpdatePlayerStatistics,
            new UpdatePlayerStatisticsRequest { Statistics = [new StatisticUpdate { StatisticName = "Highest Score", Value = 77 }] }, tickets[0]);
        var board = new GetLeaderboardRequest { StatisticName = "Highest Score", MaxResultsCount = 10 };
        Assert.Equal(77, Assert.Single((await CallAsync<GetLeaderboardResult>(http, Routes.GetLeaderboard, board, tickets[0])).Leaderboard).StatValue);
        Assert.Equal(77, Assert.Single((await CallAsync<GetLeaderboardResult>(http, Routes.GetLeaderboard, board, reader)).Leaderboard).StatValue);
        // Started after the reader's last call has returned, so the session is at least as old as
        // this clock shows.
        var readerSeen = Stopwatch.StartNew();
        // The last write number answered with 200, per worker. Each slot is written by its own
        // worker only.
        var acknowledged = new int[workers];
        var outcomes = new ConcurrentQueue<Outcome>();
        var hung = new ConcurrentQueue<string>();
        // Written by the main flow and read by the workers, hence the volatile access on both
        // sides.
        var phase = "up";
        using var stop = new CancellationTokenSource();
        var load = Enumerable.Range(0, workers).Select(w => Task.Run(async () =>
        {
            // Odd numbers read and even ones write: n = 1 reads, n = 2 stores "2", n = 3 reads
            // again.
            for (var n = 1; !stop.IsCancellationRequested; n++)
            {
                var sentIn = Volatile.Read(ref phase);
                var clock = Stopwatch.StartNew();
                HttpStatusCode status;
                string body;
                try
                {
                    (status, body) = n % 2 == 0
                        ? await PostAsync(http, Routes.UpdateUserData, new UpdateUserDataRequest { Data = new() { ["n"] = n.ToString(System.Globalization.CultureInfo.InvariantCulture) } }, tickets[w])
                        : await PostAsync(http, Routes.GetUserData, new GetUserDataRequest(), tickets[w]);
                }
                catch (TaskCanceledException)
                {
                    // No answer at all: what the database's sessions were doing then goes into the failure.
                    hung.Enqueue($"{sentIn}: {(n % 2 == 0 ? "write" : "read")} after {clock.Elapsed.TotalSeconds:0.0} s\n" + await database.ActivityAsync());
                    // Ends this worker only. The others carry on, and the entry in hung fails the
                    // test once the load is over.
                    return;
                }
                var error = status == HttpStatusCode.OK ? null : JsonSerializer.Deserialize<ServiceError>(body, WireJson.Options)?.Error;
                // A call that overlapped a change of the database's state belongs to neither side.
                outcomes.Enqueue(new Outcome(sentIn == Volatile.Read(ref phase) ? sentIn : "changing " + sentIn + ">" + Volatile.Read(ref phase), status, error, clock.Elapsed));
                // Recorded only after a 200. A write that got an error may still have been stored,
                // so this is a lower bound.
                if (status == HttpStatusCode.OK && n % 2 == 0)
                    Volatile.Write(ref acknowledged[w], n);
            }
        })).ToList();

        // Polls every 10 ms and fails after 60 seconds, so a service that stops answering cannot
        // hang the test.
        async Task WaitForAsync(Func<bool> condition, string what)
        {
            var waited = Stopwatch.StartNew();
            while (!condition())
            {
                Assert.True(waited.Elapsed < TimeSpan.FromSeconds(60), "Waited in vain for " + what);
                await Task.Delay(10);
            }
        }
        // Without a status it counts answers of any kind; with one, only those that match.
        int Count(string p, HttpStatusCode? status = null) => outcomes.Count(o => o.Phase == p && (status is null || o.Status == status));
        async Task<(HttpStatusCode Status, TimeSpan Took)> HealthAsync()
        {
            var clock = Stopwatch.StartNew();
            using var answer = await http.GetAsync(Routes.Health);
            return (answer.StatusCode, clock.Elapsed);
        }

        await WaitForAsync(() => Count("up", HttpStatusCode.OK) >= 200, "answers before the outage");

        // Calls sent while the database changes state may go either way; they are labelled apart.
        Volatile.Write(ref phase, "stopping");
        // The label changes both before and after the stop, so a call counts as "stopped" only if
        // it was sent once the server was down and answered before the restart began.
        await database.StopServerAsync();
        Volatile.Write(ref phase, "stopped");
        await WaitForAsync(() => Count("stopped") >= 200, "answers while stopped");
        var stoppedHealth = await HealthAsync();
        // Liveness must hold without a database while readiness must not: the process is fine but
        // cannot serve.
        using (var live = await http.GetAsync(Routes.HealthLive))
            Assert.Equal(HttpStatusCode.OK, live.StatusCode);
        using (var ready = await http.GetAsync(Routes.HealthReady))
            Assert.Equal(HttpStatusCode.ServiceUnavailable, ready.StatusCode);

        Volatile.Write(ref phase, "restarting");
        await database.StartServerAsync();
        Volatile.Write(ref phase, "restarted");
        // Only 200s count here, so the wait itself proves that the running service found the
        // restarted database again.
        await WaitForAsync(() => Count("restarted", HttpStatusCode.OK) >= 50, "answers after the restart");

        Volatile.Write(ref phase, "freezing");
        database.Freeze(true);
        Volatile.Write(ref phase, "frozen");
        await WaitForAsync(() => Count("frozen") >= 200, "answers while frozen");
        var frozenHealth = await HealthAsync();
        // A leaderboard in memory answers as of its last read, also to a session due for its recheck.
        await WaitForAsync(() => readerSeen.Elapsed > SessionCache.RecheckAfter, "the reader's session to be due for its recheck");
        var boardClock = Stopwatch.StartNew();
        // Read while frozen but checked after the thaw, along with the time it took.
        var frozenBoard = await CallAsync<GetLeaderboardResult>(http, Routes.GetLeaderboard, board, reader);
        var boardTook = boardClock.Elapsed;

        Volatile.Write(ref phase, "thawing");
        database.Freeze(false);
        Volatile.Write(ref phase, "thawed");
        await WaitForAsync(() => Count("thawed", HttpStatusCode.OK) >= 50, "answers after the thaw");
        // The token is not passed to the calls, so those under way still finish and are recorded
        // before the workers end.
        stop.Cancel();
        await Task.WhenAll(load);
        // It recovers by itself: ready again, and answering, within ten seconds of the thaw.
        var sinceThaw = Stopwatch.StartNew();
        while (true)
        {
            using var ready = await http.GetAsync(Routes.HealthReady);
            if (ready.StatusCode == HttpStatusCode.OK)
                break;
            Assert.True(sinceThaw.Elapsed < TimeSpan.FromSeconds(10), $"not ready {sinceThaw.Elapsed.TotalSeconds:0.0} s after the thaw");
            await Task.Delay(50);
        }
        var healthAfter = await HealthAsync();
        // Checked ahead of the timings, because a hung call leaves no outcome and would go
        // unnoticed there.
        Assert.True(hung.IsEmpty, string.Join("\n", hung));

        // Calls under way when the database froze are given up once the probe finds no answer: within two seconds too.
        Assert.All(outcomes.Where(o => o.Phase == "freezing" || o.Phase.StartsWith("changing", StringComparison.Ordinal)), o => Assert.True(o.Took < TimeSpan.FromSeconds(2),
            $"{o.Phase}: {o.Took.TotalMilliseconds:0} ms"));
        foreach (var down in new[] { "stopped", "frozen" })
        {
            var answers = outcomes.Where(o => o.Phase == down).ToList();
            Assert.All(answers, o => Assert.True(o.Status == HttpStatusCode.ServiceUnavailable && o.Error == ErrorNames.ServiceUnavailable,
                $"{down}: {(int)o.Status} {o.Error}"));
            // Max would throw on an empty list, but the waits above saw at least 200 answers in
            // each of the two phases.
            var slowest = answers.Max(o => o.Took);
            Assert.True(slowest < TimeSpan.FromSeconds(2), $"{down}: the slowest answer took {slowest.TotalMilliseconds:0} ms");
        }
        Assert.Equal(HttpStatusCode.ServiceUnavailable, stoppedHealth.Status);
        Assert.Equal(HttpStatusCode.ServiceUnavailable, frozenHealth.Status);
        Assert.True(frozenHealth.Took < TimeSpan.FromSeconds(2), $"/health took {frozenHealth.Took.TotalMilliseconds:0} ms while frozen");
        Assert.Equal(HttpStatusCode.OK, healthAfter.Status);
        Assert.Equal(77, Assert.Single(frozenBoard.Leaderboard).StatValue);
        Assert.True(boardTook < TimeSpan.FromSeconds(2), $"the leaderboard took {boardTook.TotalMilliseconds:0} ms while frozen");
        // Holds for all phases, the changing ones included: an outage may show as unavailable but
        // not as an internal error.
        Assert.DoesNotContain(outcomes, o => o.Status == HttpStatusCode.InternalServerError);

        // Every acknowledged write is there after both outages.
        for (var w = 0; w < workers; w++)
        {
            var (status, body) = await PostAsync(http, Routes.GetUserData, new GetUserDataRequest(), tickets[w]);
            Assert.Equal(HttpStatusCode.OK, status);
            var stored = JsonSerializer.Deserialize<ServiceResult<GetUserDataResult>>(body, WireJson.Options)!.Data!.Data!["n"].Value;
            // Greater is allowed: if write 40 was acknowledged and write 42 was stored but
            // answered with an error, 42 is found against 40.
            Assert.True(int.Parse(stored, System.Globalization.CultureInfo.InvariantCulture) >= acknowledged[w]);
        }

        // Two outages under load: a few lines each, with counts, never a line per call or a stack trace.
        var logged = log.Lines.Where(l => l.Level >= LogLevel.Warning).Select(l => l.Line).ToList();
        Assert.True(logged.Count <= 12, $"{logged.Count} warning lines:\n{string.Join('\n', logged.Take(30))}");
        // Stack trace lines start with this indented "at", so its absence shows that no trace was
        // logged.
        Assert.DoesNotContain(logged, l => l.Contains("   at ", StringComparison.Ordinal));
        Assert.Contains(logged, l => l.Contains("Storage answers again", StringComparison.Ordinal));
    }
}
