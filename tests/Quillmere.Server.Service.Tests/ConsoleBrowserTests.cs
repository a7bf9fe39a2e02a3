/*
 * Drives the operator console in a real browser and checks what operators see against what the
 * service stores. ConsoleBrowser starts one Chromium and one SQLite service, which the tests of
 * ConsoleBrowserTests share through the class fixture. A test calls RequireBrowser before it
 * touches the fixture, prepares data through the game's own API where it needs any, and hands its
 * steps to BrowseAsync, which opens a separate browser context, signs in and runs them. Because
 * the service is shared, title data, players and audit entries left by one test are there for the
 * next, so tests revert shared values or use names of their own.
 */
using System.Text.Json;
using System.Text.RegularExpressions;
using Microsoft.Playwright;
using Quillmere.Server.Contracts;
using Quillmere.Server.Service;

namespace Quillmere.Server.Service.Tests;

/// <summary>One headless Chromium (Debian's, never a downloaded one) and one service for the console's page tests.</summary>
public sealed class ConsoleBrowser : IAsyncLifetime
{
    /// <summary>Debian's chromium on PATH, or null.</summary>
    public static string? Chromium { get; } = InstalledProgram.Find("chromium");

    /// <summary>
    /// This and the two properties below stay null where chromium is missing, so a test may use
    /// them with ! only after RequireBrowser has passed.
    /// </summary>
    public IPlaywright? Playwright { get; private set; }
    public IBrowser? Browser { get; private set; }
    public TestService? Service { get; private set; }
    /// <summary>Screenshots go beside the test output (a later run overwrites them), not into the temporary folder.</summary>
    public string Screens { get; } = Path.Combine(AppContext.BaseDirectory, "console-screens");

    /// <summary>
    /// Decides both whether the fixture starts anything and whether the tests run, so the two
    /// cannot disagree.
    /// </summary>
    public static bool Available => Chromium is not null;

    /// <summary>The board whose posts a stand-in verifier checks (every replay plays to 100).</summary>
    public const string VerifiedBoard = "Verified Rounds";

    /// <summary>
    /// Holds the verifier's script and is the folder handed to it as an argument, so it has to
    /// outlive the service.
    /// </summary>
    private readonly TempFolder _verifier = new("console-verifier");

    public async Task InitializeAsync()
    {
        // Returning instead of throwing leaves the tests to be skipped with a reason, where a
        // failed fixture would make them fail.
        if (!Available)
            return;
        Directory.CreateDirectory(Screens);
        // The order matters here: the driver has to exist before the browser can be launched.
        Playwright = await Microsoft.Playwright.Playwright.CreateAsync();
        Browser = await Playwright.Chromium.LaunchAsync(new BrowserTypeLaunchOptions
        {
            ExecutablePath = Chromium,
            Headless = true,
            // Root (as CI runs) cannot use Chromium's sandbox.
            Args = Environment.UserName == "root" ? ["--no-sandbox"] : [],
        });
        // Every page signs in anew, a dozen at once in one test, all from loopback: the per-address
        // sign-in allowance is not what these tests are about.
        var script = _verifier.File("stand-in.sh");
        // The script must be on disk before the service starts, because the settings below name it
        // as the verification command.
        await File.WriteAllTextAsync(script, VerifierWorkerTests.StandIn);
        Service = await TestService.StartAsync(TestService.Sqlite, o =>
        {
            o.Settings["Console:SignInAttemptsPerMinute"] = "1000";
            o.Settings["Statistics:Aggregation:" + VerifiedBoard] = "max";
            o.Settings["Verification:Statistic"] = VerifiedBoard;
            // The single quotes keep a temporary path with spaces in one piece when the command is
            // split. The script gets the word answer and its folder as arguments.
            o.Settings["Verification:Command"] = $"/bin/sh '{script}' answer '{_verifier.Path}'";
            o.Settings["Verification:Workers"] = "1";
        });
    }

    public async Task DisposeAsync()
    {
        // Takes things down in the reverse order of need: the browser before its driver, and the
        // service before the folder its verifier command points into. The null checks cover a run
        // without chromium, where only the folder exists.
        if (Browser is not null) await Browser.DisposeAsync();
        Playwright?.Dispose();
        if (Service is not null) await Service.DisposeAsync();
        _verifier.Dispose();
    }
}

/// <summary>
/// xUnit runs the tests of one class one after another but in no promised order, so no test here
/// may count on another having run first.
/// </summary>
public sealed class ConsoleBrowserTests(ConsoleBrowser fixture) : IClassFixture<ConsoleBrowser>
{
    /// <summary>
    /// The title data record that StoredAsync reads and that two tests change and put back.
    /// </summary>
    private const string Key = "GameManager+TitleData";
    /// <summary>
    /// One limit for both the browser's actions and the page checks in ShownAsync. It only bounds a
    /// failure, since a wait ends as soon as its condition holds.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromMinutes(2);

    /// <summary>
    /// Signs in on a fresh page that records every browser error, then runs the test's steps. When a step
    /// fails, the page's screenshot and HTML are kept beside the test output and the failure names the
    /// page's address and what the page did.
    /// </summary>
    private async Task BrowseAsync(string test, Func<IPage, List<string>, Task> steps, int width = 1280, int height = 900,
        string start = "title-data", string heading = "Title data",
        string name = TestService.OwnerName, string password = TestService.OwnerPassword)
    {
        // Checked here as well, so a test that prepares nothing beforehand can call BrowseAsync
        // directly.
        RequireBrowser();
        // A context has its own cookies, so each call gets its own sign-in even when several run
        // in the same browser. It is disposed only after the catch block below, which still needs
        // the open page.
        await using var context = await fixture.Browser!.NewContextAsync(new BrowserNewContextOptions { ViewportSize = new ViewportSize { Width = width, Height = height } });
        // A loaded machine can take its time; a real fault still fails, only later.
        context.SetDefaultTimeout((float)Patience.TotalMilliseconds);
        var page = await context.NewPageAsync();
        // Collects console errors and uncaught script exceptions. The list is only handed to the
        // steps; each test has to assert on it itself, because some expect a 400 to be reported.
        var errors = new List<string>();
        page.Console += (_, m) => { if (m.Type == "error") errors.Add(m.Text); };
        page.PageError += (_, e) => errors.Add(e);
        // The journal and the handlers above are attached before the first navigation, so problems
        // during sign-in are recorded too.
        var journal = BrowserJournal.Follow(page);
        try
        {
            await SignInAsync(page, start, heading, name, password);
            await steps(page, errors);
        }
        catch (Exception e) when (e is not Xunit.SkipException)
        {
            // The filter lets a skip pass unwrapped, because the runner knows it by its type;
            // wrapped in a failure it would count as one.
            throw await BrowserFailure.SaveAsync(page, test, journal, e);
        }
    }

    /// <summary>
    /// Skips (with the reason) where chromium is missing, before a test touches the fixture: without a
    /// browser the fixture starts no service either. CI must run these tests, so there it fails instead.
    /// </summary>
    private static void RequireBrowser()
    {
        // This check must come before the skip, which throws and would otherwise let CI pass
        // without running the page tests.
        if (!ConsoleBrowser.Available && TestService.IsCi)
            Assert.Fail("chromium is not on PATH, and CI must run the console's page tests: install chromium (see .ci/run).");
        Skip.If(!ConsoleBrowser.Available, "chromium is not on PATH (apt-get install chromium); the console's page tests drive it.");
    }

    /// <summary>
    /// The one place that knows how an operator signs in: opens a console page signed out, signs in with the
    /// operator's name and password on the page it sends to, and waits until the asked page is shown.
    /// </summary>
    private async Task SignInAsync(IPage page, string start, string heading, string name, string password)
    {
        // The service's address comes from the fixture, and paths are joined to it without a
        // leading slash. An empty start gives console/, the health page.
        var root = fixture.Service!.Service.BaseAddress;
        await page.GotoAsync(new Uri(root, "console/" + start).ToString());
        // Proves the page was asked for signed out and sent the browser on to the sign-in form, so
        // the rest of the method really tests the way back.
        Assert.Contains("/console/sign-in", page.Url);
        await page.FillAsync("#operator", name);
        await page.FillAsync("#password", password);
        await page.ClickAsync("button[type=submit]");
        // The $ ties the pattern to the end of the address. With an empty start the pattern is
        // /console/$, which the sign-in page's own address cannot match although it contains
        // /console/.
        await ShownAsync(page, "/console/" + Regex.Escape(start) + "$", heading);
    }

    /// <summary>
    /// Waits until the browser shows the page: its address, its heading, its document parsed. The browser is
    /// asked each time. Waiting for the navigation's load event instead (WaitForURL) relies on the client
    /// library having seen that event: on a busy test process it once missed a load that had happened, and
    /// the signed-in page sat there while the test waited two minutes.
    /// </summary>
    private static async Task ShownAsync(IPage page, string address, string heading)
    {
        // The context's default timeout does not reach Expect assertions, which have a much
        // shorter one of their own, so it is passed to each wait.
        var timeout = (float)Patience.TotalMilliseconds;
        // Address first, heading second: the address can change before the new document is there,
        // and the heading shows that the right page has arrived.
        await Assertions.Expect(page).ToHaveURLAsync(new Regex(address), new() { Timeout = timeout });
        await Assertions.Expect(page.Locator("main h1")).ToHaveTextAsync(heading, new() { Timeout = timeout });
        // A heading can be found while the rest of the page is still being parsed. Any state but
        // loading will do, so slow images do not hold the test up.
        await page.WaitForFunctionAsync("() => document.readyState !== 'loading'", null, new() { Timeout = timeout });
    }

    /// <summary>
    /// Takes the whole page, not just the visible part. A name used twice overwrites the earlier
    /// picture, so each call needs its own.
    /// </summary>
    private Task Shot(IPage page, string name) =>
        page.ScreenshotAsync(new PageScreenshotOptions { Path = Path.Combine(fixture.Screens, name + ".png"), FullPage = true });

    /// <summary>
    /// Reads the record as a game client would, through the API with a newly made player, so the
    /// tests compare what players receive and not what the console claims. Gives null when the key
    /// is not in the answer.
    /// </summary>
    private async Task<string?> StoredAsync()
    {
        var ticket = await fixture.Service!.NewPlayerAsync();
        var data = await fixture.Service.CallAsync<GetTitleDataResult>(Routes.GetTitleData, new GetTitleDataRequest { Keys = [Key] }, ticket);
        return data.Data.GetValueOrDefault(Key);
    }

    /// <summary>
    /// Twelve browsers sign in at the same moment on a busy test process, each from a different page and as one
    /// of three operators: each arrives signed in at the page it asked for, as its own operator, with a session
    /// (and form token) of its own.
    /// </summary>
    [SkippableFact]
    public async Task Pages_signing_in_at_once_each_arrive_at_the_page_they_asked_for_with_a_session_of_their_own()
    {
        RequireBrowser();
        (string Start, string Heading)[] pages =
            [("title-data", "Title data"), ("players", "Players"), ("leaderboards", "Leaderboards"), ("analytics", "Analytics"), ("audit", "Audit log"), ("", "Health")];
        (string Name, string Password, string Shown)[] operators =
        [
            (TestService.OwnerName, TestService.OwnerPassword, $"{TestService.OwnerName} · owner"),
            ("Dana Designer", "designer-password-1", "Dana Designer · designer"),
            ("Rory Reader", "reader-password-12", "Rory Reader · read-only"),
        ];
        // The operators must exist before the browsers start. The owner is not created here, since
        // the test signs in with the service's own OwnerName.
        await fixture.Service!.CreateOperatorAsync(operators[1].Name, OperatorRole.Designer, operators[1].Password);
        await fixture.Service.CreateOperatorAsync(operators[2].Name, OperatorRole.ReadOnly, operators[2].Password);
        var tokens = new List<string>();
        // Six pages taken twice make twelve sign-ins. As 6 is a multiple of 3, i and i + 6 share
        // both page and operator: 1 and 7 are both Dana on Players. That pair shows that sessions
        // are separate even for one operator on one page.
        await Task.WhenAll(pages.Concat(pages).Select((p, i) =>
        {
            var op = operators[i % operators.Length];
            // The index in the name keeps the failure files of the twelve parallel runs apart.
            return BrowseAsync($"{nameof(Pages_signing_in_at_once_each_arrive_at_the_page_they_asked_for_with_a_session_of_their_own)}-{i}",
                async (page, errors) =>
                {
                    // The token is read from the sign-out form, which the signed-in page carries.
                    var token = await page.Locator("form[action='/console/sign-out'] input[name=csrf]").InputValueAsync();
                    var current = await page.Locator("nav a[aria-current=page]").GetAttributeAsync("href");
                    var who = await page.TextContentAsync("#signed-in-as");
                    // The steps run at the same time on several threads, and List is not made for
                    // parallel writes.
                    lock (tokens) tokens.Add(token);
                    // The menu's link for the health page is /console with no slash at the end, so
                    // an empty start must add none; players gives /console/players.
                    Assert.Equal("/console" + (p.Start.Length == 0 ? "" : "/" + p.Start), current);
                    Assert.Equal(op.Shown, who?.Trim());
                    Assert.True(errors.Count == 0, string.Join("\n", errors));
                }, start: p.Start, heading: p.Heading, name: op.Name, password: op.Password);
        }));

        // Twelve different values also show that no run was left out and that no two sessions
        // share a token.
        Assert.Equal(12, tokens.Distinct().Count());
    }

    [SkippableFact]
    public async Task Sign_in_change_a_spawn_period_see_the_diff_save_and_revert()
    {
        await BrowseAsync(nameof(Sign_in_change_a_spawn_period_see_the_diff_save_and_revert), async (page, errors) =>
        {
            // Kept for the last comparison, which checks that the revert restores the record
            // exactly.
            var before = await StoredAsync();

            await page.ClickAsync("text=Round tuning");
            // Zero breaks the rule that the period is more than 0. The refused answer shows the
            // form again, so the next fill works on the same field.
            await page.FillAsync("#in-f-initialPeriod", "0");
            await page.ClickAsync("#preview");
            var refusal = await page.TextContentAsync("#in-f-initialPeriod-error");
            await page.FillAsync("#in-f-initialPeriod", "1.25");
            await page.ClickAsync("#preview");
            var diff = await page.InnerTextAsync("#diff");
            await Shot(page, "title-data-diff");
            await page.ClickAsync("#save");
            var flash = await page.TextContentAsync(".flash");
            // Read between save and revert, so that both the change and its undoing are seen in
            // what players receive.
            var saved = await StoredAsync();
            await Shot(page, "title-data-saved");

            // Playwright dismisses dialogs when no handler is attached, which would cancel the
            // revert. The handler has to be in place before the click.
            page.Dialog += (_, dialog) => dialog.AcceptAsync();
            await page.ClickAsync("nav >> text=Audit log");
            // The log is newest first, so the top row is the save made just above.
            await page.ClickAsync("tr[id^=audit-] >> nth=0 >> button:has-text('Revert')");
            // The flash appears once the revert has been answered; reading the record earlier
            // could still give the changed value.
            await page.WaitForSelectorAsync(".flash");
            var reverted = await StoredAsync();

            Assert.Contains("must be more than 0 (is 0)", refusal);
            // InnerText puts a tab between table cells, hence field, old value and new value
            // separated by \t.
            Assert.Contains("initialPeriod\t1.5\t1.25", diff);
            Assert.Contains("Saved GameManager+TitleData", flash);
            Assert.Contains("\"initialPeriod\":1.25", saved);
            // Equality on the whole text, not just on the period. It also leaves the shared record
            // as the next test needs it, with initialPeriod at 1.5.
            Assert.Equal(before, reverted);
            // The refused form answers 400, which the browser reports; nothing else may go wrong.
            Assert.Equal(["Failed to load resource: the server responded with a status of 400 (Bad Request)"], errors);
        });
    }

    [SkippableFact]
    public async Task A_designers_bad_values_are_refused_each_at_its_own_field_and_kept_to_be_put_right()
    {
        await BrowseAsync(nameof(A_designers_bad_values_are_refused_each_at_its_own_field_and_kept_to_be_put_right), async (page, errors) =>
        {
            var before = await StoredAsync();

            await page.ClickAsync("text=Round tuning");
            // Three kinds of mistake in one form: a value that clashes with another field (9
            // against 1.5), a text that is no number, and a number above its limit of 10. All
            // three must be reported in one go.
            await page.FillAsync("#in-f-minimumPeriod", "9");
            await page.FillAsync("#in-f-spawnsUntilPowerUp", "lots");
            await page.FillAsync("#in-f-goldRewards-1-multiplier", "1e30");
            await page.ClickAsync("#preview");
            await Shot(page, "title-data-refused-at-fields");
            var summary = await page.TextContentAsync("#form-errors");
            var period = page.Locator("#in-f-minimumPeriod-error");
            var periodText = await period.TextContentAsync();
            var periodShown = await period.IsVisibleAsync();
            var spawns = await page.TextContentAsync("#in-f-spawnsUntilPowerUp-error");
            var multiplier = await page.TextContentAsync("#in-f-goldRewards-1-multiplier-error");
            // Each message sits beside its own input, and the input says so to a screen reader.
            var periodBox = await page.Locator("#in-f-minimumPeriod").BoundingBoxAsync();
            // Both boxes are measured on the refused page, before the next preview replaces it. A
            // bounding box is null for an element that is not visible.
            var messageBox = await period.BoundingBoxAsync();
            var described = await page.GetAttributeAsync("#in-f-minimumPeriod", "aria-describedby");
            var invalid = await page.GetAttributeAsync("#in-f-goldRewards-1-multiplier", "aria-invalid");
            // Reads the field back after the refusal, so the wrong text must have been kept and
            // not cleared.
            var typed = await page.InputValueAsync("#in-f-spawnsUntilPowerUp");
            // Putting the three right saves.
            await page.FillAsync("#in-f-minimumPeriod", "0.5");
            await page.FillAsync("#in-f-spawnsUntilPowerUp", "30");
            await page.FillAsync("#in-f-goldRewards-1-multiplier", "1.3");
            await page.ClickAsync("#preview");
            await page.ClickAsync("#save");
            var flash = await page.TextContentAsync(".flash");
            var saved = await StoredAsync();
            await page.GotoAsync(new Uri(fixture.Service!.Service.BaseAddress, "console/audit").ToString());
            // Attached only now because the revert is the first step here that needs an answer to
            // a dialog.
            page.Dialog += (_, dialog) => dialog.AcceptAsync();
            await page.ClickAsync("tr[id^=audit-] >> nth=0 >> button:has-text('Revert')");
            await page.WaitForSelectorAsync(".flash");

            Assert.Contains("3 values need a change, shown at their fields", summary);
            Assert.Contains("must not be more than initialPeriod (9 > 1.5)", periodText);
            Assert.Contains("'lots' is not a whole number", spawns);
            Assert.Contains("must be at most 10", multiplier);
            Assert.True(periodShown);
            Assert.NotNull(periodBox);
            Assert.NotNull(messageBox);
            // The gap from the input's lower edge to the message's upper edge, in CSS pixels. The
            // range allows one pixel of overlap from rounding and up to 40 of space; a message
            // above the field or further away fails.
            Assert.InRange(messageBox.Y - (periodBox.Y + periodBox.Height), -1, 40);
            Assert.Equal("in-f-minimumPeriod-error", described);
            Assert.Equal("true", invalid);
            Assert.Equal("lots", typed);
            Assert.Contains("Saved GameManager+TitleData", flash);
            Assert.Contains("\"minimumPeriod\":0.5", saved);
            Assert.Contains("\"spawnsUntilPowerUp\":30", saved);
            // Read anew after the revert, so the record is back to its first state for the tests
            // that share it.
            Assert.Equal(before, await StoredAsync());
            // Exactly one entry: the first preview is refused with a 400, and the corrected one
            // must add no error.
            Assert.Equal(["Failed to load resource: the server responded with a status of 400 (Bad Request)"], errors);
        });
    }

    [SkippableFact]
    public async Task A_candidate_is_added_in_three_languages_with_the_script_and_the_version_bumped()
    {
        await BrowseAsync(nameof(A_candidate_is_added_in_three_languages_with_the_script_and_the_version_bumped), async (page, errors) =>
        {
            page.Dialog += (_, dialog) => dialog.AcceptAsync();

            await page.ClickAsync("text=A/B text test");
            // The hidden template row is left out of the count. The backslash escapes the dot in
            // the id, which CSS would otherwise read as the start of a class name.
            var rows = await page.Locator("#rows-f\\.tests tbody tr:not([data-template])").CountAsync();
            await page.ClickAsync("button[data-add-row='f.tests']");
            // Nth counts from 0, so the old number of rows is the index of the new one: with 4
            // rows before, Nth(4) is the fifth.
            var added = page.Locator("#rows-f\\.tests tbody tr:not([data-template])").Nth(rows);
            // Matches by the end of the name, because the part before it carries a row number the
            // test does not know.
            await added.Locator("input[name$='.id']").FillAsync("cheer");
            await added.Locator("input[name$='.english']").FillAsync("Time to cook!");
            await added.Locator("input[name$='.spanish']").FillAsync("¡A cocinar!");
            await added.Locator("input[name$='.russian']").FillAsync("Готовим!");
            await page.ClickAsync("#preview");
            var diff = await page.InnerTextAsync("#diff");
            await page.ClickAsync("#save");
            // Taken after the save, so the comparison with the later value shows what the bump
            // alone did.
            var before = await page.TextContentAsync("#version-now");
            await page.ClickAsync("#bump-version");
            await page.WaitForSelectorAsync(".flash");
            var after = await page.TextContentAsync("#version-now");
            await Shot(page, "ab-record");

            // The new row must appear as one piece, with accents and Cyrillic readable and not
            // escaped. The row and the new version stay in the shared service, as this test does
            // not revert them.
            Assert.Contains("\"id\":\"cheer\",\"english\":\"Time to cook!\",\"spanish\":\"¡A cocinar!\",\"russian\":\"Готовим!\"", diff);
            Assert.NotEqual(before, after);
            Assert.True(errors.Count == 0, string.Join("\n", errors));
        });
    }

    [SkippableFact]
    public async Task Support_bans_and_renames_a_cheater_whose_log_in_is_then_refused_and_an_owner_exports_and_deletes_the_player()
    {
        RequireBrowser();
        var service = fixture.Service!;
        // The account hangs on the device name browser-cheater, which is used again below to try
        // to get back in.
        var cheater = await service.LoginAsync("browser-cheater");
        await service.CallAsync<UpdateUserTitleDisplayNameResult>(Routes.UpdateUserTitleDisplayName,
            new UpdateUserTitleDisplayNameRequest { DisplayName = "Rude Name" }, cheater.SessionTicket);
        await service.CreateOperatorAsync("Sam Support", OperatorRole.Support, "support-password-1");
        var playerPage = new Uri(service.Service.BaseAddress, "console/players/" + cheater.PlayerId).ToString();
        const string test = nameof(Support_bans_and_renames_a_cheater_whose_log_in_is_then_refused_and_an_owner_exports_and_deletes_the_player);

        await BrowseAsync(test + "-support", async (page, errors) =>
        {
            await page.GotoAsync(playerPage);
            // Counted and not waited for, since support must not be offered this control at all; 0
            // is the expected result.
            var resetShown = await page.Locator("#reset").CountAsync();
            await page.FillAsync("#ban-reason", "Impossible scores");
            await page.FillAsync("#ban-hours", "48");
            await page.ClickAsync("#ban");
            // Waits for the marked state, so the text read next is from after the ban.
            await page.WaitForSelectorAsync("#ban-state.warn");
            var state = await page.TextContentAsync("#ban-state");
            await page.FillAsync("#new-display-name", "Player 7");
            await page.ClickAsync("#rename");
            // Waits for the new name itself, because the element exists before the rename as well.
            await page.WaitForSelectorAsync("#display-name:has-text('Player 7')");
            await Shot(page, "player-banned");
            // Asks for a new account on the same device, so the test also shows that CreateAccount
            // is no way round a ban: the answer is Forbidden with AccountBanned.
            var refused = await service.RefusedAsync(Routes.LoginWithAndroidDeviceID,
                new LoginWithAndroidDeviceIDRequest { TitleId = "CloverSkillet", AndroidDeviceId = "browser-cheater", CreateAccount = true }, null,
                System.Net.HttpStatusCode.Forbidden);

            Assert.Equal(0, resetShown);
            Assert.Contains("Impossible scores", state);
            Assert.Equal(ErrorNames.AccountBanned, refused.Error);
            Assert.True(errors.Count == 0, string.Join("\n", errors));
        }, name: "Sam Support", password: "support-password-1");

        // A second session, now as the owner, since export and deletion are checked in that role.
        // It relies on the ban and the new name made above.
        await BrowseAsync(test + "-owner", async (page, errors) =>
        {
            await page.GotoAsync(playerPage);
            // The wait is set up around the click so a fast download is not missed. The export has
            // to come before the deletion, which takes its data away.
            var download = await page.RunAndWaitForDownloadAsync(() => page.ClickAsync("#export"));
            using var exported = JsonDocument.Parse(await File.ReadAllTextAsync(await download.PathAsync()));
            // The deletion is confirmed by typing the player's id.
            await page.FillAsync("#delete-confirm", cheater.PlayerId);
            await page.ClickAsync("#delete-player");
            await ShownAsync(page, "/console/players$", "Players");
            var deletedFlash = await page.TextContentAsync(".flash");
            // The same device logs in again and must get another id, which shows that neither the
            // old account nor its ban is still tied to the device.
            var afresh = await service.LoginAsync("browser-cheater");
            var audit = await page.GotoAsync(new Uri(service.Service.BaseAddress, "console/audit").ToString());
            var auditText = await page.InnerTextAsync("main");
            // Support's entries must still be listed under Sam's name after the player is gone.
            var operators = await page.Locator("td.operator").AllInnerTextsAsync();

            Assert.Equal(cheater.PlayerId, exported.RootElement.GetProperty("Account").GetProperty("PlayerId").GetString());
            Assert.Equal("Player 7", exported.RootElement.GetProperty("Account").GetProperty("DisplayName").GetString());
            Assert.Contains("deleted", deletedFlash);
            Assert.NotEqual(cheater.PlayerId, afresh.PlayerId);
            Assert.True(audit?.Ok);
            Assert.Contains("delete account of player", auditText);
            Assert.Contains("Sam Support", operators);
            Assert.Contains("ban of player", auditText);
            Assert.True(errors.Count == 0, string.Join("\n", errors));
        });
    }

    [SkippableFact]
    public async Task The_verification_page_counts_each_board_lists_refused_posts_and_downloads_kept_replays()
    {
        RequireBrowser();
        var service = fixture.Service!;
        var board = ConsoleBrowser.VerifiedBoard;
        // The two replays differ only in their last four bytes, which is enough to tell the two
        // downloads apart later.
        byte[] kept = [.. "CSKR"u8, 2, 0, 9, 9, 9, 9];
        byte[] bad = [.. "CSKR"u8, 2, 0, 7, 7, 7, 7];
        // Sends one score to the verified board and gives back only the status, so accepted and
        // refused posts can be checked the same way. A null replay leaves the field empty.
        async Task<System.Net.HttpStatusCode> Post(string ticket, int value, byte[]? replay) => (await service.SendAsync(Routes.Client(Routes.UpdatePlayerStatistics),
            new UpdatePlayerStatisticsRequest { Statistics = [new StatisticUpdate { StatisticName = board, Value = value, Replay = replay is null ? null : Convert.ToBase64String(replay) }] },
            ticket)).Status;
        var best = await service.LoginAsync("verified-best");
        Assert.Equal(System.Net.HttpStatusCode.OK, await Post(best.SessionTicket, 100, kept));
        Assert.Equal(System.Net.HttpStatusCode.BadRequest, await Post(await service.NewPlayerAsync(), 101, bad));
        Assert.Equal(System.Net.HttpStatusCode.BadRequest, await Post(await service.NewPlayerAsync(), 90, null));

        await BrowseAsync(nameof(The_verification_page_counts_each_board_lists_refused_posts_and_downloads_kept_replays), async (page, errors) =>
        {
            await page.ClickAsync("nav >> text=Leaderboards");
            await page.ClickAsync("#verification-link");
            // The link may open the page for another board. The board is chosen by hand unless the
            // address already names it, with its space written as %20.
            if (!page.Url.Contains(Uri.EscapeDataString(board), StringComparison.Ordinal))
            {
                await page.SelectOptionAsync("#stat", board);
                await page.ClickAsync("#show-verification");
            }
            await ShownAsync(page, "/console/leaderboards/verification", "Verified rounds");
            var row = page.Locator($"#counts tr[data-stat='{board}']");
            Assert.Equal("1", (await row.Locator(".verified").InnerTextAsync()).Trim());
            Assert.Equal("2", (await row.Locator(".refused").InnerTextAsync()).Trim());
            Assert.Equal("1", (await row.Locator($"[data-reason='{ErrorNames.ReplayScoreMismatch}']").InnerTextAsync()).Trim());
            // The reasons are sorted before the comparison, so the order of rows on the page does
            // not matter; the expected list has to be in sorted order.
            Assert.Equal([ErrorNames.ReplayRequired, ErrorNames.ReplayScoreMismatch], (await page.Locator("#refused .reason").AllInnerTextsAsync()).Select(t => t.Trim()).Order());
            Assert.Contains("--watch", await page.InnerTextAsync("#watch-help"), StringComparison.Ordinal);
            Assert.Contains("--watch", await page.InnerTextAsync("#replays .watch"), StringComparison.Ordinal);
            await Shot(page, "verification");

            var download = await page.RunAndWaitForDownloadAsync(() => page.ClickAsync("#replays a.download"));
            Assert.EndsWith(".cskr", download.SuggestedFilename, StringComparison.Ordinal);
            // Compared byte for byte, so the replay must pass through Base64, the store and the
            // download unchanged.
            Assert.Equal(kept, await File.ReadAllBytesAsync(await download.PathAsync()));
            // Of the two refused posts only the 101 carried a replay, so the bytes must be those
            // of bad.
            var refused = await page.RunAndWaitForDownloadAsync(() => page.ClickAsync("#refused a.download"));
            Assert.Equal(bad, await File.ReadAllBytesAsync(await refused.PathAsync()));
            Assert.Empty(errors);
        });
    }

    [SkippableFact]
    public async Task Find_a_player_and_open_the_leaderboard_on_a_phone()
    {
        RequireBrowser();
        var service = fixture.Service!;
        var login = await service.LoginAsync("browser-player");
        // The player needs a name for the search and a score for the board, and both are set
        // through the API before the browser opens.
        await service.CallAsync<UpdateUserTitleDisplayNameResult>(Routes.UpdateUserTitleDisplayName,
            new UpdateUserTitleDisplayNameRequest { DisplayName = "Pancake Pat" }, login.SessionTicket);
        await service.CallAsync<UpdatePlayerStatisticsResult>(Routes.UpdatePlayerStatistics, new UpdatePlayerStatisticsRequest
        {
            Statistics = [new StatisticUpdate { StatisticName = "Highest Score", Value = 512, Version = 0 }],
        }, login.SessionTicket);
        // The last two arguments of this call, 390 by 844, give the page a phone's size in place
        // of the usual 1280 by 900.
        await BrowseAsync(nameof(Find_a_player_and_open_the_leaderboard_on_a_phone), async (page, errors) =>
        {
            await page.ClickAsync("nav >> text=Players");
            // Part of the name in lower case must be enough to find Pancake Pat.
            await page.FillAsync("#q", "pancake");
            await page.ClickAsync("#find");
            await page.ClickAsync($"#players >> text={login.PlayerId}");
            var name = await page.TextContentAsync("#display-name");
            await Shot(page, "player-phone");
            await page.ClickAsync("nav >> text=Leaderboards");
            var top = await page.InnerTextAsync("#top");
            await Shot(page, "leaderboard-phone");
            // True when the document is wider than the window, with one pixel allowed for
            // rounding: on 390 pixels a width of 391 passes and 392 does not.
            var overflow = await page.EvaluateAsync<bool>("document.documentElement.scrollWidth > window.innerWidth + 1");

            Assert.Equal("Pancake Pat", name);
            Assert.Contains("Pancake Pat", top);
            Assert.Contains("512", top);
            Assert.False(overflow, "the page is wider than the phone's screen");
            Assert.True(errors.Count == 0, string.Join("\n", errors));
        }, 390, 844);
    }

    /// <summary>The smallest chart text on the page, in CSS pixels as drawn.</summary>
    private static Task<double> SmallestChartTextAsync(IPage page) => page.EvaluateAsync<double>(
        "() => Math.min(...Array.from(document.querySelectorAll('svg.chart text')).map(t => t.getBoundingClientRect().height))");

    [SkippableFact]
    public async Task The_analytics_draw_readable_charts_over_a_chosen_range_and_export_csv()
    {
        RequireBrowser();
        var service = fixture.Service!;
        // Three new players send one Share each, which is where the lower limit of 3 drawn shares
        // comes from.
        for (var i = 0; i < 3; i++)
        {
            var ticket = await service.NewPlayerAsync();
            await service.CallAsync<WriteEventsResult>(Routes.WriteEvents, new WriteEventsRequest
            {
                Events =
                [
                    new EventContents { EventName = "GamesPlayed", Payload = new() { ["games"] = JsonSerializer.SerializeToElement(i + 1) } },
                    new EventContents { EventName = "Share", Payload = new() { ["tag"] = JsonSerializer.SerializeToElement("Points") } },
                ],
            }, ticket);
        }
        // The day is taken in UTC and written in a fixed culture, to match the dates in the file
        // name and the CSV rows.
        var today = DateTime.UtcNow.ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture);
        const string test = nameof(The_analytics_draw_readable_charts_over_a_chosen_range_and_export_csv);

        await BrowseAsync(test, async (page, errors) =>
        {
            await page.ClickAsync("nav >> text=Analytics");
            // 89 days back plus today makes a range of 90 days.
            await page.FillAsync("#from", DateTime.UtcNow.AddDays(-89).ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture));
            await page.SelectOptionAsync("#event", "Share");
            await page.ClickAsync("#show");
            await ShownAsync(page, "event=Share", "Analytics");
            // Adds up the values the bars carry as data, so the check does not depend on how tall
            // they are drawn.
            var shares = await page.EvalOnSelectorAllAsync<int>("#chart-event rect[data-value]", "bars => bars.reduce((n, b) => n + Number(b.dataset.value), 0)");
            var days = await page.Locator("#chart-daily-active text.tick[text-anchor=middle]").CountAsync();
            // Measured on the drawn page, after the chart has been scaled to its box, so small
            // text caused by shrinking is caught.
            var smallest = await SmallestChartTextAsync(page);
            await Shot(page, "analytics");
            var download = await page.RunAndWaitForDownloadAsync(() => page.ClickAsync("text=“Share” per day (CSV)"));
            string csv;
            await using (var stream = await download.CreateReadStreamAsync())
            using (var reader = new StreamReader(stream))
                csv = await reader.ReadToEndAsync();

            // A lower limit and not an exact count, since the service is shared with other tests.
            Assert.True(shares >= 3, $"{shares} shares drawn");
            // Ninety days, labelled about eight times, never every day.
            Assert.InRange(days, 6, 10);
            Assert.True(smallest >= 12, $"the smallest chart text is {smallest} px tall");
            // The first date is only checked for its shape, while the last must be today.
            Assert.Matches("^event-Share-\\d{4}-\\d\\d-\\d\\d-" + today + "\\.csv$", download.SuggestedFilename);
            Assert.StartsWith("day,event,count\r\n", csv);
            Assert.Contains($"{today},Share,", csv);
            Assert.True(errors.Count == 0, string.Join("\n", errors));
        });

        // Opens the analytics directly at phone size, with the range the page chooses itself.
        await BrowseAsync(test + "-phone", async (phone, errors) =>
        {
            var phoneSmallest = await SmallestChartTextAsync(phone);
            var overflow = await phone.EvaluateAsync<bool>("document.documentElement.scrollWidth > window.innerWidth + 1");
            // A chart wider than the phone starts at its latest days.
            var atLatest = await phone.EvaluateAsync<bool>(
                "() => Array.from(document.querySelectorAll('.chart-wrap')).every(w => w.scrollWidth <= w.clientWidth || w.scrollLeft + w.clientWidth >= w.scrollWidth - 1)");
            await Shot(phone, "analytics-phone");

            Assert.True(phoneSmallest >= 12, $"on a phone the smallest chart text is {phoneSmallest} px tall");
            Assert.False(overflow, "the page is wider than the phone's screen (a chart scrolls inside its own box)");
            Assert.True(atLatest, "a chart on the phone does not start at its latest days");
            Assert.True(errors.Count == 0, string.Join("\n", errors));
        }, 390, 844, start: "analytics", heading: "Analytics");
    }

    [SkippableFact]
    public async Task The_audit_log_is_filtered_by_key_and_an_entry_opens_with_its_full_values()
    {
        await BrowseAsync(nameof(The_audit_log_is_filtered_by_key_and_an_entry_opens_with_its_full_values), async (page, errors) =>
        {
            // The plus sign in the key is written %2B in the link, so the selector has to use that
            // form.
            await page.ClickAsync("a[href$='LeaderboardManager%2BTitleData']");
            await page.FillAsync("#in-f-refreshTime", "75");
            await page.ClickAsync("#preview");
            await page.ClickAsync("#save");
            await page.ClickAsync("nav >> text=Audit log");
            await page.FillAsync("#f-key", "LeaderboardManager+TitleData");
            await page.ClickAsync("#audit-apply");
            // The unfiltered log has the same heading, so it is the key in the address that shows
            // the filter has been applied. Without this wait the rows below could come from the
            // old page.
            await ShownAsync(page, "key=LeaderboardManager", "Audit log");
            // The newest row is the save made above, and its text must show the old and the new
            // value.
            var changes = await page.InnerTextAsync("table.audit tbody tr >> nth=0");
            var targets = await page.Locator("table.audit tbody tr").AllInnerTextsAsync();
            await page.ClickAsync("table.audit tbody tr >> nth=0 >> text=full values");
            var after = await page.InnerTextAsync("#audit-after");
            await Shot(page, "audit-entry");

            Assert.Contains("refreshTime: 60 → 75", changes);
            // Each listed row must name the chosen key, so a row of another record left by an
            // earlier test would fail here.
            Assert.All(targets, t => Assert.Contains("LeaderboardManager+TitleData", t));
            Assert.Contains("\"refreshTime\":75", after);
            Assert.True(errors.Count == 0, string.Join("\n", errors));
        });
    }
}
