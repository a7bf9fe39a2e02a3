/*
 * Drives the built game through its controls and checks what the player meets on the menu: which
 * panel is current, what the reward calendar and timed button draw, and which experiment text is
 * shown. A test that needs a claim history calls Store first, since Start builds the game that
 * loads it. Start gets past the age question and waits for a panel, after which Calendar, Timed
 * and Live find the components. Time moves in two ways: RunSeconds steps frames, while
 * Clock.Advance jumps the manual clock and is followed by a pause and resume so that the game
 * looks at the time again.
 */
using Quillmere.Engine;
using Xunit;

namespace CloverSkillet.Tests;

/// <summary>The calendar, the timed reward button and the text line in the built game, offline, through their real controls.</summary>
[Collection("Backend client")]
public sealed class RetentionScreensTests : OfflineSceneTests
{
    private readonly RecordingAnalytics _sent = new();

    public RetentionScreensTests() : base(31)
    {
        // The privacy answer and the recording analytics go in here, after the base constructor
        // and before Start builds the game, so that events sent during loading are recorded too.
        Platform.Preferences.SetInt(ServerManager.PrivacyKey, 1);
        Platform.Analytics = _sent;
    }

    private ManualClock Clock => (ManualClock)Platform.Clock;
    private DailyRewardManager Daily => DailyRewardManager.Instance!;

    /// <summary>
    /// Writes the daily record into preferences as an earlier run would have left it, with the last
    /// claim placed sinceClaim before the manual clock's present time. Call it before Start,
    /// because the record is read while the game loads.
    /// </summary>
    private void Store(int day, TimeSpan sinceClaim)
    {
        var now = Platform.Clock.Now;
        Platform.Preferences.SetString(RecordKey.Of<DailyRewardManager.UserData>(), JsonRecords.ToJson(new DailyRewardManager.UserData
        {
            day = day,
            lastTime = DailyRewardManager.FormatStoredTime(now - sinceClaim),
            nextVideo = "",
        }));
    }

    /// <summary>Builds the game, answers the age question and waits for the first screen after loading.</summary>
    private void Start(string? language = null)
    {
        _builder = GameScene.Build(_host.scene, new GameOptions { offline = true, seed = 4, language = language },
            new IScenePart[] { new FrameScenePart(), new LanguageScenePart(), new PanelsScenePart(), new RetentionScenePart(), new PanelRegistryScenePart() });
        Assert.True(UiInput.StepUntil(_host, () => _builder!.agePanel!.activeSelf));
        UiInput.Settle(_host);
        var age = _builder!.agePanel!.GetComponent<AgePanelUI>()!;
        age.year!.value = 25;
        UiInput.Tap(_host, age.continueButton!);
        // Both conditions are needed: the tests read the current panel straight after Start, and
        // an empty name means that no panel is open yet.
        Assert.True(UiInput.StepUntil(_host, () => _builder!.manager!.loadFinished && Panels.GetCurrentPanel() != ""));
        UiInput.Settle(_host);
    }

    /// <summary>
    /// Looked up again on each use, so after the calendar is closed and reopened this finds the
    /// live one, while a component kept in a local may be destroyed or hidden.
    /// </summary>
    private DailyRewardPanelUI Calendar => Live<DailyRewardPanelUI>(DailyRewardPanelUI.PanelName);
    private VideoRewardUI Timed => Live<VideoRewardUI>(MainMenuRetention.VideoRewardButton);

    [Fact]
    public void A_new_player_meets_the_calendar_on_the_menu_claims_day_1_and_the_menu_stays()
    {
        Start();
        Assert.Equal(DailyRewardPanelUI.PanelName, Panels.GetCurrentPanel());
        var calendar = Calendar;
        Assert.Equal("<sprite=0> 0", calendar.gold!.text);
        Assert.Equal(7, calendar.days.Length);
        Assert.Equal(new[] { "50", "50", "100", "100", "100", "200", "300" }, calendar.days.Select(d => d.value!.text));
        Assert.Equal(Enumerable.Range(1, 7).Select(i => i.ToString()), calendar.days.Select(d => d.date!.text));

        var today = calendar.days[0];
        UiInput.Tap(_host, today.button!);
        Assert.Equal(50, GoldManager.Instance!.gold);
        Assert.False(today.halo!.enabled);
        Assert.False(today.button!.IsInteractable());

        // The wait adds up the panel's own closing delay, the settling time and the gap before a
        // requested save, so both the panel change and the stored record can be checked after it.
        _host.RunSeconds(DayUI.CloseDelay + UiInput.SettleSeconds + (float)DataManager.RequestedSaveGap.TotalSeconds);
        Assert.Equal(MainMenuUI.PanelName, Panels.GetCurrentPanel());
        // The claim reaches the stored record soon, not only at the next full save.
        var stored = JsonRecords.FromJson<DailyRewardManager.UserData>(Platform.Preferences.GetString(RecordKey.Of<DailyRewardManager.UserData>()));
        Assert.Equal(1, stored.day);
        Assert.Equal(DailyRewardManager.FormatStoredTime(Daily.lastTime), stored.lastTime);
        Assert.True(calendar.destroyed || !calendar.gameObject.activeInHierarchy);

        // Later visits the same day open nothing; a day later it asks again, with day 2 next.
        Panels.ManagePanel(MainMenuUI.PanelName);
        Panels.ManagePanel(MainMenuUI.PanelName);
        Assert.Equal(MainMenuUI.PanelName, Panels.GetCurrentPanel());
        // 25 hours is more than one day but less than the two that restart the calendar, so day 2
        // (index 1) opens.
        Clock.Advance(TimeSpan.FromHours(25));
        _host.Pause(true);
        _host.Pause(false);
        _host.Step();
        Assert.Equal(DailyRewardPanelUI.PanelName, Panels.GetCurrentPanel());
        UiInput.Settle(_host);
        Assert.True(Calendar.days[1].button!.IsInteractable());
    }

    [Fact]
    public void The_calendar_draws_collected_today_and_coming_days_and_closing_it_leaves_the_menu_up()
    {
        // Day 2 claimed 30 hours ago makes day 3 today's, which is index 2 in the array.
        Store(day: 2, sinceClaim: TimeSpan.FromHours(30));
        Start();
        var days = Calendar.days;
        for (var i = 0; i < 7; i++)
        {
            var day = days[i];
            // Indexes 0 and 1 are collected and 2 is today's, yet all three carry the gotten
            // sprite. The halo and the interactable button are what set today apart.
            Assert.Same(i <= 2 ? day.gottenSprite : day.normalSprite, day.panel!.picture);
            Assert.Equal(i == 2, day.halo!.gameObject.activeSelf);
            Assert.Equal(i == 2, day.button!.IsInteractable());
        }

        UiInput.Tap(_host, Calendar.closeButton!);
        _host.Step();
        Assert.Equal(MainMenuUI.PanelName, Panels.GetCurrentPanel());
        // Closing is not claiming: no gold is paid and the stored day stays at 2, so the same day
        // can be offered again.
        Assert.Equal(0, GoldManager.Instance!.gold);
        Assert.Equal(2, Daily.day);

        // The next arrival at the menu (back from a round) asks again.
        Panels.ManagePanel(SceneNames.GamePanel);
        Panels.ManagePanel(MainMenuUI.PanelName);
        Assert.Equal(DailyRewardPanelUI.PanelName, Panels.GetCurrentPanel());
    }

    [Fact]
    public void Two_days_away_restart_the_calendar_at_day_1_before_it_is_drawn()
    {
        // 49 hours is just over two days, so the stored day 5 is dropped: index 0 opens and the
        // other six are drawn as still to come.
        Store(day: 5, sinceClaim: TimeSpan.FromHours(49));
        Start();
        Assert.True(Calendar.days[0].button!.IsInteractable());
        Assert.All(Calendar.days.Skip(1), d => Assert.Same(d.normalSprite, d.panel!.picture));
    }

    [Fact]
    public void The_timed_reward_button_gives_its_gold_then_counts_down_each_second()
    {
        Store(day: 0, sinceClaim: TimeSpan.FromHours(2)); // no calendar today
        Start();
        Assert.Equal(MainMenuUI.PanelName, Panels.GetCurrentPanel());
        var timed = Timed;
        Assert.Equal("Get reward\n50<sprite=0>", timed.videoText!.text);

        UiInput.Tap(_host, timed.button!);
        Assert.Equal(50, GoldManager.Instance!.gold);
        // The tap starts a wait of three hours, and the label already reads one second less. One
        // second of frames then takes it from 02:59:59 to 02:59:58.
        Assert.Equal("Next reward\n<size=70%>02:59:59", timed.videoText.text);
        _host.RunSeconds(1f);
        Assert.Equal("Next reward\n<size=70%>02:59:58", timed.videoText.text);
        Assert.False(timed.button!.IsInteractable());
        // A tap during the countdown must pay nothing, so the gold stays at 50.
        UiInput.Tap(_host, timed.button);
        Assert.Equal(50, GoldManager.Instance.gold);

        // Three hours later, on coming back: the countdown starts again from the manager's time.
        Clock.Advance(TimeSpan.FromSeconds(10800));
        _host.Pause(true);
        _host.Pause(false);
        _host.Step();
        Assert.Equal("Get reward\n50<sprite=0>", timed.videoText.text);
        UiInput.Tap(_host, timed.button);
        Assert.Equal(100, GoldManager.Instance.gold);
    }

    [Theory]
    [InlineData("English")]
    [InlineData("Spanish")]
    [InlineData("Russian")]
    public void The_line_under_the_name_shows_the_drawn_candidate_and_play_reports_it(string language)
    {
        Store(day: 0, sinceClaim: TimeSpan.FromHours(2));
        Start(language);
        var ab = TestABManager.Instance!;
        // The candidate is drawn by the game, so the expected text comes from whichever one was
        // assigned rather than from a fixed string.
        var candidate = ab.assigned!;
        var line = Live<Text>(MainMenuRetention.TestABLine);
        var expected = language switch { "Spanish" => candidate.spanish, "Russian" => candidate.russian, _ => candidate.english };
        Assert.Equal(expected, line.text);
        // The draw is reported during loading, before any tap, whereas TestABSelected is looked
        // for after the play button is tapped.
        Assert.Contains(_sent.Events, e => e.Name == "TestAB" && (string)e.Parameters["id"] == candidate.id);

        UiInput.Tap(_host, Live<Button>(MainMenuRetention.PlayButton));
        Assert.Contains(_sent.Events, e => e.Name == "TestABSelected" && (string)e.Parameters["id"] == candidate.id);
    }

    [Fact]
    public void A_language_without_texts_shows_nothing_and_a_switch_shows_the_new_language_at_once()
    {
        Store(day: 0, sinceClaim: TimeSpan.FromHours(2));
        Start();
        var line = Live<Text>(MainMenuRetention.TestABLine);
        var languages = LanguageManager.Instance!;
        languages.selectedLanguage = SystemLanguage.German; // a language the experiment has no text for
        // No frame is stepped between a language change and its check, so the line has to follow
        // the change itself and not a later update.
        Assert.Equal("", line.text);
        languages.ChangeLanguage(SystemLanguage.Spanish);
        Assert.Equal(TestABManager.Instance!.assigned!.spanish, line.text);
    }
}
