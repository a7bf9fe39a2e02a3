/*
 * Runs the service against a shell script that plays the verifier, then checks the answer to each
 * post, the life of the worker processes and what was stored. StartAsync writes the script into
 * the test's temporary folder and starts a service with a single worker on it. Script and tests
 * talk through files there: "pids" gets a line per started worker, "busy" says a request is being
 * held, and "go" lets it finish. Waits on those files and on /proc put the steps in order, so a
 * test posts or asserts only once the worker is in the state it needs. The last tests cover
 * splitting the command line and settings that stop the start.
 */
using System.Net;
using Quillmere.Server.Contracts;
using Quillmere.Server.Service;

namespace Quillmere.Server.Service.Tests;

/// <summary>
/// The service's verifier workers as real processes: a stand-in command plays the worker's part
/// (spins, grows, hangs, dies, answers garbage) and the service stays healthy whatever it does.
/// </summary>
public sealed class VerifierWorkerTests : IDisposable
{
    /// <summary>
    /// Used both as the verified statistic in the settings and as the name in the posts; the two
    /// have to match for a post to reach a worker.
    /// </summary>
    private const string Board = "Highest Score";
    private readonly TempFolder _folder = new("verifier-workers");

    /// <summary>
    /// xUnit makes a new instance for each test case, so each case starts without a "pids" file.
    /// The service is disposed at the end of the test method, before this removes the folder it
    /// works in.
    /// </summary>
    public void Dispose() => _folder.Dispose();

    // One worker per mode; every worker writes its process id to "pids" and counts its requests for its answers' seeds.
    internal const string StandIn = """
        dir="$2"
        echo $$ >> "$dir/pids"
        echo '{"ready":true}'
        n=0
        while read -r line; do
          n=$((n+1))
          case "$1" in
            spin) while :; do :; done ;;
            grow) x=xxxxxxxxxxxxxxxx; while :; do x="$x$x"; done ;;
            hang) touch "$dir/busy"; while [ ! -e "$dir/go" ]; do sleep 0.02; done; rm -f "$dir/busy" "$dir/go" ;;
            die) exit 3 ;;
            garbage) echo "this is not an answer"; continue ;;
          esac
          echo "{\"score\":100,\"hits\":1,\"bursts\":0,\"gold\":0,\"seed\":$n,\"seedFromService\":false}"
        done
        """;

    /// <summary>
    /// The mode becomes $1 of the script. One without a case arm there, such as "answer", falls
    /// through to the echo and answers each request with score 100.
    /// </summary>
    private async Task<TestService> StartAsync(string mode, Action<ServiceHostOptionsEditor>? bounds = null, string provider = TestService.Sqlite)
    {
        var script = _folder.File("stand-in.sh");
        await File.WriteAllTextAsync(script, StandIn);
        return await TestService.StartAsync(provider, o =>
        {
            o.Settings["Verification:Statistic"] = Board;
            // The single quotes keep a path with spaces one word when the service splits this
            // line. The script sees the mode as $1 and the folder as $2.
            o.Settings["Verification:Command"] = $"/bin/sh '{script}' {mode} '{_folder.Path}'";
            // With one worker, the lines in "pids" are successive starts: index 0 is the first
            // worker, index 1 its replacement.
            o.Settings["Verification:Workers"] = "1";
            // Runs last, so a test's own bounds win over the settings above.
            bounds?.Invoke(new ServiceHostOptionsEditor(o.Settings));
        });
    }

    /// <summary>Sets Verification:* settings by their short names.</summary>
    public sealed class ServiceHostOptionsEditor(Dictionary<string, string?> settings)
    {
        /// <summary>
        /// Set only: "CpuMs" writes the key "Verification:CpuMs" straight into the service's
        /// settings.
        /// </summary>
        public string? this[string name] { set => settings["Verification:" + name] = value; }
    }

    /// <summary>
    /// Process ids in order of start, dead workers included, so the length counts starts and not
    /// living workers. Empty until the first worker has written its line.
    /// </summary>
    private int[] Pids() => File.Exists(_folder.File("pids"))
        ? File.ReadAllLines(_folder.File("pids")).Where(l => l.Length > 0).Select(int.Parse).ToArray() : [];

    /// <summary>
    /// Reads Linux's /proc, where the state letter follows the name in brackets: "4711 (sh) Z 1" is
    /// a process that has exited but is not yet reaped, and counts as gone.
    /// </summary>
    private static bool Alive(int pid)
    {
        // A process reaped between looking and reading has no stat left to read: it is gone.
        try { return !File.ReadAllText($"/proc/{pid}/stat").Contains(") Z ", StringComparison.Ordinal); }
        catch (IOException) { return false; }
    }

    private static Task<(HttpStatusCode Status, string Body)> Post(TestService service, string ticket, int value = 100) =>
        service.SendAsync(Routes.Client(Routes.UpdatePlayerStatistics), new UpdatePlayerStatisticsRequest
        {
            Statistics = [new StatisticUpdate { StatisticName = Board, Value = value, Replay = Convert.ToBase64String(new byte[64]) }],
        }, ticket);

    /// <summary>
    /// Asks once, without polling, so the tests that lose a worker wait for its replacement before
    /// they call this.
    /// </summary>
    private static async Task AssertReady(TestService service)
    {
        using var ready = await service.Http.GetAsync(Routes.HealthReady);
        Assert.Equal(HttpStatusCode.OK, ready.StatusCode);
    }

    /// <summary>
    /// Each mode uses up one resource. "spin" burns CPU without a pause; "hang" mostly sleeps and
    /// waits for a "go" that is not written here, so only the clock runs out; "grow" doubles a
    /// string of 16 characters, which after 22 doublings is 64 MB by itself.
    /// </summary>
    public static TheoryData<string, string, string, string> Breaks() => new()
    {
        // mode, the bound that is set low, its value, the bound the refusal names
        { "spin", "CpuMs", "300", "CPU time" },
        { "grow", "MemoryMB", "64", "memory" },
        { "hang", "WallMs", "500", "wall time" },
    };

    [Theory, MemberData(nameof(Breaks))]
    public async Task A_replay_that_breaks_a_bound_is_refused_its_worker_killed_and_replaced_and_the_service_stays_ready(
        string mode, string bound, string value, string named)
    {
        await using var service = await StartAsync(mode, b =>
        {
            // Only the bound under test is near; the others are far away.
            b["WallMs"] = "120000";
            b["CpuMs"] = "120000";
            // Comes after the far limits so that it overwrites one of them: for "spin", CpuMs goes
            // from 120000 to 300 while WallMs stays at 120000.
            b[bound] = value;
        });
        var ticket = await service.NewPlayerAsync();
        // The first worker's id has to be known before the post, since that process is the one
        // expected to die.
        await Eventually.Until(() => Task.FromResult(Pids().Length == 1), "the first worker");
        var first = Pids()[0];

        var (status, body) = await Post(service, ticket);

        Assert.True(status == HttpStatusCode.BadRequest && body.Contains(ErrorNames.ReplayOverBudget, StringComparison.Ordinal), $"{(int)status} {body}");
        Assert.Contains(named, body, StringComparison.Ordinal);
        await Eventually.Until(() => Task.FromResult(!Alive(first)), "the worker that broke its bound to be gone");
        // Two starts in all: the first worker and its replacement. A replay that breaks a bound is
        // not tried on another worker, unlike the broken workers in the next test, which take
        // three starts.
        await Eventually.Until(() => Task.FromResult(Pids().Length == 2 && Alive(Pids()[1])), "a new worker in its place");
        await AssertReady(service);
        var stats = await service.CallAsync<GetPlayerStatisticsResult>(Routes.GetPlayerStatistics, new GetPlayerStatisticsRequest(), ticket);
        Assert.Empty(stats.Statistics);
    }

    /// <summary>
    /// The two modes fail differently: "die" exits after reading the request, while "garbage"
    /// answers with a line that is not JSON and goes on reading, so its process ends only if the
    /// service ends it.
    /// </summary>
    [Theory]
    [InlineData("die")]
    [InlineData("garbage")]
    public async Task A_worker_that_dies_or_answers_garbage_is_replaced_and_the_post_answers_unavailable_with_nothing_stored(string mode)
    {
        await using var service = await StartAsync(mode);
        var ticket = await service.NewPlayerAsync();

        var (status, body) = await Post(service, ticket);

        Assert.True(status == HttpStatusCode.ServiceUnavailable && body.Contains(ErrorNames.ServiceUnavailable, StringComparison.Ordinal), $"{(int)status} {body}");
        // The replay was tried on a second worker before the service gave up; a third stands ready.
        await Eventually.Until(() => Task.FromResult(Pids().Length == 3 && Alive(Pids()[2])), "a fresh worker after two broken ones");
        Assert.All(Pids()[..2], pid => Assert.False(Alive(pid)));
        await AssertReady(service);
        Assert.Empty((await service.CallAsync<GetPlayerStatisticsResult>(Routes.GetPlayerStatistics, new GetPlayerStatisticsRequest(), ticket)).Statistics);
    }

    [Theory, SqliteData, PostgresData]
    public async Task A_worker_killed_while_idle_is_replaced_and_the_next_post_is_verified_and_stored(string provider)
    {
        await using var service = await StartAsync("answer", provider: provider);
        var ticket = await service.NewPlayerAsync();
        await Eventually.Until(() => Task.FromResult(Pids().Length == 1), "the first worker");
        // Kills the worker from outside while it waits for a request, so no post is involved in
        // its death.
        System.Diagnostics.Process.GetProcessById(Pids()[0]).Kill();
        // Without this wait the post could be sent while the old worker is still going down.
        await Eventually.Until(() => Task.FromResult(!Alive(Pids()[0])), "the killed worker to be gone");

        var (status, body) = await Post(service, ticket);

        Assert.True(status == HttpStatusCode.OK, $"{(int)status} {body}");
        // Needs no polling: a worker writes its id before it answers anything, so the second line
        // is there once the post has succeeded.
        Assert.Equal(2, Pids().Length);
        var stats = await service.CallAsync<GetPlayerStatisticsResult>(Routes.GetPlayerStatistics, new GetPlayerStatisticsRequest(), ticket);
        Assert.Equal(100, Assert.Single(stats.Statistics).Value);
    }

    [Theory, SqliteData, PostgresData]
    public async Task Leaderboard_entries_say_which_values_have_a_kept_replay(string provider)
    {
        // A score posted before the board was verified has no replay; one verified since has.
        await using var before = await TestService.StartAsync(provider);
        var old = await before.NewPlayerAsync();
        await before.CallAsync<UpdatePlayerStatisticsResult>(Routes.UpdatePlayerStatistics, new UpdatePlayerStatisticsRequest
        {
            Statistics = [new StatisticUpdate { StatisticName = Board, Value = 500 }],
        }, old);
        await File.WriteAllTextAsync(_folder.File("stand-in.sh"), StandIn);
        // The second service must share the first one's data: the old player's ticket and score
        // are used through it below.
        await using var service = await TestService.StartSharingAsync(before, o =>
        {
            o.Settings["Verification:Statistic"] = Board;
            o.Settings["Verification:Command"] = $"/bin/sh '{_folder.File("stand-in.sh")}' answer '{_folder.Path}'";
        });
        var verified = await service.NewPlayerAsync();
        Assert.Equal(HttpStatusCode.OK, (await Post(service, verified)).Status);

        foreach (var ticket in new[] { old, verified })
        {
            var top = await service.CallAsync<GetLeaderboardResult>(Routes.GetLeaderboard, new GetLeaderboardRequest { StatisticName = Board }, ticket);
            Assert.Equal([(500, false), (100, true)], top.Leaderboard.Select(e => (e.StatValue, e.HasReplay)));
            var around = await service.CallAsync<GetLeaderboardResult>(Routes.GetLeaderboardAroundPlayer, new GetLeaderboardAroundPlayerRequest { StatisticName = Board, MaxResultsCount = 2 }, ticket);
            // Two results are enough for both players, so the list is the same whichever of them
            // asks.
            Assert.Equal([false, true], around.Leaderboard.Select(e => e.HasReplay));
        }
    }

    [Fact]
    public async Task A_full_queue_refuses_at_once_with_retry_after_and_does_nothing()
    {
        await using var service = await StartAsync("hang", b => b["QueueLength"] = "1");
        // Not awaited: this post stays open until "go" is written near the end of the test.
        var busy = Post(service, await service.NewPlayerAsync());
        // Once "busy" exists the first post is with the worker and no longer takes the single
        // place in the queue.
        await Eventually.Until(() => Task.FromResult(File.Exists(_folder.File("busy"))), "the worker to be playing the first post");
        var players = new[] { await service.NewPlayerAsync(), await service.NewPlayerAsync() };

        // One place in the queue for two posts: whichever comes second is refused, and answered first.
        var posts = players.Select(p => SendRawAsync(service, p)).ToArray();
        // The queued post cannot finish before "go" is written, so the first to complete must be
        // the refused one.
        var answered = await Task.WhenAny(posts);
        using var refused = await answered;
        var waiting = posts.Single(p => p != answered);

        Assert.Equal(HttpStatusCode.ServiceUnavailable, refused.StatusCode);
        Assert.Contains(ErrorNames.VerifierBusy, await refused.Content.ReadAsStringAsync(), StringComparison.Ordinal);
        // A missing header fails here too, because comparing a null Delta gives false.
        Assert.True(refused.Headers.RetryAfter?.Delta >= TimeSpan.FromSeconds(1));
        // posts was built from players in the same order, so the index of the refused post finds
        // its player.
        Assert.Empty((await service.CallAsync<GetPlayerStatisticsResult>(Routes.GetPlayerStatistics, new GetPlayerStatisticsRequest(),
            players[Array.IndexOf(posts, answered)])).Statistics);
        await AssertReady(service);
        Assert.Contains($"quillmere_verifications_total{{outcome=\"{ErrorNames.VerifierBusy}\"}} 1", await service.MetricsTextAsync(), StringComparison.Ordinal);
        // Both waiting posts go through once the worker answers.
        File.WriteAllText(_folder.File("go"), "");
        Assert.Equal(HttpStatusCode.OK, (await busy).Status);
        // The script deletes "busy" and "go" before it echoes its answer. After the first post has
        // returned, a "busy" file can therefore only come from the queued one, and the next "go"
        // is not swept away by the first.
        await Eventually.Until(() => Task.FromResult(File.Exists(_folder.File("busy"))), "the worker to take the queued post");
        File.WriteAllText(_folder.File("go"), "");
        using var last = await waiting;
        Assert.Equal(HttpStatusCode.OK, last.StatusCode);
    }

    /// <summary>
    /// Returns the whole response, because Post gives only status and body and the queue test needs
    /// the Retry-After header. The caller disposes it.
    /// </summary>
    private static Task<HttpResponseMessage> SendRawAsync(TestService service, string ticket)
    {
        var message = new HttpRequestMessage(HttpMethod.Post, Routes.Client(Routes.UpdatePlayerStatistics))
        {
            Content = new StringContent(System.Text.Json.JsonSerializer.Serialize(new UpdatePlayerStatisticsRequest
            {
                Statistics = [new StatisticUpdate { StatisticName = Board, Value = 100, Replay = "AAAA" }],
            }, WireJson.Options), System.Text.Encoding.UTF8, "application/json"),
        };
        message.Headers.Authorization = new("Bearer", ticket);
        return service.Http.SendAsync(message);
    }

    /// <summary>
    /// Quotes group words and are dropped, a backslash keeps the next quote or space, and a run of
    /// blanks separates once. Nothing is expanded or run: $HOME, ; and | come out as plain text,
    /// and '' gives an empty word.
    /// </summary>
    public static TheoryData<string, string[]> CommandLines() => new()
    {
        { "dotnet /opt/game/CloverSkillet.Verifier.dll --serve", ["dotnet", "/opt/game/CloverSkillet.Verifier.dll", "--serve"] },
        { "  '/opt/my game/verifier'   --serve\t-x ", ["/opt/my game/verifier", "--serve", "-x"] },
        { "\"/opt/say \\\"hi\\\"\" a\\ b", ["/opt/say \"hi\"", "a b"] },
        { "sh -c 'rm -rf ~; echo $HOME' ; ls | wc", ["sh", "-c", "rm -rf ~; echo $HOME", ";", "ls", "|", "wc"] },
        { "x ''", ["x", ""] },
    };

    [Theory, MemberData(nameof(CommandLines))]
    public void The_command_is_split_into_words_without_a_shell(string line, string[] words)
    {
        var (program, arguments) = CommandLine.Split(line);
        Assert.Equal(words, new[] { program }.Concat(arguments).ToArray());
    }

    /// <summary>
    /// Three ways to fail: no command, a program that does not exist, and a quote left open.
    /// </summary>
    public static TheoryData<string?, string?, string> BadSettings() => new()
    {
        { Board, null, "Verification:Command is empty" },
        { Board, "/no/such/verifier --serve", "'/no/such/verifier' is not a file" },
        { Board, "'/bin/sh", "' that is not closed" },
    };

    /// <summary>
    /// ThrowsAsync accepts exactly InvalidOperationException, so another exception type from the
    /// start fails the test even with the right message.
    /// </summary>
    [Theory, MemberData(nameof(BadSettings))]
    public async Task Verification_settings_that_cannot_work_stop_the_start_with_a_message_naming_them(string? statistic, string? command, string message)
    {
        var e = await Assert.ThrowsAsync<InvalidOperationException>(() => TestService.StartAsync(TestService.Sqlite, o =>
        {
            o.Settings["Verification:Statistic"] = statistic;
            o.Settings["Verification:Command"] = command;
        }));
        Assert.Contains(message, e.Message, StringComparison.Ordinal);
    }
}
