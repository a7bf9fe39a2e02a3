/*
 * Checks the audit log from the bare comparison up to the rendered page. The first two tests use
 * AuditDiff alone: Of compares two texts, Write makes the stored form and Read brings it back. The
 * other two start a service on the given provider, sign in through a ConsoleClient, add entries
 * with a second store from StoreOf and then read the HTML of /console/audit. The paging test
 * counts on a fresh database, because it expects its own entries to be numbered from 1.
 */
using System.Net;
using System.Text.RegularExpressions;
using Quillmere.Server.Contracts;
using Quillmere.Server.Service;

namespace Quillmere.Server.Service.Tests;

/// <summary>The audit log: each entry's field-level difference, filters, pages and the full values on the entry's own page.</summary>
public sealed partial class ConsoleAuditTests
{
    private const string Ab = "TestABManager+TitleData";

    /// <summary>
    /// Each row holds the value before, the value after and the expected changes as
    /// path|before|after, in the order AuditDiff gives them. A null value stands for a key that
    /// does not exist, so the fifth row is a new key and the sixth a removed one. The last row only
    /// swaps two members and expects no change.
    /// </summary>
    public static TheoryData<string?, string?, string[]> Diffs => new()
    {
        // Rows with ids are matched by id: a row put first changes nothing else.
        {
            """{"tests":[{"id":"a","english":"Hi"},{"id":"b","english":"Yo"}],"version":"1.0"}""",
            """{"tests":[{"id":"c","english":"New"},{"id":"a","english":"Hello"},{"id":"b","english":"Yo"}],"version":"1.0"}""",
            ["tests[id=a].english|\"Hi\"|\"Hello\"", "tests[id=c]||{\"id\":\"c\",\"english\":\"New\"}"]
        },
        { """{"tests":[{"id":"a"},{"id":"b"}]}""", """{"tests":[{"id":"b"}]}""", ["tests[id=a]|{\"id\":\"a\"}|"] },
        // Lists without ids by position; members added and removed.
        { """{"rewards":[50,50,100],"gone":true}""", """{"rewards":[50,60],"new":"x"}""", ["rewards[1]|50|60", "rewards[2]|100|", "gone|true|", "new||\"x\""] },
        { """{"rows":[{"n":1},{"n":2}]}""", """{"rows":[{"n":1},{"n":3}]}""", ["rows[1].n|2|3"] },
        // A new key lists its members; a removed one too; texts as text.
        { null, """{"version":"1.0","text":"¡Hola!"}""", ["version||\"1.0\"", "text||\"¡Hola!\""] },
        { """{"a":1}""", null, ["a|1|"] },
        { "not json", "{\"a\":1}", ["(whole value)|not json|{\"a\":1}"] },
        { """{"a":1,"b":[1,2]}""", """{"b":[1,2],"a":1}""", [] },
    };

    [Theory, MemberData(nameof(Diffs))]
    public void A_difference_names_each_changed_field_and_matches_rows_by_id(string? before, string? after, string[] expected)
    {
        // Going through Write and Read makes the cases cover the stored form as well as the
        // comparison.
        var diff = AuditDiff.Read(AuditDiff.Write(AuditDiff.Of(before, after)))!;

        // A null side prints as nothing, so an added field reads path||after and a removed one
        // path|before|.
        Assert.Equal(expected, diff.Changes.Select(c => $"{c.Path}|{c.Before}|{c.After}"));
        Assert.Equal(expected.Length, diff.Total);
    }

    [Fact]
    public void A_huge_difference_keeps_a_few_short_changes_and_their_count()
    {
        var before = "{" + string.Join(",", Enumerable.Range(0, 500).Select(i => $"\"f{i}\":\"{new string('x', 1000)}\"")) + "}";
        // The pattern includes the closing quote, so only the last x of each 1000-character value
        // changes. That gives 500 changed fields whose difference lies at the very end of a long
        // text.
        var after = before.Replace("xxx\"", "xxy\"");

        var stored = AuditDiff.Write(AuditDiff.Of(before, after));
        var diff = AuditDiff.Read(stored)!;

        // Total still counts the changes that were dropped from the list, so a reader can tell how
        // many there were.
        Assert.Equal(500, diff.Total);
        Assert.Equal(AuditDiff.MaxChanges, diff.Changes.Count);
        Assert.All(diff.Changes, c => Assert.True(c.Before!.Length <= AuditDiff.MaxText));
        Assert.True(stored.Length < 20_000, $"the stored difference is {stored.Length} characters");
    }

    /// <summary>A second store on the service's own database, to write entries as other operators and on other days would.</summary>
    private static SqlGameStore StoreOf(TestService service) => service.Options.Provider == TestService.Sqlite
        ? new SqliteGameStore(service.Options.SqlitePath!)
        : new PostgresGameStore(service.Options.ConnectionString!);

    /// <summary>
    /// Gives the entry numbers in the order the rows stand on the page, so one comparison checks
    /// both the sorting and the page's limits.
    /// </summary>
    private static List<long> Seqs(string html) => [.. RowPattern().Matches(html).Select(m => long.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture))];

    [GeneratedRegex("<tr id=\"audit-(\\d+)\">")]
    private static partial Regex RowPattern();

    [Theory, SqliteData, PostgresData]
    public async Task The_log_pages_filters_by_operator_key_and_day_and_shows_the_full_values_on_one_click(string provider)
    {
        await using var service = await TestService.StartAsync(provider);
        using var console = new ConsoleClient(service);
        Assert.Equal(HttpStatusCode.Redirect, await console.SignInAsync());
        var start = new DateTimeOffset(2030, 1, 1, 12, 0, 0, TimeSpan.Zero).ToUnixTimeMilliseconds();
        var big = "{\"tests\":[" + string.Join(",", Enumerable.Range(0, 600).Select(i => $"{{\"id\":\"c{i}\",\"english\":\"{new string('e', 250)}\"}}")) + "],\"version\":\"1.0\"}";
        await using (var store = StoreOf(service))
        {
            // The remainder by 3 picks the key and the remainder by 2 the operator, so the two
            // filters cut across each other. Entry numbers are i + 1. The quote after c5 in the
            // replaced text keeps c50 to c59 out, so one row changes per save.
            for (var i = 0; i < 120; i++)
                await store.AddAuditAsync(new AuditEntry
                {
                    At = start + i * 3_600_000L * 6, Kind = "title", Target = i % 3 == 0 ? Ab : "GameManager+TitleData",
                    // The big record saved again and again with one text changed each time.
                    BeforeValue = i % 3 == 0 ? big.Replace("c5\",\"english\":\"e", $"c5\",\"english\":\"{i}") : $"{{\"goldScore\":{i}}}",
                    AfterValue = i % 3 == 0 ? big.Replace("c5\",\"english\":\"e", $"c5\",\"english\":\"{i + 1}") : $"{{\"goldScore\":{i + 1}}}",
                    SessionId = "s", Operator = i % 2 == 0 ? "ana" : "ben <b>", Note = "",
                });
        }

        var first = await console.GetAsync("/console/audit");
        // The href is HTML text and has to be decoded before it can serve as an address, or its
        // separators would stay escaped.
        var olderLink = WebUtility.HtmlDecode(Regex.Match(first.Body, "id=\"audit-older\" href=\"([^\"]+)\"").Groups[1].Value);
        var second = (await console.GetAsync(olderLink)).Body;
        var third = (await console.GetAsync(WebUtility.HtmlDecode(Regex.Match(second, "id=\"audit-older\" href=\"([^\"]+)\"").Groups[1].Value))).Body;
        var ben = (await console.GetAsync("/console/audit?operator=" + Uri.EscapeDataString("ben <b>"))).Body;
        var key = (await console.GetAsync("/console/audit?key=" + Uri.EscapeDataString(Ab))).Body;
        // 2030-01-03 holds the changes 7 to 10 (one every six hours from noon on the first).
        var day = (await console.GetAsync("/console/audit?from=2030-01-03&to=2030-01-03")).Body;
        var badDay = await console.GetAsync("/console/audit?from=3rd");
        // The last day DateTime can hold has no following day to use as an upper bound; the
        // expected answer is 400, not a server error.
        var lastDay = await console.GetAsync("/console/audit?to=9999-12-31");
        var entry = (await console.GetAsync("/console/audit/1")).Body;

        Assert.Equal(HttpStatusCode.OK, first.Status);
        // 120 entries at 50 a page, newest first: 120 to 71, then 70 to 21, then 20 to 1 with no
        // older link.
        Assert.Equal(Enumerable.Range(71, 50).Reverse().Select(i => (long)i), Seqs(first.Body));
        Assert.Equal(Enumerable.Range(21, 50).Reverse().Select(i => (long)i), Seqs(second));
        Assert.Equal(Enumerable.Range(1, 20).Reverse().Select(i => (long)i), Seqs(third));
        Assert.DoesNotContain("audit-older", third);
        // Forty saves of a 170 KB record: the page carries their differences, not their values.
        Assert.True(first.Body.Length < 150_000, $"the page is {first.Body.Length} characters");
        // The newest entry of this key is i = 117, whose old text has 117 where the first e stood.
        Assert.Contains("<span class=\"mono\">tests[id=c5].english</span>: <del>&quot;117eeee", first.Body);
        Assert.Contains("<span class=\"mono\">goldScore</span>: <del>119</del> → <ins>120</ins>", first.Body);
        // Odd i are ben's, which makes his entry numbers even: the first 50 of his 60 run from 120
        // down to 22.
        Assert.Equal(Enumerable.Range(0, 50).Select(k => 120L - 2 * k), Seqs(ben));
        Assert.Contains("ben &lt;b&gt;", ben);
        Assert.DoesNotContain("<b>", ben);
        // Multiples of 3 give entries 1, 4, 7 and so on to 118, 40 in all, which fit on one page.
        Assert.All(Seqs(key), s => Assert.Equal(1, s % 3));
        Assert.Equal(40, Seqs(key).Count);
        Assert.Equal([10L, 9, 8, 7], Seqs(day));
        Assert.Equal(HttpStatusCode.BadRequest, badDay.Status);
        Assert.Contains("from: &#x27;3rd&#x27; is not a date", badDay.Body);
        Assert.Equal(HttpStatusCode.BadRequest, lastDay.Status);
        // Entry 1 is i = 0, so its new text starts with 1; the entry's own page must carry the
        // whole long value.
        Assert.Contains(WebUtility.HtmlEncode(big.Replace("c5\",\"english\":\"e", "c5\",\"english\":\"1")), entry);
    }

    [Theory, SqliteData, PostgresData]
    public async Task A_console_change_keeps_its_difference_and_a_log_made_before_differences_shows_them_too(string provider)
    {
        await using var service = await TestService.StartAsync(provider);
        using var console = new ConsoleClient(service);
        Assert.Equal(HttpStatusCode.Redirect, await console.SignInAsync());
        var path = "/console/title-data/" + Uri.EscapeDataString(Ab);
        var page = (await console.GetAsync(path)).Body;
        // Field names carry the row's position, so f.tests.1 is the second row, which the log
        // later names by its id, Record.
        var form = ConsoleClient.With(ConsoleClient.FormOf(page, path + "/preview"), "f.tests.1.english", "Feed them all!");
        var (_, preview, _) = await console.PostAsync(path + "/preview", form);
        // The save form is read from the preview's answer, which carries the edited text forward.
        await console.PostAsync(path + "/save", ConsoleClient.FormOf(preview, path + "/save"));
        // An entry as an older service wrote it: values, no difference.
        await using (var store = StoreOf(service))
            await store.AddAuditAsync(new AuditEntry { At = 1, Kind = "title", Target = "Old", BeforeValue = "{\"a\":1}", AfterValue = "{\"a\":2}", SessionId = "", Note = "" });
        // Clearing the column leaves the page only the two values to work the difference out from,
        // whatever AddAuditAsync stored there.
        await service.ExecuteSqlAsync("UPDATE console_audit SET diff = NULL WHERE target = 'Old'");

        var log = (await console.GetAsync("/console/audit")).Body;

        Assert.Contains("<span class=\"mono\">tests[id=Record].english</span>: <del>&quot;How many guests can you feed?&quot;</del> → <ins>&quot;Feed them all!&quot;</ins>", log);
        Assert.Contains("<span class=\"mono\">a</span>: <del>1</del> → <ins>2</ins>", log);
        Assert.Contains("(not named)", log);
    }
}
