/*
 * Runs a ban from end to end: a device logs in once so the service knows its player, the admin
 * route bans that player, and a freshly built game scene then meets the refusal at its own log-in.
 * LogInOnce has to come before BanAsync, which needs the player id, and the scene is built last so
 * that its first log-in already finds the ban. The tests step the headless host until the loading
 * panel shows the notice, then follow the way through to offline play. QuillmereServer and
 * Platform hold static state, so the constructor sets both up and Dispose resets them for the next
 * test.
 */
using System.Globalization;
using System.Net.Http.Json;
using System.Security.Cryptography;
using Quillmere.Engine;
using Quillmere.Server.Client;
using Quillmere.Server.Contracts;
using Quillmere.Server.Service;
using Xunit;

namespace CloverSkillet.Tests;

/// <summary>
/// A player banned through the admin route, against the real service: the loading screen says why and
/// until when in the player's language, asks the service once, and the game goes on offline.
/// </summary>
[Collection("Backend client")]
public sealed class BanNoticeTests : IClassFixture<BanNoticeTests.AdminService>, IDisposable
{
    /// <summary>The loopback service with an admin key of its own, so the test can ban through the admin route.</summary>
    public sealed class AdminService : LoopbackService
    {
        /// <summary>
        /// 32 random bytes give 64 hex characters. The field is filled during construction, before
        /// the base class calls Configure from InitializeAsync, so the host starts with the same
        /// key that BanAsync sends.
        /// </summary>
        public readonly string adminKey = Convert.ToHexString(RandomNumberGenerator.GetBytes(32));

        protected override void Configure(ServiceHostOptions options) => options.AdminKey = adminKey;
    }

    private static readonly HttpClient Http = new() { Timeout = TimeSpan.FromSeconds(30) };

    private readonly HeadlessHost _host = new();
    private readonly AdminService _service;
    /// <summary>
    /// The service and its database are shared by the whole test class, so a fresh device id per
    /// test keeps one test's ban from reaching the next. It is a field because it is handed to the
    /// settings twice, here and in LogInOnce.
    /// </summary>
    private readonly string _device = "banned-" + Guid.NewGuid().ToString("N");
    private GameSceneBuilder? _builder;

    public BanNoticeTests(AdminService service)
    {
        _service = service;
        Platform.UseTestDoubles(13);
        QuillmereServer.ResetSession();
        QuillmereServer.Settings.ServiceAddress = service.address;
        QuillmereServer.Settings.DeviceId = () => _device;
        // Consent is stored in advance, so the game can go on to its log-in without an answer from
        // the player.
        Platform.Preferences.SetInt(ServerManager.PrivacyKey, 1);
    }

    public void Dispose()
    {
        _host.Dispose();
        // The builder is still null when a test fails before building its scene; the empty array
        // covers that case.
        foreach (var asset in _builder?.managers ?? Array.Empty<QuillmereSingleton>()) ScriptableObject.DestroyAsset(asset);
        QuillmereServer.ResetSession();
        QuillmereServer.Settings.Reset();
        Platform.Reset();
    }

    /// <summary>
    /// Creates the player on the service and returns its id, then drops the session so that the
    /// game starts logged out. Address and device id are set again after the reset, which makes the
    /// game's own log-in arrive as the same, by then banned, player.
    /// </summary>
    private string LogInOnce()
    {
        var done = false;
        // Both callbacks end the wait, so a failed log-in shows up at the isLogged assertion
        // instead of as a timeout.
        QuillmereServer.Login.Android(() => done = true, () => done = true);
        TestClient.Pump(() => done, "the first log-in");
        Assert.True(QuillmereServer.Login.isLogged);
        var player = QuillmereServer.Login.playerID!;
        QuillmereServer.ResetSession();
        QuillmereServer.Settings.ServiceAddress = _service.address;
        QuillmereServer.Settings.DeviceId = () => _device;
        return player;
    }

    /// <summary>
    /// Posts the ban with the admin key header and unwraps the result from the service's envelope.
    /// Null hours mean a ban without an end.
    /// </summary>
    private async Task<BanPlayerResult> BanAsync(string player, string reason, double? hours)
    {
        using var message = new HttpRequestMessage(HttpMethod.Post, new Uri(_service.address, Routes.Admin(Routes.BanPlayer)))
        {
            Content = JsonContent.Create(new BanPlayerRequest { PlayerId = player, Reason = reason, DurationHours = hours }, options: WireJson.Options),
        };
        message.Headers.Add(Routes.AdminKeyHeader, _service.adminKey);
        using var answer = await Http.SendAsync(message);
        // The body is read before the status is checked so that a refusal can be quoted in the
        // failure message.
        var text = await answer.Content.ReadAsStringAsync();
        Assert.True(answer.IsSuccessStatusCode, $"the ban was refused: {(int)answer.StatusCode} {text}");
        return System.Text.Json.JsonSerializer.Deserialize<ServiceResult<BanPlayerResult>>(text, WireJson.Options)!.Data!;
    }

    /// <summary>
    /// Null as long as the scene has no object of that name, so callers can poll it while the scene
    /// is being set up.
    /// </summary>
    private LoadUI? Loading() =>
        _host.scene.AllObjects(true).FirstOrDefault(g => g.name == LoadingPanel.PanelName)?.GetComponent<LoadUI>();

    private bool StepUntil(Func<bool> condition) => UiInput.StepUntil(_host, condition, minFrames: 0);

    [Theory]
    // A returning player, a ban with an end.
    [InlineData("English", 48.0, true, "Reason:", "The suspension ends on", "Play offline")]
    // A returning player, a ban until lifted.
    [InlineData("Spanish", null, true, "Motivo:", "Esta suspensión no termina.", "Jugar sin conexión")]
    // A device that lost its preferences would retry every 2 seconds: a ban is told once all the same.
    [InlineData("Russian", 2.0, false, "Причина:", "Блокировка закончится", "Играть без сети")]
    public async Task A_banned_player_is_told_why_and_until_when_once_and_plays_on_offline(
        string language, double? hours, bool loggedInBefore, string reasonWord, string endWords, string button)
    {
        var player = LogInOnce();
        if (loggedInBefore) Platform.Preferences.SetInt(Manager.FirstLoginKey, 1);
        // The angle brackets must come through verbatim: the notice is later searched for this
        // exact text, for example "Reason: Impossible scores <English>".
        var reason = "Impossible scores <" + language + ">";
        var ban = await BanAsync(player, reason, hours);
        Assert.Equal(hours.HasValue, ban.Expires.HasValue);

        using var log = Debug.Capture();
        _builder = GameScene.Build(_host.scene, new GameOptions { serverUrl = _service.address.ToString(), language = language, seed = 2 },
            new IScenePart[] { new FrameScenePart(), new LanguageScenePart(), new PanelsScenePart(), new PanelRegistryScenePart() });
        LoadUI? loading = null;
        Assert.True(StepUntil(() => (loading = Loading()) is { banNotice.activeSelf: true }));
        UiInput.Settle(_host);

        var text = loading!.banText!.text;
        Assert.Contains(reasonWord + " " + reason, text);
        Assert.Contains(endWords, text);
        // With null hours there is no end, the pattern does not match and the date check is
        // skipped. Otherwise the service's time is expected in local time, to the minute, in the
        // same format for every language.
        if (ban.Expires is { } end)
            Assert.Contains(end.ToLocalTime().ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture), text);
        Assert.Equal(button, loading.banButton!.GetComponentInChildren<Text>()!.text);
        Assert.False(_builder.agePanel!.activeSelf);
        // Drawn on the card, every line of the message and the button inside it (the title's ribbon sticks out above by design).
        var drawn = DrawnScreen.Of(_host.scene);
        var card = drawn.pictures.Last(p => p.picture == PanelStyle.Panel).rect;
        Assert.Contains("Impossible", drawn.words);
        Assert.Contains(button, drawn.words);
        var own = new[] { text, button };
        // Keeps the drawn lines that are a piece of the message or of the button's label, since
        // wrapping splits the message over several drawn texts. Other texts, such as the title,
        // drop out and are not measured.
        var lines = drawn.texts.Where(t => t.text.Trim().Length > 0 && own.Any(o => o.Contains(t.text.Trim(), StringComparison.Ordinal))).ToList();
        // Without a minimum count, the loop below would pass when hardly anything was drawn.
        Assert.True(lines.Count >= 4, $"the notice draws only {lines.Count} lines");
        foreach (var t in lines)
            Assert.True(t.rect.xMin >= card.xMin - 1 && t.rect.xMax <= card.xMax + 1 && t.rect.yMin >= card.yMin - 1 && t.rect.yMax <= card.yMax + 1,
                $"\"{t.text}\" at {t.rect} runs off the card at {card}");
        Assert.True(card.xMin >= 0 && card.xMax <= _host.scene.screen.width && card.yMin >= 0 && card.yMax <= _host.scene.screen.height);

        // While the notice is up nothing asks the service again.
        _host.RunSeconds(10f);
        Assert.True(loading.banNotice!.activeSelf);
        Assert.Equal(1, log.Entries.Count(e => e.Text.StartsWith("Login Error: ", StringComparison.Ordinal)));

        UiInput.Tap(_host, loading.banButton);
        Assert.False(loading.banNotice.activeSelf);
        Assert.True(StepUntil(() => _builder.agePanel.activeSelf));
        UiInput.Settle(_host);
        var age = _builder.agePanel.GetComponent<AgePanelUI>()!;
        // Moves the year off the first entry, the current year, which SetAge refuses.
        age.year!.value = 25;
        UiInput.Tap(_host, age.continueButton!);
        Assert.True(StepUntil(() => ResourceManager.Instance!.GetCurrentPanel() is MainMenuUI.PanelName or DailyRewardManager.PanelName));
        _host.RunSeconds(10f);

        Assert.False(QuillmereServer.Login.isLogged);
        // The log has been captured since before the scene was built, so this one entry covers the
        // notice, the age panel and the offline play together.
        Assert.Equal(1, log.Entries.Count(e => e.Text.StartsWith("Login Error: ", StringComparison.Ordinal)));
    }

    [Fact]
    public async Task The_built_in_player_reads_the_ban_notice_and_plays_offline()
    {
        var player = LogInOnce();
        Platform.Preferences.SetInt(Manager.FirstLoginKey, 1);
        await BanAsync(player, "Autoplay ban", null);

        _builder = GameScene.Build(_host.scene, new GameOptions { serverUrl = _service.address.ToString(), autoplay = true, seed = 2 },
            new IScenePart[] { new PanelsScenePart(), new PanelRegistryScenePart() });
        Assert.True(StepUntil(() => Loading() is { banNotice.activeSelf: true }));
        // The test taps nothing here: with autoplay on, the game has to close the notice and reach
        // the menu by itself.
        Assert.True(StepUntil(() => ResourceManager.Instance!.GetCurrentPanel() == MainMenuUI.PanelName));
        Assert.False(Manager.banNoticeOpen);
        Assert.False(QuillmereServer.Login.isLogged);
    }
}
