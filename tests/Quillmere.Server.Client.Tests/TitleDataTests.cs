/*
 * Checks how the client reads title and publisher data: missing keys, a partial record, a refused
 * read and a selection by key. Two tests start a fresh service and switch the client to it, while
 * the other two stay on the fixture's shared service. Each issues the calls, pumps the queue until
 * callbacks or log lines appear, then checks both. The abstract class holds the tests, and the
 * sealed classes at the end run them once per database.
 */
using Quillmere.Engine;
using Quillmere.Server.Contracts;

namespace Quillmere.Server.Client.Tests;

/// <summary>Each test starts its own service over an empty database: a title with no title data at all.</summary>
public abstract class TitleDataTests(Backend backend) : ServiceTest(backend)
{
    [BackendFact]
    public async Task TitleWithoutTitleDataIsAFailure()
    {
        await using var service = await Backend.StartFreshAsync();
        // Must come before LogIn, so that the player logs in on the fresh service the reads will
        // go to.
        Use(service);
        LogIn();
        var all = new Probe<Dictionary<string, string>>();

        QuillmereServer.Data.Client.GetTitlesData(all.ResultOf, all.Error);
        all.Wait("the title data");
        // No error callback is passed here, so the log line is the only sign that the missing key
        // was noticed.
        QuillmereServer.Data.Client.GetTitleData<GameManager.TitleData>(_ => Assert.Fail("the callback ran"));
        Pump.UntilLogged(Log, LogLevel.Info, "No GameManager+TitleData key");

        all.AssertFailed();
        Assert.Contains("No keys", Infos);
        Assert.Empty(Errors);
    }

    [BackendFact]
    public async Task OneKeyIsLoadedAndDecodedOverTheRecordDefaults()
    {
        await using var service = await Backend.StartFreshAsync();
        Use(service);
        // Only two of the four fields are stored, which lets the last assertion tell decoded
        // values from defaults.
        await Backend.AdminAsync(service, Routes.SetTitleData,
            new SetTitleDataRequest { Key = "GameManager+TitleData", Value = """{"doWePlagiarize":false,"initialPeriod":2}""" });
        LogIn();
        var all = new Probe<Dictionary<string, string>>();
        var typed = new Probe<GameManager.TitleData>();

        QuillmereServer.Data.Client.GetTitlesData(all.ResultOf, all.Error);
        QuillmereServer.Data.Client.GetTitleData<GameManager.TitleData>(typed.ResultOf);
        // Both reads are in flight together, so the wait needs both probes done, in whichever
        // order they finish.
        Pump.Until(() => all.Done && typed.Done, "both title data reads");

        all.AssertSucceeded();
        var entry = Assert.Single(all.Value!);
        Assert.Equal("GameManager+TitleData", entry.Key);
        Assert.Contains("TitlesData Loaded", Infos);
        Assert.Contains("TitleData Loaded", Infos);
        var record = typed.Value!;
        // The JSON supplies false and 2, replacing true and 1.5; the fields it leaves out keep
        // their initial 5 and 25.
        Assert.Equal((false, 2f, 5, 25), (record.doWePlagiarize, record.initialPeriod, record.deathsForRate, record.spawnsUntilPowerUp));
    }

    [BackendFact]
    public void FailedTitleReadLogsWithItsOwnPrefixAndCallsTheErrorCallback()
    {
        // Not logged in: the service refuses the read.
        var all = new Probe<Dictionary<string, string>>();

        QuillmereServer.Data.Client.GetTitlesData(all.ResultOf, all.Error);
        all.Wait("the refused title data");
        QuillmereServer.Data.Client.GetTitleData<GameManager.TitleData>(_ => Assert.Fail("the callback ran"));
        // One error line comes from each read, so two lines mean that the second, which has no
        // error callback, has failed as well.
        Pump.Until(() => Errors.Count() == 2, "both failures");

        all.AssertFailed();
        Assert.All(Errors, line => Assert.StartsWith("Error titleData: ", line));
    }

    [BackendFact]
    public async Task PublisherDataIsReadWholeOrByKey()
    {
        await Backend.AdminAsync(Service, Routes.SetPublisherData, new SetTitleDataRequest { Key = "Studio", Value = "Quillmere" });
        // A second key makes the final equality meaningful: asking for "Studio" alone must not
        // bring "Other" along.
        await Backend.AdminAsync(Service, Routes.SetPublisherData, new SetTitleDataRequest { Key = "Other", Value = "x" });
        LogIn();
        var some = new Probe<Dictionary<string, string>>();

        QuillmereServer.PublishData.Client.GetPublishData(["Studio"], some.ResultOf);
        some.Wait("the publisher data");

        Assert.Equal(new Dictionary<string, string> { ["Studio"] = "Quillmere" }, some.Value);
        Assert.Contains("Gotten Publish Data", Infos);
    }
}

public sealed class TitleDataTestsOnSqlite(SqliteBackend backend) : TitleDataTests(backend), IClassFixture<SqliteBackend>;

/// <summary>
/// The class fixture interface does more than supply the backend: the skip check looks for it on
/// the test class to decide whether a PostgreSQL database is needed.
/// </summary>
public sealed class TitleDataTestsOnPostgres(PostgresBackend backend) : TitleDataTests(backend), IClassFixture<PostgresBackend>;
