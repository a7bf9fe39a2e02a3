/*
 * Exercises the studio console end to end: sign-in and sessions, form tokens, title data editing,
 * the audit log and its reverts, reports, players, leaderboards and analytics. Each test that
 * talks to a service starts its own, mostly through SignedInAsync, so audit numbers begin at 1 and
 * can be written into the tests. An edit takes two steps, as in a browser: PreviewAsync fills the
 * record's form and asks for the diff, then SaveFromPreviewAsync posts the form found on the diff
 * page. What was stored is read back through the game's API by TitleValueAsync, independently of
 * what the console shows.
 */
using System.Net;
using System.Text.Json;
using Quillmere.Server.Contracts;

namespace Quillmere.Server.Service.Tests;

public sealed class ConsoleTests
{
    private const string Game = "GameManager+TitleData";
    private const string Daily = "DailyRewardManager+TitleData";
    private const string Board = "LeaderboardManager+TitleData";
    private const string Ab = "TestABManager+TitleData";

    /// <summary>
    /// Reads the value as a game client gets it, using a new player for each call, so a before and
    /// after comparison does not rest on the console's own pages. Gives null when the key is
    /// absent.
    /// </summary>
    private static async Task<string?> TitleValueAsync(TestService service, string key)
    {
        var ticket = await service.NewPlayerAsync();
        var data = await service.CallAsync<GetTitleDataResult>(Routes.GetTitleData, new GetTitleDataRequest { Keys = [key] }, ticket);
        return data.Data.GetValueOrDefault(key);
    }

    /// <summary>
    /// The keys contain a plus sign, which must be escaped: "GameManager+TitleData" becomes
    /// /console/title-data/GameManager%2BTitleData. FormOf searches the page for exactly this text,
    /// so the form actions must be escaped in the same way.
    /// </summary>
    private static string Path(string key) => "/console/title-data/" + Uri.EscapeDataString(key);

    /// <summary>
    /// Starts a service and signs in as the owner, failing the test at once if that is refused.
    /// Both returned objects belong to the caller, which must dispose them.
    /// </summary>
    private static async Task<(TestService Service, ConsoleClient Console)> SignedInAsync(string provider = TestService.Sqlite,
        Action<Quillmere.Server.Service.ServiceHostOptions>? configure = null)
    {
        var service = await TestService.StartAsync(provider, configure);
        var console = new ConsoleClient(service);
        Assert.Equal(HttpStatusCode.Redirect, await console.SignInAsync());
        return (service, console);
    }

    /// <summary>Fills the record's form from its page, changes some fields and asks for the diff.</summary>
    private static async Task<(HttpStatusCode Status, string Body)> PreviewAsync(ConsoleClient console, string key, params (string Name, string? Value)[] edits)
    {
        // The page is fetched anew for each preview, so the unedited fields carry the values
        // stored at that moment.
        var page = await console.GetAsync(Path(key));
        Assert.Equal(HttpStatusCode.OK, page.Status);
        var form = ConsoleClient.FormOf(page.Body, Path(key) + "/preview");
        // The edits apply in order. A null value removes the field, and a name the form lacks is
        // added, which allows posts that the page itself would not make.
        foreach (var (name, value) in edits)
            form = ConsoleClient.With(form, name, value);
        var (status, body, _) = await console.PostAsync(Path(key) + "/preview", form);
        return (status, body);
    }

    /// <summary>
    /// Sends just what the diff page offers in its save form. Given the body of a page without that
    /// form, FormOf fails the test.
    /// </summary>
    private static async Task<(HttpStatusCode Status, string Body, string? Location)> SaveFromPreviewAsync(ConsoleClient console, string key, string previewBody) =>
        await console.PostAsync(Path(key) + "/save", ConsoleClient.FormOf(previewBody, Path(key) + "/save"));

    [Fact]
    public void The_seeded_title_data_passes_the_console_checks()
    {
        var shapes = Quillmere.Server.Service.TitleShapes.Load(Quillmere.Server.Service.TitleShapes.FindFile()!);
        var seed = JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(Quillmere.Server.Service.ServiceHost.FindSeedFile()!))!;

        // Each seeded value is itself JSON text held in a string, hence the second parse. A record
        // fails here if it has no shape, is not a JSON object or draws any message from its shape.
        foreach (var (key, value) in seed)
        {
            var shape = shapes.Find(key);
            Assert.NotNull(shape);
            Assert.Empty(shape.Validate(System.Text.Json.Nodes.JsonNode.Parse(value)!.AsObject()));
        }
    }

    [Theory]
    [InlineData("GET", "/console")]
    [InlineData("GET", "/console/title-data")]
    [InlineData("GET", "/console/title-data/GameManager%2BTitleData")]
    [InlineData("GET", "/console/players?q=x")]
    [InlineData("GET", "/console/leaderboards")]
    [InlineData("GET", "/console/analytics")]
    [InlineData("GET", "/console/audit")]
    [InlineData("GET", "/console/audit/1")]
    [InlineData("GET", "/console/analytics/ab")]
    [InlineData("GET", "/console/analytics/export.csv?what=active")]
    [InlineData("GET", "/console/reports/abc")]
    [InlineData("GET", "/console/no-such-page")]
    [InlineData("POST", "/console/title-data/GameManager%2BTitleData/save")]
    [InlineData("POST", "/console/title-data/TestABManager%2BTitleData/bump")]
    [InlineData("POST", "/console/audit/1/revert")]
    [InlineData("POST", "/console/players/ABC/readonly")]
    [InlineData("POST", "/console/leaderboards/new-version")]
    public async Task Every_page_and_change_is_refused_without_a_session(string method, string path)
    {
        await using var service = await TestService.StartAsync(TestService.Sqlite);
        // This client never signs in, so Csrf stays null and PostAsync adds no token. The expected
        // refusal is nevertheless the 401 of a missing session, not the 403 that a bad token gets.
        using var console = new ConsoleClient(service);
        var before = await TitleValueAsync(service, Game);

        // Pages send the visitor to sign in and remember where they were going, even for an
        // address that does not exist. Changes get a plain refusal instead.
        if (method == "GET")
        {
            var (status, body, response) = await console.GetAsync(path);
            Assert.Equal(HttpStatusCode.Redirect, status);
            Assert.StartsWith("/console/sign-in?next=", response.Headers.Location?.ToString());
            Assert.Equal("", body);
        }
        else
        {
            // One set of fields serves all the POST addresses: "value" for the save, "stat" and
            // "confirm" for the new leaderboard version, "key" and "value" for the read-only data.
            var (status, body, _) = await console.PostAsync(path, [new("value", "{}"), new("stat", "Highest Score"), new("confirm", "0"), new("key", "Age")]);
            Assert.Equal(HttpStatusCode.Unauthorized, status);
            Assert.Contains("not signed in", body);
        }
        Assert.Equal(before, await TitleValueAsync(service, Game));
    }

    [Fact]
    public async Task Sign_in_needs_the_password_sets_a_strict_cookie_and_is_rate_limited()
    {
        // The attempts are counted per minute of the service's clock: a held clock keeps all four in one minute
        // however slowly they go (on the real clock a minute could turn between them and allow the fourth).
        var clock = new ManualClock(new DateTimeOffset(2030, 1, 1, 12, 0, 10, TimeSpan.Zero));
        await using var service = await TestService.StartAsync(TestService.Sqlite, o =>
        {
            o.Clock = clock;
            o.Settings["Console:SignInAttemptsPerMinute"] = "3";
        });
        using var console = new ConsoleClient(service);
        // SignInAsync gives back a status alone, so a plain client is used to get at the
        // Set-Cookie header.
        using var raw = new HttpClient(new HttpClientHandler { AllowAutoRedirect = false }) { BaseAddress = service.Service.BaseAddress };

        // Both clients come from one address and share one allowance, and an accepted sign-in
        // counts as well: wrong, right, wrong uses up the three.
        Assert.Equal(HttpStatusCode.Unauthorized, await console.SignInAsync("wrong"));
        using var good = await raw.PostAsync("console/sign-in", ConsoleClient.SignInForm(TestService.OwnerName, TestService.OwnerPassword));
        var cookie = Assert.Single(good.Headers.GetValues("Set-Cookie"));
        Assert.Equal(HttpStatusCode.Unauthorized, await console.SignInAsync("wrong again"));
        // The fourth attempt of the minute from this address is refused even with the right password.
        Assert.Equal((HttpStatusCode)429, await console.SignInAsync());
        // The next minute has a new allowance.
        clock.Advance(TimeSpan.FromMinutes(1));
        Assert.Equal(HttpStatusCode.Redirect, await console.SignInAsync());

        Assert.Equal(HttpStatusCode.Redirect, good.StatusCode);
        Assert.Contains("httponly", cookie, StringComparison.OrdinalIgnoreCase);
        Assert.Contains("samesite=strict", cookie, StringComparison.OrdinalIgnoreCase);
        Assert.Contains("path=/console", cookie, StringComparison.OrdinalIgnoreCase);
        Assert.DoesNotContain(TestService.OwnerPassword, cookie);
    }

    [Fact]
    public async Task The_console_is_off_without_an_admin_key()
    {
        // Without the key even the sign-in page answers 404. SignedInAsync cannot be used here,
        // since it insists on a successful sign-in.
        await using var service = await TestService.StartAsync(TestService.Sqlite, o => o.AdminKey = null);
        using var console = new ConsoleClient(service);

        Assert.Equal(HttpStatusCode.NotFound, (await console.GetAsync("/console/sign-in")).Status);
        Assert.Equal(HttpStatusCode.NotFound, await console.SignInAsync());
    }

    [Fact]
    public async Task Sessions_expire_when_idle()
    {
        // The service reads its time from this clock, so half an hour passes without waiting.
        var clock = new ManualClock(DateTimeOffset.UtcNow);
        var (service, console) = await SignedInAsync(configure: o =>
        {
            o.Clock = clock;
            o.Settings["Console:SessionIdleMinutes"] = "30";
        });
        // These are ordinary variables despite their names, and they keep both objects alive to
        // the end of the test. Disposal runs in reverse order: the console first, then the
        // service.
        await using var _ = service;
        using var __ = console;

        // 29 minutes is inside the limit of 30. The 31 minutes that follow are outside it, even
        // when counted from the request made in between.
        clock.Advance(TimeSpan.FromMinutes(29));
        Assert.Equal(HttpStatusCode.OK, (await console.GetAsync("/console/title-data")).Status);
        clock.Advance(TimeSpan.FromMinutes(31));
        Assert.Equal(HttpStatusCode.Redirect, (await console.GetAsync("/console/title-data")).Status);
    }

    [Fact]
    public async Task A_change_with_a_stale_or_missing_csrf_token_is_refused_and_stores_nothing()
    {
        var (service, console) = await SignedInAsync();
        await using var _ = service;
        using var __ = console;
        var before = await TitleValueAsync(service, Board);
        var (_, preview) = await PreviewAsync(console, Board, ("f.refreshTime", "90"));
        // Apart from its token this form is a valid save, so a refusal below points at the token
        // and not at the values.
        var save = ConsoleClient.FormOf(preview, Path(Board) + "/save");
        var stale = console.Csrf!;

        // A new session has a new token: the old page's token no longer counts.
        await console.PostAsync("/console/sign-out", []);
        // Signing in replaces Csrf, which is why the old token was copied first.
        Assert.Equal(HttpStatusCode.Redirect, await console.SignInAsync());
        var withStale = await console.PostAsync(Path(Board) + "/save", ConsoleClient.With(save, "csrf", stale));
        // Two things are needed to send no token: With removes it from the form, and withCsrf
        // keeps PostAsync from putting the current one back.
        var without = await console.PostAsync(Path(Board) + "/save", ConsoleClient.With(save, "csrf", null), withCsrf: false);
        var foreign = await console.PostAsync(Path(Board) + "/save", ConsoleClient.With(save, "csrf", "x" + console.Csrf));

        Assert.NotEqual(stale, console.Csrf);
        foreach (var refused in new[] { withStale, without, foreign })
        {
            Assert.Equal(HttpStatusCode.Forbidden, refused.Status);
            Assert.Contains("security token is stale", refused.Body);
        }
        Assert.Equal(before, await TitleValueAsync(service, Board));
        // The refused attempts leave no trace in the log either.
        Assert.Contains("No changes yet", (await console.GetAsync("/console/audit")).Body);
    }

    /// <summary>
    /// Each row gives the record, the field, what is typed and part of the message expected.
    /// Messages are compared as HTML, so a quote is &amp;#x27; and a greater-than sign is &amp;gt;.
    /// Numbers in field names are row indexes from 0, so f.goldRewards.1.multiplier is in the
    /// second row. Some messages quote values the service starts with: 9 is refused because
    /// initialPeriod is 1.5, and 150 because the row before has 200. Changing the seed can
    /// therefore break rows here.
    /// </summary>
    public static TheoryData<string, string, string?, string> BadValues => new()
    {
        { Game, "f.initialPeriod", "0", "must be more than 0 (is 0)" },
        { Game, "f.initialPeriod", "31", "must be at most 30 (is 31)" },
        { Game, "f.initialPeriod", "1e400", "&#x27;1e400&#x27; is not a finite number" },
        { Game, "f.minimumPeriod", "9", "must not be more than initialPeriod (9 &gt; 1.5)" },
        { Game, "f.minimumPeriod_CASUAL", "-0.5", "must be more than 0 (is -0.5)" },
        { Game, "f.spawnsUntilPowerUp", "many", "&#x27;many&#x27; is not a whole number" },
        { Game, "f.goldRewards.1.multiplier", "-1", "cannot be negative (is -1)" },
        { Game, "f.goldRewards.1.multiplier", "1e30", "must be at most 10 (is " },
        { Game, "f.goldRewards.2.maxScore", "150", "must be more than the row before (200)" },
        { Daily, "f.videoReward", "-50", "cannot be negative (is -50)" },
        { Daily, "f.goldRewards", "50, 50, 100, 100, 100, 200", "needs at least 7 entries, has 6" },
        { Daily, "f.goldRewards", "50, 50, 100, 100, 100, 200, 300, 400", "can have at most 7 entries, has 8" },
        { Daily, "f.goldRewards", "50, 50, 100, -100, 100, 200, 300", "entry 4: cannot be negative (is -100)" },
        { Board, "f.version", "-1", "&#x27;-1&#x27; is not a whole number of at least 0" },
        { Ab, "f.tests.0.spanish", "", "cannot be empty" },
        { Ab, "f.tests.0.id", new string('x', 65), "must be at most 64 characters (has 65)" },
    };

    /// <summary>The messages shown under one input of the form.</summary>
    private static string ErrorAt(string body, string field)
    {
        // Dots and plus signs become hyphens: f.videoReward is looked up as
        // in-f-videoReward-error. The text is returned still HTML-encoded, and a field without a
        // message fails the test.
        var id = "in-" + field.Replace('.', '-').Replace('+', '-') + "-error";
        var match = System.Text.RegularExpressions.Regex.Match(body, $"<span class=\"field-error\" id=\"{id}\">((?:<span>.*?</span>)+)</span>");
        Assert.True(match.Success, $"no message at {field}");
        return match.Groups[1].Value;
    }

    [Theory, MemberData(nameof(BadValues))]
    public async Task A_bad_value_is_refused_at_its_field_and_nothing_is_stored(string key, string field, string? value, string message)
    {
        var (service, console) = await SignedInAsync();
        await using var _ = service;
        using var __ = console;
        // The A/B record starts with one whole candidate so that a row exists to break.
        var (_, abPreview) = await PreviewAsync(console, Ab, ("f.tests.0.id", "a"), ("f.tests.0.english", "Play"), ("f.tests.0.spanish", "Jugar"),
            ("f.tests.0.russian", "Играть"));
        Assert.Equal(HttpStatusCode.Redirect, (await SaveFromPreviewAsync(console, Ab, abPreview)).Status);
        // Taken after the candidate is saved, because for the A/B rows that save changes the very
        // record being compared. The same goes for the audit count.
        var before = await TitleValueAsync(service, key);
        var auditBefore = (await console.GetAsync("/console/audit")).Body;

        // One field is broken at a time, so the message must belong to it.
        var (status, body) = await PreviewAsync(console, key, (field, value));
        // A tampered save (a value the diff page never offered) is checked again too.
        var tampered = await console.PostAsync(Path(key) + "/save", [new("value", "{\"initialPeriod\":-1,\"goldRewards\":[1],\"videoReward\":-1,\"refreshTime\":-5,\"tests\":[{\"id\":\"\"}]}"), new("base", "none")]);

        Assert.Equal(HttpStatusCode.BadRequest, status);
        Assert.Contains("Nothing was saved.", body);
        // Looked up at the field itself, not anywhere on the page, so a message shown at the wrong
        // input fails.
        Assert.Contains(message, ErrorAt(body, field));
        // The form keeps what was typed, so it can be put right.
        Assert.Contains(new KeyValuePair<string, string>(field, value ?? ""), ConsoleClient.FormOf(body, Path(key) + "/preview"));
        // One text serves all four records, as it holds a wrong value for each: initialPeriod for
        // Game, videoReward for Daily, refreshTime for Board and an empty id in tests for Ab.
        Assert.Equal(HttpStatusCode.BadRequest, tampered.Status);
        Assert.Contains("Nothing was saved.", tampered.Body);
        Assert.Equal(before, await TitleValueAsync(service, key));
        Assert.Equal(CountAudit(auditBefore), CountAudit((await console.GetAsync("/console/audit")).Body));
    }

    [Fact]
    public async Task A_value_that_cannot_be_read_does_not_hide_the_others_problems()
    {
        var (service, console) = await SignedInAsync();
        await using var _ = service;
        using var __ = console;

        // Six edits make five problems. The 5 in initialPeriod_CASUAL is fine on its own and is
        // there so that a minimum of 6 exceeds it.
        var (status, body) = await PreviewAsync(console, Game, ("f.spawnsUntilPowerUp", "many"), ("f.initialPeriod", "31"),
            ("f.minimumPeriod_CASUAL", "6"), ("f.initialPeriod_CASUAL", "5"), ("f.goldRewards.0.multiplier", "x"), ("f.goldRewards.1.multiplier", "11"));

        Assert.Equal(HttpStatusCode.BadRequest, status);
        Assert.Contains("5 values need a change, shown at their fields", body);
        Assert.Contains("is not a whole number", ErrorAt(body, "f.spawnsUntilPowerUp"));
        Assert.Contains("must be at most 30 (is 31)", ErrorAt(body, "f.initialPeriod"));
        // Here both values are readable and within their own limits, so the rule between them is
        // applied. The last check looks for "initialPeriod (" with the space and bracket, which
        // this message about initialPeriod_CASUAL does not contain.
        Assert.Contains("must not be more than initialPeriod_CASUAL (6 &gt; 5)", ErrorAt(body, "f.minimumPeriod_CASUAL"));
        Assert.Contains("is not a finite number", ErrorAt(body, "f.goldRewards.0.multiplier"));
        Assert.Contains("must be at most 10 (is 11)", ErrorAt(body, "f.goldRewards.1.multiplier"));
        // A rule between two fields waits until both are fine on their own.
        Assert.DoesNotContain("must not be more than initialPeriod (", body);
    }

    /// <summary>
    /// Splitting gives one piece more than there are rows: two rows make three pieces, and a page
    /// without rows makes one, so the count is 0.
    /// </summary>
    private static int CountAudit(string html) => html.Split("<tr id=\"audit-").Length - 1;

    [Theory, SqliteData, PostgresData]
    public async Task A_change_shows_its_diff_is_audited_and_a_revert_restores_the_value_byte_for_byte(string provider)
    {
        var (service, console) = await SignedInAsync(provider);
        await using var _ = service;
        using var __ = console;
        // Written by hand, as an older tool might have: spacing and member order the console would not write.
        const string original = "{ \"version\": 0, \"refreshTime\" : 60 , \"extra\": [1, 2] }";
        // Written through the admin API, which keeps the text as sent; a save from the console
        // would put it in its own form.
        await service.AdminAsync<SetTitleDataResult>(Routes.SetTitleData, new SetTitleDataRequest { Key = Board, Value = original });

        var (status, preview) = await PreviewAsync(console, Board, ("f.refreshTime", "120"));
        var saved = await SaveFromPreviewAsync(console, Board, preview);
        // Read before the revert, which replaces the value again.
        var stored = await TitleValueAsync(service, Board);
        var audit = (await console.GetAsync("/console/audit")).Body;
        // Change 1 is the admin key's write above; the console's save is change 2.
        var revert = await console.PostAsync("/console/audit/2/revert", []);
        var reverted = await TitleValueAsync(service, Board);
        var afterRevert = (await console.GetAsync("/console/audit")).Body;

        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Contains("<td class=\"mono\">refreshTime</td><td><del>60</del></td><td><ins>120</ins></td>", preview);
        // The version stays at 0, so the diff leaves it out and shows what changed.
        Assert.DoesNotContain("<td class=\"mono\">version</td>", preview);
        Assert.Equal(HttpStatusCode.Redirect, saved.Status);
        // Fields in declaration order; the member the console does not know is kept.
        Assert.Equal("{\"refreshTime\":120,\"version\":0,\"extra\":[1,2]}", stored);
        // The admin key's write is in the log too, before the console's.
        Assert.Equal(2, CountAudit(audit));
        Assert.Contains("<span class=\"mono\">refreshTime</span>: <del>60</del> → <ins>120</ins>", audit);
        // The entry's own page carries the whole earlier text with its spacing, the text that the
        // revert has to bring back.
        Assert.Contains(WebUtility.HtmlEncode(original), (await console.GetAsync("/console/audit/2")).Body);
        Assert.Contains("<td class=\"operator\">admin key</td>", audit);
        Assert.Contains($"<td class=\"operator\">{TestService.OwnerName}</td>", audit);
        Assert.Equal(HttpStatusCode.Redirect, revert.Status);
        // Equal as text and not merely as JSON, so the revert must restore the recorded string
        // without parsing and rewriting it.
        Assert.Equal(original, reverted);
        // The admin key's write, the save and the revert. A revert adds an entry and removes none.
        Assert.Equal(3, CountAudit(afterRevert));
        Assert.Contains("revert of change 2", afterRevert);
    }

    [Fact]
    public async Task A_record_changed_by_someone_else_since_the_diff_is_not_overwritten()
    {
        var (service, console) = await SignedInAsync();
        await using var _ = service;
        using var __ = console;
        // The order is the point of the test: the diff is made first, then the record changes
        // under it. As 1.25 is a valid value, the later refusal comes from the change in between.
        var (_, preview) = await PreviewAsync(console, Game, ("f.initialPeriod", "1.25"));
        await service.AdminAsync<SetTitleDataResult>(Routes.SetTitleData, new SetTitleDataRequest { Key = Game, Value = "{\"goldScore\":9}" });

        var saved = await SaveFromPreviewAsync(console, Game, preview);

        // The status is the same 400 that a bad value gets, so the message is needed to tell the
        // two cases apart.
        Assert.Equal(HttpStatusCode.BadRequest, saved.Status);
        Assert.Contains("changed by someone else", saved.Body);
        Assert.Equal("{\"goldScore\":9}", await TitleValueAsync(service, Game));
    }

    [Fact]
    public async Task Candidates_in_three_languages_are_added_and_the_version_bumped_with_one_button()
    {
        var (service, console) = await SignedInAsync();
        await using var _ = service;
        using var __ = console;

        // Row 0 already holds a candidate, so these edits overwrite it and do not append a new
        // one.
        var (_, preview) = await PreviewAsync(console, Ab, ("f.tests.0.id", "short"), ("f.tests.0.english", "Play!"), ("f.tests.0.spanish", "¡Jugar!"),
            ("f.tests.0.russian", "Играть!"));
        await SaveFromPreviewAsync(console, Ab, preview);
        var page = (await console.GetAsync(Path(Ab))).Body;
        // Posts no fields of its own; PostAsync supplies the token. It follows the save, so the
        // value checked at the end holds both the new candidate and the new version.
        var bump = await console.PostAsync(Path(Ab) + "/bump", []);

        // The expected text spans a line break, so carriage returns are dropped to make it match
        // with either line ending.
        Assert.Contains("1.0</span>\n  → <span class=\"mono\">1.1", page.Replace("\r", ""));
        Assert.Equal(HttpStatusCode.Redirect, bump.Status);
        // The first of the two seeded candidates is replaced; the second stays.
        Assert.Equal("{\"tests\":[{\"id\":\"short\",\"english\":\"Play!\",\"spanish\":\"¡Jugar!\",\"russian\":\"Играть!\"}," +
            "{\"id\":\"Record\",\"english\":\"How many guests can you feed?\",\"spanish\":\"¿A cuántos clientes puedes alimentar?\",\"russian\":\"Скольких гостей ты накормишь?\"}],\"version\":\"1.1\"}",
            await TitleValueAsync(service, Ab));
    }

    [Fact]
    public async Task A_report_is_stored_with_its_change_and_shown_without_its_scripts()
    {
        var (service, console) = await SignedInAsync();
        await using var _ = service;
        using var __ = console;
        var (_, preview) = await PreviewAsync(console, Game, ("f.spawnsUntilPowerUp", "20"));
        // PostMultipartAsync appends the token itself, so the one read from the form is taken out.
        var form = ConsoleClient.FormOf(preview, Path(Game) + "/save").Where(f => f.Key != "csrf");
        const string report = "<!DOCTYPE html><html><body><h1>Balance</h1><script>alert(1)</script></body></html>";

        var saved = await console.PostMultipartAsync(Path(Game) + "/save", form, "report", "balance.html", report);
        var audit = (await console.GetAsync("/console/audit")).Body;
        // The report's address is not known beforehand; it is read from the link that the audit
        // log shows beside the change.
        var link = System.Text.RegularExpressions.Regex.Match(audit, "href=\"(/console/reports/[0-9A-F]+)\"").Groups[1].Value;
        var (status, body, response) = await console.GetAsync(link);

        Assert.Equal(HttpStatusCode.Redirect, saved.Status);
        Assert.Equal(HttpStatusCode.OK, status);
        // The report comes back unaltered, script included. Keeping that script from running is
        // left to the browser, which is told to sandbox the page by the header checked next.
        Assert.Equal(report, body);
        Assert.StartsWith("sandbox", response.Headers.GetValues("Content-Security-Policy").Single());
    }

    [Theory, SqliteData, PostgresData]
    public async Task Players_are_found_by_id_and_name_their_data_escaped_and_read_only_data_edited_with_an_audit(string provider)
    {
        var (service, console) = await SignedInAsync(provider);
        await using var _ = service;
        using var __ = console;
        var login = await service.LoginAsync("hostile-device");
        // The quotes and the ampersand in the name, like the tag in the user data below, are there
        // to show whether the pages encode what players write.
        await service.CallAsync<UpdateUserTitleDisplayNameResult>(Routes.UpdateUserTitleDisplayName,
            new UpdateUserTitleDisplayNameRequest { DisplayName = "Waffle \"Queen\" & co" }, login.SessionTicket);
        await service.CallAsync<UpdateUserDataResult>(Routes.UpdateUserData,
            new UpdateUserDataRequest { Data = new() { ["GoldManager+UserData"] = "<img src=x onerror=alert(1)>" } }, login.SessionTicket);

        // The name is "Waffle" with more after it, so the search has to ignore case and accept
        // part of a name.
        var byName = (await console.GetAsync("/console/players?q=waffle")).Body;
        var byId = (await console.GetAsync("/console/players?q=" + login.PlayerId)).Body;
        var none = (await console.GetAsync("/console/players?q=nobody")).Body;
        var page = (await console.GetAsync("/console/players/" + login.PlayerId)).Body;
        var set = await console.PostAsync($"/console/players/{login.PlayerId}/readonly", [new("key", "Age"), new("value", "{\"userYear\":2001,\"userMonth\":2,\"userDay\":3}"), new("action", "set")]);
        var readOnly = await service.CallAsync<GetUserDataResult>(Routes.GetUserReadOnlyData, new GetUserDataRequest(), login.SessionTicket);
        // The player's own writes above make no audit entries, so the read-only edit is change 1.
        var revert = await console.PostAsync("/console/audit/1/revert", []);
        var afterRevert = await service.CallAsync<GetUserDataResult>(Routes.GetUserReadOnlyData, new GetUserDataRequest(), login.SessionTicket);

        Assert.Contains(login.PlayerId, byName);
        Assert.Contains("Waffle &quot;Queen&quot; &amp; co", byName);
        Assert.Contains($"/console/players/{login.PlayerId}", byId);
        Assert.Contains("id=\"no-players\"", none);
        Assert.Contains("&lt;img src=x onerror=alert(1)&gt;", page);
        // Goes with the check above: the encoded form must be there, and the raw tag must not
        // appear elsewhere on the page.
        Assert.DoesNotContain("<img src=x", page);
        Assert.Equal(HttpStatusCode.Redirect, set.Status);
        Assert.Equal("{\"userYear\":2001,\"userMonth\":2,\"userDay\":3}", readOnly.Data["Age"].Value);
        Assert.Equal(HttpStatusCode.Redirect, revert.Status);
        // "Age" had no value before the edit, so the revert removes the key instead of leaving it
        // empty.
        Assert.False(afterRevert.Data.ContainsKey("Age"));
        Assert.Contains("read-only data <span class=\"mono\">Age</span>", (await console.GetAsync("/console/audit")).Body);
    }

    [Fact]
    public async Task A_new_leaderboard_version_needs_a_confirmation_naming_the_version_it_replaces()
    {
        var (service, console) = await SignedInAsync();
        await using var _ = service;
        using var __ = console;
        var ticket = await service.NewPlayerAsync();
        // Puts a score on version 0, so that the board is not empty before the change and visibly
        // empty after it.
        await service.CallAsync<UpdatePlayerStatisticsResult>(Routes.UpdatePlayerStatistics, new UpdatePlayerStatisticsRequest
        {
            Statistics = [new StatisticUpdate { StatisticName = "Highest Score", Value = 420, Version = 0 }],
        }, ticket);

        var board = (await console.GetAsync("/console/leaderboards?stat=Highest%20Score")).Body;
        // Without "confirm" the request is answered with a question page and starts nothing.
        var ask = await console.PostAsync("/console/leaderboards/new-version", [new("stat", "Highest Score")]);
        // "confirm" names the version being replaced, here 0, and "follow" asks for the title data
        // to move to the new version as well.
        var confirm = await console.PostAsync("/console/leaderboards/new-version", [new("stat", "Highest Score"), new("confirm", "0"), new("follow", "true")]);
        // Read before the confirmation is repeated, so it shows the effect of the first one.
        var followed = await TitleValueAsync(service, Board);
        var twice = await console.PostAsync("/console/leaderboards/new-version", [new("stat", "Highest Score"), new("confirm", "0")]);
        var after = (await console.GetAsync("/console/leaderboards?stat=Highest%20Score")).Body;

        Assert.Contains("<td class=\"num\">420</td>", board);
        Assert.Equal(HttpStatusCode.OK, ask.Status);
        Assert.Contains("Yes, start version 1", ask.Body);
        Assert.Contains("id=\"follow-version\"", ask.Body);
        // The game's title data follows, so its next scores go to the new version.
        Assert.Equal("{\"refreshTime\":60,\"version\":1}", followed);
        Assert.Equal(HttpStatusCode.Redirect, confirm.Status);
        // The repeated confirmation names version 0, which is no longer current: it only asks again.
        Assert.Equal(HttpStatusCode.OK, twice.Status);
        Assert.Contains("Yes, start version 2", twice.Body);
        // The 420 belongs to version 0 and does not carry over to version 1.
        Assert.Contains("Nobody on this board yet.", after);
        Assert.Contains("(current)", after);
    }

    [Theory, SqliteData, PostgresData]
    public async Task Analytics_count_the_last_month_and_the_experiment_per_candidate(string provider)
    {
        var (service, console) = await SignedInAsync(provider);
        await using var _ = service;
        using var __ = console;
        // The ids "a" and "b" are the ones the events below report, which is how the experiment's
        // table can match players to candidates.
        await service.AdminAsync<SetTitleDataResult>(Routes.SetTitleData, new SetTitleDataRequest
        {
            Key = Ab, Value = "{\"tests\":[{\"id\":\"a\",\"english\":\"A\",\"spanish\":\"A\",\"russian\":\"A\"},{\"id\":\"b\",\"english\":\"B\",\"spanish\":\"B\",\"russian\":\"B\"}],\"version\":\"1.0\"}",
        });
        // Builds an event with at most one parameter; without one the payload is null.
        static EventContents Event(string name, string? parameter = null, string? value = null) => new()
        {
            EventName = name,
            Payload = parameter is null ? null : new() { [parameter] = JsonSerializer.SerializeToElement(value) },
        };
        // Six players, with even numbers shown candidate "a" and odd ones "b", which makes three
        // for each. Two games per player give the 12 expected for the day, and a new player each
        // round gives the 6 active ones.
        for (var i = 0; i < 6; i++)
        {
            var ticket = await service.NewPlayerAsync();
            var id = i % 2 == 0 ? "a" : "b";
            List<EventContents> events = [Event("TestAB", "id", id), Event("GamesPlayed"), Event("GamesPlayed")];
            // Players 0, 2 and 4 select "a", and of the "b" players just number 1 selects. That is
            // 3 of 3, or 100.0 %, against 1 of 3, or 33.3 %.
            if (id == "a" || i == 1)
                events.Add(Event("TestABSelected", "id", id));
            if (i < 2)
                events.Add(Event("SocialMediaClicked", "type", i == 0 ? "instagram" : "facebook"));
            await service.CallAsync<WriteEventsResult>(Routes.WriteEvents, new WriteEventsRequest { Events = events }, ticket);
        }

        var page = (await console.GetAsync("/console/analytics")).Body;
        var ab = (await console.GetAsync("/console/analytics/ab?fresh=1")).Body;

        // The chart is keyed by UTC day, so the local date could name another one. The invariant
        // culture keeps the format independent of the machine's settings.
        var today = DateTime.UtcNow.ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture);
        Assert.Contains($"data-day=\"{today}\" data-series=\"GamesPlayed\" data-value=\"12\"", page);
        Assert.Contains($"data-day=\"{today}\" data-series=\"active players\" data-value=\"6\"", page);
        Assert.Contains("<tr><td>a</td><td class=\"num\">3</td><td class=\"num\">3</td><td class=\"num\">100.0 %</td>", ab);
        Assert.Contains("<tr><td>b</td><td class=\"num\">3</td><td class=\"num\">1</td><td class=\"num\">33.3 %</td>", ab);
        // With three players for each candidate, even 100 % against 33 % must not be declared a
        // result.
        Assert.Contains("No verdict yet", ab);
    }
}
