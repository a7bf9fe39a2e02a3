/*
 * Runs the start-up panels offline, from the privacy question through the age question to the main
 * menu, and tests the loading bar on its own. The flow tests build the scene, step frames until a
 * panel shows, and tap controls through the event system. Stored preferences decide which
 * questions appear, so a test sets them before building. The loading bar tests skip the scene
 * builder: they put the panel on a bare canvas and drive it through the static Manager values.
 */
using Quillmere.Engine;
using Xunit;

namespace CloverSkillet.Tests;

/// <summary>The start-up panels in the built scene, offline, on a device that logged in before.</summary>
[Collection("Backend client")]
public sealed class StartupPanelsTests() : OfflineSceneTests(5)
{
    /// <summary>
    /// Builds the scene with only the panel parts; the fixed seed keeps runs alike. Preferences
    /// must be set before this call.
    /// </summary>
    private void Build(bool autoplay = false)
    {
        _builder = GameScene.Build(_host.scene, new GameOptions { offline = true, autoplay = autoplay, seed = 3 },
            new IScenePart[] { new PanelsScenePart(), new PanelRegistryScenePart() });
    }

    /// <summary>
    /// minFrames is a floor, not a limit: a condition that never holds also keeps stepping until
    /// the helper's 20 seconds of real time are over.
    /// </summary>
    private bool StepUntil(Func<bool> condition, int minFrames = 600) => UiInput.StepUntil(_host, condition, minFrames);

    [Fact]
    public void First_start_asks_privacy_then_age_then_opens_the_menu()
    {
        Build();
        Assert.True(StepUntil(() => Panels.GetCurrentPanel() == SceneNames.PrivacyPanel));
        // The panel is still easing in, and a tap aims at the button's present centre, so it has
        // to come to rest first.
        UiInput.Settle(_host);
        UiInput.Tap(_host, Live<PrivacyPanelUI>(SceneNames.PrivacyPanel).acceptButton!);
        // The age panel is watched by its active flag because it does not become the manager's
        // current panel; the loading panel stays current beneath it.
        Assert.True(StepUntil(() => _builder!.agePanel!.activeSelf));
        // Accepting stores 1 under this key; other tests write it beforehand to skip the privacy
        // question.
        Assert.Equal(1, Platform.Preferences.GetInt("DA98U3289FJA0AEDF"));
        UiInput.Settle(_host);

        var age = Live<AgePanelUI>(SceneNames.AgePanel);
        Assert.Equal(101, age.year!.options.Count);
        Assert.Equal(31, age.day!.options.Count);
        Assert.Equal(12, age.month!.options.Count);
        Assert.False(age.errorShown);
        UiInput.Tap(_host, age.continueButton!); // the preselected current year
        Assert.True(age.errorShown);
        Assert.True(age.gameObject.activeSelf);

        // Values are zero-based list positions, so month 3 is April, day 30 is the 31st and day 29
        // is the 30th.
        age.year.value = 30;
        UiInput.Choose(_host, age.month, age.month.options[3].text);
        Assert.Equal(3, age.month.value);
        Assert.False(age.month.isExpanded);
        // The list offers 31 days whatever the month, so an impossible date is caught only when
        // continue is tapped.
        age.day.value = 30; // 31 April
        using (var log = Debug.Capture())
        {
            UiInput.Tap(_host, age.continueButton!);
            Assert.True(log.Contains(LogLevel.Info, "Age not valid"));
        }
        Assert.True(age.errorShown);
        Assert.True(age.gameObject.activeSelf);

        age.day.value = 29;
        UiInput.Tap(_host, age.continueButton!);
        Assert.False(age.errorShown);
        Assert.False(age.gameObject.activeSelf);
        Assert.True(StepUntil(() => Panels.GetCurrentPanel() == SceneNames.MainMenuPanel));
    }

    [Fact]
    public void The_age_panel_draws_above_the_loading_screen_and_blocks_taps_below()
    {
        Platform.Preferences.SetInt("DA98U3289FJA0AEDF", 1);
        Build();
        Assert.True(StepUntil(() => _builder!.agePanel!.activeSelf));
        UiInput.Settle(_host);
        var loading = _host.scene.AllObjects().First(g => g.name == SceneNames.LoadingPanel);
        // Among siblings the later one is drawn on top.
        Assert.True(_builder!.agePanel!.transform.GetSiblingIndex() > loading.transform.GetSiblingIndex());
        // A tap beside the card lands on the backdrop, not on anything of the screen below.
        var es = EventSystem.current!;
        var corner = new System.Numerics.Vector2(10f, 10f);
        Assert.Equal("Backdrop", es.Raycast(corner)!.name);
        // The name alone would not tell whose backdrop was hit, so its parent is checked too.
        Assert.True(es.Raycast(corner)!.transform.IsChildOf(_builder.agePanel.transform));
    }

    [Fact]
    public void Accepted_privacy_skips_the_privacy_panel()
    {
        Platform.Preferences.SetInt("DA98U3289FJA0AEDF", 1);
        var opened = new List<string>();
        Build();
        Panels.onPanelChanged.Add(n => opened.Add(n));
        Assert.True(StepUntil(() => _builder!.agePanel!.activeSelf));
        Assert.DoesNotContain(SceneNames.PrivacyPanel, opened);
        Assert.Equal(SceneNames.LoadingPanel, Panels.GetCurrentPanel());
    }

    [Fact]
    public void The_main_menu_applies_the_stored_volumes_and_starts_the_music()
    {
        Platform.Preferences.SetInt("DA98U3289FJA0AEDF", 1);
        // Needs the audio part, which Build leaves out; autoplay answers the age question.
        _builder = GameScene.Build(_host.scene, new GameOptions { offline = true, autoplay = true, seed = 3 },
            new IScenePart[] { new AudioScenePart(), new PanelsScenePart(), new PanelRegistryScenePart() });
        var audio = AudioManager.Instance!;
        // Volumes are not applied by building the scene; that waits for the main menu.
        Assert.False(audio.valuesSet);
        Assert.True(StepUntil(() => Panels.GetCurrentPanel() == SceneNames.MainMenuPanel, 2000));
        Assert.True(StepUntil(() => audio.valuesSet, 60));
        Assert.False(string.IsNullOrEmpty(audio.currentMusic));
    }

    [Fact]
    public void Autoplay_answers_privacy_and_age_and_presses_play()
    {
        Build(autoplay: true);
        Assert.True(StepUntil(() => Panels.GetCurrentPanel() == SceneNames.MainMenuPanel, 2000));
        Assert.True(StepUntil(() => Live<MainMenuUI>(SceneNames.MainMenuPanel).plays > 0, 200));
    }

    [Fact]
    public void Loading_bar_never_goes_back_and_shows_version_and_error_states()
    {
        var canvas = new GameObject("GameCanvas", null, _host.scene);
        canvas.AddComponent<RectTransform>();
        canvas.AddComponent<Canvas>();
        var bar = LoadingPanel.template.Instantiate(canvas.transform).GetComponent<LoadUI>()!;
        _host.Step();
        Assert.Equal("v" + Platform.Device.ApplicationVersion, bar.versionText!.text);
        Assert.Equal(0.1f, bar.loadSlider!.value, 3);
        Manager.loadValue = 0.5f;
        // A lower value is ignored: the target stays 0.5, and the bar neither heads for 0.3 now
        // nor falls back to it in the later second.
        Manager.loadValue = 0.3f;
        _host.RunSeconds(0.2f);
        // Eased out: well on its way, not there yet.
        Assert.InRange(bar.loadSlider.value, 0.2f, 0.48f);
        Assert.Equal(bar.currentValue, bar.loadSlider.value, 5);
        _host.RunSeconds(0.25f);
        Assert.Equal(0.5f, bar.loadSlider.value, 3);
        _host.RunSeconds(1f);
        Assert.Equal(0.5f, bar.loadSlider.value, 3);

        // Each assignment counts, even one that repeats the value: true shows the server error,
        // the first false the reconnect text, and a second false clears the line.
        Manager.loginError = true;
        Assert.Equal(PanelTexts.EnglishText("Error Server"), bar.errorText!.text);
        Manager.loginError = false;
        Assert.Equal(PanelTexts.EnglishText("Error Reconnect"), bar.errorText.text);
        Manager.loginError = false;
        Assert.Equal("", bar.errorText.text);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void After_a_few_failed_log_ins_the_loading_screen_says_the_server_cannot_be_reached_and_keeps_trying(bool offline)
    {
        // Set before the panel is made, since an offline run shows its notice from the first
        // failure.
        LoadUI.offlineRun = offline;
        var canvas = new GameObject("GameCanvas", null, _host.scene);
        canvas.AddComponent<RectTransform>();
        canvas.AddComponent<Canvas>();
        var bar = LoadingPanel.template.Instantiate(canvas.transform).GetComponent<LoadUI>()!;
        _host.Step();
        var seen = new List<string>();
        // The start-up's retry: a failure, then a reconnection attempt, again and again.
        for (var attempt = 0; attempt < LoadUI.AttemptsBeforeNotice + 2; attempt++)
        {
            Manager.loginError = true;
            seen.Add(bar.errorText!.text);
            Manager.loginError = false;
            seen.Add(bar.errorText.text);
        }

        var notice = PanelTexts.EnglishText(offline ? PanelTexts.ErrorFirstStartOffline : PanelTexts.ErrorServerRetrying);
        if (offline) Assert.All(seen, t => Assert.Equal(notice, t)); // said from the very start
        else
        {
            Assert.Equal(PanelTexts.EnglishText(PanelTexts.ErrorServer), seen[0]);
            Assert.Equal(PanelTexts.EnglishText(PanelTexts.ErrorReconnect), seen[1]);
            // From the third failure on the line stays, through the reconnection attempts too.
            Assert.All(seen.Skip(2 * (LoadUI.AttemptsBeforeNotice - 1)), t => Assert.Equal(notice, t));
        }
    }

    /// <summary>
    /// The bar starts at 0.1 and aims for 0.5, a distance of 0.4: at speed 1 that takes 0.4 s, at
    /// speed 2 it takes 0.2 s.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.4f)]
    [InlineData(2f, 0.2f)]
    public void Loading_bar_reaches_each_target_in_distance_over_speed(float speed, float seconds)
    {
        var canvas = new GameObject("GameCanvas", null, _host.scene);
        canvas.AddComponent<RectTransform>();
        canvas.AddComponent<Canvas>();
        var bar = LoadingPanel.template.Instantiate(canvas.transform).GetComponent<LoadUI>()!;
        bar.speed = speed;
        _host.Step();
        Manager.loadValue = 0.5f;
        // Stops 0.05 s short of the expected time, then runs to 0.05 s past it, so arriving too
        // early or too late both fail.
        _host.RunSeconds(seconds - 0.05f);
        Assert.True(bar.currentValue < 0.5f);
        _host.RunSeconds(0.1f);
        Assert.Equal(0.5f, bar.currentValue, 4);
    }
}
