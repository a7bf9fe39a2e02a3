/*
 * Exercises the client calls around a verified round against a real service, a closed port and a
 * canned server. Most tests log in, declare a statistic of their own, record outgoing requests,
 * make one call and pump until a callback fires. They then check the JSON that was sent, what the
 * callback received and the level at which the outcome was logged. That level differs by call:
 * refused posts and failed round starts are logged as information, a refused replay read as an
 * error.
 */
using System.Text.Json;
using Quillmere.Engine;
using Quillmere.Server.Client.Tests.Support;
using Quillmere.Server.Contracts;

namespace Quillmere.Server.Client.Tests;

/// <summary>The calls of a verified round: its seed, its replay in the post, and a stored replay to watch.</summary>
public abstract class VerifiedRoundTests(Backend backend) : ServiceTest(backend)
{
    /// <summary>
    /// Declares a fresh statistic on the shared service and returns its name, such as "Highest
    /// Score 1a2b3c4d". The random suffix keeps one test's posts off another's board, since the
    /// whole class shares one database. It blocks on the declaration because the calling tests are
    /// synchronous, and the statistic must exist before a client writes to it.
    /// </summary>
    private string Unique(string name)
    {
        var statistic = name + " " + Guid.NewGuid().ToString("N")[..8];
        Backend.DeclareStatisticAsync(statistic).GetAwaiter().GetResult();
        return statistic;
    }

    [BackendTheory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_post_carries_its_replay_as_base64_and_a_post_without_one_sends_none(bool withReplay)
    {
        LogIn();
        var statistic = Unique("Highest Score");
        // Recording starts after the log-in, so the list holds only what this test's own call
        // sends.
        var sent = RecordRequests();
        byte[] replay = [0x43, 0x53, 0x4B, 0x52, 0, 1, 2, 250, 255];

        var done = new Probe();
        // The probe's Error is a property that returns an action, so the lambda drops the report
        // and invokes that action.
        QuillmereServer.Statistics.Client.UpdateStatistic(statistic, 0, 42, withReplay ? replay : null, done.Result, _ => done.Error());
        done.Wait("the update");

        // Other requests may be in the list, but exactly one update must be, so a post sent twice
        // would fail here.
        var (request, json) = Assert.Single(sent, s => s.Request == Routes.UpdatePlayerStatistics);
        using var body = JsonDocument.Parse(json);
        var update = body.RootElement.GetProperty("Statistics")[0];
        Assert.Equal(42, update.GetProperty("Value").GetInt32());
        // An absent property and a JSON null both count as no replay; only a string value counts
        // as one.
        var hasReplay = update.TryGetProperty("Replay", out var sentReplay) && sentReplay.ValueKind == JsonValueKind.String;
        Assert.Equal(withReplay, hasReplay);
        // Decoding and comparing the bytes proves the content survived, including the zero and the
        // values above 127.
        if (withReplay) Assert.Equal(replay, Convert.FromBase64String(sentReplay.GetString()!));
        Assert.Contains("Player statistic(" + statistic + ") updated", Infos);
    }

    [BackendFact]
    public void A_refused_post_hands_its_report_to_the_error_callback_and_logs_it_at_information_level()
    {
        LogIn();
        var statistic = Unique("Highest Score");
        ServiceErrorReport? report = null;
        // Another version than the statistic's: refused.
        QuillmereServer.Statistics.Client.UpdateStatistic(statistic, 9, 5, [1, 2, 3], () => Assert.Fail("the post was taken"), e => report = e);
        Pump.Until(() => report != null, "the refusal");

        Assert.Equal(ErrorNames.StatisticVersionMismatch, report!.Error);
        // The service did answer, so a refusal must not look like a connection problem.
        Assert.False(report.IsTransportFailure);
        Assert.Empty(Errors);
        Assert.Contains(report.Report, Infos);
    }

    [BackendFact]
    public void A_round_start_the_service_does_not_answer_reaches_the_error_callback_and_is_logged_at_information_level()
    {
        // Replaces the address set by the base constructor. No log-in is needed, because the
        // request never reaches a service.
        QuillmereServer.Settings.ServiceAddress = FakeServer.ClosedPort();
        ServiceErrorReport? report = null;
        QuillmereServer.Statistics.Client.StartRound("Highest Score", _ => Assert.Fail("a seed came"), e => report = e);
        Pump.Until(() => report != null, "the failure");

        Assert.True(report!.IsTransportFailure);
        Assert.Empty(Errors);
        Assert.Contains(report.Report, Infos);
    }

    [BackendFact]
    public void A_round_start_asks_for_the_statistics_seed_and_hands_over_the_answer()
    {
        LogIn();
        var statistic = Unique("Highest Score");
        var sent = RecordRequests();
        int? seed = null;
        ServiceErrorReport? report = null;
        QuillmereServer.Statistics.Client.StartRound(statistic, s => seed = s, e => report = e);
        // Either callback ends the wait, because both outcomes are accepted below.
        Pump.Until(() => seed != null || report != null, "the answer");

        var (_, json) = Assert.Single(sent, s => s.Request == Routes.StartRound);
        Assert.Equal(statistic, JsonDocument.Parse(json).RootElement.GetProperty("StatisticName").GetString());
        // A service of its own version may not hand out seeds yet; then the caller hears why.
        if (seed is null) Assert.Equal(ErrorNames.UnknownRequest, report!.Error);
        else Assert.Contains("Round(" + statistic + ") started", Infos);
        Assert.Empty(Errors);
    }

    /// <summary>
    /// The player argument is only a switch: null asks without a player, while "other" makes the
    /// test send the logged-in player's own identifier. The text "other" itself is never sent.
    /// </summary>
    [BackendTheory]
    [InlineData(null)]
    [InlineData("other")]
    public void A_stored_replay_is_asked_for_by_board_and_player_and_a_refusal_is_logged_as_an_error(string? player)
    {
        var me = LogIn();
        var statistic = Unique("Highest Score");
        var sent = RecordRequests();
        ServiceErrorReport? report = null;
        GetLeaderboardReplayResult? answer = null;
        QuillmereServer.Leaderboard.Client.GetLeaderboardReplay(statistic, player is null ? null : me, 0, (r, _) => answer = r, e => report = e);
        // The wait must not stop on error lines, because the expected refusal writes one.
        Pump.Until(() => answer != null || report != null, "the answer");

        var (_, json) = Assert.Single(sent, s => s.Request == Routes.GetLeaderboardReplay);
        var request = JsonDocument.Parse(json).RootElement;
        Assert.Equal(statistic, request.GetProperty("StatisticName").GetString());
        // An omitted PlayerId and a null one are treated alike, so the null case passes with
        // either form.
        Assert.Equal(player is null ? null : me, request.TryGetProperty("PlayerId", out var id) ? id.GetString() : null);
        // Nothing was posted with a replay: there is none to hand out.
        Assert.Null(answer);
        Assert.Contains(Errors, e => e == "Error: " + report!.Report);
    }

    [BackendTheory]
    [InlineData("Q1NLUgAB", true)]
    [InlineData("not base64!", false)]
    public void A_stored_replay_arrives_decoded_and_one_that_is_not_base64_is_an_unreadable_answer(string replay, bool readable)
    {
        // The canned answer is a successful status with a well-formed envelope, so the replay text
        // alone decides the outcome. It is spliced into the JSON unescaped, so new cases must not
        // contain quotes or backslashes.
        using var server = FakeServer.Answering(200, "OK", "application/json",
            "{\"data\":{\"PlayerId\":\"p1\",\"StatValue\":7,\"Replay\":\"" + replay + "\"}}");
        QuillmereServer.Settings.ServiceAddress = server.Address;
        byte[]? file = null;
        ServiceErrorReport? report = null;
        QuillmereServer.Leaderboard.Client.GetLeaderboardReplay("Highest Score", "p1", null, (_, f) => file = f, e => report = e);
        Pump.Until(() => file != null || report != null, "the answer");

        // Text that is not base64 is reported as a transport failure despite the 200 status, and
        // the result callback delivers no file.
        if (readable) Assert.Equal("CSKR"u8.ToArray().Concat(new byte[] { 0, 1 }), file!);
        else Assert.True(report!.IsTransportFailure && file is null);
    }
}

public sealed class VerifiedRoundTestsOnSqlite(SqliteBackend backend) : VerifiedRoundTests(backend), IClassFixture<SqliteBackend>;

/// <summary>
/// Without a configured database these cases are skipped, except on CI, where they run and fail.
/// </summary>
public sealed class VerifiedRoundTestsOnPostgres(PostgresBackend backend) : VerifiedRoundTests(backend), IClassFixture<PostgresBackend>;
