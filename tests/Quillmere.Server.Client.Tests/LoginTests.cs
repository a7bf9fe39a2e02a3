/*
 * Checks logging in by device, anonymous identifier, user name and email: which account each one
 * reaches, and what QuillmereServer.Login holds after success or refusal. Device log-ins take
 * their identifier from the Settings.DeviceId function, so a test sets that before calling
 * Login.Android. ResetSession drops the current log-in between steps, so that a later check of
 * playerID can be met only by the new one. The tests are inherited by two sealed classes that
 * supply a SQLite or a PostgreSQL backend.
 */
using Quillmere.Engine;
using Quillmere.Server.Contracts;

namespace Quillmere.Server.Client.Tests;

public abstract class LoginTests(Backend backend) : ServiceTest(backend)
{
    [BackendFact]
    public void FirstStartCreatesTheAccountAndLaterStartsFindIt()
    {
        var device = NewDevice();

        var first = LogIn(device);

        Assert.False(string.IsNullOrEmpty(first));
        Assert.True(QuillmereServer.Login.isLogged);
        // Only the start of the record's text is compared, up to NewlyCreated. Assert.Single also
        // requires that a log-in writes exactly one information line, hence the clearing of the
        // log before the second one.
        Assert.StartsWith($"Login: LoginResult {{ PlayerId = {first}, NewlyCreated = True", Assert.Single(Infos));

        Log.Clear();
        Assert.Equal(first, LogIn(device));
        Assert.StartsWith($"Login: LoginResult {{ PlayerId = {first}, NewlyCreated = False", Assert.Single(Infos));
        // Looks through entries of every level, but only those since the log was cleared, so it
        // covers the second log-in.
        Assert.DoesNotContain(Ticket, string.Join("\n", Log.Entries.Select(e => e.Text)));
    }

    [BackendFact]
    public void DeviceWithoutAccountIsRefusedWhenNotCreating()
    {
        // Assigns the method itself, not one result, so the identifier is made when the client
        // asks for it and belongs to no account. The false below forbids creating one.
        QuillmereServer.Settings.DeviceId = NewDevice;
        var probe = new Probe();

        QuillmereServer.Login.Android(false, probe.Result, probe.Error);
        probe.Wait("the refused log-in");

        probe.AssertFailed();
        Assert.StartsWith("Login Error: ", Assert.Single(Errors));
        Assert.False(QuillmereServer.Login.isLogged);
        Assert.Null(QuillmereServer.Login.playerID);
    }

    [BackendFact]
    public void ABannedPlayersLogInIsRefusedWithTheReasonAndTheEndUntilTheBanIsLifted()
    {
        var device = NewDevice();
        var player = LogIn(device);
        Backend.AdminAsync(Service, Routes.BanPlayer, new BanPlayerRequest { PlayerId = player, Reason = "Impossible scores", DurationHours = 48 })
            .GetAwaiter().GetResult();
        QuillmereServer.ResetSession();
        // Unlike the bare method NewDevice, this lambda gives the same identifier on each call, so
        // the client meets the banned account again.
        QuillmereServer.Settings.DeviceId = () => device;
        var probe = new Probe();

        QuillmereServer.Login.Android(false, probe.Result, probe.Error);
        probe.Wait("the refused log-in");
        // Read before the next log-in, because a successful one sets the ban back to null, as the
        // last assertion checks.
        var ban = QuillmereServer.Login.ban;
        Backend.AdminAsync(Service, Routes.RevokeBans, new PlayerIdRequest { PlayerId = player }).GetAwaiter().GetResult();
        var again = LogIn(device);

        probe.AssertFailed();
        Assert.Equal("Impossible scores", ban?.Reason);
        Assert.NotNull(ban?.Expires);
        // The backend clock has not been advanced, so the end is its present time plus the 48
        // hours asked for, give or take a second.
        Assert.Equal(Backend.Clock.UtcNow.AddHours(48), ban!.Expires!.Value, TimeSpan.FromSeconds(1));
        Assert.Equal(player, again);
        Assert.Null(QuillmereServer.Login.ban);
    }

    [BackendFact]
    public void APermanentBanHasNoEndAndAnyOtherRefusalCarriesNoBan()
    {
        var device = NewDevice();
        var player = LogIn(device);
        // Without DurationHours the ban has no end: Expires comes back as null and the log line
        // says "never". The markup in the reason must arrive unchanged.
        Backend.AdminAsync(Service, Routes.BanPlayer, new BanPlayerRequest { PlayerId = player, Reason = "Rude name <b>& more</b>" })
            .GetAwaiter().GetResult();
        QuillmereServer.ResetSession();
        QuillmereServer.Settings.DeviceId = () => device;
        var banned = new Probe();
        QuillmereServer.Login.Android(false, banned.Result, banned.Error);
        banned.Wait("the refused log-in");
        var ban = QuillmereServer.Login.ban;
        // Taken now, while there is one error line; the second refusal below adds another and
        // Assert.Single would then fail.
        var line = Assert.Single(Errors);

        // Another refusal (no account for this device) forgets the ban: it tells of this answer only.
        QuillmereServer.Settings.DeviceId = NewDevice;
        var unknown = new Probe();
        QuillmereServer.Login.Android(false, unknown.Result, unknown.Error);
        unknown.Wait("the other refusal");
        Backend.AdminAsync(Service, Routes.RevokeBans, new PlayerIdRequest { PlayerId = player }).GetAwaiter().GetResult();

        banned.AssertFailed();
        unknown.AssertFailed();
        Assert.Equal(new LoginBan("Rude name <b>& more</b>", null), ban);
        Assert.StartsWith("Login Error: ", line);
        Assert.Contains("never", line);
        Assert.Null(QuillmereServer.Login.ban);
    }

    [BackendFact]
    public void FailedLogInAfterASuccessfulOneChangesNothing()
    {
        var player = LogIn();
        QuillmereServer.Settings.DeviceId = NewDevice;

        // No error callback is given, so the refusal is awaited through the log; the success
        // callback fails the test if it runs.
        QuillmereServer.Login.Android(false, () => Assert.Fail("the result callback ran"));
        Pump.UntilLoggedPrefix(Log, LogLevel.Error, "Login Error: ");

        // A refused attempt must leave the earlier session in place, both the flag and the player.
        Assert.True(QuillmereServer.Login.isLogged);
        Assert.Equal(player, QuillmereServer.Login.playerID);
    }

    [BackendFact]
    public void AnonymousLogInsShareTheConfiguredAccount()
    {
        // A fresh identifier means the first round meets no existing account, and the second must
        // find the one the first round made.
        QuillmereServer.Settings.AnonymousCustomId = "anonymous-" + Guid.NewGuid().ToString("N");
        var players = new List<string>();
        for (var i = 0; i < 2; i++)
        {
            var probe = new Probe();
            QuillmereServer.Login.Anonymous(probe.Result, probe.Error);
            probe.Wait("the anonymous log-in");
            probe.AssertSucceeded();
            players.Add(QuillmereServer.Login.playerID!);
        }

        Assert.Equal(players[0], players[1]);
        // A device log-in must not land in the shared anonymous account.
        Assert.NotEqual(players[0], LogIn());
    }

    [BackendFact]
    public void UserNameAndEmailLogInsReachTheAccountThatAddedThem()
    {
        var player = LogIn();
        // User names and emails stay taken in a backend shared by the class, so each run needs its
        // own: "cook" plus ten hex digits.
        var name = "cook" + Guid.NewGuid().ToString("N")[..10];
        var email = name + "@example.org";
        // AddPassword gets no callback here, so its log line is the sign that the credentials are
        // stored and can be used.
        AndWaitFor("The player's password added. User: " + name,
            () => QuillmereServer.User.Client.AddPassword(name, "pancakes-42", email));
        QuillmereServer.ResetSession();

        var byName = new Probe();
        QuillmereServer.Login.Username(name, "pancakes-42", byName.Result, byName.Error);
        byName.Wait("the user name log-in");
        byName.AssertSucceeded();
        Assert.Equal(player, QuillmereServer.Login.playerID);

        QuillmereServer.ResetSession();
        var byEmail = new Probe();
        QuillmereServer.Login.Email(email, "pancakes-42", byEmail.Result, byEmail.Error);
        byEmail.Wait("the email log-in");
        byEmail.AssertSucceeded();
        Assert.Equal(player, QuillmereServer.Login.playerID);

        // There is no reset before this attempt: the player from the email log-in has to survive
        // the wrong password.
        var wrong = new Probe();
        QuillmereServer.Login.Email(email, "waffles-42", wrong.Result, wrong.Error);
        wrong.Wait("the wrong password");
        wrong.AssertFailed();
        Assert.Equal(player, QuillmereServer.Login.playerID);
    }

    [BackendFact]
    public void LinkedDeviceLogsInToTheLinkingAccount()
    {
        var player = LogIn();
        var device = NewDevice();
        QuillmereServer.Settings.DeviceId = () => device;
        var link = new Probe();

        // Links whatever DeviceId gives at this moment to the player who is logged in, so both
        // must be set first.
        QuillmereServer.Login.LinkAndroidAccount(link.Result, link.Error);
        link.Wait("the link");

        link.AssertSucceeded();
        Assert.Contains("Android device linked", Infos);
        Assert.Equal(player, QuillmereServer.Login.playerID);
        // DeviceId still names the linked device after the reset. As the next log-in may not
        // create an account, it can succeed only through the link.
        QuillmereServer.ResetSession();
        var again = new Probe();
        QuillmereServer.Login.Android(false, again.Result, again.Error);
        again.Wait("the log-in of the linked device");
        again.AssertSucceeded();
        Assert.Equal(player, QuillmereServer.Login.playerID);
    }

    [BackendFact]
    public void CallsWithAnUnknownTicketAreRefused()
    {
        LogIn();
        // Replaces just the ticket of a valid log-in, so the read goes out with one that the
        // service does not know.
        Session.Ticket = "not-a-session-ticket";
        var probe = new Probe<Dictionary<string, Contracts.UserDataRecord>>();

        QuillmereServer.Data.Client.GetUserData(probe.ResultOf, probe.Error);
        probe.Wait("the read with a bad ticket");

        probe.AssertFailed();
        // A refused read does both: it calls the error callback and logs one error line.
        Assert.StartsWith("Error: ", Assert.Single(Errors));
    }
}

public sealed class LoginTestsOnSqlite(SqliteBackend backend) : LoginTests(backend), IClassFixture<SqliteBackend>;

/// <summary>
/// Differs from the SQLite class only in its fixture, so a test added to the base class runs on
/// both databases.
/// </summary>
public sealed class LoginTestsOnPostgres(PostgresBackend backend) : LoginTests(backend), IClassFixture<PostgresBackend>;
