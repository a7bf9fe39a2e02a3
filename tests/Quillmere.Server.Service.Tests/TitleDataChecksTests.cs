/*
 * Checks which title data the service accepts and which player statistics it lets players write.
 * Each test starts its own TestService, writes through the admin route, the console pages or the
 * seed file, and reads the result back as a player would. The shipped seed file supplies both the
 * good values and the base from which the bad ones are cut. The statistics tests rely on the same
 * mechanism, because the title data key "Statistics" declares which names exist and how repeated
 * values combine. Tests marked with both provider attributes take the provider as their argument.
 */
using System.Net;
using System.Text.Json;
using Microsoft.Extensions.DependencyInjection;
using Quillmere.Server.Contracts;
using Quillmere.Server.Service;

namespace Quillmere.Server.Service.Tests;

/// <summary>Title data the game can always read, whichever way it is written; and only declared statistics.</summary>
public sealed class TitleDataChecksTests
{
    private const string Game = "GameManager+TitleData";
    private const string Daily = "DailyRewardManager+TitleData";
    private const string Board = "LeaderboardManager+TitleData";
    private const string Ab = "TestABManager+TitleData";

    /// <summary>
    /// Maps each title data key to its value, which is itself JSON held as text. It is read once
    /// for the class and shared by the tests, so a missing seed file fails them all.
    /// </summary>
    private static readonly Dictionary<string, string> Seed =
        JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(ServiceHost.FindSeedFile()!))!;

    /// <summary>
    /// Reads one key through the client route, as the game does, signing in a new player for each
    /// call. Returns null when the answer does not hold the key.
    /// </summary>
    private static async Task<string?> StoredAsync(TestService service, string key)
    {
        var ticket = await service.NewPlayerAsync();
        var data = await service.CallAsync<GetTitleDataResult>(Routes.GetTitleData, new GetTitleDataRequest { Keys = [key] }, ticket);
        return data.Data.GetValueOrDefault(key);
    }

    /// <summary>
    /// Returns up to 100 audit entries of the "title" kind, newest first; tests index into the list
    /// on that basis.
    /// </summary>
    private static async Task<IReadOnlyList<AuditEntry>> AuditAsync(TestService service)
    {
        // The log's table exists from the first change on; a service refused everything may not have it yet.
        await service.Service.Services.GetRequiredService<TitleDataWriter>().EnsureSchemaAsync();
        // The console's queries are reached by casting the registered game store, so the store
        // must implement both interfaces.
        return await ((IConsoleStore)service.Service.Services.GetRequiredService<IGameStore>()).ListAuditAsync("title", null, 100);
    }

    /// <summary>The shipped value of a key with one member's text replaced.</summary>
    private static string Shipped(string key, string member, string replacement)
    {
        var text = Seed[key];
        // The quotes and colon are part of the search, so looking for minimumPeriod does not stop
        // at minimumPeriod_CASUAL. The first match in the text is used.
        var at = text.IndexOf($"\"{member}\":", StringComparison.Ordinal);
        Assert.True(at >= 0, $"{key} has no {member}");
        // The 3 covers two quotes and the colon. For "goldScore":5 the name has 9 letters, so the
        // value starts 12 characters after the opening quote.
        var start = at + member.Length + 3;
        var end = start;
        // Finds the end of the old value: the first comma or closing brace outside nested
        // brackets. For [50,50,100] the opening bracket raises depth to 1, the inner commas are
        // passed over, the closing bracket brings it back to 0, and the scan stops at the
        // character after it. Quotes are not tracked, so the replaced value must not be a text
        // holding commas or brackets.
        for (var depth = 0; depth > 0 || text[end] is not (',' or '}'); end++)
            depth += text[end] switch { '[' or '{' => 1, ']' or '}' => -1, _ => 0 };
        return text[..start] + replacement + text[end..];
    }

    // Each: the key, its value, the member the refusal must name (empty: the value as a whole), and a word of the reason.
    public static TheoryData<string, string, string, string> BadValues => new()
    {
        { Game, Shipped(Game, "initialPeriod", "1e400"), "initialPeriod", "not a finite number" },
        { Game, Shipped(Game, "initialPeriod", "-1e400"), "initialPeriod", "not a finite number" },
        { Game, Shipped(Game, "decreasePerStep", "\"NaN\""), "decreasePerStep", "must be a number" },
        { Game, Shipped(Game, "minimumPeriod", "\"Infinity\""), "minimumPeriod", "must be a number" },
        { Game, Shipped(Game, "initialPeriod", "1e39"), "initialPeriod", "not a finite number" },
        { Game, Shipped(Game, "spawnsUntilPowerUp", "3000000000"), "spawnsUntilPowerUp", "whole number" },
        { Game, Shipped(Game, "goldScore", "2.5"), "goldScore", "whole number" },
        { Game, Shipped(Game, "initialPeriod", "31"), "initialPeriod", "at most 30" },
        { Game, Shipped(Game, "goldScore", "0"), "goldScore", "at least 1" },
        { Game, Shipped(Game, "minimumPeriod", "9"), "minimumPeriod", "must not be more than initialPeriod" },
        { Game, Shipped(Game, "minimumPeriod_CASUAL", "5.5"), "minimumPeriod_CASUAL", "must not be more than initialPeriod_CASUAL" },
        { Game, Seed[Game].Replace("\"multiplier\":1.25", "\"multiplier\":1e30", StringComparison.Ordinal), "goldRewards[1].multiplier", "at most 10" },
        { Game, Seed[Game].Replace("\"maxScore\":300", "\"maxScore\":150", StringComparison.Ordinal), "goldRewards[2].maxScore", "row before" },
        { Game, Seed[Game].Replace("\"maxScore\":200", "\"maxScore\":null", StringComparison.Ordinal), "goldRewards[1].maxScore", "required" },
        { Game, Shipped(Game, "doWePlagiarize", "1"), "doWePlagiarize", "true or false" },
        { Game, Shipped(Game, "goldScore", "\"5\""), "goldScore", "not a text" },
        { Game, Shipped(Game, "goldScore", "null"), "goldScore", "required" },
        { Game, Seed[Game].Replace("\"goldScore\":5", "\"goldScore\":5,\"goldScore\":6", StringComparison.Ordinal), "goldScore", "appears twice" },
        { Game, Seed[Game].Replace("{\"maxScore\":100,", "{\"maxScore\":100,\"maxScore\":50,", StringComparison.Ordinal), "goldRewards[0].maxScore", "appears twice" },
        { Game, Seed[Game][..^1], "", "not valid JSON" },
        { Game, "[1,2]", "", "JSON object" },
        { Game, "not json", "", "not valid JSON" },
        { Daily, Shipped(Daily, "goldRewards", "[50,50,100]"), "goldRewards", "at least 7" },
        { Daily, Shipped(Daily, "goldRewards", "[50,50,100,100,100,200,1e400]"), "goldRewards[6]", "not a finite number" },
        { Daily, Shipped(Daily, "videoWaitTime", "0"), "videoWaitTime", "at least 1" },
        { Board, Shipped(Board, "version", "-1"), "version", "whole number of at least 0" },
        { Board, Shipped(Board, "refreshTime", "1e400"), "refreshTime", "not a finite number" },
        { Ab, Shipped(Ab, "version", "7"), "version", "must be a text" },
        { Ab, "{\"tests\":[],\"version\":\"2\"}", "tests", "at least 1" },
        { Ab, Seed[Ab].Replace("\"id\":\"Record\"", "\"id\":\"Hungry\"", StringComparison.Ordinal), "tests[1].id", "used twice" },
        { "Statistics", "{\"statistics\":[{\"name\":\"Coins\",\"aggregation\":\"most\"}]}", "statistics[0].aggregation", "max, last, sum" },
    };

    /// <summary>
    /// Runs once for each row of BadValues. Some rows sit at the limits of the game's number types:
    /// 1e39 fits a double but is beyond a float's 3.4e38, so it counts as not finite, and
    /// 3000000000 is whole but past an int's 2147483647. Others break a rule between members, such
    /// as a minimumPeriod of 9 above the initialPeriod.
    /// </summary>
    [Theory, MemberData(nameof(BadValues))]
    public async Task A_value_the_game_could_not_read_as_written_is_refused_by_the_admin_route_naming_its_key_and_member(
        string key, string value, string member, string reason)
    {
        await using var service = await TestService.StartAsync(TestService.Sqlite);
        // Taken before the write, so the test can show that a refusal leaves the value players
        // receive unchanged.
        var before = await StoredAsync(service, key);

        // Uses SendAsync because AdminAsync would fail the test on any status but 200.
        var (status, body) = await service.SendAsync(Routes.Admin(Routes.SetTitleData), new SetTitleDataRequest { Key = key, Value = value },
            adminKey: TestService.AdminKey);

        Assert.Equal(HttpStatusCode.BadRequest, status);
        var error = JsonSerializer.Deserialize<ServiceError>(body, WireJson.Options)!;
        Assert.Equal(ErrorNames.InvalidParams, error.Error);
        Assert.StartsWith(key + " was not stored: ", error.ErrorMessage);
        // Details are grouped by member path, such as goldRewards[1].multiplier. A fault of the
        // value as a whole, such as broken JSON, is filed under "Value". Exactly one group may
        // match, and one of its messages must contain the reason.
        var details = Assert.Single(error.ErrorDetails!, d => d.Key == (member.Length == 0 ? "Value" : member)).Value;
        Assert.Contains(details, d => d.Contains(reason, StringComparison.Ordinal));
        Assert.Equal(before, await StoredAsync(service, key));
        // A refused write must not appear in the audit log either.
        Assert.Empty(await AuditAsync(service));
    }

    /// <summary>
    /// Guards against checks that are too strict: what ships with the service must pass them
    /// unchanged. AdminAsync asserts 200 on each write, so a refused key fails with the service's
    /// own message.
    /// </summary>
    [Theory, SqliteData, PostgresData]
    public async Task Every_shipped_key_is_accepted_as_it_is_and_each_write_is_audited_as_the_admin_key(string provider)
    {
        await using var service = await TestService.StartAsync(provider, o => o.TitleDataSeedPath = "");

        foreach (var (key, value) in Seed)
            await service.AdminAsync<SetTitleDataResult>(Routes.SetTitleData, new SetTitleDataRequest { Key = key, Value = value });
        // A partial record reads its other members as their defaults, and a key the service has no shape for is taken as it is.
        await service.AdminAsync<SetTitleDataResult>(Routes.SetTitleData, new SetTitleDataRequest { Key = Board, Value = "{\"refreshTime\":30}" });
        // StudioNote shows that an unknown key may hold text that is not JSON, and the null
        // written next removes the key again.
        await service.AdminAsync<SetTitleDataResult>(Routes.SetTitleData, new SetTitleDataRequest { Key = "StudioNote", Value = "not JSON at all" });
        await service.AdminAsync<SetTitleDataResult>(Routes.SetTitleData, new SetTitleDataRequest { Key = "StudioNote", Value = null });
        var audit = await AuditAsync(service);

        // Board is left out because the partial record above has replaced its shipped value.
        foreach (var (key, value) in Seed.Where(s => s.Key != Board))
            Assert.Equal(value, await StoredAsync(service, key));
        Assert.Equal("{\"refreshTime\":30}", await StoredAsync(service, Board));
        Assert.Null(await StoredAsync(service, "StudioNote"));
        // One entry for each shipped key, plus three: the partial Board record, the StudioNote
        // text and its removal.
        Assert.Equal(Seed.Count + 3, audit.Count);
        Assert.All(audit, e => Assert.Equal(TitleDataWriter.AdminKeyOperator, e.Operator));
        // Newest first: entry 0 is the removal of StudioNote, entry 1 its creation and entry 2 the
        // Board change.
        var newest = audit[0];
        Assert.Equal(("StudioNote", "not JSON at all", (string?)null), (newest.Target, newest.BeforeValue, newest.AfterValue));
        // The Board entry must hold the full shipped text as its earlier value, so the log alone
        // is enough to restore it.
        Assert.Equal((Seed[Board], "{\"refreshTime\":30}"), (audit[2].BeforeValue, audit[2].AfterValue));
    }

    /// <summary>
    /// A value that the checks would now refuse must not lock the operator out: its page has to
    /// open, name the fault and offer a form that repairs it.
    /// </summary>
    [Theory, SqliteData, PostgresData]
    public async Task A_stored_value_with_a_member_named_twice_shows_its_page_and_can_be_put_right(string provider)
    {
        // Stored before the checks existed (here through the seed, which is written as it is).
        var folder = Directory.CreateTempSubdirectory("quillmere-seed-test-");
        try
        {
            var seedFile = Path.Combine(folder.FullName, "title-data.json");
            // The member now appears as 5 and then as 6. The two differ, so the saved result shows
            // which one the form kept.
            var twice = Seed[Game].Replace("\"goldScore\":5", "\"goldScore\":5,\"goldScore\":6", StringComparison.Ordinal);
            await File.WriteAllTextAsync(seedFile, JsonSerializer.Serialize(new Dictionary<string, string> { [Game] = twice }));
            await using var service = await TestService.StartAsync(provider, o => o.TitleDataSeedPath = seedFile);
            using var console = new ConsoleClient(service);
            // The console pages need a signed-in operator; a redirect is the sign of a successful
            // sign-in.
            Assert.Equal(HttpStatusCode.Redirect, await console.SignInAsync());

            var page = await console.GetAsync("/console/title-data/" + Uri.EscapeDataString(Game));
            var list = await console.GetAsync("/console/title-data");
            // Each post reuses the form found on the page before it, so the test follows the
            // operator's path from page to preview to save, without changing a field.
            var form = ConsoleClient.FormOf(page.Body, $"/console/title-data/{Uri.EscapeDataString(Game)}/preview");
            var (status, preview, _) = await console.PostAsync($"/console/title-data/{Uri.EscapeDataString(Game)}/preview", form);
            var saved = await console.PostAsync($"/console/title-data/{Uri.EscapeDataString(Game)}/save",
                ConsoleClient.FormOf(preview, $"/console/title-data/{Uri.EscapeDataString(Game)}/save"));
            // A save posted with the member twice (not what the diff page offers) is refused, not a 500.
            var tampered = await console.PostAsync($"/console/title-data/{Uri.EscapeDataString(Game)}/save",
                ConsoleClient.With(ConsoleClient.FormOf(preview, $"/console/title-data/{Uri.EscapeDataString(Game)}/save"), "value", twice));

            Assert.Equal(HttpStatusCode.OK, page.Status);
            Assert.Contains("goldScore: this member appears twice", page.Body);
            Assert.Equal(HttpStatusCode.OK, list.Status);
            Assert.Equal(HttpStatusCode.OK, status);
            Assert.Equal(HttpStatusCode.Redirect, saved.Status);
            // The saved text equals the shipped one exactly, so the first goldScore, 5, was kept
            // and the 6 dropped. This is read after the tampered post, so it also shows that the
            // refused save changed nothing.
            Assert.Equal(Seed[Game], await StoredAsync(service, Game));
            Assert.Equal(HttpStatusCode.BadRequest, tampered.Status);
            Assert.Contains("goldScore: this member appears twice", tampered.Body);
        }
        finally
        {
            // The service is declared inside the try block, so it is already disposed when the
            // folder with its seed file is deleted.
            folder.Delete(recursive: true);
        }
    }

    /// <summary>
    /// Follows one text through two layers of escaping, JSON and HTML. An operator should see and
    /// edit plain letters, whichever escapes the stored JSON uses.
    /// </summary>
    [Fact]
    public async Task Texts_show_as_text_however_they_were_escaped()
    {
        await using var service = await TestService.StartAsync(TestService.Sqlite);
        using var console = new ConsoleClient(service);
        Assert.Equal(HttpStatusCode.Redirect, await console.SignInAsync());
        const string escaped = "{\"tests\":[{\"id\":\"Dont\",\"english\":\"Don\\u0027t wait \\u0026 serve\",\"spanish\":\"\\u00A1Sirve!\",\"russian\":\"\\u0417\\u0432\\u0435\\u0440\\u0438\"}],\"version\":\"1.0\"}";
        await service.AdminAsync<SetTitleDataResult>(Routes.SetTitleData, new SetTitleDataRequest { Key = Ab, Value = escaped });

        var page = (await console.GetAsync("/console/title-data/" + Uri.EscapeDataString(Ab))).Body;
        var form = ConsoleClient.FormOf(page, $"/console/title-data/{Uri.EscapeDataString(Ab)}/preview");
        // The field name is the path to the member: the english text of row 0 in tests. The rest
        // of the form is posted as the page gave it.
        var preview = (await console.PostAsync($"/console/title-data/{Uri.EscapeDataString(Ab)}/preview",
            ConsoleClient.With(form, "f.tests.0.english", "Don't wait & serve now"))).Body;

        // The field's text is HTML-encoded once, from the decoded letters: the apostrophe becomes
        // &#x27; and the ampersand &amp;.
        Assert.Contains("value=\"Don&#x27;t wait &amp; serve\"", page);
        // The stored text as stored, its escaped letters as letters.
        Assert.Contains("<pre>{\"tests\":[{\"id\":\"Dont\",\"english\":\"Don't wait & serve\",\"spanish\":\"¡Sirve!\",\"russian\":\"Звери\"}]", WebUtility.HtmlDecode(page));
        // No JSON escape may reach the operator, neither on the page nor in the preview of the
        // edited value.
        Assert.DoesNotContain("\\u0027", page);
        Assert.DoesNotContain("\\u0027", preview);
        Assert.Contains("Don&#x27;t wait &amp; serve now", preview);
    }

    // ---- Declared statistics

    private static Task<(HttpStatusCode Status, string Body)> PostAsync(TestService service, string ticket, string statistic, int value) =>
        service.SendAsync(Routes.Client(Routes.UpdatePlayerStatistics), new UpdatePlayerStatisticsRequest
        {
            Statistics = [new StatisticUpdate { StatisticName = statistic, Value = value, Version = 0 }],
        }, ticket);

    /// <summary>
    /// Covers the whole life of a declaration: a declared name is accepted, an undeclared one
    /// refused, and a name declared while the service runs can be used without a restart.
    /// </summary>
    [Theory, SqliteData, PostgresData]
    public async Task Only_declared_statistics_are_written_and_a_new_declaration_takes_effect_at_once(string provider)
    {
        await using var service = await TestService.StartAsync(provider);
        var ticket = await service.NewPlayerAsync();

        var best = await PostAsync(service, ticket, "Highest Score", 120);
        // A lower score is still answered with 200. The max aggregation just keeps the 120.
        var lower = await PostAsync(service, ticket, "Highest Score", 80);
        var madeUp = await PostAsync(service, ticket, "Made Up", 5);
        // One undeclared statistic refuses the whole batch: nothing half-written.
        var mixed = await service.SendAsync(Routes.Client(Routes.UpdatePlayerStatistics), new UpdatePlayerStatisticsRequest
        {
            Statistics = [new StatisticUpdate { StatisticName = "Highest Score", Value = 999 }, new StatisticUpdate { StatisticName = "Made Up", Value = 1 }],
        }, ticket);
        // The new value replaces the whole declaration, so Highest Score is listed again beside
        // Tips; leaving it out would withdraw it.
        await service.AdminAsync<SetTitleDataResult>(Routes.SetTitleData, new SetTitleDataRequest
        {
            Key = "Statistics",
            Value = "{\"statistics\":[{\"name\":\"Highest Score\",\"aggregation\":\"max\"},{\"name\":\"Tips\",\"aggregation\":\"sum\"}]}",
        });
        // The two posts run one after the other, directly after the declaration. With the sum
        // aggregation, 3 and 4 add up to 7.
        var tips = new[] { await PostAsync(service, ticket, "Tips", 3), await PostAsync(service, ticket, "Tips", 4) };
        var stats = await service.CallAsync<GetPlayerStatisticsResult>(Routes.GetPlayerStatistics, new GetPlayerStatisticsRequest(), ticket);

        Assert.Equal(HttpStatusCode.OK, best.Status);
        Assert.Equal(HttpStatusCode.OK, lower.Status);
        Assert.Equal(HttpStatusCode.BadRequest, madeUp.Status);
        var error = JsonSerializer.Deserialize<ServiceError>(madeUp.Body, WireJson.Options)!;
        Assert.Equal(ErrorNames.StatisticNotDeclared, error.Error);
        Assert.Contains("'Made Up'", error.ErrorMessage);
        Assert.Equal(HttpStatusCode.BadRequest, mixed.Status);
        Assert.All(tips, t => Assert.Equal(HttpStatusCode.OK, t.Status));
        // The 120 proves two things: the later 80 did not lower it, and the 999 from the mixed
        // batch was not written. Sorting makes the check independent of the order in the answer.
        Assert.Equal([("Highest Score", 120), ("Tips", 7)], stats.Statistics.Select(s => (s.StatisticName, s.Value)).Order());
    }

    /// <summary>
    /// Names invented by a client must not fill the database or the console's lists, even when many
    /// arrive at once.
    /// </summary>
    [Theory, SqliteData, PostgresData]
    public async Task A_flood_of_made_up_statistics_creates_none_and_the_lists_stay_small(string provider)
    {
        // One player sends all 500 posts, so the rate setting is changed to let each reach the
        // statistics check; the test expects 400 for every one, not a rate refusal.
        await using var service = await TestService.StartAsync(provider, o => o.RatePerPlayer = 0);
        var ticket = await service.NewPlayerAsync();
        // One declared statistic is written first, so the store's list has a known entry to
        // compare with at the end.
        Assert.Equal(HttpStatusCode.OK, (await PostAsync(service, ticket, "Highest Score", 10)).Status);

        // The posts run concurrently, which also exercises the refusal under parallel requests
        // from one player.
        var answers = await Task.WhenAll(Enumerable.Range(0, 500).Select(i => PostAsync(service, ticket, $"stat-{i}", i)));
        using var console = new ConsoleClient(service);
        Assert.Equal(HttpStatusCode.Redirect, await console.SignInAsync());
        var health = await console.GetAsync("/console");
        var boards = await console.GetAsync("/console/leaderboards");

        Assert.All(answers, a => Assert.Equal(HttpStatusCode.BadRequest, a.Status));
        // Asks the store itself, so a made-up name would be found even if the pages did not show
        // it.
        var statistics = await service.Service.Services.GetRequiredService<IGameStore>().ListStatisticsAsync();
        Assert.Equal(["Highest Score"], statistics.Select(s => s.Name));
        // As a substring, stat-1 also matches stat-10 to stat-19 and stat-100 to stat-199, so this
        // one check covers 111 of the 500 names.
        Assert.DoesNotContain("stat-1", health.Body);
        Assert.DoesNotContain("stat-1", boards.Body);
    }

    /// <summary>
    /// Both services run on one database. The second is declared later, so it is disposed first,
    /// before the first removes the database they share.
    /// </summary>
    [Theory, SqliteData, PostgresData]
    public async Task A_database_made_before_statistics_were_declared_gets_the_seeds_declarations_at_start(string provider)
    {
        await using var first = await TestService.StartAsync(provider, o => o.TitleDataSeedPath = "");
        var before = await PostAsync(first, await first.NewPlayerAsync(), "Highest Score", 10);
        // The next start finds the seed file, as an upgraded service does.
        await using var second = await TestService.StartSharingAsync(first);
        var after = await PostAsync(second, await second.NewPlayerAsync(), "Highest Score", 10);

        Assert.Equal(HttpStatusCode.BadRequest, before.Status);
        Assert.Equal(HttpStatusCode.OK, after.Status);
        // The declaration is now stored in the existing database, word for word as in the seed
        // file, not merely held in the second service's memory.
        Assert.Equal(Seed["Statistics"], await StoredAsync(second, "Statistics"));
    }

    /// <summary>
    /// Compares two separate services, each on its own database, that differ only in one setting.
    /// </summary>
    [Fact]
    public async Task A_service_without_the_seed_takes_no_statistic_until_one_is_declared_in_the_settings()
    {
        await using var bare = await TestService.StartAsync(TestService.Sqlite, o => o.TitleDataSeedPath = "");
        await using var configured = await TestService.StartAsync(TestService.Sqlite, o =>
        {
            o.TitleDataSeedPath = "";
            // The last part of the setting's key is the statistic's name, spaces included, and the
            // value is its aggregation.
            o.Settings["Statistics:Aggregation:Highest Score"] = "max";
        });

        var refused = await PostAsync(bare, await bare.NewPlayerAsync(), "Highest Score", 10);
        var ticket = await configured.NewPlayerAsync();
        // Posting 10 and then 4 shows that the aggregation from the settings is applied, not just
        // the name accepted: both posts succeed, but max keeps 10.
        var accepted = new[] { await PostAsync(configured, ticket, "Highest Score", 10), await PostAsync(configured, ticket, "Highest Score", 4) };
        var stats = await configured.CallAsync<GetPlayerStatisticsResult>(Routes.GetPlayerStatistics, new GetPlayerStatisticsRequest(), ticket);

        Assert.Equal(HttpStatusCode.BadRequest, refused.Status);
        Assert.Contains(ErrorNames.StatisticNotDeclared, refused.Body);
        Assert.All(accepted, a => Assert.Equal(HttpStatusCode.OK, a.Status));
        // Exactly one statistic must exist, so the second post updated the first entry and did not
        // add another.
        Assert.Equal(10, Assert.Single(stats.Statistics).Value);
    }
}
