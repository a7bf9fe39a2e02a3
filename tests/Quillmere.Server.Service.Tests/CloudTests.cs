/*
 * Exercises the Age cloud function, the refusal of unknown functions and the server's time call.
 * Each test starts its own service on a manual clock that stands still at Today, so "today" and
 * stored times are exact values. Age builds the request; the tests then read the player's data
 * back to see what was or was not written.
 */
using System.Net;
using System.Text.Json;
using Quillmere.Server.Contracts;

namespace Quillmere.Server.Service.Tests;

public sealed class CloudTests
{
    /// <summary>
    /// Half an hour before midnight UTC: in a zone one hour ahead it is already 16 June, so a check
    /// that used local time there would accept the "tomorrow" case below.
    /// </summary>
    private static readonly DateTimeOffset Today = new(2030, 6, 15, 23, 30, 0, TimeSpan.Zero);

    /// <summary>
    /// Serialized with default options, so the names reach the function exactly as the anonymous
    /// objects spell them.
    /// </summary>
    private static ExecuteCloudScriptRequest Age(object argument) => new()
    {
        FunctionName = CloudFunctions.Age,
        FunctionParameter = JsonSerializer.SerializeToElement(argument),
        GeneratePlayStreamEvent = false,
    };

    [Theory, SqliteData, PostgresData]
    public async Task Age_writes_the_read_only_age_record(string provider)
    {
        await using var service = await TestService.StartAsync(provider, o => o.Clock = new ManualClock(Today));
        var ticket = await service.NewPlayerAsync();

        var result = await service.CallAsync<ExecuteCloudScriptResult>(Routes.ExecuteCloudScript, Age(new { year = 1996, month = 2, day = 29 }), ticket);
        var readOnly = await service.CallAsync<GetUserDataResult>(Routes.GetUserReadOnlyData, new GetUserDataRequest { Keys = ["Age"] }, ticket);
        var playerData = await service.CallAsync<GetUserDataResult>(Routes.GetUserData, new GetUserDataRequest(), ticket);

        Assert.Equal("{\"userYear\":1996,\"userMonth\":2,\"userDay\":29}", readOnly.Data["Age"].Value);
        // Equality is exact because the clock does not move between the write and this check.
        Assert.Equal(Today.UtcDateTime, readOnly.Data["Age"].LastUpdated);
        Assert.Equal(1996, result.FunctionResult!.Value.GetProperty("userYear").GetInt32());
        // The record must appear in the read-only data alone, not in the data the player can
        // write.
        Assert.Empty(playerData.Data);
    }

    /// <summary>
    /// Each row pairs an argument with a label for the failure message. The rows cover dates
    /// missing from the calendar (1991 is no leap year), dates after Today, the nearest being one
    /// day ahead, and arguments of the wrong shape.
    /// </summary>
    public static TheoryData<object, string> BadDates() => new()
    {
        { new { year = 1990, month = 4, day = 31 }, "31 April" },
        { new { year = 1991, month = 2, day = 29 }, "29 February outside a leap year" },
        { new { year = 1990, month = 13, day = 1 }, "month 13" },
        { new { year = 1990, month = 0, day = 10 }, "month 0" },
        { new { year = 2030, month = 6, day = 16 }, "tomorrow" },
        { new { year = 2031, month = 1, day = 1 }, "next year" },
        { new { year = "1990", month = 1, day = 1 }, "a year as text" },
        { new { year = 1990, month = 1 }, "no day" },
    };

    [Theory, MemberData(nameof(BadDates))]
    public async Task Age_refuses_dates_that_do_not_exist_or_lie_ahead_and_writes_nothing(object argument, string what)
    {
        await using var service = await TestService.StartAsync(TestService.Sqlite, o => o.Clock = new ManualClock(Today));
        var ticket = await service.NewPlayerAsync();

        var error = await service.RefusedAsync(Routes.ExecuteCloudScript, Age(argument), ticket, HttpStatusCode.BadRequest);
        // Asks without naming keys, so a record written under another name would show up too.
        var readOnly = await service.CallAsync<GetUserDataResult>(Routes.GetUserReadOnlyData, new GetUserDataRequest(), ticket);

        Assert.True(error.ErrorDetails!.ContainsKey("FunctionParameter"), what);
        Assert.Empty(readOnly.Data);
    }

    [Fact]
    public async Task Age_accepts_today_and_unknown_functions_are_refused()
    {
        await using var service = await TestService.StartAsync(TestService.Sqlite, o => o.Clock = new ManualClock(Today));
        var ticket = await service.NewPlayerAsync();

        // The accepting side of the boundary: 15 June passes here, while 16 June is refused in the
        // theory above.
        await service.CallAsync<ExecuteCloudScriptResult>(Routes.ExecuteCloudScript, Age(new { year = 2030, month = 6, day = 15 }), ticket);
        var unknown = await service.RefusedAsync(Routes.ExecuteCloudScript, new ExecuteCloudScriptRequest { FunctionName = "grantGold" }, ticket,
            HttpStatusCode.NotFound);
        var time = await service.CallAsync<GetTimeResult>(Routes.GetTime, new GetTimeRequest(), ticket);

        Assert.Equal(ErrorNames.CloudScriptNotFound, unknown.Error);
        Assert.Equal(Today.UtcDateTime, time.Time);
        // DateTime equality ignores Kind, so the comparison above would pass for a local or
        // unspecified time as well.
        Assert.Equal(DateTimeKind.Utc, time.Time.Kind);
    }
}
