/*
 * Runs the account, friend, e-mail, server-time and cloud-function calls of the client library
 * against a backend, with the same cases on SQLite and on PostgreSQL. The abstract class holds the
 * cases, and the two sealed classes at the end only supply the backend as a class fixture. A case
 * usually logs in, starts a call with a probe's callbacks, waits for the probe, and then checks
 * the callback's outcome together with the log. The session is static state of the library, so a
 * second LogIn changes the player that later calls act for, and the two-player cases depend on
 * that order.
 */
using Quillmere.Engine;
using Quillmere.Server.Contracts;

namespace Quillmere.Server.Client.Tests;

public abstract class AccountTests(Backend backend) : ServiceTest(backend)
{
    /// <summary>
    /// Reads the current player's account back through the service, so checks see what was stored
    /// and not just that an update reported success. It needs a log-in first, and it asserts
    /// success before touching Value, so a failed read ends the test here.
    /// </summary>
    private UserAccountInfo Account()
    {
        var probe = new Probe<UserAccountInfo>();
        QuillmereServer.User.Client.GetAccountInfo(probe.ResultOf, probe.Error);
        probe.Wait("the account information");
        probe.AssertSucceeded();
        return probe.Value!;
    }

    /// <summary>
    /// Names must not collide within a backend shared by several cases, because a taken name is
    /// refused. The result has 13 to 16 characters: six for the prefix, one to four digits (0 to
    /// 9998, the upper bound being exclusive) and six hex digits. The capital K matters to the case
    /// that retries a name in lower case.
    /// </summary>
    private static string UniqueName() => "Kitty_" + Random.Shared.Next(0, 9999) + Guid.NewGuid().ToString("N")[..6];

    [BackendFact]
    public void DisplayNameIsSavedAndShownInTheAccount()
    {
        var player = LogIn();
        var name = UniqueName();
        var probe = new Probe();

        QuillmereServer.User.Client.UpdateDisplayName(name, probe.Result, probe.Error);
        probe.Wait("the display name");

        probe.AssertSucceeded();
        Assert.Contains("The player's display name is now: " + name, Infos);
        var account = Account();
        // Matching the identifier shows that the name below was read from the player who set it.
        Assert.Equal(player, account.PlayerId);
        Assert.Equal(name, account.TitleInfo.DisplayName);
    }

    /// <summary>
    /// The rows are an empty name, a blank one, one of 29 characters, one with markup and one with
    /// a leading space. Each must be refused by the same path: error callback, one log line,
    /// nothing stored.
    /// </summary>
    [BackendTheory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("AVeryLongNicknameOfTwentySixX")]
    [InlineData("<b>bold</b>")]
    [InlineData(" padded")]
    public void RefusedDisplayNameCallsOnlyTheErrorCallback(string name)
    {
        LogIn();
        var probe = new Probe();

        QuillmereServer.User.Client.UpdateDisplayName(name, probe.Result, probe.Error);
        probe.Wait("the refused display name");

        probe.AssertFailed();
        var line = Assert.Single(Errors);
        // A refused field is logged without the "Error: " prefix that other failed calls carry,
        // and the line names the field instead.
        Assert.False(line.StartsWith("Error: ", StringComparison.Ordinal), line);
        Assert.Contains("DisplayName: ", line);
        Assert.Null(Account().TitleInfo.DisplayName);
    }

    /// <summary>
    /// Names are compared without regard to case: once "Kitty_7ab12cd" is taken, "kitty_7ab12cd" is
    /// refused for another player.
    /// </summary>
    [BackendFact]
    public void NameTakenByAnotherPlayerIsRefused()
    {
        var name = UniqueName();
        LogIn();
        var first = new Probe();
        QuillmereServer.User.Client.UpdateDisplayName(name, first.Result, first.Error);
        first.Wait("the first name");
        // This switches the session to a second player. Without it the same player would merely be
        // renaming itself.
        LogIn();
        var second = new Probe();

        QuillmereServer.User.Client.UpdateDisplayName(name.ToLowerInvariant(), second.Result, second.Error);
        second.Wait("the taken name");

        first.AssertSucceeded();
        second.AssertFailed();
    }

    [BackendFact]
    public void FailedAccountInformationLogsTheReportAndCallsTheErrorCallback()
    {
        // No log-in comes before this call, and that is what makes the service refuse it.
        var probe = new Probe<UserAccountInfo>();

        QuillmereServer.User.Client.GetAccountInfo(probe.ResultOf, probe.Error);
        probe.Wait("the refused account information");

        probe.AssertFailed();
        Assert.False(Assert.Single(Errors).StartsWith("Error: ", StringComparison.Ordinal));
    }

    [BackendFact]
    public void OtherPlayersAreFoundByIdentifierAndTheirProfileShowsTheirName()
    {
        var other = LogIn();
        var name = UniqueName();
        var named = new Probe();
        QuillmereServer.User.Client.UpdateDisplayName(name, named.Result, named.Error);
        named.Wait("the display name");
        // From here on the reader is a different player from the one who owns the name.
        LogIn();
        var byId = new Probe<UserAccountInfo>();
        var profile = new Probe<PlayerProfileModel>();

        QuillmereServer.User.Client.GetAccountInfoByPlayerID(other, byId.ResultOf);
        QuillmereServer.User.Client.GetProfile(other, profile.ResultOf);
        // Both reads are outstanding together and may finish in either order. They pass no error
        // callback, so a failure would leave a probe unfinished and end in this wait.
        Pump.Until(() => byId.Done && profile.Done, "the account and the profile");

        Assert.Equal(name, byId.Value!.TitleInfo.DisplayName);
        Assert.Equal(name, profile.Value!.DisplayName);
        Assert.Contains("The player's DisplayName profile data is: " + name, Infos);
    }

    [BackendFact]
    public void FriendsAreAddedTaggedListedAndRemoved()
    {
        var friend = LogIn();
        LogIn();

        AndWaitFor("Friend added: True", () => QuillmereServer.User.Client.AddFriendByPlayerID(friend));
        // Adding the same friend again is an answer of False and not an error. The single list
        // entry checked below shows that it also makes no duplicate.
        AndWaitFor("Friend added: False", () => QuillmereServer.User.Client.AddFriendByPlayerID(friend));
        AndWaitFor("Friend tagged", () => QuillmereServer.User.Client.SetFriendTags(friend, ["diner"]));
        var listed = new Probe<List<FriendInfo>>();
        // The list has to be read between tagging and removal, as it is the only evidence of the
        // tag.
        QuillmereServer.User.Client.GetFriends(false, false, listed.ResultOf);
        listed.Wait("the friends");
        AndWaitFor("Friend removed.", () => QuillmereServer.User.Client.RemoveFriend(friend));
        var after = new Probe<List<FriendInfo>>();
        QuillmereServer.User.Client.GetFriends(false, false, after.ResultOf);
        after.Wait("the friends after removal");

        var entry = Assert.Single(listed.Value!);
        Assert.Equal((friend, "diner"), (entry.FriendPlayerId, Assert.Single(entry.Tags)));
        Assert.Empty(after.Value!);
        Assert.Contains("Friends gotten", Infos);
    }

    [BackendFact]
    public void ContactEmailIsAddedAndRemoved()
    {
        LogIn();

        AndWaitFor("The player's email updated.", () => QuillmereServer.User.Client.AddOrUpdateEmail($"cook{Guid.NewGuid():N}@example.org"));
        Assert.NotNull(Account().PrivateInfo?.Email);
        AndWaitFor("Email removed.", () => QuillmereServer.User.Client.RemoveEmail());
        // The null-conditional access lets this pass both when the address is gone and when the
        // whole private section is absent.
        Assert.Null(Account().PrivateInfo?.Email);
    }

    [BackendFact]
    public void ServerTimeIsKeptUntilTheNextAnswerAndResetOnlyClearsTheFlag()
    {
        LogIn();
        Assert.False(QuillmereServer.Cloud.dateGotten);
        var first = new Probe<DateTime>();

        QuillmereServer.Cloud.Time(first.ResultOf);
        first.Wait("the first time");
        Assert.True(QuillmereServer.Cloud.dateGotten);
        // The backend's clock is set by the test, so the time can be compared exactly, with no
        // tolerance.
        Assert.Equal(Backend.Clock.UtcNow, QuillmereServer.Cloud.date);
        Assert.Equal(DateTimeKind.Utc, QuillmereServer.Cloud.date.Kind);

        Backend.Clock.Advance(TimeSpan.FromMinutes(90));
        var second = new Probe<DateTime>();
        QuillmereServer.Cloud.Time(second.ResultOf);
        second.Wait("the second time");
        // Advancing the clock by 90 minutes must show up in full: a first answer of 10:00 gives
        // 11:30 here. The date changes only with the second answer.
        Assert.Equal(first.Value.AddMinutes(90), QuillmereServer.Cloud.date);
        Assert.Equal(second.Value, QuillmereServer.Cloud.date);

        QuillmereServer.Cloud.ResetDate();
        Assert.False(QuillmereServer.Cloud.dateGotten);
        Assert.Equal(second.Value, QuillmereServer.Cloud.date);
    }

    [BackendFact]
    public void UnknownCloudFunctionCallsTheErrorCallbackAndLogsNothing()
    {
        LogIn();
        // Logging in writes a line of its own, so the log is emptied before checking that the
        // failed function adds none.
        Log.Clear();
        var probe = new Probe<ExecuteCloudScriptResult>();

        QuillmereServer.Cloud.CloudScript("no-such-function", false, probe.ResultOf, probe.Error);
        probe.Wait("the unknown function");

        probe.AssertFailed();
        Assert.Empty(Log.Entries);
    }
}

/// <summary>
/// xUnit creates one backend for the class and a new test object for each case, so the cases share
/// the backend.
/// </summary>
public sealed class AccountTestsOnSqlite(SqliteBackend backend) : AccountTests(backend), IClassFixture<SqliteBackend>;

public sealed class AccountTestsOnPostgres(PostgresBackend backend) : AccountTests(backend), IClassFixture<PostgresBackend>;
