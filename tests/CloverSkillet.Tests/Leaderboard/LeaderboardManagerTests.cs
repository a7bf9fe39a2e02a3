/*
 * Runs one LeaderboardManager against a loopback service shared by the class, and checks what it
 * asks, remembers and posts. The constructor builds the manager under test doubles and points the
 * client at the service; a test then logs a player in, calls the manager and pumps until an answer
 * or a log line shows up. Time moves only when a test advances the manual clock, which decides
 * whether a list comes from memory or from the service. Traffic is counted in two ways, by
 * captured log lines and by serviceCalls.
 */
using Quillmere.Engine;
using Quillmere.Server.Client;
using Xunit;

namespace CloverSkillet.Tests;

/// <summary>The leaderboard manager's lists, caches, refresh gates and own-entry marking against the real service.</summary>
[Collection("Backend client")]
public sealed class LeaderboardManagerTests : IClassFixture<LeaderboardService>, IDisposable
{
    private const string Board = StatisticNames.HighestScore;
    /// <summary>
    /// These must match the manager's log lines to the letter: the cache test counts fetches by
    /// comparing whole lines, so a change of wording there brings the count to zero.
    /// </summary>
    private const string TopGotten = "Leaderboard(" + Board + ") gotten";
    private const string AroundGotten = "LeaderboardAroundPlayer(" + Board + ") gotten";

    private readonly HeadlessHost _host;
    private readonly LeaderboardManager _board;
    private readonly ManualClock _clock;
    /// <summary>
    /// xUnit makes a new instance of the class for each test while the service lives on, so players
    /// of earlier tests are still on the board. The tag keeps this test's names apart from theirs.
    /// </summary>
    private readonly string _tag = Guid.NewGuid().ToString("N")[..8];

    public LeaderboardManagerTests(LeaderboardService service)
    {
        // Has to come before the cast below, which only works once the platform's clock is the
        // manual one.
        Platform.UseTestDoubles(3);
        _clock = (ManualClock)Platform.Clock;
        QuillmereServer.Settings.ServiceAddress = service.address;
        _host = new HeadlessHost();
        _board = ScriptableObject.CreateInstance<LeaderboardManager>();
        _board.Awake();
        _board.Start();
    }

    public void Dispose()
    {
        // The manager goes first, while the host and platform it was made under still exist.
        // Session, settings and platform are static, so they are put back for whichever test runs
        // next.
        _board.OnDisable();
        ScriptableObject.DestroyAsset(_board);
        _host.Dispose();
        QuillmereServer.ResetSession();
        QuillmereServer.Settings.Reset();
        Platform.Reset();
    }

    [Theory]
    [InlineData(559, 580, 580)]   // a post lost while the backend was down: the saved best goes up
    [InlineData(null, 580, 580)]  // the board never heard of the player
    [InlineData(600, 580, 600)]   // the board already holds more: nothing is posted
    [InlineData(580, 580, 580)]
    public void After_log_in_the_saved_best_is_posted_once_when_the_board_holds_less(int? onBoard, int savedBest, int expected)
    {
        Backend.LogIn($"lb-{_tag}-repost");
        if (onBoard is { } held) Backend.Post(held);
        // Capturing starts after the set-up post, so nothing logged by that post can end the waits
        // below early.
        using var log = Debug.Capture();

        // Both calls are made before anything is pumped, so the second arrives while the first
        // one's read is still unanswered and must not start another.
        _board.PostSavedBestIfBehind(savedBest);
        _board.PostSavedBestIfBehind(savedBest);
        TestClient.Pump(() => log.Contains(LogLevel.Info, "Complete"), "the statistics read");
        // A null board score is unequal to any number, so the unknown player counts as posted.
        // With 559 on the board and 580 expected a post is awaited; with 600 and 600 there is none
        // to wait for.
        var posted = expected != onBoard;
        if (posted) TestClient.Pump(() => log.Contains(LogLevel.Info, "Player statistic(" + Board + ") updated"), "the post");

        // The service keeps the last value and not the highest, so a wrong post of 580 over 600
        // would be visible here.
        Assert.Equal(expected, Backend.OwnScore());
        // One read and at most one post, however often it is asked.
        Assert.Equal(posted ? 2 : 1, _board.serviceCalls);
    }

    [Fact]
    public void A_score_the_service_missed_is_posted_as_soon_as_it_answers_again()
    {
        Backend.LogIn($"lb-{_tag}-outage");
        Backend.Post(706);
        var address = QuillmereServer.Settings.ServiceAddress;
        using var log = Debug.Capture();

        // The service is down when the round ends.
        QuillmereServer.Settings.ServiceAddress = new Uri("http://127.0.0.1:1/");
        _board.UpdateRanking(Board, 749);
        TestClient.Pump(() => _board.unpostedScore == 749, "the refused post");
        // Lower than the 749 already waiting: the manager keeps the better of the missed scores,
        // not the latest.
        _board.UpdateRanking(Board, 712);
        // The waiting score does not change this time, so the second refusal can only be
        // recognised by a second log line.
        TestClient.Pump(() => log.Texts(LogLevel.Info).Count(t => t.Contains("Could not reach the game service")) >= 2, "the second refused post");
        Assert.Equal(749, _board.unpostedScore);

        // Back: the first answer it gives, to anything, sends the missed best.
        QuillmereServer.Settings.ServiceAddress = address;
        // This read is itself the answer that triggers the missed post. It still returns the old
        // 706, because the post follows it.
        Assert.Equal(706, Backend.OwnScore());
        TestClient.Pump(() => log.Contains(LogLevel.Info, "Player statistic(" + Board + ") updated"), "the missed post");
        Assert.Equal(749, Backend.OwnScore());
        // Zero means that no score is waiting, so the 749 is not sent again with the next answer.
        Assert.Equal(0, _board.unpostedScore);
    }

    private string Players(int own, params int[] others) => Backend.Players(_tag, own, others);

    /// <summary>
    /// Waits for either callback, so a failed request ends the wait and is reported by the
    /// assertion instead of as a missing list. After that assertion the result cannot be null.
    /// </summary>
    private LeaderboardManager.UserInfo[] Top(int amount = 3)
    {
        LeaderboardManager.UserInfo[]? got = null;
        var failed = false;
        _board.GetLeaderboardInfo(Board, amount, r => got = r, () => failed = true);
        TestClient.Pump(() => got != null || failed, "the top list");
        Assert.False(failed);
        return got!;
    }

    private LeaderboardManager.UserInfo[] Around(int amount = 50)
    {
        LeaderboardManager.UserInfo[]? got = null;
        var failed = false;
        _board.GetLeaderboardAroundPlayerInfo(Board, amount, r => got = r, () => failed = true);
        TestClient.Pump(() => got != null || failed, "the list around the player");
        Assert.False(failed);
        return got!;
    }

    [Fact]
    public void Only_the_players_own_entry_is_marked_in_both_lists()
    {
        // Scores around a million keep these four above the other players of this class. Sorted
        // they are 1,000,050, 1,000,040, 1,000,035 and 1,000,030, so the player is third, at
        // position 2 counted from zero, and the last rival falls outside the top three.
        var me = Players(1_000_035, 1_000_050, 1_000_040, 1_000_030);

        var top = Top();
        Assert.Equal(3, top.Length);
        Assert.Equal(new[] { 0, 1, 2 }, top.Select(u => u.position));
        // Pairs each entry with the one after it, so equal scores may stand next to each other but
        // none may rise.
        Assert.True(top.Zip(top.Skip(1)).All(p => p.First.value >= p.Second.value));
        var ownTop = Assert.Single(top, u => u.isCurrentUser);
        Assert.Equal((me, 1_000_035), (ownTop.name, ownTop.value));

        var around = Around();
        Assert.Contains(around, u => u.name == $"Rival{_tag}0");
        var ownAround = Assert.Single(around, u => u.isCurrentUser);
        Assert.Equal((me, 1_000_035), (ownAround.name, ownAround.value));
    }

    [Fact]
    public void Two_requests_within_the_refresh_time_make_one_service_call_and_a_later_one_fetches_again()
    {
        Players(20, 25);
        using var log = Debug.Capture();
        int Answers(string line) => log.Texts(LogLevel.Info).Count(t => t == line);

        var first = Top();
        var firstAround = Around();
        Assert.Equal((1, 1), (Answers(TopGotten), Answers(AroundGotten)));

        // Within 60 s: answered from memory, at once, with equal lists.
        _clock.Advance(TimeSpan.FromSeconds(59));
        LeaderboardManager.UserInfo[]? cached = null;
        // Nothing is pumped before the assertion, so the callback has to run inside the call
        // itself.
        _board.GetLeaderboardInfo(Board, 3, r => cached = r, null);
        Assert.NotNull(cached);
        Assert.Equal(first.Select(u => (u.position, u.value, u.name, u.isCurrentUser)), cached!.Select(u => (u.position, u.value, u.name, u.isCurrentUser)));
        LeaderboardManager.UserInfo[]? cachedAround = null;
        _board.GetLeaderboardAroundPlayerInfo(Board, 50, r => cachedAround = r, null);
        Assert.NotNull(cachedAround);
        Assert.Equal(firstAround.Length, cachedAround!.Length);
        // The screen's copy is its own.
        cached[0].name = "changed";
        Assert.NotEqual("changed", Top()[0].name);
        // Runs whatever is still queued for the main thread, so that an answer to an unwanted
        // request would be logged before the count.
        MainThread.Drain();
        Assert.Equal((1, 1), (Answers(TopGotten), Answers(AroundGotten)));

        // 60 s after the fetch the gate is open again.
        _clock.Advance(TimeSpan.FromSeconds(1));
        Top();
        Around();
        Assert.Equal((2, 2), (Answers(TopGotten), Answers(AroundGotten)));
    }

    [Fact]
    public void The_gates_open_at_start_and_re_arm_for_the_refresh_time_of_the_title_record()
    {
        // Ten seconds here instead of the 60 seen in the cache test, which shows that the gates
        // read the record and hold no fixed time.
        _board.titleData.refreshTime = 10;
        // Asking is not free of effect: a check that returns true also closes its gate, so the
        // same question right after it gets false. The three gates close separately, which is why
        // the around gate is still open further down.
        Assert.True(_board.CanCheck());
        Assert.True(_board.CanCheckLeaderboard());
        Assert.False(_board.CanCheck());
        Assert.False(_board.CanCheckLeaderboard());
        Assert.True(_board.CanCheckAroundLeaderboard());
        Assert.False(_board.CanCheckAroundLeaderboard());
        // 9.9 s is just too early and the next 0.1 s makes exactly 10, which already counts as
        // open. The refused check in between does not push the opening time back.
        _clock.Advance(TimeSpan.FromSeconds(9.9));
        Assert.False(_board.CanCheckLeaderboard());
        _clock.Advance(TimeSpan.FromSeconds(0.1));
        Assert.True(_board.CanCheck());
        Assert.True(_board.CanCheckLeaderboard());
        Assert.True(_board.CanCheckAroundLeaderboard());
    }

    [Fact]
    public void Offline_nothing_is_asked_and_no_callback_runs()
    {
        QuillmereServer.ResetSession();
        var called = false;
        _board.GetLeaderboardInfo(Board, 3, _ => called = true, () => called = true);
        _board.GetLeaderboardAroundPlayerInfo(Board, 50, _ => called = true, () => called = true);
        _board.UpdateRanking(Board, 10);
        // Proving that nothing happens needs some waiting: 50 rounds of at least a millisecond
        // give a stray callback the chance to arrive.
        for (var i = 0; i < 50; i++) { MainThread.Drain(); Thread.Sleep(1); }
        Assert.False(called);
        Assert.Equal(0, _board.serviceCalls);
    }

    [Fact]
    public void The_players_own_entry_is_marked_and_shares_the_around_cache()
    {
        var me = Players(77);
        LeaderboardManager.UserInfo[]? own = null;
        _board.GetLeaderboardPlayer(Board, r => own = r, null);
        TestClient.Pump(() => own != null, "the player's own entry");
        var entry = Assert.Single(own!);
        Assert.Equal((me, 77, true), (entry.name, entry.value, entry.isCurrentUser));

        // The around-the-player list is now served from that same cache.
        LeaderboardManager.UserInfo[]? around = null;
        _board.GetLeaderboardAroundPlayerInfo(Board, 50, r => around = r, null);
        // No pumping again, so the list must come from memory. Up to 50 entries were asked for,
        // yet it holds just the one that the first call fetched.
        Assert.NotNull(around);
        Assert.Single(around!);
    }
}
