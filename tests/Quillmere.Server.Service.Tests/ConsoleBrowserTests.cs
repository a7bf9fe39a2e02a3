using System.Text.Json;
using System.Text.RegularExpressions;
using Microsoft.Playwright;
using Quillmere.Server.Contracts;

namespace Quillmere.Server.Service.Tests;

/// <summary>One headless Chromium (Debian's, never a downloaded one) and one service for the console's page tests.</summary>
public sealed class ConsoleBrowser : IAsyncLifetime
{
    /// <summary>Debian's chromium on PATH, or null.</summary>
    public static string? Chromium { get; } = InstalledProgram.Find("chromium");

    public IPlaywright? Playwright { get; private set; }
    public IBrowser? Browser { get; private set; }
    public TestService? Service { get; private set; }
    /// <summary>Screenshots go beside the test output (a later run overwrites them), not into the temporary folder.</summary>
    public string Screens { get; } = Path.Combine(AppContext.BaseDirectory, "console-screens");

    public static bool Available => Chromium is not null;

    public async Task InitializeAsync()
    {
        if (!Available)
            return;
        Directory.CreateDirectory(Screens);
        Playwright = await Microsoft.Playwright.Playwright.CreateAsync();
        Browser = await Playwright.Chromium.LaunchAsync(new BrowserTypeLaunchOptions
        {
            ExecutablePath = Chromium,
            Headless = true,
            // Root (as CI runs) cannot use Chromium's sandbox.
            Args = Environment.UserName == "root" ? ["--no-sandbox"] : [],
        });
        // Every test signs in anew; the sign-in limit is not what these tests are about.
        Service = await TestService.StartAsync(TestService.Sqlite, o => o.Settings["Console:SignInAttemptsPerMinute"] = "1000");
    }

    public async Task DisposeAsync()
    {
        if (Browser is not null) await Browser.DisposeAsync();
        Playwright?.Dispose();
        if (Service is not null) await Service.DisposeAsync();
    }
}

public sealed class ConsoleBrowserTests(ConsoleBrowser fixture) : IClassFixture<ConsoleBrowser>
{
    private const string Key = "GameManager+TitleData";

    /// <summary>
    /// Signs in on a fresh page that records every browser error, then runs the test's steps. When a step
    /// fails, the page's screenshot and HTML are kept beside the test output and the failure names the
    /// page's address and what the page did.
    /// </summary>
    private async Task BrowseAsync(string test, Func<IPage, List<string>, Task> steps, int width = 1280, int height = 900,
        string start = "title-data", string heading = "Title data")
    {
        RequireBrowser();
        await using var context = await fixture.Browser!.NewContextAsync(new BrowserNewContextOptions { ViewportSize = new ViewportSize { Width = width, Height = height } });
        // A loaded machine can take its time; a real fault still fails, only later.
        context.SetDefaultTimeout((float)Patience.TotalMilliseconds);
        var page = await context.NewPageAsync();
        var errors = new List<string>();
        page.Console += (_, m) => { if (m.Type == "error") errors.Add(m.Text); };
        page.PageError += (_, e) => errors.Add(e);
        var journal = BrowserJournal.Follow(page);
        try
        {
            await SignInAsync(page, start, heading);
            await steps(page, errors);
        }
        catch (Exception e) when (e is not Xunit.SkipException)
        {
            throw await BrowserFailure.SaveAsync(page, test, journal, e);
        }
    }

    private static readonly TimeSpan Patience = TimeSpan.FromMinutes(2);

    /// <summary>
    /// Skips (with the reason) where chromium is missing, before a test touches the fixture: without a
    /// browser the fixture starts no service either. CI must run these tests, so there it fails instead.
    /// </summary>
    private static void RequireBrowser()
    {
        if (!ConsoleBrowser.Available && TestService.IsCi)
            Assert.Fail("chromium is not on PATH, and CI must run the console's page tests: install chromium (see .ci/run).");
        Skip.If(!ConsoleBrowser.Available, "chromium is not on PATH (apt-get install chromium); the console's page tests drive it.");
    }

    /// <summary>Opens a console page signed out, signs in on the page it sends to, and waits until the asked page is shown.</summary>
    private async Task SignInAsync(IPage page, string start, string heading)
    {
        var root = fixture.Service!.Service.BaseAddress;
        await page.GotoAsync(new Uri(root, "console/" + start).ToString());
        Assert.Contains("/console/sign-in", page.Url);
        await page.FillAsync("#key", TestService.AdminKey);
        await page.ClickAsync("button[type=submit]");
        // The browser is asked whether the page is there. Waiting for the navigation's load event instead
        // (WaitForURL) relies on the client library having seen that event: on a busy test process it once
        // missed a load that had happened, and the signed-in page sat there while the test waited two minutes.
        var timeout = new PageAssertionsToHaveURLOptions { Timeout = (float)Patience.TotalMilliseconds };
        await Assertions.Expect(page).ToHaveURLAsync(new Regex("/console/" + Regex.Escape(start) + "$"), timeout);
        await Assertions.Expect(page.Locator("main h1")).ToHaveTextAsync(heading, new() { Timeout = (float)Patience.TotalMilliseconds });
    }

    private Task Shot(IPage page, string name) =>
        page.ScreenshotAsync(new PageScreenshotOptions { Path = Path.Combine(fixture.Screens, name + ".png"), FullPage = true });

    private async Task<string?> StoredAsync()
    {
        var ticket = await fixture.Service!.NewPlayerAsync();
        var data = await fixture.Service.CallAsync<GetTitleDataResult>(Routes.GetTitleData, new GetTitleDataRequest { Keys = [Key] }, ticket);
        return data.Data.GetValueOrDefault(Key);
    }

    /// <summary>
    /// Twelve browsers sign in at the same moment on a busy test process, each from a different page: each
    /// arrives signed in at the page it asked for, with a session (and form token) of its own.
    /// </summary>
    [SkippableFact]
    public async Task Pages_signing_in_at_once_each_arrive_at_the_page_they_asked_for_with_a_session_of_their_own()
    {
        (string Start, string Heading)[] pages =
            [("title-data", "Title data"), ("players", "Players"), ("leaderboards", "Leaderboards"), ("analytics", "Analytics"), ("audit", "Audit log"), ("", "Health")];
        var tokens = new List<string>();
        await Task.WhenAll(pages.Concat(pages).Select((p, i) => BrowseAsync($"{nameof(Pages_signing_in_at_once_each_arrive_at_the_page_they_asked_for_with_a_session_of_their_own)}-{i}",
            async (page, errors) =>
            {
                var token = await page.Locator("form[action='/console/sign-out'] input[name=csrf]").InputValueAsync();
                var current = await page.Locator("nav a[aria-current=page]").GetAttributeAsync("href");
                lock (tokens) tokens.Add(token);
                Assert.Equal("/console" + (p.Start.Length == 0 ? "" : "/" + p.Start), current);
                Assert.True(errors.Count == 0, string.Join("\n", errors));
            }, start: p.Start, heading: p.Heading)));

        Assert.Equal(12, tokens.Distinct().Count());
    }

    [SkippableFact]
    public async Task Sign_in_change_a_spawn_period_see_the_diff_save_and_revert()
    {
        await BrowseAsync(nameof(Sign_in_change_a_spawn_period_see_the_diff_save_and_revert), async (page, errors) =>
        {
            var before = await StoredAsync();

            await page.ClickAsync("text=Round tuning");
            await page.FillAsync("#in-f-initialPeriod", "0");
            await page.ClickAsync("#preview");
            var refusal = await page.TextContentAsync(".errors");
            await page.FillAsync("#in-f-initialPeriod", "1.25");
            await page.ClickAsync("#preview");
            var diff = await page.InnerTextAsync("#diff");
            await Shot(page, "title-data-diff");
            await page.ClickAsync("#save");
            var flash = await page.TextContentAsync(".flash");
            var saved = await StoredAsync();
            await Shot(page, "title-data-saved");

            page.Dialog += (_, dialog) => dialog.AcceptAsync();
            await page.ClickAsync("nav >> text=Audit log");
            await page.ClickAsync("tr[id^=audit-] >> nth=0 >> button:has-text('Revert')");
            await page.WaitForSelectorAsync(".flash");
            var reverted = await StoredAsync();

            Assert.Contains("initialPeriod: must be more than 0 (is 0)", refusal);
            Assert.Contains("initialPeriod\t1.5\t1.25", diff);
            Assert.Contains("Saved GameManager+TitleData", flash);
            Assert.Contains("\"initialPeriod\":1.25", saved);
            Assert.Equal(before, reverted);
            // The refused form answers 400, which the browser reports; nothing else may go wrong.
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
            var rows = await page.Locator("#rows-f\\.tests tbody tr:not([data-template])").CountAsync();
            await page.ClickAsync("button[data-add-row='f.tests']");
            var added = page.Locator("#rows-f\\.tests tbody tr:not([data-template])").Nth(rows);
            await added.Locator("input[name$='.id']").FillAsync("cheer");
            await added.Locator("input[name$='.english']").FillAsync("Time to cook!");
            await added.Locator("input[name$='.spanish']").FillAsync("¡A cocinar!");
            await added.Locator("input[name$='.russian']").FillAsync("Готовим!");
            await page.ClickAsync("#preview");
            var diff = await page.InnerTextAsync("#diff");
            await page.ClickAsync("#save");
            var before = await page.TextContentAsync("#version-now");
            await page.ClickAsync("#bump-version");
            await page.WaitForSelectorAsync(".flash");
            var after = await page.TextContentAsync("#version-now");
            await Shot(page, "ab-record");

            Assert.Contains("\"id\":\"cheer\",\"english\":\"Time to cook!\",\"spanish\":\"¡A cocinar!\",\"russian\":\"Готовим!\"", diff);
            Assert.NotEqual(before, after);
            Assert.True(errors.Count == 0, string.Join("\n", errors));
        });
    }

    [SkippableFact]
    public async Task Find_a_player_and_open_the_leaderboard_on_a_phone()
    {
        RequireBrowser();
        var service = fixture.Service!;
        var login = await service.LoginAsync("browser-player");
        await service.CallAsync<UpdateUserTitleDisplayNameResult>(Routes.UpdateUserTitleDisplayName,
            new UpdateUserTitleDisplayNameRequest { DisplayName = "Pancake Pat" }, login.SessionTicket);
        await service.CallAsync<UpdatePlayerStatisticsResult>(Routes.UpdatePlayerStatistics, new UpdatePlayerStatisticsRequest
        {
            Statistics = [new StatisticUpdate { StatisticName = "Highest Score", Value = 512, Version = 0 }],
        }, login.SessionTicket);
        await BrowseAsync(nameof(Find_a_player_and_open_the_leaderboard_on_a_phone), async (page, errors) =>
        {
            await page.ClickAsync("nav >> text=Players");
            await page.FillAsync("#q", "pancake");
            await page.ClickAsync("#find");
            await page.ClickAsync($"#players >> text={login.PlayerId}");
            var name = await page.TextContentAsync("#display-name");
            await Shot(page, "player-phone");
            await page.ClickAsync("nav >> text=Leaderboards");
            var top = await page.InnerTextAsync("#top");
            await Shot(page, "leaderboard-phone");
            var overflow = await page.EvaluateAsync<bool>("document.documentElement.scrollWidth > window.innerWidth + 1");

            Assert.Equal("Pancake Pat", name);
            Assert.Contains("Pancake Pat", top);
            Assert.Contains("512", top);
            Assert.False(overflow, "the page is wider than the phone's screen");
            Assert.True(errors.Count == 0, string.Join("\n", errors));
        }, 390, 844);
    }

    [SkippableFact]
    public async Task The_analytics_charts_draw_with_seeded_events()
    {
        RequireBrowser();
        var service = fixture.Service!;
        for (var i = 0; i < 3; i++)
        {
            var ticket = await service.NewPlayerAsync();
            await service.CallAsync<WriteEventsResult>(Routes.WriteEvents, new WriteEventsRequest
            {
                Events =
                [
                    new EventContents { EventName = "GamesPlayed", Payload = new() { ["games"] = JsonSerializer.SerializeToElement(i + 1) } },
                    new EventContents { EventName = "Share", Payload = new() { ["tag"] = JsonSerializer.SerializeToElement("Points") } },
                    new EventContents { EventName = "SocialMediaClicked", Payload = new() { ["type"] = JsonSerializer.SerializeToElement(i == 0 ? "instagram" : "twitter") } },
                    new EventContents { EventName = "TestAB", Payload = new() { ["id"] = JsonSerializer.SerializeToElement(i % 2 == 0 ? "a" : "b") } },
                ],
            }, ticket);
        }
        await BrowseAsync(nameof(The_analytics_charts_draw_with_seeded_events), async (page, errors) =>
        {
            await page.GotoAsync(new Uri(service.Service.BaseAddress, "console/analytics?fresh=1").ToString());
            var rounds = await page.EvalOnSelectorAllAsync<int>("#chart-rounds rect[data-value]", "bars => bars.reduce((n, b) => n + Number(b.dataset.value), 0)");
            var shares = await page.Locator("#chart-shares rect[data-value]").CountAsync();
            var links = await page.EvalOnSelectorAllAsync<string[]>("#chart-social rect[data-label]", "bars => bars.map(b => b.dataset.label)");
            var drawn = await page.EvalOnSelectorAsync<double>("#chart-rounds", "svg => svg.getBoundingClientRect().width");
            await Shot(page, "analytics");

            Assert.True(rounds >= 3, $"{rounds} rounds drawn");
            Assert.True(shares >= 1);
            Assert.Contains("instagram", links);
            Assert.Contains("twitter", links);
            Assert.True(drawn > 200, $"the chart is {drawn} px wide");
            Assert.True(errors.Count == 0, string.Join("\n", errors));
        });
    }
}
