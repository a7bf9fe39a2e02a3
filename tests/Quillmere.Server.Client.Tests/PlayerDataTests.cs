/*
 * Checks the key and value data kept for each player: raw strings, typed records stored under
 * their type's name, and the read-only data that the "age" function writes. ReadAll and Write do
 * the round trip for whichever player is logged in, so each test logs in first and changes player
 * by logging in again. Success is seen through a Probe or a log line, and many tests compare the
 * log exactly, so they clear it before the step they measure. Two sealed classes run everything on
 * SQLite and on PostgreSQL.
 */
using Quillmere.Engine;
using Quillmere.Server.Contracts;

namespace Quillmere.Server.Client.Tests;

public abstract class PlayerDataTests(Backend backend) : ServiceTest(backend)
{
    /// <summary>
    /// Gives every key the current player has stored. A successful read logs "Completed!", which a
    /// test comparing whole logs has to count in.
    /// </summary>
    private Dictionary<string, UserDataRecord> ReadAll()
    {
        var probe = new Probe<Dictionary<string, UserDataRecord>>();
        QuillmereServer.Data.Client.GetUserData(probe.ResultOf, probe.Error);
        probe.Wait("the player data");
        probe.AssertSucceeded();
        return probe.Value!;
    }

    /// <summary>
    /// Waits for the success line, as SetUserData is called without callbacks. A refused write does
    /// not log it, so tests of refusals call SetUserData themselves.
    /// </summary>
    private void Write(Dictionary<string, string> data) =>
        AndWaitFor("Successfully updated user data", () => QuillmereServer.Data.Client.SetUserData(data));

    [BackendFact]
    public void WrittenDataReadsBackWithItsUpdateTime()
    {
        LogIn();
        Backend.Clock.Advance(TimeSpan.FromMinutes(3));
        // Read after the advance and before the write. The exact comparison below needs the
        // backend clock to stand still in between.
        var written = Backend.Clock.UtcNow;
        Write(new() { ["GoldManager+UserData"] = """{"goldAmount":120}""", ["OptionsManager+UserData"] = """{"musicValue":0.5,"fxValue":1}""" });
        Log.Clear();

        var data = ReadAll();

        Assert.Equal(["Completed!"], Infos);
        Assert.Equal(2, data.Count);
        Assert.Equal("""{"goldAmount":120}""", data["GoldManager+UserData"].Value);
        Assert.Equal("""{"musicValue":0.5,"fxValue":1}""", data["OptionsManager+UserData"].Value);
        Assert.All(data.Values, record =>
        {
            // Checked on its own because DateTime equality compares ticks and ignores the kind; a
            // local time with the same ticks would pass the next line.
            Assert.Equal(DateTimeKind.Utc, record.LastUpdated.Kind);
            Assert.Equal(written, record.LastUpdated);
        });
    }

    [BackendFact]
    public void LaterWriteMovesOnlyItsOwnKeysUpdateTime()
    {
        LogIn();
        Write(new() { ["A"] = "1", ["B"] = "1" });
        var first = ReadAll();
        Backend.Clock.Advance(TimeSpan.FromSeconds(90));
        // Writes B alone. A must keep both its place and its old time, while B moves by the 90
        // seconds the clock was advanced.
        Write(new() { ["B"] = "2" });

        var second = ReadAll();

        Assert.Equal(first["A"].LastUpdated, second["A"].LastUpdated);
        Assert.Equal(first["B"].LastUpdated.AddSeconds(90), second["B"].LastUpdated);
        Assert.Equal("2", second["B"].Value);
    }

    [BackendFact]
    public void TenKeysGoInOneWriteAndAnEleventhIsRefusedWhole()
    {
        LogIn();
        var sent = RecordRequests();
        var ten = Enumerable.Range(0, 10).ToDictionary(i => "Key" + i, i => i.ToString());
        Write(ten);

        // The names differ from the first ten, so a partly stored write would show up as "Other"
        // keys in the final comparison.
        var eleven = Enumerable.Range(0, 11).ToDictionary(i => "Other" + i, i => i.ToString());
        QuillmereServer.Data.Client.SetUserData(eleven);
        Pump.UntilLoggedPrefix(Log, LogLevel.Error, "Error: ");

        // One request for each call: the ten keys are not split up, and the eleven are sent and
        // turned down by the service, not held back by the client.
        Assert.Equal(["UpdateUserData", "UpdateUserData"], sent.Select(s => s.Request));
        // The service's message, then its per-field details.
        Assert.Equal(["Error: Invalid input parameters\nData: At most 10 keys can be written at once; this request has 11"], Errors);
        var stored = ReadAll();
        // Both sides are sorted, since the order in which keys come back is not part of the check.
        Assert.Equal(ten.Keys.Order(), stored.Keys.Order());
    }

    [BackendFact]
    public void RecordsRoundTripUnderTheirTypeKey()
    {
        LogIn();
        // This overload takes a record and derives the key from its type. The plus sign in
        // "GameManager+UserData" is how .NET writes the name of a nested type.
        AndWaitFor("Successfully updated user data",
            () => QuillmereServer.Data.Client.SetUserData(new GameManager.UserData { bestScore = 340, deaths = 3, resetDeath = false, infoVersion = "1.2" }));
        var probe = new Probe<GameManager.UserData?>();

        QuillmereServer.Data.Client.GetUserData<GameManager.UserData>(probe.ResultOf);
        probe.Wait("the typed read");

        Assert.Contains("Data Loaded", Infos);
        var record = probe.Value!;
        Assert.Equal((340, 3, false, "1.2"), (record.bestScore, record.deaths, record.resetDeath, record.infoVersion));
        Assert.Contains("GameManager+UserData", ReadAll().Keys);
    }

    [BackendFact]
    public void TypedReadKeepsDefaultsForMissingMembersAndGivesNoRecordForAMissingKey()
    {
        LogIn();
        // Holds one known member and one the type lacks. The unknown one is ignored, and the three
        // absent ones keep the type's initial values: deaths 0, resetDeath true and an empty
        // infoVersion. The true shows that these are not just zeroed.
        Write(new() { ["GameManager+UserData"] = """{"bestScore":7,"unknown":1}""" });
        var present = new Probe<GameManager.UserData?>();
        var absent = new Probe<GoldManager.UserData?>();

        QuillmereServer.Data.Client.GetUserData<GameManager.UserData>(present.ResultOf);
        QuillmereServer.Data.Client.GetUserData<GoldManager.UserData>(absent.ResultOf);
        // Both reads are under way at once and may finish in either order, so the wait asks for
        // both.
        Pump.Until(() => present.Done && absent.Done, "both typed reads");

        Assert.Equal((7, 0, true, ""), (present.Value!.bestScore, present.Value.deaths, present.Value.resetDeath, present.Value.infoVersion));
        // A missing key counts as an answer: the callback runs once, with null, and an information
        // line names the key.
        Assert.Equal(1, absent.Results);
        Assert.Null(absent.Value);
        Assert.Contains("No GoldManager+UserData key", Infos);
    }

    [BackendFact]
    public void UnreadableStoredRecordIsAnErrorNotACallback()
    {
        LogIn();
        // The raw write accepts any string, so the fault appears only when a typed read tries to
        // parse it.
        Write(new() { ["GoldManager+UserData"] = "not json" });

        QuillmereServer.Data.Client.GetUserData<GoldManager.UserData>(_ => Assert.Fail("the callback ran"));
        Pump.UntilLoggedPrefix(Log, LogLevel.Error, "Error: The value under GoldManager+UserData could not be read");
    }

    [BackendFact]
    public void ReadsByKeyAndOfOtherPlayersGiveOnlyWhatTheyMay()
    {
        var other = LogIn();
        Write(new() { ["Secret"] = "other's" });
        LogIn();
        Write(new() { ["A"] = "1", ["B"] = "2" });
        var mine = new Probe<Dictionary<string, UserDataRecord>>();
        var theirs = new Probe<Dictionary<string, UserDataRecord>>();

        // Keys that are not stored are left out of the result, so asking for B and Missing gives B
        // alone.
        QuillmereServer.Data.Client.GetUserData(["B", "Missing"], mine.ResultOf);
        QuillmereServer.Data.Client.GetUserData(other, ["Secret"], theirs.ResultOf);
        // The read of the other player's key can end in a log line only, so an error has to end
        // the wait as well.
        Pump.Until(() => mine.Done && (theirs.Done || Errors.Any()), "both reads");

        Assert.Equal(["B"], mine.Value!.Keys);
        // Naming another player's private value is refused; that read has no error callback, so it only logs.
        Assert.False(theirs.Done);
        Assert.StartsWith("Error: ", Assert.Single(Errors));
    }

    [BackendFact]
    public async Task AnotherPlayersDataAndReadOnlyDataCannotBeWritten()
    {
        var victimDevice = NewDevice();
        var victim = LogIn(victimDevice);
        Write(new() { ["GoldManager+UserData"] = """{"goldAmount":5}""" });
        LogIn();

        // Sends the body directly, naming the victim while carrying the second player's ticket.
        // With three dollar signs only the triple braces are filled in, so the single ones remain
        // JSON; the escaped quotes belong to the JSON text nested inside the value.
        var (crossStatus, _) = await Backend.RawClientAsync(Service, "UpdateUserData",
            $$$"""{"PlayerId":"{{{victim}}}","Data":{"GoldManager+UserData":"{\"goldAmount\":999999}"}}""", Ticket);
        var (readOnlyStatus, _) = await Backend.RawClientAsync(Service, "UpdateUserReadOnlyData",
            """{"Data":{"Age":"{\"userYear\":1990,\"userMonth\":1,\"userDay\":1}"}}""", Ticket);

        Assert.Equal(404, readOnlyStatus);
        // Both ignoring the foreign PlayerId and refusing the request are accepted. What counts is
        // the stored gold, checked at the end.
        Assert.True(crossStatus is 200 or >= 400, $"status {crossStatus}");
        var probe = new Probe<Dictionary<string, UserDataRecord>>();
        // Still logged in as the second player, whose read-only data the other raw request tried
        // to fill.
        QuillmereServer.Data.Client.GetUserReadOnlyData(probe.ResultOf, probe.Error);
        probe.Wait("the read-only data");
        Assert.Empty(probe.Value!);
        // Back as the victim: the gold is untouched.
        QuillmereServer.ResetSession();
        // Getting the same identifier back proves that the read below looks at the victim's data.
        Assert.Equal(victim, LogIn(victimDevice));
        Assert.Equal("""{"goldAmount":5}""", ReadAll()["GoldManager+UserData"].Value);
    }

    [BackendFact]
    public void AgeFunctionWritesTheReadOnlyAgeRecord()
    {
        LogIn();
        var called = new Probe<ExecuteCloudScriptResult>();
        var empty = new Probe<Dictionary<string, UserDataRecord>>();
        // Read beforehand to show that the Age key comes from the function and was not there from
        // the start.
        QuillmereServer.Data.Client.GetUserReadOnlyData(empty.ResultOf, empty.Error);
        empty.Wait("the read-only data before");

        QuillmereServer.Cloud.CloudScript("age", new ServerManager.SaveData { year = 1990, month = 4, day = 30 }, false, called.ResultOf);
        called.Wait("the age function");
        var after = new Probe<Dictionary<string, UserDataRecord>>();
        QuillmereServer.Data.Client.GetUserReadOnlyData(after.ResultOf, after.Error);
        after.Wait("the read-only data after");

        Assert.DoesNotContain("Age", empty.Value!.Keys);
        // The function's year, month and day are stored as JSON under "Age" with the member names
        // of AgeData, so 30 April 1990 reads back as 1990, 4 and 30.
        var age = JsonRecords.FromJson<ServerManager.AgeData>(after.Value!["Age"].Value);
        Assert.Equal((1990, 4, 30), (age.userYear, age.userMonth, age.userDay));
        Assert.Empty(Errors);
    }

    [BackendFact]
    public void RefusedAgeCallsOnlyTheErrorCallbackAndLogsNothing()
    {
        LogIn();
        Log.Clear();
        var called = new Probe<ExecuteCloudScriptResult>();

        // April has 30 days, so day 31 makes a date that does not exist and the function refuses
        // it.
        QuillmereServer.Cloud.CloudScript("age", new ServerManager.SaveData { year = 1990, month = 4, day = 31 }, false, called.ResultOf, called.Error);
        called.Wait("the refused age");
        var after = new Probe<Dictionary<string, UserDataRecord>>();
        QuillmereServer.Data.Client.GetUserReadOnlyData(after.ResultOf, after.Error);
        after.Wait("the read-only data");

        called.AssertFailed();
        // The single line comes from the read-only read that followed. Entries of all levels are
        // compared, so the refused call itself logged nothing.
        Assert.Equal(["Completed!"], Log.Entries.Select(e => e.Text));
        Assert.Empty(after.Value!);
    }
}

public sealed class PlayerDataTestsOnSqlite(SqliteBackend backend) : PlayerDataTests(backend), IClassFixture<SqliteBackend>;

/// <summary>
/// Takes its backend from xUnit as a class fixture, one for all the tests here, so players and
/// their data should be made anew in each test.
/// </summary>
public sealed class PlayerDataTestsOnPostgres(PostgresBackend backend) : PlayerDataTests(backend), IClassFixture<PostgresBackend>;
