/*
 * Checks the console's analytics by acting as players and reading the pages and CSV exports that
 * result. StartAsync starts a service with two A/B candidates stored, PlayersAsync creates players
 * and sends their events, and a signed-in ConsoleClient fetches the numbers, which are compared
 * with counts worked out by hand. Tests about days or versions move a ManualClock between batches,
 * so the order of sends and advances decides the expected figures. Two theories at the end call
 * the CSV quoting and the verdict directly, without a service.
 */
using System.Net;
using System.Text.Json;
using Quillmere.Server.Contracts;
using Quillmere.Server.Service;

namespace Quillmere.Server.Service.Tests;

/// <summary>The console's numbers: the A/B experiment per version and the analytics over a chosen range.</summary>
public sealed class ConsoleAnalyticsTests
{
    /// <summary>
    /// The title data key that holds the experiment; its value lists the candidates and the
    /// version.
    /// </summary>
    private const string Ab = "TestABManager+TitleData";
    private const string TwoCandidates =
        "{\"tests\":[{\"id\":\"a\",\"english\":\"A\",\"spanish\":\"A\",\"russian\":\"A\"},{\"id\":\"b\",\"english\":\"B\",\"spanish\":\"B\",\"russian\":\"B\"}],\"version\":\"1.0\"}";
    private static readonly DateTimeOffset Start = new(2030, 5, 6, 10, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// Without a parameter the event has no payload, and without a time it carries no timestamp;
    /// the cohort test below expects such events on the day the service's clock shows.
    /// </summary>
    private static EventContents Event(string name, string? parameter = null, object? value = null, DateTimeOffset? at = null) => new()
    {
        EventName = name,
        Timestamp = at?.UtcDateTime,
        Payload = parameter is null ? null : new() { [parameter] = JsonSerializer.SerializeToElement(value) },
    };

    /// <summary>
    /// Lifts the limit on accounts per address, since a test creates up to 240 players from one
    /// client. The candidates are stored before any player sends events. The caller disposes both
    /// returned objects.
    /// </summary>
    private static async Task<(TestService Service, ConsoleClient Console)> StartAsync(string provider, ManualClock? clock = null)
    {
        var service = await TestService.StartAsync(provider, o =>
        {
            o.Settings["RateLimits:AccountsPerAddress"] = "0";
            if (clock is not null)
                o.Clock = clock;
        });
        await service.AdminAsync<SetTitleDataResult>(Routes.SetTitleData, new SetTitleDataRequest { Key = Ab, Value = TwoCandidates });
        return (service, new ConsoleClient(service));
    }

    /// <summary>
    /// Each call creates new players; i is the index within this call and picks that player's
    /// events, which go out in one request.
    /// </summary>
    private static async Task PlayersAsync(TestService service, int count, Func<int, List<EventContents>> events)
    {
        // A few at a time: as many players as a test needs without one request per player in a row.
        foreach (var chunk in Enumerable.Range(0, count).Chunk(16))
            await Task.WhenAll(chunk.Select(async i =>
            {
                var ticket = await service.NewPlayerAsync();
                await service.CallAsync<WriteEventsResult>(Routes.WriteEvents, new WriteEventsRequest { Events = events(i) }, ticket);
            }));
    }

    /// <summary>
    /// The start of a table row as the page renders it. It stops after the rate cell, without
    /// closing the row, so further cells do not matter.
    /// </summary>
    private static string Row(string id, long players, long selected, string rate) =>
        $"<tr><td>{id}</td><td class=\"num\">{players}</td><td class=\"num\">{selected}</td><td class=\"num\">{rate}</td>";

    [Theory, SqliteData, PostgresData]
    public async Task Only_the_candidates_count_and_a_selection_only_for_the_candidate_the_player_was_given(string provider)
    {
        var (service, console) = await StartAsync(provider);
        await using var _ = service;
        using var __ = console;
        // a: three players, each selects a. b: three players, one selects b twice, one selects a (not theirs).
        await PlayersAsync(service, 6, i => i < 3
            ? [Event("TestAB", "id", "a"), Event("TestABSelected", "id", "a")]
            : i == 3 ? [Event("TestAB", "id", "b"), Event("TestABSelected", "id", "b"), Event("TestABSelected", "id", "b")]
            : i == 4 ? [Event("TestAB", "id", "b"), Event("TestABSelected", "id", "a")]
            : [Event("TestAB", "id", "b")]);
        // Selections without an assignment, an invented candidate, and a client claiming both candidates.
        await PlayersAsync(service, 4, i => [Event("TestAB", "id", "Fake"), Event("TestABSelected", "id", "Fake"), Event("TestABSelected", "id", "a")]);
        // These two select without having been assigned anything, so they must add nothing to
        // either row.
        await PlayersAsync(service, 2, i => [Event("TestABSelected", "id", "a"), Event("TestABSelected", "id", "b")]);
        // Claims both candidates and selects b. The rows below count this player under a, which it
        // names first, and ignore the selection.
        await PlayersAsync(service, 1, i => [Event("TestAB", "id", "a"), Event("TestAB", "id", "b"), Event("TestABSelected", "id", "b")]);
        Assert.Equal(HttpStatusCode.Redirect, await console.SignInAsync());

        var page = (await console.GetAsync("/console/analytics/ab?fresh=1")).Body;

        // Three players given a plus the one claiming both make 4, of whom 3 selected a: 75.0 %.
        Assert.Contains(Row("a", 4, 3, "75.0 %"), page);
        // Three players were given b. One selected it twice and counts once, and the one who
        // selected a does not count: 1 of 3.
        Assert.Contains(Row("b", 3, 1, "33.3 %"), page);
        Assert.DoesNotContain("<td>Fake</td>", page);
        Assert.Contains("4 players were assigned ids that are no candidates", page);
        Assert.Contains("No verdict yet: a verdict needs at least 100 players in each of the two candidates compared", page);
        // With 4 and 3 players the page must neither show a failed calculation nor speak of
        // significance.
        Assert.DoesNotContain("NaN", page);
        Assert.DoesNotContain("significant", page);
    }

    [Theory, SqliteData, PostgresData]
    public async Task Accounts_sending_an_invented_candidate_cannot_move_the_verdict(string provider)
    {
        var (service, console) = await StartAsync(provider);
        await using var _ = service;
        using var __ = console;
        // 100 players each: a is selected by 60, b by 35, a real difference.
        await PlayersAsync(service, 200, i => i % 2 == 0
            ? i / 2 < 60 ? [Event("TestAB", "id", "a"), Event("TestABSelected", "id", "a")] : [Event("TestAB", "id", "a")]
            : i / 2 < 35 ? [Event("TestAB", "id", "b"), Event("TestABSelected", "id", "b")] : [Event("TestAB", "id", "b")]);
        Assert.Equal(HttpStatusCode.Redirect, await console.SignInAsync());
        // The reference verdict, read before the invented events. Even indexes got a and odd ones
        // b, so i / 2 runs from 0 to 99 within each group and the first 60 and 35 select.
        var before = (await console.GetAsync("/console/analytics/ab?fresh=1")).Body;

        // Twenty accounts use an invented candidate, and twenty select b twice without having been
        // assigned it.
        await PlayersAsync(service, 40, i => i % 2 == 0
            ? [Event("TestAB", "id", "Fake"), Event("TestABSelected", "id", "Fake")]
            : [Event("TestABSelected", "id", "b"), Event("TestABSelected", "id", "b")]);
        var after = (await console.GetAsync("/console/analytics/ab?fresh=1")).Body;

        // Takes the inner HTML of the verdict paragraph. Without a match the group's text is
        // empty, so the check on the wording below must stay: it keeps the comparison after it
        // from passing on two missing verdicts.
        static string Verdict(string html) => System.Text.RegularExpressions.Regex.Match(html, "<p class=\"panel\" id=\"ab-verdict\">(.*?)</p>").Groups[1].Value;
        Assert.Contains("&#x201C;a&#x201D; leads &#x201C;b&#x201D; and the difference is significant", Verdict(before));
        Assert.Equal(Verdict(before), Verdict(after));
        // The extra 40 accounts leave both rows at 100 players, with 60 and 35 selections.
        Assert.Contains(Row("a", 100, 60, "60.0 %"), after);
        Assert.Contains(Row("b", 100, 35, "35.0 %"), after);
        Assert.DoesNotContain("Fake</", after);
    }

    [Theory, SqliteData, PostgresData]
    public async Task An_earlier_version_stays_viewable_with_its_own_candidates_after_a_new_one_starts(string provider)
    {
        var clock = new ManualClock(Start);
        var (service, console) = await StartAsync(provider, clock);
        await using var _ = service;
        using var __ = console;
        Assert.Equal(HttpStatusCode.Redirect, await console.SignInAsync());
        // Player 0 is given b and the other two a, and all three select a. Version 1.0 thus has a
        // at 2 of 2 and b at 0 of 1.
        await PlayersAsync(service, 3, i => [Event("TestAB", "id", i == 0 ? "b" : "a"), Event("TestABSelected", "id", "a")]);
        // The clock moves before and after the bump, so the events of the two versions and the
        // change itself have distinct times.
        clock.Advance(TimeSpan.FromMinutes(5));
        // The key contains a plus sign, which has to be escaped to survive as part of the path.
        var bump = await console.PostAsync("/console/title-data/" + Uri.EscapeDataString(Ab) + "/bump", []);
        clock.Advance(TimeSpan.FromMinutes(5));
        await PlayersAsync(service, 1, i => [Event("TestAB", "id", "b"), Event("TestABSelected", "id", "b")]);

        var current = (await console.GetAsync("/console/analytics/ab?fresh=1")).Body;
        // v=0 picks the first version; the last assertion checks that the current page offers it
        // as a choice.
        var earlier = (await console.GetAsync("/console/analytics/ab?v=0&fresh=1")).Body;

        Assert.Equal(HttpStatusCode.Redirect, bump.Status);
        Assert.Contains("<span id=\"ab-version\">1.1</span>", current);
        // No player has a in the new version, so the rate is a dash rather than a division by zero
        // or a misleading 0 %.
        Assert.Contains(Row("a", 0, 0, "&#x2013;"), current);
        Assert.Contains(Row("b", 1, 1, "100.0 %"), current);
        Assert.Contains("<span id=\"ab-version\">1.0</span>", earlier);
        Assert.Contains(Row("a", 2, 2, "100.0 %"), earlier);
        Assert.Contains(Row("b", 1, 0, "0.0 %"), earlier);
        Assert.Contains("<option value=\"0\"", current);
    }

    [Theory, SqliteData, PostgresData]
    public async Task Active_players_retention_the_first_session_and_an_event_are_counted_over_the_chosen_days(string provider)
    {
        var clock = new ManualClock(Start);
        var (service, console) = await StartAsync(provider, clock);
        await using var _ = service;
        using var __ = console;
        var tickets = new List<string>();
        // All four accounts are created at Start, which makes them the cohort of 2030-05-06.
        for (var i = 0; i < 4; i++)
            tickets.Add(await service.NewPlayerAsync($"cohort-{i}"));
        // Looks up the ticket when it is called, so sends after a new login use the replaced
        // ticket.
        async Task Send(int player, params EventContents[] events) =>
            await service.CallAsync<WriteEventsResult>(Routes.WriteEvents, new WriteEventsRequest { Events = [.. events] }, tickets[player]);
        // Carries no timestamp, so the same object can be sent on different days and counts on the
        // day it arrives.
        var round = Event("GamesPlayed", "games", 1);
        // Player 0 plays five rounds in the first session (sent in two batches), player 1 one, player 2 none,
        // player 3 two but only after the first hour.
        await Send(0, round, round, round);
        await Send(0, round, round);
        await Send(1, round);
        clock.Advance(TimeSpan.FromHours(2));
        // One round without a device time and one whose device time equals the clock's. Both fall
        // on the first day but outside player 3's first hour.
        await Send(3, round, Event("GamesPlayed", "games", 2, Start.AddHours(2)));
        clock.Advance(TimeSpan.FromDays(1));
        // The same device names return the same players. All four log in on 2030-05-07, but only 0
        // and 1 send events, and the expected counts show that a login alone is not activity.
        for (var i = 0; i < 4; i++)
            tickets[i] = await service.NewPlayerAsync($"cohort-{i}");
        await Send(0, Event("Share", "tag", "Points"));
        await Send(1, round);
        // The clock now stands at 2030-05-13 12:00, day 7 of the cohort.
        clock.Advance(TimeSpan.FromDays(6));
        tickets[0] = await service.NewPlayerAsync("cohort-0");
        tickets[2] = await service.NewPlayerAsync("cohort-2");
        await Send(0, round);
        // An event whose device time is a month back: active in the month before, not in the range.
        await Send(2, Event("Rated", at: Start.AddDays(-30)));
        Assert.Equal(HttpStatusCode.Redirect, await console.SignInAsync());

        var day0 = Start.ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture);
        var day7 = Start.AddDays(7).ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture);
        // Both ends are included, so the range covers eight days.
        var range = $"from={day0}&to={day7}&event=GamesPlayed";
        var page = (await console.GetAsync("/console/analytics?" + range)).Body;
        var active = (await console.GetAsync($"/console/analytics/export.csv?{range}&what=active")).Body;
        var monthly = await console.GetAsync($"/console/analytics/export.csv?from=2030-04-01&to={day7}&what=monthly");
        var retention = (await console.GetAsync($"/console/analytics/export.csv?{range}&what=retention")).Body;
        var funnel = (await console.GetAsync($"/console/analytics/export.csv?{range}&what=funnel")).Body;
        var events = (await console.GetAsync($"/console/analytics/export.csv?{range}&what=event")).Body;
        var reversed = await console.GetAsync($"/console/analytics?from={day7}&to={day0}");
        var lastDay = await console.GetAsync("/console/analytics?to=9999-12-31");

        // Players 0, 1 and 3 are active on the first day, 0 and 1 on the second, and 0 on the
        // last. Days without activity are listed with 0 instead of being left out.
        Assert.Equal("day,active_players\r\n2030-05-06,3\r\n2030-05-07,2\r\n2030-05-08,0\r\n2030-05-09,0\r\n2030-05-10,0\r\n2030-05-11,0\r\n2030-05-12,0\r\n2030-05-13,1\r\n", active);
        // A player counts once per month however many days they were active: 0, 1 and 3 in May,
        // and player 2 in April through the event dated 30 days back.
        Assert.Equal("month,active_players\r\n2030-04,1\r\n2030-05,3\r\n", monthly.Body);
        Assert.Contains("attachment; filename=\"monthly-2030-04-01-2030-05-13.csv\"", monthly.Response.Content.Headers.ContentDisposition?.ToString() ?? "");
        // Of four new players two return on day 1 and one on day 7. Day 7 of the next cohort is
        // 2030-05-14, still ahead of the clock, so its field is empty rather than 0.
        Assert.StartsWith("cohort_day,new_players,returned_day_1,returned_day_7\r\n2030-05-06,4,2,1\r\n2030-05-07,0,0,\r\n", retention);
        // Only rounds in the first session count: players 0 and 1 finish a first round, and player
        // 0 reaches five over two batches. Player 3 played too late.
        Assert.StartsWith("cohort_day,new_players,first_round,fifth_round\r\n2030-05-06,4,2,1\r\n", funnel);
        // The first day adds up to 5 + 1 + 2 = 8 rounds; with one on each of two later days the
        // page's total is 10.
        Assert.Contains("2030-05-06,GamesPlayed,8\r\n2030-05-07,GamesPlayed,1\r\n", events);
        Assert.Contains("2030-05-13,GamesPlayed,1\r\n", events);
        Assert.Contains("<div class=\"value\" id=\"retention-1\">50.0 %</div>", page);
        Assert.Contains("<div class=\"value\" id=\"retention-7\">25.0 %</div>", page);
        Assert.Contains("<tr><td>Finished a fifth round</td><td class=\"num\">1</td><td class=\"num\">25.0 %</td></tr>", page);
        Assert.Contains("10 events from 2030-05-06 to 2030-05-13.", page);
        Assert.Equal(HttpStatusCode.BadRequest, reversed.Status);
        Assert.Contains("The range starts after it ends", reversed.Body);
        // 9999-12-31 is the last day .NET dates can hold, so there is no day after it to end a
        // range at. The page must answer 400 rather than fail.
        Assert.Equal(HttpStatusCode.BadRequest, lastDay.Status);
        Assert.Contains("to: &#x27;9999-12-31&#x27; is not a date", lastDay.Body);

        // A database whose events were kept before these counts existed (and before it recorded schema
        // versions) gets the same counts at start.
        await service.ExecuteSqlAsync("DROP TABLE analytics_player_counts; DROP TABLE analytics_player_days; DROP TABLE analytics_player_months; DROP TABLE analytics_first_session; DROP TABLE schema_migrations");
        // Starts a second service on the same data after the count tables were dropped, so its
        // start has to rebuild them from the kept events.
        await using var again = await TestService.StartSharingAsync(service, o => o.Clock = clock);
        using var againConsole = new ConsoleClient(again);
        Assert.Equal(HttpStatusCode.Redirect, await againConsole.SignInAsync());
        // The expected texts were read before the tables were dropped, so the rebuilt counts must
        // match to the character, empty fields included.
        foreach (var (what, expected) in new[] { ("active", active), ("retention", retention), ("funnel", funnel) })
            Assert.Equal(expected, (await againConsole.GetAsync($"/console/analytics/export.csv?{range}&what={what}")).Body);
        Assert.Equal(monthly.Body, (await againConsole.GetAsync($"/console/analytics/export.csv?from=2030-04-01&to={day7}&what=monthly")).Body);
    }

    /// <summary>
    /// Two rules combine. A field starting with =, - or @ gets a leading apostrophe, so a
    /// spreadsheet takes it as text; a field with a quote, comma or line break is then wrapped in
    /// quotes, with inner quotes doubled. So -2+3 gains only the apostrophe, while the HYPERLINK
    /// row needs both.
    /// </summary>
    public static TheoryData<string, string> CsvFields => new()
    {
        { "GamesPlayed", "GamesPlayed" },
        { "=HYPERLINK(\"x\")", "\"'=HYPERLINK(\"\"x\"\")\"" },
        { "-2+3", "'-2+3" },
        { "@sum", "'@sum" },
        { "a,b", "\"a,b\"" },
        { "two\nlines", "\"two\nlines\"" },
        { "", "" },
    };

    [Theory, MemberData(nameof(CsvFields))]
    public void A_csv_field_is_quoted_when_needed_and_never_read_as_a_formula(string value, string expected) =>
        Assert.Equal(expected, ConsoleApp.CsvField(value));

    /// <summary>
    /// Columns are selections and players of a, then selections and players of b. In the second row
    /// 99 players miss the minimum of 100 although b has 150; 60 against 35 of 100 is a clear lead,
    /// and 50 against 48 is not.
    /// </summary>
    public static TheoryData<long, long, long, long, string> Verdicts => new()
    {
        // A z-test on four players is no verdict.
        { 2, 2, 0, 2, "No verdict yet" },
        { 99, 99, 0, 150, "No verdict yet" },
        { 60, 100, 35, 100, "leads" },
        { 50, 100, 48, 100, "Not significant yet" },
        { 50, 100, 50, 100, "same rate" },
    };

    [Theory, MemberData(nameof(Verdicts))]
    public void A_verdict_needs_the_minimum_sample_and_is_never_a_number_that_is_not_one(long k1, long n1, long k2, long n2, string expected)
    {
        // The tuples take players before selections, the reverse of the parameter order.
        var verdict = AbStatistics.Verdict([("a", n1, k1), ("b", n2, k2)]);

        Assert.Contains(expected, verdict.Text);
        Assert.DoesNotContain("NaN", verdict.Text);
        // A null PValue is accepted for results without a test. NaN fails both comparisons in the
        // pattern, so it cannot slip through as a number.
        Assert.True(verdict.PValue is null or (>= 0 and <= 1));
    }
}
