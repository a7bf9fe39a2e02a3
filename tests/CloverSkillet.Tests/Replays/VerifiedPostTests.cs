/*
 * Runs the real service over HTTP with the game's verifier as its worker, posts scores with
 * replays and checks both the answers and what the store holds afterwards. One offline round is
 * played once and shared, and the tampered posts are made from copies of its bytes.
 * VerifiedService starts a service on a new database, logs players in for the tickets that later
 * calls carry, and removes the database when disposed. One test leaves the service out and talks
 * to the verifier's long-lived mode line by line. PostgreSQL cases join the SQLite ones when a
 * connection is configured or under CI.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Microsoft.Extensions.DependencyInjection;
using Npgsql;
using Quillmere.Server.Contracts;
using Quillmere.Server.Service;
using CloverSkillet.Verifier;

namespace CloverSkillet.Tests;

/// <summary>
/// The service with the game's verifier as its worker command: genuine rounds are stored with their
/// replay, tampered ones are refused each with its own code and leave nothing behind, on both databases.
/// </summary>
[Collection("Backend client")]
public sealed class VerifiedPostTests
{
    /// <summary>
    /// Has to stay the same text as the statistic that VerifiedService sets up for verification and
    /// posts to, since both spell it out themselves.
    /// </summary>
    private const string Board = "Highest Score";

    // One genuine offline round (the game's own seed), played once for every case.
    private static readonly Lazy<RoundReplay> Genuine = new(() => ReplayRun.FirstRecordedRound(5, RoundReplay.SimulationStep).replay);

    // PostgreSQL where it is configured, and always under CI (where a missing one must fail, not pass quietly).
    private static string[] Providers() =>
        VerifiedService.PostgresConnection is not null || VerifiedService.IsCi ? ["sqlite", "postgres"] : ["sqlite"];

    /// <summary>
    /// Reads a fresh copy from the bytes, so the shared round is never altered. Writing it again
    /// yields a well-formed file, which is why these cases are refused for what they claim and not
    /// as damaged.
    /// </summary>
    private static byte[] Rewritten(Action<RoundReplay> change)
    {
        var copy = RoundReplay.Read(Genuine.Value.ToBytes());
        change(copy);
        return copy.ToBytes();
    }

    /// <summary>
    /// Changes one byte in a copy; XOR with a non-zero value cannot leave it as it was. At index 4
    /// it hits the low byte of the format version, so a 1 there would become 0x5B, or 91, a version
    /// that is not known.
    /// </summary>
    private static byte[] Changed(byte[] bytes, int at)
    {
        var copy = (byte[])bytes.Clone();
        copy[at] ^= 0x5A;
        return copy;
    }

    // What is posted: the replay's base64 (null for none) and the value.
    private static (string what, Func<(string? replay, int value)> post, string code)[] Tampered() =>
    [
        ("no replay", () => (null, Genuine.Value.result.score), ErrorNames.ReplayRequired),
        ("a higher score than the replay plays to", () => (B64(Genuine.Value.ToBytes()), Genuine.Value.result.score + 1), ErrorNames.ReplayScoreMismatch),
        ("a higher recorded score, check redone", () => (B64(Rewritten(r => r.result = r.result with { score = r.result.score + 50 })), Genuine.Value.result.score + 50), ErrorNames.ReplayScoreMismatch),
        ("one byte changed", () => (B64(Changed(Genuine.Value.ToBytes(), Genuine.Value.ToBytes().Length / 2)), Genuine.Value.result.score), ErrorNames.ReplayDamaged),
        ("not base64", () => ("this is no replay!", Genuine.Value.result.score), ErrorNames.ReplayDamaged),
        ("cut short", () => (B64(Genuine.Value.ToBytes()[..^5]), Genuine.Value.result.score), ErrorNames.ReplayTruncated),
        ("larger than any replay", () => (B64([.. Genuine.Value.ToBytes(), .. new byte[70_000]]), Genuine.Value.result.score), ErrorNames.ReplayTooLarge),
        ("a format to come", () => (B64(Changed(Genuine.Value.ToBytes(), 4)), Genuine.Value.result.score), ErrorNames.ReplayUnknownFormat),
        ("another build", () => (B64(Rewritten(r => r.build = Guid.NewGuid())), Genuine.Value.result.score), ErrorNames.ReplayUnknownBuild),
        ("tuning the service does not have", () => (B64(Rewritten(r => r.tuning = new byte[32])), Genuine.Value.result.score), ErrorNames.ReplayUnknownTitleData),
        ("another seed", () => (B64(Rewritten(r => r.seed ^= 0x1234)), Genuine.Value.result.score), ErrorNames.ReplayDidNotEnd),
        ("swipes taken out", () => (B64(Rewritten(r => r.swipes.RemoveRange(r.swipes.Count / 2, r.swipes.Count - r.swipes.Count / 2))), Genuine.Value.result.score), ErrorNames.ReplayDidNotEnd),
        ("a game seed said to be the service's", () => (B64(Rewritten(r => r.seedFromService = true)), Genuine.Value.result.score), ErrorNames.ReplaySeedNotIssued),
    ];

    private static string B64(byte[] bytes) => Convert.ToBase64String(bytes);

    [Fact]
    public async Task Every_tampered_replay_is_refused_with_its_own_code_and_nothing_is_stored_on_either_database()
    {
        foreach (var provider in Providers())
        {
            // Each provider starts with an empty database, which the totals after the loop depend
            // on.
            await using var service = await VerifiedService.StartAsync(provider);
            var refusals = new Dictionary<string, long>();
            foreach (var (what, post, code) in Tampered())
            {
                // A new player for each case, so the empty statistics checked below can only be
                // about this post.
                var ticket = await service.NewPlayerAsync();
                // The posts are functions, so the shared round is played when the first case needs
                // it and not while the table is built.
                var (replay, value) = post();
                var (status, body) = await service.PostAsync(ticket, value, replay);
                Assert.True(status == HttpStatusCode.BadRequest, $"{provider}, {what}: {(int)status} {body}");
                Assert.True(JsonSerializer.Deserialize<ServiceError>(body)!.Error == code, $"{provider}, {what}: {body}");
                Assert.Empty((await service.CallAsync<GetPlayerStatisticsResult>(Routes.GetPlayerStatistics, new GetPlayerStatisticsRequest(), ticket)).Statistics);
                Assert.Equal(HttpStatusCode.NotFound, (await service.SendAsync(Routes.GetLeaderboardReplay, new GetLeaderboardReplayRequest { StatisticName = Board }, ticket)).status);
                // Several cases share a code: the 13 posts give 10 codes, with score mismatch,
                // damaged and did-not-end coming up twice each.
                refusals[code] = refusals.GetValueOrDefault(code) + 1;
            }
            // Asked by a player who has posted nothing, with room for 100 entries, so none of the
            // 13 refused players could be hidden by the limit.
            var top = await service.CallAsync<GetLeaderboardResult>(Routes.GetLeaderboard, new GetLeaderboardRequest { StatisticName = Board, MaxResultsCount = 100 }, await service.NewPlayerAsync());
            Assert.Empty(top.Leaderboard);
            var counts = await service.Store.GetVerificationCountsAsync();
            // Both sides are sorted by code because neither a dictionary nor the store's list
            // promises an order. An accepted post would add an outcome of its own and fail this
            // too.
            Assert.Equal(refusals.OrderBy(p => p.Key), counts.Where(c => c.StatName == Board).Select(c => KeyValuePair.Create(c.Outcome, c.Posts)).OrderBy(p => p.Key));
            var kept = await service.Store.ListRefusedPostsAsync(Board, null, 100);
            // Each refused post is kept on record, even the one that came without a replay.
            Assert.Equal(Tampered().Length, kept.Count);
            Assert.Contains(kept, k => k.Reason == ErrorNames.ReplayScoreMismatch && k.HasReplay == 1);
        }
    }

    [Fact]
    public async Task A_genuine_round_is_stored_with_its_exact_score_and_its_replay_and_its_game_seed_is_taken_once()
    {
        var genuine = Genuine.Value;
        foreach (var provider in Providers())
        {
            await using var service = await VerifiedService.StartAsync(provider);
            var ticket = await service.NewPlayerAsync();
            // Kept to be compared with what the service hands back later.
            var bytes = genuine.ToBytes();
            var (status, body) = await service.PostAsync(ticket, genuine.result.score, B64(bytes));
            Assert.True(status == HttpStatusCode.OK, $"{provider}: {(int)status} {body}");

            var top = await service.CallAsync<GetLeaderboardResult>(Routes.GetLeaderboard, new GetLeaderboardRequest { StatisticName = Board }, ticket);
            var entry = Assert.Single(top.Leaderboard);
            Assert.Equal(genuine.result.score, entry.StatValue);
            Assert.True(entry.HasReplay);
            // A second, new player asks for the replay by the entry's player id, so watching must
            // not depend on being the one who posted it.
            var kept = await service.CallAsync<GetLeaderboardReplayResult>(Routes.GetLeaderboardReplay,
                new GetLeaderboardReplayRequest { StatisticName = Board, PlayerId = entry.PlayerId }, await service.NewPlayerAsync());
            // The stored replay must come back byte for byte, not merely as one that plays to the
            // same result.
            Assert.Equal(bytes, Convert.FromBase64String(kept.Replay));
            Assert.Equal(genuine.result.score, kept.StatValue);

            // The same offline round again, by its player: a round is posted once.
            var again = await service.PostAsync(ticket, genuine.result.score, B64(bytes));
            Assert.True(again.status == HttpStatusCode.BadRequest && again.body.Contains(ErrorNames.ReplaySeedNotIssued, StringComparison.Ordinal), again.body);
            // Two posts were made, so one verified outcome and one refusal are expected.
            var counts = (await service.Store.GetVerificationCountsAsync()).ToDictionary(c => c.Outcome, c => c.Posts);
            Assert.Equal(1, counts[SqlGameStore.VerifiedOutcomeName]);
            Assert.Equal(1, counts[ErrorNames.ReplaySeedNotIssued]);

            // A removed entry's round is no longer offered to watch.
            var seq = await service.Store.FindPlayerSeqAsync(entry.PlayerId) ?? throw new InvalidOperationException("no player");
            // The value is removed straight in the store, past the HTTP routes, and the store
            // wants its own sequence number and not the public player id.
            await ((ISharedStateStore)service.Store).RemoveStatValuesAsync(seq, Board, 0);
            // Even the player who posted the round gets NotFound now.
            Assert.Equal(HttpStatusCode.NotFound, (await service.SendAsync(Routes.GetLeaderboardReplay,
                new GetLeaderboardReplayRequest { StatisticName = Board, PlayerId = entry.PlayerId }, ticket)).status);
        }
    }

    [Fact]
    public async Task A_round_on_a_seed_the_service_handed_out_is_taken_once_and_only_from_its_player()
    {
        foreach (var provider in Providers())
        {
            await using var service = await VerifiedService.StartAsync(provider);
            var ticket = await service.NewPlayerAsync();
            var other = await service.NewPlayerAsync();
            // The seed is issued to this player for this board, and the posts below test that tie.
            var seed = (await service.CallAsync<StartRoundResult>(Routes.StartRound, new StartRoundRequest { StatisticName = Board }, ticket)).Seed;
            // The 7 seeds the host and the built-in player, while roundSeed makes ReplayRun deal
            // the rounds from the service's seed.
            var played = ReplayRun.FirstRecordedRound(7, RoundReplay.SimulationStep, roundSeed: seed).replay;
            Assert.Equal(seed, played.seed);
            // ReplayRun put the seed in by hand during an offline round, so the test marks its
            // source itself. This must come before ToBytes, or the posted text would lack the
            // mark.
            played.seedFromService = true;
            var text = B64(played.ToBytes());

            // The other player goes first on purpose: if a refused post used the seed up, the
            // owner's post after it would fail.
            var stolen = await service.PostAsync(other, played.result.score, text);
            Assert.True(stolen.body.Contains(ErrorNames.ReplaySeedNotIssued, StringComparison.Ordinal), $"{provider}: {stolen.body}");
            var posted = await service.PostAsync(ticket, played.result.score, text);
            Assert.True(posted.status == HttpStatusCode.OK, $"{provider}: {posted.body}");
            var again = await service.PostAsync(ticket, played.result.score, text);
            Assert.True(again.body.Contains(ErrorNames.ReplaySeedNotIssued, StringComparison.Ordinal), $"{provider}: {again.body}");
            var stats = await service.CallAsync<GetPlayerStatisticsResult>(Routes.GetPlayerStatistics, new GetPlayerStatisticsRequest(), ticket);
            // The stored value is still the single accepted one after the repeated post was
            // refused.
            Assert.Equal(played.result.score, Assert.Single(stats.Statistics).Value);
        }
    }

    [Fact]
    public void The_long_lived_verifier_answers_each_line_as_the_one_shot_verifier_does_replay_after_replay()
    {
        var genuine = Genuine.Value;
        var titleData = RoundPlayback.ReadTitleData(Path.Combine(AppContext.BaseDirectory, "content", "title-data.json"));
        var hash = ServeLoop.HashOf(titleData);
        // The service names title data to the worker by hash and the worker works the hash out for
        // itself, so the two implementations must agree or the worker would never recognise what
        // it was sent.
        Assert.Equal(hash, Quillmere.Server.Service.VerifiedRounds.HashOf(titleData));
        // Without data the line carries a hash the worker cannot know and leaves the titleData key
        // out altogether, which must make it ask for the data.
        string Line(byte[] replay, bool withData) => JsonSerializer.Serialize(new Dictionary<string, object>
        {
            ["replay"] = B64(replay), ["titleHash"] = withData ? hash : "0000", ["titleData"] = titleData,
        }.Where(p => withData || p.Key != "titleData").ToDictionary());

        var start = new System.Diagnostics.ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "CloverSkillet.Verifier.dll"));
        start.ArgumentList.Add("--serve");
        using var worker = System.Diagnostics.Process.Start(start)!;
        try
        {
            // Standard error is drained in the background, since a full pipe would block the
            // worker and leave the test waiting for an answer.
            _ = worker.StandardError.ReadToEndAsync();
            // The greeting has to be read first; left in the stream, it would be taken for the
            // first answer and shift each later one by a line.
            Assert.Contains("\"ready\":true", worker.StandardOutput.ReadLine(), StringComparison.Ordinal);
            // One line out, one line back. The flush makes sure the worker has the request before
            // ReadLine blocks, and a null line means the worker has closed its output.
            string Ask(string line)
            {
                worker.StandardInput.WriteLine(line);
                worker.StandardInput.Flush();
                return worker.StandardOutput.ReadLine() ?? throw new InvalidOperationException("the worker ended");
            }
            // Compared as exact text, so the order of the properties and the lack of spaces are
            // part of what is checked.
            var played = $"{{\"score\":{genuine.result.score},\"hits\":{genuine.result.hits},\"bursts\":{genuine.result.bursts},\"gold\":{genuine.result.gold},\"seed\":{genuine.seed},\"seedFromService\":false}}";
            // The order of these requests matters: the title data are unknown at first, are sent
            // with the next line, and are named by hash alone in the last.
            Assert.Contains("NeedTitleData", Ask(Line(genuine.ToBytes(), withData: false)), StringComparison.Ordinal);
            Assert.Equal(played, Ask(Line(genuine.ToBytes(), withData: true)));
            // One swipe taken from the middle is enough to stop the round ending where the replay
            // says. The requests that follow show that a refusal does not end the worker or upset
            // later answers.
            Assert.Contains("\"fault\":\"DidNotEnd\"", Ask(Line(Rewritten(r => r.swipes.RemoveAt(r.swipes.Count / 2)), withData: true)), StringComparison.Ordinal);
            Assert.Contains("\"fault\":\"BadRequest\"", Ask("not json"), StringComparison.Ordinal);
            // Kept by its hash: sent once, known from then on.
            Assert.Equal(played, Ask(JsonSerializer.Serialize(new { replay = B64(genuine.ToBytes()), titleHash = hash })));
            // End of input is the signal to stop, and the worker must then leave by itself with
            // exit code 0.
            worker.StandardInput.Close();
            Assert.True(worker.WaitForExit(TimeSpan.FromSeconds(30)), "the worker did not end with its input");
            Assert.Equal(0, worker.ExitCode);
        }
        finally
        {
            // Reached with a live worker only when something above failed, so that no process is
            // left behind.
            if (!worker.HasExited) worker.Kill();
        }
    }

    [Fact]
    public async Task The_worker_is_given_the_services_own_title_data_as_it_changes()
    {
        var genuine = Genuine.Value;
        await using var service = await VerifiedService.StartAsync("sqlite");
        // Single fails at once if the service did not start with title data stored under this key.
        var stored = (await service.Store.GetTitleDataAsync("title", ["GameManager+TitleData"])).Single().DataValue;
        // A plain text replacement that relies on how the stored JSON is spelled; the check after
        // it fails if nothing was replaced, as the wait below would then be for a change that
        // never happened.
        var changed = stored.Replace("\"initialPeriod\":1.5", "\"initialPeriod\":1.4", StringComparison.Ordinal);
        Assert.NotEqual(stored, changed);
        await service.Store.SetTitleDataAsync("title", "GameManager+TitleData", changed);

        // Other processes' changes are seen within two seconds; each try is a new player's.
        string body = "";
        // The body starts empty, so at least one post is made. Tries before the change is noticed
        // may get another answer, which is ignored; the loop stops at the expected code or after
        // 30 s, and the last body is then checked.
        for (var deadline = DateTime.UtcNow.AddSeconds(30); DateTime.UtcNow < deadline && !body.Contains(ErrorNames.ReplayUnknownTitleData, StringComparison.Ordinal);)
            body = (await service.PostAsync(await service.NewPlayerAsync(), genuine.result.score, B64(genuine.ToBytes()))).body;
        Assert.Contains(ErrorNames.ReplayUnknownTitleData, body, StringComparison.Ordinal);
    }
}

/// <summary>The real service on loopback over a new SQLite file or PostgreSQL schema, verifying "Highest Score" with the game's verifier.</summary>
public sealed class VerifiedService : IAsyncDisposable
{
    public const string PostgresVariable = "QUILLMERE_TEST_POSTGRES";
    /// <summary>
    /// An empty variable counts as not set, so the tests then run on SQLite alone unless CI is on.
    /// </summary>
    public static string? PostgresConnection => Environment.GetEnvironmentVariable(PostgresVariable) is { Length: > 0 } s ? s : null;
    /// <summary>
    /// Only the word "true" counts, in any letter case; "1" would not.
    /// </summary>
    public static bool IsCi => string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);

    private readonly RunningService _service;
    /// <summary>
    /// Removes the database, so it may run only once the service has stopped or has failed to
    /// start.
    /// </summary>
    private readonly Func<Task> _cleanup;
    private readonly HttpClient _http;

    /// <summary>
    /// Takes over both the service and its cleanup; from here on DisposeAsync is responsible for
    /// them.
    /// </summary>
    private VerifiedService(RunningService service, Func<Task> cleanup)
    {
        _service = service;
        _cleanup = cleanup;
        _http = new HttpClient { BaseAddress = service.BaseAddress, Timeout = TimeSpan.FromSeconds(60) };
    }

    /// <summary>
    /// Lets a test look past the HTTP answers at what was really written. The cast gives access to
    /// the SQL store's own methods and throws if the service was set up with some other store.
    /// </summary>
    public SqlGameStore Store => (SqlGameStore)_service.Services.GetRequiredService<IGameStore>();

    /// <summary>The game's verifier in its long-lived mode, as a deployment would name it.</summary>
    public static string VerifierCommand =>
        $"\"{Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet"}\" \"{Path.Combine(AppContext.BaseDirectory, "CloverSkillet.Verifier.dll")}\" --serve";

    /// <summary>
    /// Prepares the database first, then applies the caller's changes, which can therefore override
    /// the settings made here, and starts the service last.
    /// </summary>
    public static async Task<VerifiedService> StartAsync(string provider, Action<ServiceHostOptions>? configure = null)
    {
        var options = new ServiceHostOptions { Provider = provider, QuietLogs = true };
        options.Settings["Verification:Statistic"] = "Highest Score";
        options.Settings["Verification:Command"] = VerifierCommand;
        Func<Task> cleanup;
        if (provider == "sqlite")
        {
            var folder = new TempFolder("verified-posts");
            options.SqlitePath = folder.File("game.db");
            // Pooled connections keep the database file open, and on Windows an open file cannot
            // be deleted, so the pools are emptied before the folder goes.
            cleanup = () =>
            {
                Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
                folder.Dispose();
                return Task.CompletedTask;
            };
        }
        else
        {
            // Providers asks for PostgreSQL without a connection only under CI, and throwing here
            // turns the missing setting into a failed test.
            var connection = PostgresConnection ?? throw new InvalidOperationException($"CI=true but {PostgresVariable} is not set");
            // Gives a name such as "verified_" with 16 hex digits, 25 characters in all. That is
            // within PostgreSQL's 63-byte limit for names, and lower-case letters, digits and
            // underscores need no quotes in the statements below.
            var schema = "verified_" + Guid.NewGuid().ToString("N")[..16];
            await ExecuteAsync(connection, $"CREATE SCHEMA {schema}");
            // With the search path set to the new schema, unqualified table names resolve there,
            // so runs sharing one server keep apart.
            options.ConnectionString = new NpgsqlConnectionStringBuilder(connection) { SearchPath = schema, MaxPoolSize = 8 }.ToString();
            // Uses the connection string as configured, without the search path, and CASCADE takes
            // whatever the service created in the schema along with it.
            cleanup = async () =>
            {
                NpgsqlConnection.ClearAllPools();
                await ExecuteAsync(connection, $"DROP SCHEMA IF EXISTS {schema} CASCADE");
            };
        }
        configure?.Invoke(options);
        try
        {
            return new VerifiedService(await ServiceHost.StartAsync(options), cleanup);
        }
        catch
        {
            // No VerifiedService exists yet that could be disposed, so the database is removed
            // here before the same exception goes on to the test.
            await cleanup();
            throw;
        }
    }

    /// <summary>
    /// Opens a connection for this one statement, which keeps creating and dropping the schema
    /// independent of the service's own connections.
    /// </summary>
    private static async Task ExecuteAsync(string connectionString, string sql)
    {
        await using var connection = new NpgsqlConnection(connectionString);
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand(sql, connection);
        await command.ExecuteNonQueryAsync();
    }

    /// <summary>
    /// Hands back status and body without judging them, so that tests can examine refusals. A null
    /// ticket leaves the Authorization header out, as logging in requires.
    /// </summary>
    public async Task<(HttpStatusCode status, string body)> SendAsync(string request, object body, string? ticket)
    {
        using var message = new HttpRequestMessage(HttpMethod.Post, Routes.Client(request))
        {
            Content = new StringContent(JsonSerializer.Serialize(body, WireJson.Options), Encoding.UTF8, "application/json"),
        };
        if (ticket is not null) message.Headers.Authorization = new AuthenticationHeaderValue("Bearer", ticket);
        using var response = await _http.SendAsync(message);
        return (response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// For calls that must succeed: any status but 200 fails the test with the body in the message,
    /// and otherwise the data is taken out of the service's result wrapper. Expected refusals go
    /// through SendAsync or PostAsync.
    /// </summary>
    public async Task<T> CallAsync<T>(string request, object body, string? ticket)
    {
        var (status, text) = await SendAsync(request, body, ticket);
        Assert.True(status == HttpStatusCode.OK, $"{request} answered {(int)status}: {text}");
        return JsonSerializer.Deserialize<ServiceResult<T>>(text, WireJson.Options)!.Data!;
    }

    /// <summary>
    /// The device id is random, so each call creates another account, and the ticket returned
    /// identifies that player in later calls.
    /// </summary>
    public async Task<string> NewPlayerAsync() => (await CallAsync<LoginResult>(Routes.LoginWithAndroidDeviceID,
        new LoginWithAndroidDeviceIDRequest { TitleId = "CloverSkillet", AndroidDeviceId = "device-" + Guid.NewGuid().ToString("N"), CreateAccount = true }, null)).SessionTicket;

    /// <summary>
    /// Does not check the status, since many callers expect a refusal. A null replay posts the
    /// value with none attached.
    /// </summary>
    public Task<(HttpStatusCode status, string body)> PostAsync(string ticket, int value, string? replay) =>
        SendAsync(Routes.UpdatePlayerStatistics, new UpdatePlayerStatisticsRequest
        {
            Statistics = [new StatisticUpdate { StatisticName = "Highest Score", Value = value, Replay = replay }],
        }, ticket);

    /// <summary>
    /// The order matters: the service must have let go of its database before the cleanup deletes
    /// the file or drops the schema.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        _http.Dispose();
        await _service.DisposeAsync();
        await _cleanup();
    }
}
