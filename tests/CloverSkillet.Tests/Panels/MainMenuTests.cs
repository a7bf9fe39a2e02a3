/*
 * Plays the built main menu offline with simulated taps, drags and back presses, then checks the
 * panels, texts, mixer levels and stored preferences that result. Nearly every test starts with
 * ReachMenu, which hands a scene builder to the inherited method that answers the age question and
 * waits for the menu. Open then taps a button and lets the panel finish moving before anything is
 * read. The managers and the Platform doubles are reached through static members, so the class
 * shares a test collection to avoid running beside others that use them, and the base class resets
 * them in Dispose.
 */
using Quillmere.Engine;
using Xunit;

namespace CloverSkillet.Tests;

/// <summary>The main menu and its side panels in the whole built game, offline, through their real controls.</summary>
[Collection("Backend client")]
public sealed class MainMenuTests : OfflineSceneTests
{
    /// <summary>
    /// The base constructor has already installed the test doubles, so this lands in the
    /// preferences the test will use. Without the key the privacy panel would come up first, and
    /// the inherited ReachMenu, which waits for the age question, would never get past it.
    /// </summary>
    public MainMenuTests() : base(8) => Platform.Preferences.SetInt(ServerManager.PrivacyKey, 1);

    /// <summary>
    /// The base method runs this lambda and keeps the returned builder, which Dispose needs to
    /// destroy the manager assets. The language is fixed because several tests compare literal
    /// English texts.
    /// </summary>
    private MainMenuUI ReachMenu() =>
        ReachMenu(() => GameScene.Build(_host.scene, new GameOptions { offline = true, seed = 4, language = "English" }));

    /// <summary>
    /// Settling after the tap matters: a check made straight away would read a panel that is still
    /// easing in.
    /// </summary>
    private void Open(MainMenuUI menu, Button opener)
    {
        UiInput.Tap(_host, opener);
        UiInput.Settle(_host);
    }

    /// <summary>Drags a slider's knob to a share of its track.</summary>
    private void DragSlider(Slider slider, float to)
    {
        // The rects read below must come from a finished layout, or the press would miss the knob.
        Canvas.ForceUpdateCanvases();
        var rect = slider.GetComponent<RectTransform>()!;
        var knob = slider.handleRect!;
        // Starting from the knob's present place lets the drag work from any current value, also
        // for a second drag of the same slider.
        var from = knob.LocalToScreen(knob.rect.center);
        var track = slider.handleRect!.transform.parent!.gameObject.GetComponent<RectTransform>()!;
        // The share is measured from the track's left edge in the track's own space, then turned
        // into a screen point. With xMin -200 and width 400, a share of 0.5 gives x = 0 and a
        // share of 1 gives x = 200.
        var end = track.LocalToScreen(new System.Numerics.Vector2(track.rect.xMin + track.rect.width * to, track.rect.center.Y));
        _host.Press(from);
        _host.Step();
        // Four moves cover 25, 50, 75 and 100 percent of the way with a frame after each, so the
        // slider sees a continuous drag. The last one is exactly at the end point, where the
        // release follows.
        for (var k = 1; k <= 4; k++)
        {
            _host.Move(System.Numerics.Vector2.Lerp(from, end, k / 4f));
            _host.Step();
        }
        _host.Release(end);
        _host.Step();
        _ = rect;
    }

    [Fact]
    public void The_menu_shows_the_best_score_and_both_gold_texts_follow_every_change_of_gold()
    {
        GameManager? game = null;
        var menu = ReachMenu();
        game = GameManager.Instance!;
        Assert.Equal("0", menu.bestScore!.text);

        // No frame runs between the change and the check, so both texts have to be current as soon
        // as AddGold returns.
        GoldManager.Instance!.AddGold(40);
        Assert.Equal(("<sprite=0> 40", "<sprite=0> 40"), (menu.goldText!.text, menu.goldRankText!.text));

        // A new best shows on the next return to the menu.
        game.maxScore = 321;
        // Settling after each switch completes the leaving before the menu is asked for again, so
        // the menu really is shown anew.
        Panels.ManagePanel(SceneNames.GamePanel);
        UiInput.Settle(_host);
        Panels.ManagePanel(MainMenuUI.PanelName);
        UiInput.Settle(_host);
        Assert.Equal("321", menu.bestScore.text);
    }

    /// <summary>
    /// Expected levels follow 20 * log10(share): 0.5 gives -6.0206 and 1 gives 0. The logarithm has
    /// no finite value at 0, so the bottom of the track is pinned to -80.
    /// </summary>
    [Theory]
    [InlineData(0f, -80f)]
    [InlineData(0.5f, -6.0206f)]
    [InlineData(1f, 0f)]
    public void Moving_a_volume_slider_sets_the_mixer_at_once_and_the_bottom_of_the_track_is_silence(float to, float decibels)
    {
        var menu = ReachMenu();
        Open(menu, menu.optionsButton!);
        var mixer = AudioManager.Instance!.mixer!;

        DragSlider(menu.musicSlider!, to);
        // Compared to two decimals only, since the value comes from a pointer position on screen
        // and need not be exact.
        Assert.Equal(to, OptionsManager.Instance!.musicValue, 2);
        // The returned flag is asserted as well, so a failed lookup cannot pass for the 0 decibels
        // expected at full volume.
        Assert.True(mixer.GetFloat("Music", out var music));
        // A tolerance of 0.1 decibels around the middle case accepts shares from about 0.494 to
        // 0.506.
        Assert.Equal(decibels, music, 0.1f);

        DragSlider(menu.fxSlider!, to);
        Assert.Equal(to, OptionsManager.Instance.fxValue, 2);
        Assert.True(mixer.GetFloat("Effects", out var effects));
        Assert.Equal(decibels, effects, 0.1f);
    }

    [Fact]
    public void A_volume_slider_at_0_shows_its_speaker_crossed_out_also_when_set_without_notifying()
    {
        var menu = ReachMenu();
        Open(menu, menu.optionsButton!);
        // The search starts at the slider's parent, so each slider and its icon need a parent that
        // the other pair does not share.
        VolumeIconUI Speaker(Slider slider) => slider.transform.parent!.gameObject.GetComponentInChildren<VolumeIconUI>()!;
        string Shown(Slider slider) => Speaker(slider).image!.picture!.path;
        Assert.Equal(("ui/icon_music.svg", "ui/icon_sound.svg"), (Shown(menu.musicSlider!), Shown(menu.fxSlider!)));

        DragSlider(menu.musicSlider!, 0f);
        Assert.Equal(("ui/icon_music_muted.svg", "ui/icon_sound.svg"), (Shown(menu.musicSlider!), Shown(menu.fxSlider!)));
        DragSlider(menu.fxSlider!, 0f);
        Assert.Equal("ui/icon_sound_muted.svg", Shown(menu.fxSlider!));
        // The picture comparison only looks at a path; these checks prove that the crossed-out art
        // exists on disk.
        Assert.True(File.Exists(Speaker(menu.fxSlider!).muted!.fullPath));
        Assert.True(File.Exists(Speaker(menu.musicSlider!).muted!.fullPath));
        // Any sound at all is the normal speaker again.
        DragSlider(menu.musicSlider!, 0.2f);
        Assert.Equal("ui/icon_music.svg", Shown(menu.musicSlider!));

        // A start puts the stored volumes on the sliders without notifying: the speaker follows all the same.
        menu.musicSlider!.SetValueWithoutNotify(0f);
        // No change event was raised, so the icon can only learn the new value during a frame, and
        // this step gives it one.
        _host.Step();
        Assert.Equal("ui/icon_music_muted.svg", Shown(menu.musicSlider!));
    }

    [Fact]
    public void Choosing_Spanish_in_the_list_turns_every_shown_text_Spanish_at_once_and_is_kept_for_the_next_start()
    {
        var menu = ReachMenu();
        Open(menu, menu.optionsButton!);
        var list = menu.languageDropdown!;
        // Each language is listed under its own name, and the order of the list is part of the
        // check.
        Assert.Equal(new[] { "English", "Русский", "Español" }, list.options.Select(o => o.text));
        Assert.Equal("English", list.captionText!.text);
        var play = menu.playButton!.GetComponentInChildren<Text>()!;
        Assert.Equal("Play", play.text);

        UiInput.Choose(_host, list, "Español");
        _host.Step();

        Assert.Equal(SystemLanguage.Spanish, LanguageManager.Instance!.selectedLanguage);
        // The enum's number is what gets stored, so renumbering its members would change the
        // meaning of a saved choice.
        Assert.Equal((int)SystemLanguage.Spanish, Platform.Preferences.GetInt(LanguageManager.LanguageKey));
        Assert.Equal("Jugar", play.text);
        Assert.Equal("Español", list.captionText.text);
        // Passing true also collects the texts of inactive objects, so a missing translation in a
        // closed panel is caught too.
        var shown = menu.GetComponentsInChildren<Text>(true).Select(t => t.text).ToList();
        Assert.Contains("Opciones", shown);
        Assert.Contains("Ranking", shown);
        Assert.DoesNotContain(CloverSkillet.Language.MissingText, shown);
        // Every bound text is the Spanish table's.
        var spanish = CloverSkillet.Language.Parse(File.ReadAllText(Path.Combine(LanguageScenePart.Folder(), "Spanish.xml")));
        // Looks only at texts that are active now, which is why it runs again once another panel
        // is open. A bound text must equal its prefix, the table's text and its suffix joined
        // together.
        void AllSpanish()
        {
            foreach (var bound in menu.GetComponentsInChildren<UpdateTextAlwaysLanguage>())
                Assert.Equal(bound.preText + spanish.GetTextById(bound.textId) + bound.postText, bound.GetComponent<Text>()!.text);
        }
        AllSpanish();
        // Panels not yet opened speak it too once they show.
        UiInput.Tap(_host, menu.optionsPanel!.GetComponentsInChildren<Button>().First(b => b.name == MenuKit.CloseButtonName));
        UiInput.Settle(_host);
        Open(menu, menu.powerUpsButton!);
        AllSpanish();
        Assert.Contains("Poderes", menu.powerUpsPanel!.GetComponentsInChildren<Text>().Select(t => t.text));
    }

    [Fact]
    public void Offline_the_ranking_says_there_is_no_connection_in_the_language_in_use()
    {
        var menu = ReachMenu();
        Open(menu, menu.rankingButton!);
        Assert.True(menu.loadingText!.gameObject.activeInHierarchy);
        Assert.Equal("No connection to the server", menu.loadingText.text);
        // No leaderboard is being built and the service was not called: the message appears
        // without a request being tried.
        Assert.False(menu.creatingLeadeboard);
        Assert.Equal(0, LeaderboardManager.Instance!.serviceCalls);

        // The panel stays open during the change, so the message already on show has to be
        // rewritten in place.
        LanguageManager.Instance!.ChangeLanguage(SystemLanguage.Spanish);
        var spanish = CloverSkillet.Language.Parse(File.ReadAllText(Path.Combine(LanguageScenePart.Folder(), "Spanish.xml")));
        Assert.Equal(spanish.GetTextById(MenuTexts.ServerConnection), menu.loadingText.text);
    }

    [Fact]
    public void A_closed_side_panel_eases_out_letting_taps_through_then_hides()
    {
        var menu = ReachMenu();
        Open(menu, menu.powerUpsButton!);
        var panel = menu.powerUpsPanel!;
        var card = panel.GetComponent<PanelOpenUI>()!.card!;
        Assert.True(panel.activeSelf);
        Assert.Equal(System.Numerics.Vector2.One, card.transform.localScale);

        menu.ShowPowerUpsPanel(false);
        // Two frames are enough for the closing to have begun but not to have ended, so the panel
        // is still active while its card has started to shrink.
        _host.Step(2);
        Assert.True(panel.activeSelf);
        Assert.True(card.transform.localScale.X < 1f);
        // On its way out it no longer takes the taps: Play answers under it.
        Assert.False(EventSystem.current!.Raycast(UiInput.Centre(menu.playButton!))!.transform.IsChildOf(panel.transform));

        // Running the whole closing time on top of the two earlier frames takes the panel past its
        // end.
        _host.RunSeconds(PanelOpenUI.CloseDuration);
        Assert.False(panel.activeSelf);

        // Opened again it is whole again.
        Open(menu, menu.powerUpsButton!);
        Assert.True(panel.activeSelf);
        Assert.Equal(System.Numerics.Vector2.One, card.transform.localScale);
        // Scale and alpha are both checked after reopening, because a value left over from the
        // closing would show a shrunken or faint panel.
        Assert.Equal(1f, panel.GetComponent<CanvasGroup>()!.alpha);
    }

    [Fact]
    public void The_back_key_closes_the_side_panel_on_top_first_then_the_next_then_asks_to_quit()
    {
        var menu = ReachMenu();
        Open(menu, menu.optionsButton!);
        // A direct call opens this panel while the options stay open, which a tap on a covered
        // button could not guarantee. The later one counts as the top.
        menu.ShowPowerUpsPanel(true); // over the options
        UiInput.Settle(_host);

        _host.Back();
        _host.Step();
        UiInput.Settle(_host);
        Assert.False(menu.powerUpsPanel!.activeSelf);
        Assert.True(menu.optionsPanel!.activeSelf);
        // Side panels are not the current panel in the manager's sense: the main menu stays
        // current until the third press brings the exit question.
        Assert.Equal(MainMenuUI.PanelName, Panels.GetCurrentPanel());

        _host.Back();
        _host.Step();
        UiInput.Settle(_host);
        Assert.False(menu.optionsPanel.activeSelf);
        Assert.Equal(MainMenuUI.PanelName, Panels.GetCurrentPanel());

        _host.Back();
        _host.Step();
        Assert.Equal(ExitPanel.PanelName, Panels.GetCurrentPanel());
    }

    [Fact]
    public void Opening_the_information_marks_it_seen_and_each_panels_close_button_closes_it()
    {
        var menu = ReachMenu();
        Assert.False(GameManager.Instance!.infoShown);
        // Each panel is closed before the next opener is tapped, so no pair depends on what the
        // one before left open.
        foreach (var (opener, panel) in new[]
                 {
                     (menu.infoButton!, menu.infoPanel!), (menu.optionsButton!, menu.optionsPanel!), (menu.rankingButton!, menu.rankingPanel!),
                     (menu.powerUpsButton!, menu.powerUpsPanel!), (menu.otherGamesButton!, menu.otherGamesPanel!),
                 })
        {
            Open(menu, opener);
            Assert.True(panel.activeSelf, panel.name);
            // The close button is found by a shared name, so a side panel without a button of that
            // name fails here with an exception.
            UiInput.Tap(_host, panel.GetComponentsInChildren<Button>().First(b => b.name == MenuKit.CloseButtonName));
            UiInput.Settle(_host);
            Assert.False(panel.activeSelf, panel.name);
        }
        Assert.True(GameManager.Instance.infoShown);
        // Seen is kept without waiting for the game to quit.
        _host.Step(90);
        // The raw stored text is read, not the live manager. An empty version would still contain
        // the first fragment, so the second check is needed to rule it out.
        var stored = Platform.Preferences.GetString("GameManager+UserData");
        Assert.Contains("\"infoVersion\":\"", stored);
        Assert.DoesNotContain("\"infoVersion\":\"\"", stored);
    }

    [Fact]
    public void The_studios_links_open_through_the_url_opener_with_the_configured_addresses()
    {
        var menu = ReachMenu();
        Open(menu, menu.optionsButton!);
        var links = ServerManager.Instance!.links;
        // The address is set after the panel has opened, so the link must look it up at the tap
        // and not when it is built.
        links.studioSocialUrl = "https://www.example.com/diner";
        // The test doubles record addresses instead of opening a browser.
        var opened = (RecordingUrlOpener)Platform.Urls;
        UiInput.Tap(_host, menu.optionsPanel!.GetComponentsInChildren<Button>().First(b => b.name == "SocialLink"));
        Assert.Equal("https://www.example.com/diner", opened.Opened.Last());
    }

    [Fact]
    public void Each_listed_screen_puts_its_button_in_its_slot_in_its_place_and_the_button_opens_a_panel_the_back_key_closes()
    {
        var menu = ReachMenu();
        foreach (var slot in MenuScreens.all.GroupBy(s => s.slot))
        {
            // Single makes a missing slot object, or two with the same name, fail the test.
            var holder = menu.gameObject.GetComponentsInChildren<RectTransform>(true).Single(t => t.gameObject.name == slot.Key).transform;
            // Children without a button are dropped, so a slot may also hold decoration without
            // shifting the pairing below.
            var buttons = holder.children.Select(c => c.gameObject.GetComponent<Button>()).OfType<Button>().ToList();
            // The counts have to match first, because Zip stops silently at the shorter list and
            // would skip the rest.
            Assert.Equal(slot.Count(), buttons.Count);
            foreach (var (screen, button) in slot.OrderBy(s => s.place).Zip(buttons))
            {
                Open(menu, button);
                Assert.True(SidePanelUI.Top(_host.scene) != null, $"{screen.name}: its button {button.name} opened nothing");
                _host.Back();
                _host.Step();
                UiInput.Settle(_host);
                // A panel left open here would let the next button pass without opening anything
                // itself.
                Assert.Null(SidePanelUI.Top(_host.scene));
            }
        }
    }

    [Fact]
    public void Every_menu_visit_of_the_built_in_player_opens_its_screen_and_leaves_the_menu_as_it_found_it()
    {
        var menu = ReachMenu();
        var player = new GameObject("Autoplayer", null, _host.scene).AddComponent<Autoplayer>();
        var step = new MenuVisitsAutoplayStep();
        // The player gets only this step, so nothing else it might do can disturb the menu between
        // visits.
        player.UseSteps(new IAutoplayStep[] { step });
        _host.Step();
        var language = LanguageManager.Instance!.selectedLanguage;
        using var log = Debug.Capture();

        foreach (var (name, _) in MenuVisitsAutoplayStep.visits)
        {
            // Notes each side panel's opening order before the visit. The panels are closed again
            // by the end, so a changed number is the remaining trace that one was shown.
            var opened = menu.GetComponentsInChildren<SidePanelUI>(true).ToDictionary(s => s, s => s.openedOrder);
            var languages = new List<SystemLanguage>();
            // The event is static, so the handler must be removed even when a visit fails, or it
            // would go on firing in later tests.
            LanguageManager.onLanguageChanged.Add(Changed);
            try
            {
                Assert.True(step.Begin(name, player, menu), name);
                // Both the step and the player have to be idle; the limit of 2000 turns an endless
                // visit into a failure that names it.
                Assert.True(UiInput.StepUntil(_host, () => !step.visiting && !player.busy, 2000), name + " never ended");
            }
            finally { LanguageManager.onLanguageChanged.Remove(Changed); }
            UiInput.Settle(_host);

            Assert.Contains(opened, p => p.Key.openedOrder != p.Value); // a panel was shown
            Assert.Null(SidePanelUI.Top(_host.scene));                   // and closed again
            Assert.Equal(MainMenuUI.PanelName, Panels.GetCurrentPanel());
            Assert.Equal(language, LanguageManager.Instance.selectedLanguage);
            // The language is back to its first value by now, so only the recorded changes can
            // show that this visit really switched it.
            if (name == "language") Assert.Contains(languages, l => l != language);
            void Changed() => languages.Add(LanguageManager.Instance!.selectedLanguage);
        }
        Assert.DoesNotContain(log.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void The_menus_ids_are_listed_for_the_language_tables_with_their_English_text()
    {
        // The file has one id and its English text per line, separated by a tab. The comparison
        // covers order too, so a new entry must go in the same position in both places.
        var listed = File.ReadAllLines(Path.Combine(LanguageScenePart.Folder(), "ids-menu.txt")).Where(l => l.Length > 0).ToList();
        Assert.Equal(MenuTexts.added.Select(p => p.Key + "\t" + p.Value), listed);
        var english = CloverSkillet.Language.Parse(File.ReadAllText(Path.Combine(LanguageScenePart.Folder(), "English.xml")));
        Assert.All(MenuTexts.added, p => Assert.Equal(p.Value, english.GetTextById(p.Key)));
        // These ids only have to exist in the English table; their wording is not fixed here.
        Assert.All(MenuTexts.fromTables, id => Assert.True(english.Contains(id), id));
    }
}
