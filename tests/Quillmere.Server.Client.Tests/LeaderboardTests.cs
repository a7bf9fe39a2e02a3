/*
 * Checks statistic updates and the leaderboard reads built on them, calling through
 * QuillmereServer against a real backend. The tests sit in an abstract class, and two sealed
 * classes run them on SQLite and on PostgreSQL by supplying the fixture. Answers arrive through
 * callbacks, so a test hands over a Probe, waits on it and only then asserts; where a call takes
 * no error callback, the test waits for a log line instead. The session is shared state: every
 * call acts as the player of the latest LogIn, so the order of log-ins and posts decides who owns
 * which score.
 */
using Quillmere.Engine;
using Quillmere.Server.Contracts;

namespace Quillmere.Server.Client.Tests;

public abstract class LeaderboardTests(Backend backend) : ServiceTest(backend)
{
    /// <summary>A statistic of this test's own, declared so that clients may write it.</summary>
    private string Unique(string name)
    {
        // Eight hex digits of a fresh GUID, as in "Score 3f9a01bc", keep scores from other tests
        // on the same fixture out of rankings that are compared row by row.
        var statistic = name + " " + Guid.NewGuid().ToString("N")[..8];
        Backend.DeclareStatisticAsync(statistic).GetAwaiter().GetResult();
        return statistic;
    }

    /// <summary>
    /// Updates as the current player and returns only once the success callback has run, so
    /// consecutive posts are stored in call order. No error callback is passed, so a refused update
    /// leaves the wait unanswered.
    /// </summary>
    private void Post(string statistic, uint version, int value)
    {
        var done = new Probe();
        QuillmereServer.Statistics.Client.UpdateStatistic(statistic, version, value, done.Result);
        done.Wait($"the update of {statistic}");
    }

    /// <summary>
    /// Turns a callback-style list call into a return value. The lambda receives the result and
    /// error callbacks and passes on those its overload accepts; one that drops the second gets no
    /// answer here on a refusal. The success check comes before the value is read, which is what
    /// permits the null-forgiving return.
    /// </summary>
    private List<PlayerLeaderboardEntry> Fetch(Action<Action<List<PlayerLeaderboardEntry>>, Action> call)
    {
        var probe = new Probe<List<PlayerLeaderboardEntry>>();
        call(probe.ResultOf, probe.Error);
        probe.Wait("the leaderboard");
        probe.AssertSucceeded();
        return probe.Value!;
    }

    /// <summary>
    /// Reduces an entry to name, score and zero-based position so that whole lists compare in one
    /// assertion; a missing name becomes an empty string.
    /// </summary>
    private static (string, int, int) Row(PlayerLeaderboardEntry e) => (e.DisplayName ?? "", e.StatValue, e.Position);

    [BackendFact]
    public void UpdateWithVersionZeroIsStoredAndReadBack()
    {
        LogIn();
        var statistic = Unique("Highest Score");
        var line = "Player statistic(" + statistic + ") updated";
        // Starts as true so that the later check for false passes only if the callback ran and
        // found the line not yet logged.
        var loggedBeforeCallback = true;

        var done = new Probe();
        // The log is sampled before the probe is released; the other way round, the line could be
        // written in between and the order would no longer be tested.
        QuillmereServer.Statistics.Client.UpdateStatistic(statistic, 0, 42, () => { loggedBeforeCallback = Log.Contains(LogLevel.Info, line); done.Result(); });
        done.Wait("the update");
        var read = new Probe<List<StatisticValue>>();
        QuillmereServer.Statistics.Client.GetStatistics([statistic], read.ResultOf);
        read.Wait("the statistics");

        Assert.False(loggedBeforeCallback);
        Assert.Contains(line, Infos);
        Assert.Contains("Complete", Infos);
        var value = Assert.Single(read.Value!);
        Assert.Equal((statistic, 42, 0u), (value.StatisticName, value.Value, value.Version));
    }

    [BackendFact]
    public void RefusedUpdateIsLoggedAtInformationLevelOnly()
    {
        LogIn();
        var statistic = Unique("Highest Score");
        // Leaves the statistic at version 0, so the update naming version 7 below does not match
        // and is refused.
        Post(statistic, 0, 10);
        Log.Clear();

        QuillmereServer.Statistics.Client.UpdateStatistic(statistic, 7, 99, () => Assert.Fail("the callback ran"));
        // With no error callback on this update, the log is the place where the refusal shows.
        Pump.Until(() => Infos.Any(), "the refusal");

        Assert.Empty(Errors);
        var report = Assert.Single(Infos);
        Assert.DoesNotContain("updated", report);
        Assert.False(report.StartsWith("Error", StringComparison.Ordinal), report);
    }

    [BackendFact]
    public void ListsRankTiesByWhoGotThereFirstAndShowTheCallersEntry()
    {
        var statistic = Unique("Score");
        var devices = new Dictionary<string, string>();
        var ids = new Dictionary<string, string>();
        var suffix = Guid.NewGuid().ToString("N")[..6];
        foreach (var (name, score) in new[] { ("Ann", 50), ("Bob", 70), ("Cat", 50), ("Dan", 10), ("Eve", 30) })
        {
            // Kept by name so that a player can log in again later: Cat becomes the caller once
            // all scores are in.
            devices[name] = NewDevice();
            ids[name] = LogIn(devices[name]);
            var named = new Probe();
            QuillmereServer.User.Client.UpdateDisplayName(name + suffix, named.Result, named.Error);
            named.Wait("the display name");
            named.AssertSucceeded();
            Post(statistic, 0, score);
            // Separates the two scores of 50 in time: Ann posts two seconds before Cat, so Ann
            // takes position 1 and Cat position 2.
            Backend.Clock.Advance(TimeSpan.FromSeconds(1));
        }
        LogIn(devices["Cat"]);
        string N(string name) => name + suffix;

        var top = Fetch((r, e) => QuillmereServer.Leaderboard.Client.GetLeaderboard(statistic, 3, r, e));
        var around = Fetch((r, e) => QuillmereServer.Leaderboard.Client.GetLeaderboardAroundPlayer(statistic, 3, r, e));
        // Starts at position 3 with room for 10 rows; of the five players at positions 0 to 4,
        // only Eve and Dan remain.
        var rest = Fetch((r, _) => QuillmereServer.Leaderboard.Client.GetLeaderboard(statistic, 0, 3, 10, r));
        // A window of one row holds just the named player, here Bob although Cat is logged in.
        var aroundBob = Fetch((r, _) => QuillmereServer.Leaderboard.Client.GetLeaderboardAroundPlayer(ids["Bob"], statistic, 1, r));
        var account = new Probe<UserAccountInfo>();
        QuillmereServer.User.Client.GetAccountInfo(account.ResultOf, account.Error);
        account.Wait("the account");

        Assert.Equal([(N("Bob"), 70, 0), (N("Ann"), 50, 1), (N("Cat"), 50, 2)], top.Select(Row));
        // Three rows centred on the caller: Cat stands at 2, so the window covers positions 1 to
        // 3.
        Assert.Equal([(N("Ann"), 50, 1), (N("Cat"), 50, 2), (N("Eve"), 30, 3)], around.Select(Row));
        Assert.Equal([(N("Eve"), 30, 3), (N("Dan"), 10, 4)], rest.Select(Row));
        Assert.Equal([ids["Bob"]], aroundBob.Select(e => e.PlayerId));
        Assert.Contains("Info retrived.", Infos);
        Assert.Equal(ids["Cat"], account.Value!.PlayerId);
        Assert.Equal(N("Cat"), account.Value.TitleInfo.DisplayName);
        // The caller finds its own entry by its identifier, as the ranking screen does.
        Assert.Equal(2, Assert.Single(top, e => e.PlayerId == account.Value.PlayerId).Position);
        Assert.Contains("Leaderboard(" + statistic + ") gotten", Infos);
        Assert.Contains("LeaderboardAroundPlayer(" + statistic + ") gotten", Infos);
    }

    [BackendFact]
    public void FriendsListRanksOnlyTheCallerAndFriends()
    {
        var statistic = Unique("Score");
        var friend = LogIn();
        Post(statistic, 0, 80);
        // A third player who is nobody's friend; the score of 5 must be missing from the list
        // below.
        LogIn();
        Post(statistic, 0, 5);
        var me = LogIn();
        Post(statistic, 0, 20);
        AndWaitFor("Friend added: True", () => QuillmereServer.User.Client.AddFriendByPlayerID(friend));

        var friends = Fetch((r, _) => QuillmereServer.Leaderboard.Client.GetFriendsLeaderboard(statistic, 10, r));

        Assert.Equal([friend, me], friends.Select(e => e.PlayerId));
        Assert.Contains("FriendLeaderboard(" + statistic + ") gotten", Infos);
    }

    [BackendTheory]
    [InlineData("top", true)]
    [InlineData("top", false)]
    [InlineData("around", true)]
    [InlineData("around", false)]
    [InlineData("friends", false)]
    public void FailedListLogsAndCallsTheErrorCallbackWhenGiven(string list, bool withErrorCallback)
    {
        // Not logged in: every list is refused.
        var probe = new Probe<List<PlayerLeaderboardEntry>>();
        // The friends list is called without an error callback, which is why the data has no
        // "friends" row with true.
        var error = withErrorCallback ? probe.Error : null;
        switch (list)
        {
            case "top": QuillmereServer.Leaderboard.Client.GetLeaderboard("Highest Score", 3, probe.ResultOf, error); break;
            case "around": QuillmereServer.Leaderboard.Client.GetLeaderboardAroundPlayer("Highest Score", 50, probe.ResultOf, error); break;
            default: QuillmereServer.Leaderboard.Client.GetFriendsLeaderboard("Highest Score", 3, probe.ResultOf); break;
        }
        Pump.UntilLoggedPrefix(Log, LogLevel.Error, "Error: ");
        // Runs what is still queued for the main thread after the error line appeared, so that a
        // late or repeated callback is counted before the assertions.
        MainThread.Drain();

        Assert.Equal(0, probe.Results);
        Assert.Equal(withErrorCallback ? 1 : 0, probe.Errors);
    }
}

/// <summary>
/// xUnit builds one backend for the class and passes it to the new instance made for each test, so
/// tests cannot assume an empty store.
/// </summary>
public sealed class LeaderboardTestsOnSqlite(SqliteBackend backend) : LeaderboardTests(backend), IClassFixture<SqliteBackend>;

public sealed class LeaderboardTestsOnPostgres(PostgresBackend backend) : LeaderboardTests(backend), IClassFixture<PostgresBackend>;
