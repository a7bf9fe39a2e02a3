/*
 * Checks the start-up panels, exit question, rating invitation, button skin and language binding
 * by working their real controls. Build makes the scene and stores its builder, while ReachMenu
 * also goes through the inherited age answer to the menu. Tests about loading, the age or privacy
 * call Build alone, because they must stop before the menu. Any change to the language field or
 * the privacy key has to come before Build. The label test uses a bare canvas with its own
 * language manager, and the shipped-table test reads only files.
 */
using Quillmere.Engine;
using Xunit;

namespace CloverSkillet.Tests;

/// <summary>The built panels through their real controls: the exit question, the rating, the main menu, pressed buttons and text binding.</summary>
[Collection("Backend client")]
public sealed class PanelScreensTests : OfflineSceneTests
{
    /// <summary>
    /// Runs after the base constructor has installed the test doubles. Tests that need the privacy
    /// panel delete this key again before they build.
    /// </summary>
    public PanelScreensTests() : base(21) => Platform.Preferences.SetInt(ServerManager.PrivacyKey, 1);

    /// <summary>
    /// Read once by Build; null leaves the language option unset.
    /// </summary>
    private string? _language;

    /// <summary>
    /// Extra parts are placed ahead of the two panel parts. The builder is stored here so that
    /// Dispose can destroy the managers even in tests that never reach the menu.
    /// </summary>
    private void Build(params IScenePart[] extra) =>
        _builder = GameScene.Build(_host.scene, new GameOptions { offline = true, seed = 4, language = _language },
            extra.Concat(new IScenePart[] { new PanelsScenePart(), new PanelRegistryScenePart() }));

    /// <summary>
    /// A lambda cannot convert to a scene part, so the inner call goes to the inherited ReachMenu
    /// and does not call this one again.
    /// </summary>
    private MainMenuUI ReachMenu(params IScenePart[] extra) => ReachMenu(() =>
    {
        Build(extra);
        return _builder!;
    });

    [Fact]
    public void Back_key_on_the_main_menu_asks_to_quit_over_it_and_No_returns_to_it()
    {
        var menu = ReachMenu();
        // The current menu and the current panel are tracked separately; the back key is tried
        // here with the main menu as both.
        Assert.Equal(PanelsScenePart.MainMenuName, Panels.GetCurrentMenu());

        _host.Back();
        _host.Step();
        Assert.Equal(ExitPanel.PanelName, Panels.GetCurrentPanel());
        Assert.True(menu.gameObject.activeInHierarchy); // the menu stays behind the question
        var exit = Live<ExitPanelUI>(ExitPanel.PanelName);
        // The question hangs under the game root and not inside the menu, so it does not depend on
        // the menu's own objects.
        Assert.Equal(GameSceneBuilder.GameRootName, exit.transform.parent!.name);
        UiInput.Settle(_host);
        // The question's own canvas is above the interface: a tap on the menu's Play spot hits the question's backdrop.
        Assert.True(EventSystem.current!.Raycast(UiInput.Centre(menu.playButton!))!.transform.IsChildOf(exit.transform));

        UiInput.Tap(_host, exit.noButton!);
        _host.Step();
        // The menu is current again after one frame, while the question's object still lives until
        // its easing has ended.
        Assert.Equal(MainMenuUI.PanelName, Panels.GetCurrentPanel());
        UiInput.Settle(_host); // the question eases out, then goes
        Assert.True(exit.gameObject.destroyed);
        Assert.False(_host.scene.application.quitRequested);

        // Asked again, the back key itself closes the question.
        _host.Back();
        _host.Step();
        Assert.Equal(ExitPanel.PanelName, Panels.GetCurrentPanel());
        _host.Back();
        _host.Step(2);
        Assert.Equal(MainMenuUI.PanelName, Panels.GetCurrentPanel());
        Assert.True(menu.gameObject.activeInHierarchy);

        _host.Back();
        _host.Step();
        UiInput.Settle(_host);
        // Earlier questions were destroyed, and Live skips destroyed objects, so this finds the
        // one now open.
        UiInput.Tap(_host, Live<ExitPanelUI>(ExitPanel.PanelName).yesButton!);
        Assert.True(_host.scene.application.quitRequested);
    }

    [Fact]
    public void A_panel_opened_from_the_exit_question_replaces_the_menu_too()
    {
        ReachMenu();
        _host.Back();
        _host.Step();
        // The exit question keeps the menu active behind it, so opening a panel from there must
        // take away both.
        Panels.ManagePanel(SceneNames.RatePanel);
        Assert.Equal(SceneNames.RatePanel, Panels.GetCurrentPanel());
        // The menu is switched off only once the change has played out, so its state is read after
        // settling.
        UiInput.Settle(_host);
        Assert.False(Live<MainMenuUI>(MainMenuUI.PanelName).gameObject.activeSelf);
    }

    [Fact]
    public void Back_key_does_nothing_while_loading_and_on_the_age_question()
    {
        Build();
        Assert.True(UiInput.StepUntil(_host, () => _builder!.agePanel!.activeSelf));
        Assert.Equal(PanelsScenePart.LoadMenuName, Panels.GetCurrentMenu());
        _host.Back();
        _host.Step(2);
        Assert.True(_builder!.agePanel!.activeSelf);
        // The age question is on screen while the loading panel is still the current one, so the
        // manager's answer alone does not tell that it is up.
        Assert.Equal(LoadingPanel.PanelName, Panels.GetCurrentPanel());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Rating_buttons_pay_or_count_the_refusal_and_close_the_invitation(bool rate)
    {
        ReachMenu(new FrameScenePart());
        var gold = GoldManager.Instance!;
        // Gold and refusals are compared with their values before the tap, so the test does not
        // depend on how a new player starts.
        var before = gold.gold;
        var refusals = ServerManager.Instance!.numOfRateTimes;
        RatePanelUI.Open();
        Assert.Equal(RatePanelUI.PanelName, Panels.GetCurrentPanel());
        var panel = Live<RatePanelUI>(RatePanelUI.PanelName);
        Assert.All(panel.stars, s => Assert.Equal(System.Numerics.Vector2.Zero, s.transform.localScale));
        _host.RunSeconds(1f); // the stars pop in one after the other
        Assert.All(panel.stars, s => Assert.Equal(System.Numerics.Vector2.One, s.transform.localScale));

        UiInput.Tap(_host, rate ? panel.rateButton! : panel.notNowButton!);
        // The invitation stops being current at the tap itself, but its object stays active until
        // the easing is over.
        Assert.Equal("", Panels.GetCurrentPanel());
        UiInput.Settle(_host);
        Assert.False(panel.gameObject.activeSelf);
        // Rating adds the reward and leaves the refusals alone; declining leaves the gold alone
        // and adds one refusal.
        Assert.Equal(before + (rate ? ServerManager.RateReward : 0), gold.gold);
        Assert.Equal(refusals + (rate ? 0 : 1), ServerManager.Instance.numOfRateTimes);
        Assert.Equal(rate, ServerManager.isRated);

        RatePanelUI.Open(); // never again once rated
        // After a refusal the invitation may come up again; after a rating the same call opens
        // nothing.
        Assert.Equal(rate ? "" : RatePanelUI.PanelName, Panels.GetCurrentPanel());
    }

    [Fact]
    public void Main_menu_shows_the_wallet_after_the_coin_in_both_places_and_play_and_training_answer()
    {
        var menu = ReachMenu(new FrameScenePart());
        Assert.Equal("<sprite=0> 0", menu.goldText!.text);
        GoldManager.Instance!.AddGold(1250);
        Assert.Equal("<sprite=0> 1250", menu.goldText.text);
        Assert.Equal("<sprite=0> 1250", menu.goldRankText!.text);

        UiInput.Tap(_host, menu.trainingButton!);
        UiInput.Tap(_host, menu.playButton!);
        // Exactly one each: neither tap was lost, and neither was answered twice.
        Assert.Equal(1, menu.trainings);
        Assert.Equal(1, menu.plays);
    }

    [Fact]
    public void A_held_button_shows_its_pressed_face_and_a_release_elsewhere_does_not_click()
    {
        var menu = ReachMenu();
        var play = menu.playButton!;
        var skin = play.GetComponent<ButtonSkinUI>()!;
        var image = play.GetComponent<Image>()!;
        var clicks = 0;
        // The test's own listener counts real clicks, apart from anything the menu does with them.
        play.onClick.AddListener(() => clicks++);

        _host.Press(UiInput.Centre(play));
        _host.Step(2);
        Assert.True(play.isPressed);
        // Compares by reference: the image has to show the skin's own pressed picture.
        Assert.Same(skin.pressed, image.picture);
        // The face moves down by Sink while held and must be back at 0 after the release.
        Assert.Equal(-ButtonSkinUI.Sink, skin.face[0].localPosition.Y);

        _host.Move(UiInput.Centre(menu.trainingButton!));
        _host.Step();
        _host.Release(UiInput.Centre(menu.trainingButton!));
        _host.Step(2);
        // A click needs press and release on the same button, so neither the pressed one nor the
        // one under the release answers.
        Assert.Equal(0, clicks);
        Assert.Equal(0, menu.trainings);
        Assert.Same(skin.normal, image.picture);
        Assert.Equal(0f, skin.face[0].localPosition.Y);
    }

    [Fact]
    public void Every_button_of_the_start_up_panels_is_a_comfortable_tap_target()
    {
        ReachMenu();
        // These panels are opened so that their controls are in the scene when the list below is
        // gathered.
        foreach (var name in new[] { SceneNames.PrivacyPanel, SceneNames.RatePanel, SceneNames.NamePanel, SceneNames.ExitPanel }) Panels.OpenPanel(name);
        var buttons = _host.scene.AllObjects(true).SelectMany(g => g.GetComponents<Selectable>())
            .Where(s => s is not Slider && s.GetComponentInParent<Canvas>() != null).ToList();
        // Guards against an empty or nearly empty search, which would let the loop pass without
        // checking anything.
        Assert.True(buttons.Count >= 15);
        foreach (var b in buttons)
        {
            var size = b.rectTransform.sizeDelta;
            // Big buttons' art keeps 24 of its 144 units for the lip and outline: the face itself stays at 120 or more.
            var face = b.GetComponent<ButtonSkinUI>() != null && b.GetComponent<Image>()!.type == Image.Type.Sliced ? size.Y * 120f / 144f : size.Y;
            // A skinned, sliced button 144 units tall counts as 120 and just passes; one of 132
            // counts as 110 and fails. Other controls are judged by their full height.
            Assert.True(face >= 120f, $"{b.name} is only {face} units tall");
        }
    }

    [Fact]
    public void Panel_labels_follow_the_language_table_and_switch_at_once()
    {
        // Values go into the XML as they are, so a quote or an ampersand in a row would break the
        // table.
        static string Table(params (string id, string value)[] rows) =>
            "<Language><Texts>" + string.Concat(rows.Select(r => $"<Text Id=\"{r.id}\" Value=\"{r.value}\"/>")) + "</Texts></Language>";
        // No scene is built here, so the builder is null and Dispose destroys no manager; the
        // finally block has to remove this one.
        var languages = ScriptableObject.CreateInstance<LanguageManager>();
        try
        {
            languages.defaultXML = new LanguageFile("English", text: Table(("Accept", "Accept"), ("Privacy Title", "Your privacy")));
            languages.languagesXML = new[]
            {
                languages.defaultXML,
                new LanguageFile("Spanish", text: Table(("Accept", "Aceptar"), ("Privacy Title", "Tu privacidad"))),
            };
            languages.ChangeLanguage(SystemLanguage.English);
            // A bare canvas is enough for the panel, and it keeps the full game's texts and
            // managers out of the test.
            var canvas = new GameObject("GameCanvas", null, _host.scene);
            canvas.AddComponent<RectTransform>();
            canvas.AddComponent<Canvas>();
            var panel = PrivacyPanel.template.Instantiate(canvas.transform).GetComponent<PrivacyPanelUI>()!;
            using (Debug.Capture()) _host.Step(); // ids this small table lacks are logged
            var accept = panel.acceptButton!.GetComponentInChildren<Text>()!;
            var title = panel.GetComponentsInChildren<Text>().First(t => t.name == "Title");
            Assert.Equal("Accept", accept.text);

            // No frame is stepped after the change, so the labels have to switch within the call.
            using (Debug.Capture()) languages.ChangeLanguage(SystemLanguage.Spanish);
            Assert.Equal("Aceptar", accept.text);
            Assert.Equal("Tu privacidad", title.text);
        }
        finally
        {
            ScriptableObject.DestroyAsset(languages);
        }
    }

    [Fact]
    public void Every_id_the_panels_show_is_listed_for_the_language_tables_with_its_English_text()
    {
        var file = Path.Combine(LanguageScenePart.Folder(), "ids-panels.txt");
        var listed = File.ReadAllLines(file).Where(l => l.Length > 0).Select(l => l.Split('\t')).ToList();
        // A tab inside a text would give a third column and fail here, before the columns are
        // compared.
        Assert.All(listed, row => Assert.Equal(2, row.Length));
        Assert.Equal(PanelTexts.added.Select(p => p.Key + "\t" + p.Value), listed.Select(r => r[0] + "\t" + r[1]));

        ReachMenu();
        foreach (var name in new[] { SceneNames.PrivacyPanel, SceneNames.RatePanel, SceneNames.NamePanel, SceneNames.ExitPanel }) Panels.OpenPanel(name);
        var shown = _host.scene.AllObjects(true).SelectMany(g => g.GetComponents<UpdateTextAlwaysLanguage>()).Select(b => b.textId).Distinct().ToList();
        // Makes sure the scene really yielded bound texts, since the loop below proves nothing on
        // a short list.
        Assert.True(shown.Count >= 20);
        // The scene holds the menu's texts as well as the panels', so an id counts as listed when
        // any of these sources has it.
        foreach (var id in shown)
            Assert.True(id == PanelTexts.Loading || PanelTexts.added.Any(p => p.Key == id) || MenuTexts.added.Any(p => p.Key == id)
                || CollectionTexts.added.Any(p => p.Key == id)
                || MenuTexts.fromTables.Contains(id), $"\"{id}\" is shown but not listed");
    }

    [Fact]
    public void Every_shipped_language_table_holds_every_panel_text()
    {
        var files = LanguageScenePart.ShippedFiles(LanguageScenePart.Folder());
        // An empty folder would let the loop pass, so at least the English table must be found.
        Assert.Contains(files, f => f.name == "English");
        // Loading is not among the added texts, so it is appended to be checked as well.
        var ids = PanelTexts.added.Select(p => p.Key).Append(PanelTexts.Loading).ToList();
        foreach (var file in files)
        {
            var table = CloverSkillet.Language.Parse(file.text);
            // Gathers every missing id first, so one failure names all the gaps of a table.
            var missing = ids.Where(id => !table.Contains(id)).ToList();
            Assert.True(missing.Count == 0, $"{file.name} lacks {string.Join(", ", missing)}");
        }
    }

    [Theory]
    [InlineData("Spanish", "Aceptar", "Jugar")]
    [InlineData("Russian", "Принять", "Играть")]
    public void Every_start_up_screen_speaks_the_players_language_and_stays_inside_the_window(string language, string accept, string play)
    {
        _language = language;
        // Undoes the constructor's consent, so the start really passes through the privacy panel.
        Platform.Preferences.DeleteKey(ServerManager.PrivacyKey);
        Build(new LanguageScenePart());
        // Each screen is captured as it was drawn at its moment, and all are judged together after
        // the walk has ended.
        var screens = new Dictionary<string, DrawnScreen>();
        Assert.True(UiInput.StepUntil(_host, () => Panels.GetCurrentPanel() == SceneNames.PrivacyPanel));
        UiInput.Settle(_host);
        screens["privacy"] = DrawnScreen.Of(_host.scene);
        UiInput.Tap(_host, Live<PrivacyPanelUI>(SceneNames.PrivacyPanel).acceptButton!);
        Assert.True(UiInput.StepUntil(_host, () => _builder!.agePanel!.activeSelf));
        UiInput.Settle(_host);
        screens["age"] = DrawnScreen.Of(_host.scene);
        var age = _builder!.agePanel!.GetComponent<AgePanelUI>()!;
        age.year!.value = 25;
        UiInput.Tap(_host, age.continueButton!);
        Assert.True(UiInput.StepUntil(_host, () => Panels.GetCurrentPanel() == MainMenuUI.PanelName));
        UiInput.Settle(_host);
        screens["menu"] = DrawnScreen.Of(_host.scene);
        _host.Back();
        _host.Step();
        UiInput.Settle(_host);
        screens["exit"] = DrawnScreen.Of(_host.scene);
        foreach (var name in new[] { SceneNames.NamePanel, SceneNames.RatePanel })
        {
            Panels.ManagePanel(name);
            // A fixed second is used because the rating stars pop in one after another and must be
            // there when the screen is captured.
            _host.RunSeconds(1f);
            screens[name] = DrawnScreen.Of(_host.scene);
        }

        var width = _host.scene.screen.width;
        var height = _host.scene.screen.height;
        foreach (var (name, screen) in screens)
        {
            // A blank screen would pass the checks on single texts, so a minimum number of them is
            // required.
            Assert.True(screen.texts.Count > 3, name + " draws almost nothing");
            Assert.DoesNotContain(screen.texts, t => t.text == CloverSkillet.Language.MissingText);
            // Each text's rectangle may pass the window's edge by one unit, which forgives
            // rounding but not a label that is cut off.
            foreach (var t in screen.texts)
                Assert.True(t.rect.xMin >= -1 && t.rect.xMax <= width + 1 && t.rect.yMin >= -1 && t.rect.yMax <= height + 1,
                    $"{name}: \"{t.text}\" at {t.rect} runs off the {width}x{height} window");
        }
        Assert.Contains(accept, screens["privacy"].words);
        Assert.Contains(play, screens["menu"].words);
        Assert.Contains(screens["menu"].pictures, p => p.picture == "ui/coin.svg"); // the coin before the gold
    }

    [Fact]
    public void The_policy_link_opens_the_policy_page_and_only_Accept_gives_consent()
    {
        Platform.Preferences.DeleteKey(ServerManager.PrivacyKey);
        Build();
        Assert.True(UiInput.StepUntil(_host, () => Panels.GetCurrentPanel() == SceneNames.PrivacyPanel));
        UiInput.Settle(_host);
        var panel = Live<PrivacyPanelUI>(SceneNames.PrivacyPanel);
        UiInput.Tap(_host, panel.policyButton!);
        // The whole list is compared, so the link must have opened exactly one address, the
        // configured one.
        Assert.Equal(new[] { ServerManager.Instance!.links.privacyPolicyUrl }, ((RecordingUrlOpener)Platform.Urls).Opened);
        // Consent given by mistake would have these frames to take effect before the check.
        _host.Step(5);
        Assert.False(ServerManager.Instance.PrivacyAccepted());
        Assert.Equal(SceneNames.PrivacyPanel, Panels.GetCurrentPanel());

        UiInput.Tap(_host, panel.acceptButton!);
        // Accepting hands over to the loading panel, and the stored 1 is what lets later starts
        // skip the question.
        Assert.True(UiInput.StepUntil(_host, () => Panels.GetCurrentPanel() == LoadingPanel.PanelName));
        Assert.Equal(1, Platform.Preferences.GetInt(ServerManager.PrivacyKey));
    }
}
