/*
 * Checks how player events are stored once, counted by day and by parameter value, and refused
 * when malformed. Event builds an event and WriteAsync sends a batch with a player's ticket; the
 * counts are then read back through the admin routes CountEvents and CountEventsByParameter.
 * StartAsync gives the service a clock stopped at Now, so expected days can be written as offsets
 * from Today. The backfill test starts its services itself, because both must open the same
 * database file.
 */
using System.Net;
using System.Text.Json;
using Quillmere.Server.Contracts;

namespace Quillmere.Server.Service.Tests;

public sealed class AnalyticsTests
{
    /// <summary>
    /// Noon in UTC, so a few hours either way stay on the same day.
    /// </summary>
    private static readonly DateTimeOffset Now = new(2030, 3, 10, 12, 0, 0, TimeSpan.Zero);
    private static readonly DateOnly Today = DateOnly.FromDateTime(Now.UtcDateTime);

    /// <summary>
    /// Without a time the Timestamp stays null and the service has to date the event itself. As the
    /// time comes before the parameters, a caller that wants only parameters passes null for it.
    /// Values are serialized by their runtime type, so 1 becomes a number and "Hungry" a string. A
    /// parameter name given twice would throw.
    /// </summary>
    private static EventContents Event(string id, string name, DateTimeOffset? at = null, params (string Name, object Value)[] parameters) => new()
    {
        EventId = id,
        EventName = name,
        Timestamp = at?.UtcDateTime,
        Payload = parameters.ToDictionary(p => p.Name, p => JsonSerializer.SerializeToElement(p.Value)),
    };

    private static Task<TestService> StartAsync(string provider) =>
        TestService.StartAsync(provider, o => o.Clock = new ManualClock(Now));

    private static async Task<WriteEventsResult> WriteAsync(TestService service, string ticket, params EventContents[] events) =>
        await service.CallAsync<WriteEventsResult>(Routes.WriteEvents, new WriteEventsRequest { Events = [.. events] }, ticket);

    [Theory, SqliteData, PostgresData]
    public async Task A_batch_sent_again_is_stored_once_and_ids_belong_to_their_player(string provider)
    {
        await using var service = await StartAsync(provider);
        var first = await service.NewPlayerAsync();
        var second = await service.NewPlayerAsync();
        // Neither event has a time, so both are counted on the service's Today.
        EventContents[] batch = [Event("a1", "GamesPlayed", null, ("games", 1)), Event("a2", "GamesPlayed", null, ("games", 2))];

        var sent = await WriteAsync(service, first, batch);
        var again = await WriteAsync(service, first, batch);
        // Mixes an id stored earlier with a new one that occurs twice in the same batch, so only
        // a3 is new, and only once.
        var overlapping = await WriteAsync(service, first, Event("a2", "GamesPlayed", null, ("games", 2)), Event("a3", "Rated"), Event("a3", "Rated"));
        // The same ids from another player are new events: an id is unique only within its player.
        var otherPlayer = await WriteAsync(service, second, batch);
        var counts = await service.AdminAsync<CountEventsResult>(Routes.CountEvents, new CountEventsRequest());
        var games = await service.AdminAsync<CountEventsByParameterResult>(Routes.CountEventsByParameter,
            new CountEventsByParameterRequest { EventName = "GamesPlayed", ParameterName = "games" });

        Assert.Equal(["a1", "a2"], sent.AssignedEventIds);
        Assert.Equal(2, sent.Stored);
        Assert.Equal(0, again.Stored);
        // Every id sent is returned, stored or not, so a client can treat the whole batch as
        // delivered.
        Assert.Equal(["a2", "a3", "a3"], overlapping.AssignedEventIds);
        Assert.Equal(1, overlapping.Stored);
        Assert.Equal(2, otherPlayer.Stored);
        // 2 + 0 + 1 + 2 = 5 stored events: four of GamesPlayed and one Rated.
        Assert.Equal([("GamesPlayed", Today, 4L), ("Rated", Today, 1L)], counts.Counts.Select(c => (c.EventName, c.Day, c.Count)));
        // Numbers are counted by their text, and each value was stored once for each of the two
        // players.
        Assert.Equal([("1", 2L), ("2", 2L)], games.Values.Select(v => (v.Value, v.Total)));
    }

    [Theory, SqliteData, PostgresData]
    public async Task Events_are_counted_by_name_and_day_and_by_a_parameter_value(string provider)
    {
        await using var service = await StartAsync(provider);
        var ticket = await service.NewPlayerAsync();
        var yesterday = Now.AddDays(-1);
        // 29 January, which lies before the default range but within the 60 days asked for below.
        var lastMonth = Now.AddDays(-40);
        await WriteAsync(service, ticket,
            Event("1", "TestAB", yesterday, ("id", "Hungry")),
            Event("2", "TestAB", yesterday, ("id", "Tasty")),
            Event("3", "TestAB", Now, ("id", "Hungry")),
            Event("4", "TestABSelected", Now, ("id", "Hungry")),
            Event("5", "TestABSelected", yesterday, ("id", "Tasty")),
            Event("6", "TestABSelected", Now, ("id", "Hungry")),
            Event("7", "TestAB", lastMonth, ("id", "Old")),
            Event("8", "Share", Now, ("tag", "Points")));

        var testAb = await service.AdminAsync<CountEventsResult>(Routes.CountEvents, new CountEventsRequest { EventName = "TestAB" });
        // Names the range itself, so the event from 40 days ago is included.
        var everything = await service.AdminAsync<CountEventsResult>(Routes.CountEvents,
            new CountEventsRequest { From = Today.AddDays(-60), To = Today });
        var assigned = await service.AdminAsync<CountEventsByParameterResult>(Routes.CountEventsByParameter,
            new CountEventsByParameterRequest { EventName = "TestAB", ParameterName = "id" });
        // Allows one value where two exist, to force a cut.
        var selected = await service.AdminAsync<CountEventsByParameterResult>(Routes.CountEventsByParameter,
            new CountEventsByParameterRequest { EventName = "TestABSelected", ParameterName = "id", MaxValues = 1 });

        // With no dates given, the range is 30 days, counting both ends: 9 February to 10 March.
        Assert.Equal((Today.AddDays(-29), Today), (testAb.From, testAb.To));
        // Events 1 and 2 fall on yesterday and event 3 on today. Event 7 is too old, and
        // TestABSelected must not match as a longer form of the name.
        Assert.Equal([(Today.AddDays(-1), 2L), (Today, 1L)], testAb.Counts.Select(c => (c.Day, c.Count)));
        Assert.Equal(8, everything.Counts.Sum(c => c.Count));
        // The oldest day comes first, although "Share" would come before "TestAB" by name.
        Assert.Equal(("TestAB", Today.AddDays(-40), 1L), everything.Counts.Select(c => (c.EventName, c.Day, c.Count)).First());
        // The more frequent value leads, and "Old" is missing because the default range applies
        // here too.
        Assert.Equal([("Hungry", 2L), ("Tasty", 1L)], assigned.Values.Select(v => (v.Value, v.Total)));
        Assert.Equal([(Today.AddDays(-1), 1L), (Today, 1L)], assigned.Values[0].Days.Select(d => (d.Day, d.Count)));
        Assert.False(assigned.Truncated);
        Assert.Equal([("Hungry", 2L)], selected.Values.Select(v => (v.Value, v.Total)));
        // Tells the caller that "Tasty" was left out because of MaxValues, not because it never
        // occurred.
        Assert.True(selected.Truncated);
    }

    [Fact]
    public async Task A_device_clock_far_ahead_or_before_2000_counts_on_the_day_the_event_arrived()
    {
        await using var service = await StartAsync(TestService.Sqlite);
        var ticket = await service.NewPlayerAsync();

        // One time 30 days ahead, one from 1990 and one six hours ahead, which is still on Today.
        await WriteAsync(service, ticket, Event("1", "Rated", Now.AddDays(30)), Event("2", "Rated", new DateTimeOffset(1990, 1, 1, 0, 0, 0, TimeSpan.Zero)),
            Event("3", "Rated", Now.AddHours(6)));
        // A range around 1 January 1990, which would show the second event had its own date been
        // used. It covers one year, because a range that is too long is refused.
        var counts = await service.AdminAsync<CountEventsResult>(Routes.CountEvents,
            new CountEventsRequest { EventName = "Rated", From = new DateOnly(1989, 6, 1), To = new DateOnly(1990, 5, 31) });
        // Reaches as far as the first event's own date, so a count on that day would show up
        // beside Today's.
        var recent = await service.AdminAsync<CountEventsResult>(Routes.CountEvents,
            new CountEventsRequest { EventName = "Rated", From = Today, To = Today.AddDays(30) });

        Assert.Empty(counts.Counts);
        Assert.Equal([(Today, 3L)], recent.Counts.Select(c => (c.Day, c.Count)));
    }

    [Fact]
    public async Task A_database_that_kept_events_before_the_day_counts_existed_gets_them_counted_at_start()
    {
        var folder = Directory.CreateTempSubdirectory("analytics-backfill-");
        try
        {
            // A file of its own lets the data outlive the first service.
            var path = Path.Combine(folder.FullName, "service.db");
            // The block ends the first service before its tables are dropped.
            await using (var first = await TestService.StartAsync(TestService.Sqlite, o => { o.SqlitePath = path; o.Clock = new ManualClock(Now); }))
            {
                var ticket = await first.NewPlayerAsync();
                await WriteAsync(first, ticket, Event("1", "TestAB", Now, ("id", "Tasty")), Event("2", "TestAB", Now, ("id", "Tasty")));
            }
            await using (var connection = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={path}"))
            {
                await connection.OpenAsync();
                await using var drop = connection.CreateCommand();
                // Such a database is older than the recorded schema versions too.
                drop.CommandText = "DROP TABLE analytics_daily; DROP TABLE analytics_param_daily; DROP TABLE schema_migrations";
                await drop.ExecuteNonQueryAsync();
            }
            // Microsoft.Data.Sqlite pools closed connections and keeps the file open for them;
            // clearing the pools lets go of it before the next start.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();

            await using var again = await TestService.StartAsync(TestService.Sqlite, o => { o.SqlitePath = path; o.Clock = new ManualClock(Now); });
            // No event is sent to this service, so its counts can come only from the events
            // already in the file.
            var counts = await again.AdminAsync<CountEventsResult>(Routes.CountEvents, new CountEventsRequest { EventName = "TestAB" });
            var values = await again.AdminAsync<CountEventsByParameterResult>(Routes.CountEventsByParameter,
                new CountEventsByParameterRequest { EventName = "TestAB", ParameterName = "id" });

            Assert.Equal([(Today, 2L)], counts.Counts.Select(c => (c.Day, c.Count)));
            Assert.Equal([("Tasty", 2L)], values.Values.Select(v => (v.Value, v.Total)));
        }
        finally
        {
            // The second service has been disposed by now, but pooled connections could still hold
            // the file, and on Windows an open file cannot be deleted.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            folder.Delete(recursive: true);
        }
    }

    /// <summary>
    /// Pairs a request body with the key its error must carry. The bodies are JSON text, so they
    /// can hold shapes such as nested objects, lists and nulls. The others cover an empty batch,
    /// one event over MaxEventsPerWrite, bad characters in a name or id, a value of 257 characters,
    /// 11 parameters and a name of 65. In the third case the first event is valid, so it shows
    /// whether part of a batch gets stored.
    /// </summary>
    public static TheoryData<string, string> BadBatches => new()
    {
        { """{"Events":[]}""", "Events" },
        { "{\"Events\":[" + string.Join(",", Enumerable.Range(0, ServiceLimits.MaxEventsPerWrite + 1).Select(i => $"{{\"EventName\":\"E\",\"EventId\":\"{i}\"}}")) + "]}", "Events" },
        { """{"Events":[{"EventName":"Ok","EventId":"1"},{"EventName":"<script>","EventId":"2"}]}""", "Events[1].EventName" },
        { """{"Events":[{"EventName":"Ok","EventId":"a b"}]}""", "Events[0].EventId" },
        { """{"Events":[{"EventName":"Ok","EventId":"1","Payload":{"nested":{"a":1}}}]}""", "Events[0].Payload" },
        { """{"Events":[{"EventName":"Ok","EventId":"1","Payload":{"list":[1]}}]}""", "Events[0].Payload" },
        { """{"Events":[{"EventName":"Ok","EventId":"1","Payload":{"none":null}}]}""", "Events[0].Payload" },
        { "{\"Events\":[{\"EventName\":\"Ok\",\"Payload\":{\"long\":\"" + new string('x', 257) + "\"}}]}", "Events[0].Payload" },
        { "{\"Events\":[{\"EventName\":\"Ok\",\"Payload\":{" + string.Join(",", Enumerable.Range(0, 11).Select(i => $"\"p{i}\":1")) + "}}]}", "Events[0].Payload" },
        { "{\"Events\":[{\"EventName\":\"" + new string('n', 65) + "\"}]}", "Events[0].EventName" },
    };

    [Theory, MemberData(nameof(BadBatches))]
    public async Task A_bad_batch_is_refused_whole_naming_the_field(string body, string field)
    {
        await using var service = await StartAsync(TestService.Sqlite);
        var ticket = await service.NewPlayerAsync();

        var (status, text) = await service.SendAsync(Routes.Client(Routes.WriteEvents), body, ticket);
        // Counts all names, so a valid event kept from a refused batch would be found.
        var stored = await service.AdminAsync<CountEventsResult>(Routes.CountEvents, new CountEventsRequest());

        Assert.Equal(HttpStatusCode.BadRequest, status);
        // Keys are compared whole, so the index of the bad event has to be right as well.
        Assert.Contains(field, JsonSerializer.Deserialize<ServiceError>(text, WireJson.Options)!.ErrorDetails!.Keys);
        Assert.Empty(stored.Counts);
    }

    [Theory]
    [InlineData(null, HttpStatusCode.Unauthorized)]
    [InlineData("wrong-key", HttpStatusCode.Forbidden)]
    public async Task Counting_needs_the_admin_key(string? key, HttpStatusCode expected)
    {
        await using var service = await StartAsync(TestService.Sqlite);

        // Each route is called by itself, since a guard on one says nothing about the other.
        var (byName, _) = await service.SendAsync(Routes.Admin(Routes.CountEvents), new CountEventsRequest(), adminKey: key);
        var (byValue, _) = await service.SendAsync(Routes.Admin(Routes.CountEventsByParameter),
            new CountEventsByParameterRequest { EventName = "TestAB", ParameterName = "id" }, adminKey: key);

        Assert.Equal((expected, expected), (byName, byValue));
    }

    /// <summary>
    /// The first range ends before it starts; the second spans 424 days. Both are blamed on From.
    /// The dates are strings because an attribute cannot hold a DateOnly.
    /// </summary>
    [Theory]
    [InlineData("2030-03-10", "2030-03-01", "From")]
    [InlineData("2029-01-01", "2030-03-01", "From")]
    public async Task A_reversed_or_too_long_range_is_refused(string from, string to, string field)
    {
        await using var service = await StartAsync(TestService.Sqlite);

        var (status, text) = await service.SendAsync(Routes.Admin(Routes.CountEvents),
            new CountEventsRequest { From = DateOnly.Parse(from), To = DateOnly.Parse(to) }, adminKey: TestService.AdminKey);

        Assert.Equal(HttpStatusCode.BadRequest, status);
        Assert.Contains(field, JsonSerializer.Deserialize<ServiceError>(text, WireJson.Options)!.ErrorDetails!.Keys);
    }
}
