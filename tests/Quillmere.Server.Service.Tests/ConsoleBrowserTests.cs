using System.Text.Json;
using Microsoft.Playwright;
using Quillmere.Server.Contracts;

namespace Quillmere.Server.Service.Tests;

/// <summary>One headless Chromium (Debian's, never a downloaded one) and one service for the console's page tests.</summary>
public sealed class ConsoleBrowser : IAsyncLifetime
{
    public const string Chromium = "/usr/bin/chromium";

    public IPlaywright? Playwright { get; private set; }
    public IBrowser? Browser { get; private set; }
    public TestService? Service { get; private set; }
    /// <summary>Screenshots go here, outside the repository.</summary>
    public string Screens { get; } = Path.Combine(Path.GetTempPath(), "clover-console-screens");

    public static bool Available => File.Exists(Chromium);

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

    /// <summary>A fresh signed-in page that records every browser error.</summary>
    private async Task<(IPage Page, List<string> Errors, IBrowserContext Context)> SignedInAsync(int width = 1280, int height = 900,
        string name = TestService.OwnerName, string password = TestService.OwnerPassword)
    {
        Skip.If(!ConsoleBrowser.Available, $"Chromium is not installed at {ConsoleBrowser.Chromium} (apt-get install chromium)");
        var context = await fixture.Browser!.NewContextAsync(new BrowserNewContextOptions { ViewportSize = new ViewportSize { Width = width, Height = height } });
        // A loaded machine can take its time; a real fault still fails, only later.
        context.SetDefaultTimeout(120_000);
        var page = await context.NewPageAsync();
        var errors = new List<string>();
        page.Console += (_, m) => { if (m.Type == "error") errors.Add(m.Text); };
        page.PageError += (_, e) => errors.Add(e);
        var root = fixture.Service!.Service.BaseAddress;
        await page.GotoAsync(new Uri(root, "console/title-data").ToString());
        Assert.Contains("/console/sign-in", page.Url);
        await page.FillAsync("#operator", name);
        await page.FillAsync("#password", password);
        await page.ClickAsync("button[type=submit]");
        await page.WaitForURLAsync("**/console/title-data");
        return (page, errors, context);
    }

    private Task Shot(IPage page, string name) =>
        page.ScreenshotAsync(new PageScreenshotOptions { Path = Path.Combine(fixture.Screens, name + ".png"), FullPage = true });

    private async Task<string?> StoredAsync()
    {
        var ticket = await fixture.Service!.NewPlayerAsync();
        var data = await fixture.Service.CallAsync<GetTitleDataResult>(Routes.GetTitleData, new GetTitleDataRequest { Keys = [Key] }, ticket);
        return data.Data.GetValueOrDefault(Key);
    }

    [SkippableFact]
    public async Task Sign_in_change_a_spawn_period_see_the_diff_save_and_revert()
    {
        var (page, errors, context) = await SignedInAsync();
        await using var _ = context;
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
    }

    [SkippableFact]
    public async Task A_candidate_is_added_in_three_languages_with_the_script_and_the_version_bumped()
    {
        var (page, errors, context) = await SignedInAsync();
        await using var _ = context;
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
    }

    [SkippableFact]
    public async Task Support_bans_and_renames_a_cheater_whose_log_in_is_then_refused_and_an_owner_exports_and_deletes_the_player()
    {
        var service = fixture.Service!;
        var cheater = await service.LoginAsync("browser-cheater");
        await service.CallAsync<UpdateUserTitleDisplayNameResult>(Routes.UpdateUserTitleDisplayName,
            new UpdateUserTitleDisplayNameRequest { DisplayName = "Rude Name" }, cheater.SessionTicket);
        await service.CreateOperatorAsync("Sam Support", Quillmere.Server.Service.StudioConsole.OperatorRole.Support, "support-password-1");
        var (page, errors, context) = await SignedInAsync(name: "Sam Support", password: "support-password-1");
        await using var _ = context;

        await page.GotoAsync(new Uri(service.Service.BaseAddress, "console/players/" + cheater.PlayerId).ToString());
        var resetShown = await page.Locator("#reset").CountAsync();
        await page.FillAsync("#ban-reason", "Impossible scores");
        await page.FillAsync("#ban-hours", "48");
        await page.ClickAsync("#ban");
        await page.WaitForSelectorAsync("#ban-state.warn");
        var state = await page.TextContentAsync("#ban-state");
        await page.FillAsync("#new-display-name", "Player 7");
        await page.ClickAsync("#rename");
        await page.WaitForSelectorAsync("#display-name:has-text('Player 7')");
        await Shot(page, "player-banned");
        var refused = await service.RefusedAsync(Routes.LoginWithAndroidDeviceID,
            new LoginWithAndroidDeviceIDRequest { TitleId = "CloverSkillet", AndroidDeviceId = "browser-cheater", CreateAccount = true }, null,
            System.Net.HttpStatusCode.Forbidden);

        var (ownerPage, ownerErrors, ownerContext) = await SignedInAsync();
        await using var __ = ownerContext;
        await ownerPage.GotoAsync(new Uri(service.Service.BaseAddress, "console/players/" + cheater.PlayerId).ToString());
        var download = await ownerPage.RunAndWaitForDownloadAsync(() => ownerPage.ClickAsync("#export"));
        using var exported = JsonDocument.Parse(await File.ReadAllTextAsync(await download.PathAsync()));
        await ownerPage.FillAsync("#delete-confirm", cheater.PlayerId);
        await ownerPage.ClickAsync("#delete-player");
        await ownerPage.WaitForURLAsync("**/console/players");
        var deletedFlash = await ownerPage.TextContentAsync(".flash");
        var afresh = await service.LoginAsync("browser-cheater");
        var audit = await ownerPage.GotoAsync(new Uri(service.Service.BaseAddress, "console/audit").ToString());
        var auditText = await ownerPage.InnerTextAsync("main");

        Assert.Equal(0, resetShown);
        Assert.Contains("Impossible scores", state);
        Assert.Equal(ErrorNames.AccountBanned, refused.Error);
        Assert.Equal(cheater.PlayerId, exported.RootElement.GetProperty("Account").GetProperty("PlayerId").GetString());
        Assert.Equal("Player 7", exported.RootElement.GetProperty("Account").GetProperty("DisplayName").GetString());
        Assert.Contains("deleted", deletedFlash);
        Assert.NotEqual(cheater.PlayerId, afresh.PlayerId);
        Assert.True(audit?.Ok);
        Assert.Contains("delete account of player", auditText);
        Assert.Contains("by Sam Support", auditText);
        Assert.Contains("ban of player", auditText);
        Assert.True(errors.Count == 0, string.Join("\n", errors));
        Assert.True(ownerErrors.Count == 0, string.Join("\n", ownerErrors));
    }

    [SkippableFact]
    public async Task Find_a_player_and_open_the_leaderboard_on_a_phone()
    {
        var service = fixture.Service!;
        var login = await service.LoginAsync("browser-player");
        await service.CallAsync<UpdateUserTitleDisplayNameResult>(Routes.UpdateUserTitleDisplayName,
            new UpdateUserTitleDisplayNameRequest { DisplayName = "Pancake Pat" }, login.SessionTicket);
        await service.CallAsync<UpdatePlayerStatisticsResult>(Routes.UpdatePlayerStatistics, new UpdatePlayerStatisticsRequest
        {
            Statistics = [new StatisticUpdate { StatisticName = "Highest Score", Value = 512, Version = 0 }],
        }, login.SessionTicket);
        var (page, errors, context) = await SignedInAsync(390, 844);
        await using var _ = context;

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
    }

    [SkippableFact]
    public async Task The_analytics_charts_draw_with_seeded_events()
    {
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
        var (page, errors, context) = await SignedInAsync();
        await using var _ = context;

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
    }
}
