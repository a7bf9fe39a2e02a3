/*
 * Sends requests whose JSON decodes to text holding U+0000 and expects each to be refused as bad
 * input, with the path of the offending field as a key in the error details. The table covers
 * values, dictionary keys, list items and nested payloads; admin and console requests are checked
 * separately. The log is captured from the start and examined last, so it covers all of these
 * calls.
 */
using System.Net;
using System.Text.Json;
using Microsoft.Extensions.Logging;
using Quillmere.Server.Contracts;

namespace Quillmere.Server.Service.Tests;

/// <summary>U+0000 in request text is refused before it reaches an operation or the database.</summary>
public sealed class NulCharacterTests
{
    // Request, JSON body (the escape is JSON's own), whether it needs a session, the field named.
    private static readonly (string Request, string Body, bool Session, string Field)[] Cases =
    [
        (Routes.LoginWithAndroidDeviceID, """{"AndroidDeviceId":"dev\u0000ice","CreateAccount":true}""", false, "AndroidDeviceId"),
        (Routes.LoginWithCustomID, """{"CustomId":"\u0000","CreateAccount":true}""", false, "CustomId"),
        (Routes.LoginWithUsername, """{"Username":"chef\u0000","Password":"secret-1"}""", false, "Username"),
        (Routes.UpdateUserData, """{"Data":{"key\u0000":"v"}}""", true, @"Data.key\u0000"),
        (Routes.UpdateUserData, """{"Data":{"k":"va\u0000lue"}}""", true, "Data.k"),
        (Routes.UpdateUserTitleDisplayName, """{"DisplayName":"Chef\u0000"}""", true, "DisplayName"),
        (Routes.UpdatePlayerStatistics, """{"Statistics":[{"StatisticName":"S","Value":1},{"StatisticName":"a\u0000","Value":1}]}""", true,
            "Statistics[1].StatisticName"),
        (Routes.GetLeaderboard, """{"StatisticName":"x\u0000"}""", true, "StatisticName"),
        (Routes.WriteEvents, """{"Events":[{"EventName":"GamesPlayed","Payload":{"p":"\u0000"}}]}""", true, "Events[0].Payload.p"),
        (Routes.AddFriend, """{"FriendUsername":"\u0000"}""", true, "FriendUsername"),
    ];

    /// <summary>
    /// The table runs inside one service per provider, so the closing log checks speak for all
    /// cases together. The bodies are raw strings: the backslash escape reaches the server as
    /// written and becomes a NUL only when the JSON is parsed.
    /// </summary>
    [Theory]
    [SqliteData]
    [PostgresData]
    public async Task Text_with_U0000_is_refused_with_the_field_named_and_nothing_in_the_log_but_the_refusal(string provider)
    {
        var log = new LogCapture();
        await using var service = await TestService.StartAsync(provider, log.AttachTo);
        var ticket = await service.NewPlayerAsync();

        foreach (var (request, body, session, field) in Cases)
        {
            var error = await service.RefusedAsync(request, body, session ? ticket : null, HttpStatusCode.BadRequest);
            Assert.Equal(ErrorNames.InvalidParams, error.Error);
            // A key that itself holds the NUL is reported in escaped form, so the expected name
            // ends in six ordinary characters.
            Assert.True(error.ErrorDetails?.ContainsKey(field) == true,
                $"{request}: expected the field {field}, got {JsonSerializer.Serialize(error.ErrorDetails)}");
        }
        var (adminStatus, _) = await service.SendAsync(Routes.Admin(Routes.SetTitleData), """{"Key":"K","Value":"\u0000"}""",
            adminKey: TestService.AdminKey);
        Assert.Equal(HttpStatusCode.BadRequest, adminStatus);
        // The console's pages read the query string.
        using (var page = await service.Http.GetAsync("console/players?q=%00"))
            Assert.Equal(HttpStatusCode.BadRequest, page.StatusCode);

        // A backslash followed by "u0000" is ordinary text and is kept as it was sent.
        await service.CallAsync<UpdateUserDataResult>(Routes.UpdateUserData, """{"Data":{"k":"\\u0000"}}""", ticket);
        // Reads the value back to show that the check looks at decoded text: the doubled backslash
        // decodes to a backslash and "u0000", with no NUL in it.
        var stored = await service.CallAsync<GetUserDataResult>(Routes.GetUserData, new GetUserDataRequest(), ticket);
        Assert.Equal(@"\u0000", stored.Data!["k"].Value);

        Assert.DoesNotContain(log.Lines, l => l.Level >= LogLevel.Warning);
        // Lines of a .NET stack trace begin this way, so this catches an exception logged at a low
        // level, which the check above would let through.
        Assert.DoesNotContain("   at ", log.Text());
    }
}
