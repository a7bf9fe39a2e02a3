/*
 * Checks the title data, admin access, stored events and public documents of a running service.
 * Most tests write through an admin route with AdminAsync and read back through a player's ticket
 * with CallAsync, since what players see is what counts. Two of them start a second service on the
 * first one's database with StartSharingAsync, to look at caching between services and at seeding
 * on a later start. As tests change shared title data, each starts its own service.
 */
using System.Net;
using System.Text.Json;
using Quillmere.Server.Contracts;
using Quillmere.Server.Service;

namespace Quillmere.Server.Service.Tests;

public sealed class AdminTests
{
    [Theory, SqliteData, PostgresData]
    public async Task A_new_database_gets_the_title_data_of_the_seed_file(string provider)
    {
        await using var service = await TestService.StartAsync(provider);
        var ticket = await service.NewPlayerAsync();
        var seedPath = ServiceHost.FindSeedFile();
        // Checked first, so that a missing seed file fails here and not as an error while reading.
        Assert.NotNull(seedPath);
        // The file is one flat JSON object whose values are themselves JSON kept as text, so what
        // is compared below is the exact text.
        var seed = JsonSerializer.Deserialize<Dictionary<string, string>>(await File.ReadAllTextAsync(seedPath))!;

        var title = await service.CallAsync<GetTitleDataResult>(Routes.GetTitleData, new GetTitleDataRequest(), ticket);
        // Asking for one key must return that key alone, which Single checks below.
        var one = await service.CallAsync<GetTitleDataResult>(Routes.GetTitleData, new GetTitleDataRequest { Keys = ["LeaderboardManager+TitleData"] }, ticket);

        // Ordinal order does not depend on the machine's culture, and the full list also catches
        // an extra key.
        Assert.Equal(
            ["DailyRewardManager+TitleData", "GameManager+TitleData", "LeaderboardManager+TitleData", "Statistics", "TestABManager+TitleData"],
            title.Data.Keys.Order(StringComparer.Ordinal));
        Assert.Equal(seed, title.Data);
        Assert.Equal("{\"refreshTime\":60,\"version\":0}", one.Data.Single().Value);
        Assert.StartsWith("{\"doWePlagiarize\":true,\"deathsForRate\":5,", title.Data["GameManager+TitleData"]);
    }

    [Fact]
    public async Task An_empty_seed_leaves_no_title_data_and_admin_writes_show_up()
    {
        // An empty path turns seeding off.
        await using var service = await TestService.StartAsync(TestService.Sqlite, o => o.TitleDataSeedPath = "");
        var ticket = await service.NewPlayerAsync();

        // Read before the writes, so the read after them also shows that this service does not go
        // on serving the earlier, empty answer.
        var empty = await service.CallAsync<GetTitleDataResult>(Routes.GetTitleData, new GetTitleDataRequest(), ticket);
        await service.AdminAsync<SetTitleDataResult>(Routes.SetTitleData, new SetTitleDataRequest { Key = "GameManager+TitleData", Value = "{\"goldScore\":7}" });
        // Publisher data takes the same request type but its own route, and its values may be
        // plain text.
        await service.AdminAsync<SetTitleDataResult>(Routes.SetPublisherData, new SetTitleDataRequest { Key = "studio", Value = "Quillmere" });
        var one = await service.CallAsync<GetTitleDataResult>(Routes.GetTitleData, new GetTitleDataRequest(), ticket);
        var publisher = await service.CallAsync<GetPublisherDataResult>(Routes.GetPublisherData, new GetPublisherDataRequest { Keys = ["studio"] }, ticket);

        Assert.Empty(empty.Data);
        Assert.Equal("{\"goldScore\":7}", one.Data.Single().Value);
        Assert.Equal("Quillmere", publisher.Data["studio"]);
    }

    [Theory, SqliteData, PostgresData]
    public async Task Title_data_changed_through_one_service_shows_on_another_after_its_window_and_on_its_own_at_once(string provider)
    {
        var start = new DateTimeOffset(2030, 1, 1, 12, 0, 0, TimeSpan.Zero);
        // Each service has its own clock, so the window of one can run out while the other's
        // stands still.
        var clocks = new[] { new ManualClock(start), new ManualClock(start) };
        await using var first = await TestService.StartAsync(provider, o =>
        {
            o.Clock = clocks[0];
            o.TitleDataSeedPath = "";
            // A window of 1000 ms, matching the one second each step advances the clock by.
            o.Settings["Title:SharedChangesMs"] = "1000";
        });
        await using var second = await TestService.StartSharingAsync(first, o => o.Clock = clocks[1]);
        TestService[] services = [first, second];
        var tickets = new[] { await first.NewPlayerAsync(), await second.NewPlayerAsync() };
        // Reads both values as service i shows them to its own player; a key that is absent comes
        // back as null.
        async Task<(string? Title, string? Publisher)> ReadAsync(int i)
        {
            var title = await services[i].CallAsync<GetTitleDataResult>(Routes.GetTitleData, new GetTitleDataRequest(), tickets[i]);
            var publisher = await services[i].CallAsync<GetPublisherDataResult>(Routes.GetPublisherData,
                new GetPublisherDataRequest { Keys = ["studio", "other"] }, tickets[i]);
            return (title.Data.GetValueOrDefault("GameManager+TitleData"), publisher.Data.GetValueOrDefault("studio"));
        }
        // These reads give both services a state to hold on to before the first write. Without
        // them the second would have nothing old to show in the first step.
        Assert.Equal((null, null), await ReadAsync(0));
        Assert.Equal((null, null), await ReadAsync(1));

        // Each step writes through one service: that one shows it at once, the other (its clock standing
        // still) only once its window has passed.
        (int Writer, string? Title, string? Publisher)[] steps = [(0, "{\"goldScore\":7}", "Quillmere"), (1, null, "Skillet"), (0, "{}", null)];
        // What the service that is not writing should still show: the outcome of the previous
        // step, at first nothing.
        var shown = ((string?)null, (string?)null);
        foreach (var (writer, title, publisher) in steps)
        {
            // A null value removes the key. The last step writes "{}" here and null below, so an
            // empty object is told apart from a missing key.
            await services[writer].AdminAsync<SetTitleDataResult>(Routes.SetTitleData, new SetTitleDataRequest { Key = "GameManager+TitleData", Value = title });
            await services[writer].AdminAsync<SetTitleDataResult>(Routes.SetPublisherData, new SetTitleDataRequest { Key = "studio", Value = publisher });
            var other = 1 - writer;

            Assert.Equal((title, publisher), await ReadAsync(writer));
            // In the second step, for example, service 1 removes the title and writes "Skillet",
            // while service 0 goes on showing the gold score and "Quillmere" until its clock
            // moves.
            Assert.Equal(shown, await ReadAsync(other));
            // Moves only the reader's clock, by exactly one window.
            clocks[other].Advance(TimeSpan.FromSeconds(1));
            Assert.Equal((title, publisher), await ReadAsync(other));
            shown = (title, publisher);
        }
    }

    [Fact]
    public async Task Restarting_on_an_existing_database_does_not_seed_again()
    {
        await using var first = await TestService.StartAsync(TestService.Sqlite);
        // Deletes a seeded key. Seeding again would bring it back, which makes it the mark to look
        // for after the second start.
        await first.AdminAsync<SetTitleDataResult>(Routes.SetTitleData, new SetTitleDataRequest { Key = "GameManager+TitleData", Value = null });
        await using var second = await TestService.StartSharingAsync(first);
        var ticket = await second.NewPlayerAsync();

        var title = await second.CallAsync<GetTitleDataResult>(Routes.GetTitleData, new GetTitleDataRequest(), ticket);

        Assert.DoesNotContain("GameManager+TitleData", title.Data.Keys);
        // Five seeded keys less the deleted one; the rest must survive the second start.
        Assert.Equal(4, title.Data.Count);
    }

    /// <summary>
    /// A null sentKey stands for sending the configured key, while an empty one is really sent as
    /// empty. With a key configured, an empty one gives 401 and a wrong one 403. With none
    /// configured the answer is 403 whatever is sent.
    /// </summary>
    [Theory]
    [InlineData(TestService.AdminKey, null, HttpStatusCode.OK)]
    [InlineData(TestService.AdminKey, "wrong-key", HttpStatusCode.Forbidden)]
    [InlineData(TestService.AdminKey, "test-admin-key-123", HttpStatusCode.Forbidden)]
    [InlineData(TestService.AdminKey, "", HttpStatusCode.Unauthorized)]
    [InlineData(null, TestService.AdminKey, HttpStatusCode.Forbidden)]
    [InlineData(null, "", HttpStatusCode.Forbidden)]
    public async Task Admin_calls_need_the_configured_key(string? configuredKey, string? sentKey, HttpStatusCode expected)
    {
        await using var service = await TestService.StartAsync(TestService.Sqlite, o => o.AdminKey = configuredKey);

        // The ?? falls back only on null, so the rows with "" keep their empty key.
        var (status, body) = await service.SendAsync(Routes.Admin(Routes.SetTitleData),
            new SetTitleDataRequest { Key = "GameManager+TitleData", Value = "{}" }, adminKey: sentKey ?? configuredKey);
        var ticket = await service.NewPlayerAsync();
        var title = await service.CallAsync<GetTitleDataResult>(Routes.GetTitleData, new GetTitleDataRequest(), ticket);

        Assert.Equal(expected, status);
        // Compares two booleans: the value must be "{}" exactly when the call was accepted. The
        // seeded text is longer than that, so a refused write cannot pass for a stored one.
        Assert.Equal(expected == HttpStatusCode.OK, title.Data["GameManager+TitleData"] == "{}");
        if (configuredKey is null)
            Assert.Contains(ErrorNames.AdminDisabled, body);
    }

    [Theory, SqliteData, PostgresData]
    public async Task Analytics_events_are_stored_with_their_parameters(string provider)
    {
        await using var service = await TestService.StartAsync(provider);
        var player = await service.LoginAsync("analytics");

        // None of the events brings an id, so the service has to assign three different ones. The
        // payloads cover a number, a text and no parameters at all.
        var written = await service.CallAsync<WriteEventsResult>(Routes.WriteEvents, new WriteEventsRequest
        {
            Events =
            [
                new EventContents { EventName = "GamesPlayed", Payload = new() { ["games"] = JsonSerializer.SerializeToElement(2) } },
                new EventContents { EventName = "Share", Payload = new() { ["tag"] = JsonSerializer.SerializeToElement("Points") } },
                new EventContents { EventName = "Rated" },
            ],
        }, player.SessionTicket);
        var shares = await service.AdminAsync<GetEventsResult>(Routes.GetEvents, new GetEventsRequest { EventName = "Share" });
        var all = await service.AdminAsync<GetEventsResult>(Routes.GetEvents, new GetEventsRequest { PlayerId = player.PlayerId });
        // An event without a name is refused, and the error names its place in the batch.
        var refused = await service.RefusedAsync(Routes.WriteEvents, new WriteEventsRequest { Events = [new EventContents()] },
            player.SessionTicket, HttpStatusCode.BadRequest);

        Assert.Equal(3, written.AssignedEventIds.Distinct().Count());
        Assert.Equal("Points", shares.Events.Single().Payload["tag"].GetString());
        Assert.Equal(player.PlayerId, shares.Events[0].PlayerId);
        Assert.Equal(2, all.Events.Single(e => e.EventName == "GamesPlayed").Payload["games"].GetInt32());
        // An event sent without parameters reads back with an empty payload, not null.
        Assert.Empty(all.Events.Single(e => e.EventName == "Rated").Payload);
        Assert.Contains("Events[0].EventName", refused.ErrorDetails!.Keys);
    }

    [Fact]
    public async Task Health_and_the_openapi_document_answer()
    {
        await using var service = await TestService.StartAsync(TestService.Sqlite);

        // Both addresses answer without a ticket or an admin key.
        var health = await service.Http.GetStringAsync("health");
        var document = await service.Http.GetStringAsync("openapi/v1.json");

        Assert.Contains("ok", health);
        Assert.Contains("/client/LoginWithAndroidDeviceID", document);
        Assert.Contains("/admin/SetTitleData", document);
        // The quotes and the capital letter matter: the document has to describe the property
        // under this exact spelling.
        Assert.Contains("\"AndroidDeviceId\"", document);
    }
}
