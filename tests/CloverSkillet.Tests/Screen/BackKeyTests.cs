/*
 * Brings the game to a named screen, presses back and proves that play can continue from what is
 * left. OnTheMenu and InARound build the starting point, Back sends the key and lets animations
 * settle, and FocusInside checks where the keyboard ends up. RoundGoesOn and OnTheMenuAndItPlays
 * are the two usual endings: the round resumes, or the menu starts a new one. The theory takes its
 * cases from Screens, and a separate test follows the quit question through both of its answers.
 */
using Quillmere.Engine;
using Xunit;

namespace CloverSkillet.Tests;

/// <summary>
/// The back key (Escape) on every screen of the whole game: afterwards something is on screen, the
/// keyboard has somewhere to go, and the game goes on from there. Never a frozen round with nothing shown.
/// </summary>
public sealed class BackKeyTests : IDisposable
{
    private readonly ScreenWorld _world = new();

    public void Dispose() => _world.Dispose();

    private static ResourceManager Panels => ResourceManager.Instance!;
    private static EventSystem Events => EventSystem.current!;
    /// <summary>
    /// Passing true also finds the menu while it is inactive, as it is during a round.
    /// </summary>
    private MainMenuUI Menu => _world.scene.FindObjectOfType<MainMenuUI>(true)!;

    /// <summary>
    /// The key is only queued until a frame is stepped, so each press gets a frame of its own and a
    /// loop of presses moves the focus one control at a time.
    /// </summary>
    private void Press(Key key)
    {
        _world.scene.input.KeyPress(key);
        _world.host.Step();
    }

    private void Back()
    {
        _world.host.Back();
        _world.host.Step();
        _world.host.RunSeconds(0.5f); // whatever eases in or out has done so
    }

    // The menu is up (so the back key is live), the tutorial done unless a case wants it.
    private void OnTheMenu(bool tutorial = false)
    {
        if (!tutorial) _world.SkipTutorial();
        Panels.LoadMenu(PanelsScenePart.MainMenuName);
        // Loading the menu can leave another panel current, and the cases need the menu itself.
        if (Panels.GetCurrentPanel() != MainMenuUI.PanelName) Panels.ManagePanel(MainMenuUI.PanelName);
        _world.host.RunSeconds(0.5f);
    }

    /// <summary>
    /// Waits for CanPause and not just for the start, because pausing is refused while the doors
    /// are still opening.
    /// </summary>
    private GameUI InARound(bool tutorial = false)
    {
        OnTheMenu(tutorial);
        var ui = _world.StartRound();
        Assert.True(_world.RunUntil(() => _world.game.CanPause(), 300));
        return ui;
    }

    /// <summary>The focus is (or one Tab puts it) on a control inside <paramref name="shown"/>, and only there.</summary>
    private Selectable FocusInside(GameObject shown)
    {
        // Tab is pressed only when nothing has the focus. A focus left on a control behind the
        // shown panel is therefore not moved away but fails the check below.
        if (Events.focusedControl == null) Press(Key.Tab);
        var focused = Events.focusedControl;
        Assert.NotNull(focused);
        Assert.True(focused.transform.IsChildOf(shown.transform), $"{focused.name} is not on {shown.name}");
        return focused;
    }

    /// <summary>The round runs again in game time and a new dish comes.</summary>
    private void RoundGoesOn()
    {
        // Counting starts here, so dishes made before the back key do not help. Time scale 1 is
        // required together with a new dish, which a round still frozen by the pause or its
        // countdown cannot give.
        var spawned = 0;
        _world.game.onFoodSpawned.Add(_ => spawned++);
        Assert.True(_world.RunUntil(() => Time.timeScale == 1f && spawned > 0, 300), "the round never went on");
        Assert.True(_world.game.isRoundRunning);
        Assert.Equal(GameUI.PanelName, Panels.GetCurrentPanel());
    }

    /// <summary>
    /// Has to come last in a case, since it leaves the menu and starts another round.
    /// </summary>
    private void OnTheMenuAndItPlays()
    {
        Assert.Equal(MainMenuUI.PanelName, Panels.GetCurrentPanel());
        Assert.True(PanelOpenUI.IsShown(Menu.gameObject));
        Assert.False(_world.game.isRoundRunning);
        Assert.Equal(1f, Time.timeScale);
        // From the keys alone: Tab to Play, Enter starts the next round.
        FocusInside(Menu.gameObject);
        // The loop stops as soon as Play has the focus. The limit of 40 presses turns a focus ring
        // without Play into a failed assertion instead of an endless loop.
        for (var i = 0; i < 40 && Events.focusedControl != Menu.playButton; i++) Press(Key.Tab);
        Assert.Same(Menu.playButton, Events.focusedControl);
        Press(Key.Enter);
        Assert.True(_world.RunUntil(() => _world.game.isRoundRunning, 300), "Play from the keys started no round");
    }

    /// <summary>
    /// The names are the case labels of the theory below, so a new screen needs an entry here and a
    /// case there; a name without a case ends in the default branch and throws.
    /// </summary>
    public static TheoryData<string> Screens =>
    [
        "in a round", "on the pause card", "during the countdown", "on a tutorial step", "while the doors open",
        "on the game-over card", "on the card after a continue", "on the rating invitation over the card",
        "on the main menu", "on the quit question", "on the options", "on the ranking", "on the collection",
        "on the daily calendar", "on the nickname panel",
    ];

    [Theory]
    [MemberData(nameof(Screens))]
    public void After_the_back_key_something_is_shown_with_the_focus_and_the_game_goes_on(string screen)
    {
        switch (screen)
        {
            // Back pauses here and does not leave: the card is up, time stands still and the game
            // panel stays current. Resume must be the control in focus so that one Enter is enough
            // to get to the countdown.
            case "in a round":
            {
                var ui = InARound();
                Back();
                Assert.True(ui.pausePanel!.activeInHierarchy);
                Assert.Equal(0f, Time.timeScale);
                Assert.Equal(GameUI.PanelName, Panels.GetCurrentPanel());
                Assert.Same(ui.resumeButton, FocusInside(ui.pausePanel)); // Enter resumes straight away
                Press(Key.Enter);
                Assert.True(ui.timerPanel!.activeSelf);
                RoundGoesOn();
                break;
            }
            case "on the pause card":
            {
                var ui = InARound();
                ui.PauseGame();
                _world.host.Step();
                Back();
                // Exactly as Resume: the countdown over the frozen round, then the round.
                Assert.False(ui.pausePanel!.activeSelf);
                Assert.True(ui.timerPanel!.activeSelf);
                Assert.Equal(0f, Time.timeScale);
                RoundGoesOn();
                // Panel and time checks alone would not show that input reaches the game again, so
                // one arrow key has to arrive as exactly one swipe. The wait ensures there is a
                // dish to swipe. Remove finds the handler although seen.Add is written out again,
                // since delegates with the same target and method are equal.
                var seen = new List<SwipeController.DraggedDirection>();
                SwipeController.onSwipeDone.Add(seen.Add);
                Assert.True(_world.RunUntil(() => FoodManager.Instance?.currentFood != null, 300));
                Press(Key.Right);
                SwipeController.onSwipeDone.Remove(seen.Add);
                Assert.Equal([SwipeController.DraggedDirection.Right], seen); // the keys play again
                break;
            }
            // The second press falls into the countdown and must neither bring the pause card back
            // nor stop the round from resuming.
            case "during the countdown":
            {
                var ui = InARound();
                ui.PauseGame();
                ui.ResumeGame();
                _world.host.Step();
                Back();
                Assert.False(ui.pausePanel!.activeSelf);
                RoundGoesOn();
                break;
            }
            case "on a tutorial step":
            {
                var ui = InARound(tutorial: true);
                Assert.True(_world.RunUntil(() => ui.tutorialPanel!.activeSelf, 300));
                Back();
                Assert.True(ui.tutorialPanel!.activeSelf); // the step stays and still takes its swipe
                Assert.Equal(GameUI.PanelName, Panels.GetCurrentPanel());
                // Raised directly and not through a key, which tests that the step is still
                // listening after the back key.
                SwipeController.RaiseSwipe(SwipeController.DraggedDirection.Right);
                Assert.False(ui.tutorialPanel.activeSelf);
                RoundGoesOn();
                break;
            }
            case "while the doors open":
            {
                OnTheMenu();
                // Started by hand because InARound would wait until the doors are open. One frame
                // later the round is still opening, and the back key must leave it to finish.
                _world.game.StartGame();
                _world.host.Step();
                Assert.True(_world.game.isOpening);
                Back();
                Assert.True(_world.scene.FindObjectOfType<GameUI>()!.gameObject.activeInHierarchy);
                RoundGoesOn();
                break;
            }
            case "on the game-over card":
            case "on the card after a continue":
            {
                var ui = InARound();
                _world.EndRound();
                // The continue variant revives the round with LifeUp and ends it a second time, so
                // the same card is reached in its later state, with the double-gold button
                // showing. From there both cases must go home alike.
                if (screen == "on the card after a continue")
                {
                    ui.LifeUp();
                    Assert.True(_world.RunUntil(() => _world.game.isRoundRunning, 300));
                    _world.EndRound();
                    Assert.True(ui.doubleGoldButton!.activeSelf);
                }
                Assert.True(ui.gameoverPanel!.activeInHierarchy);
                Back();
                Assert.False(ui.gameObject.activeSelf);
                OnTheMenuAndItPlays();
                break;
            }
            case "on the rating invitation over the card":
            {
                var ui = InARound();
                // With the threshold at 1 the very first game over brings the invitation up.
                _world.game.deathsUntilRate = 1;
                _world.EndRound();
                Assert.Equal(RatePanelUI.PanelName, Panels.GetCurrentPanel());
                _world.host.RunSeconds(0.5f);
                // One press closes only the top layer: the card underneath must be current and
                // hold the focus before the second press leaves for the menu.
                Back();
                Assert.Equal(GameUI.PanelName, Panels.GetCurrentPanel());
                Assert.True(ui.gameoverPanel!.activeInHierarchy);
                FocusInside(ui.gameoverPanel);
                Back(); // and the card itself goes home
                OnTheMenuAndItPlays();
                break;
            }
            // Both cases open the question from the menu. The first stops once the question is
            // shown with the focus inside it; the second presses back again, which has to act as a
            // refusal and not as a confirmation.
            case "on the main menu":
            case "on the quit question":
            {
                OnTheMenu();
                Back();
                var question = _world.scene.AllObjects().Single(g => g.name == ExitPanel.PanelName);
                Assert.Equal(ExitPanel.PanelName, Panels.GetCurrentPanel());
                FocusInside(question);
                if (screen == "on the quit question")
                {
                    Back();
                    OnTheMenuAndItPlays();
                }
                break;
            }
            case "on the options":
            case "on the ranking":
            case "on the collection":
            {
                OnTheMenu();
                var menu = Menu;
                if (screen == "on the options") menu.ShowOptionsPanel(true);
                else if (screen == "on the ranking") menu.ShowRankingPanel(true);
                else menu.ShowShopPanel(true);
                _world.host.RunSeconds(0.5f);
                // Makes sure a side panel really is open, since otherwise the null check after the
                // back key would pass without proving anything.
                Assert.NotNull(SidePanelUI.Top(_world.scene));
                Back();
                Assert.Null(SidePanelUI.Top(_world.scene));
                OnTheMenuAndItPlays();
                break;
            }
            case "on the daily calendar":
            {
                OnTheMenu();
                // Opened by name, so the case does not depend on whether today's reward is still
                // due.
                Panels.ManagePanel(DailyRewardManager.PanelName);
                _world.host.RunSeconds(0.5f);
                Assert.Equal(DailyRewardManager.PanelName, Panels.GetCurrentPanel());
                Back();
                OnTheMenuAndItPlays();
                break;
            }
            case "on the nickname panel":
            {
                OnTheMenu();
                Panels.ManagePanel(ServerUI.PanelName);
                _world.host.RunSeconds(0.5f);
                // Found before the back key, so the later checks look at the same panel object and
                // show that it stayed active under the question and came back after it.
                var names = _world.scene.FindObjectOfType<ServerUI>()!;
                Back();
                // Nothing behind it to go back to: the quit question over it, and "No" brings it back.
                var question = _world.scene.AllObjects().Single(g => g.name == ExitPanel.PanelName);
                Assert.Equal(ExitPanel.PanelName, Panels.GetCurrentPanel());
                Assert.True(names.gameObject.activeInHierarchy);
                FocusInside(question);
                var no = question.GetComponent<ExitPanelUI>()!.noButton;
                // At most four presses to reach No; if it cannot be reached, the assertion below
                // fails.
                for (var i = 0; i < 4 && Events.focusedControl != no; i++) Press(Key.Tab);
                Assert.Same(no, Events.focusedControl);
                Press(Key.Enter);
                _world.host.RunSeconds(0.5f);
                Assert.Equal(ServerUI.PanelName, Panels.GetCurrentPanel());
                Assert.True(PanelOpenUI.IsShown(names.gameObject));
                FocusInside(names.gameObject);
                break;
            }
            default:
                throw new ArgumentOutOfRangeException(nameof(screen), screen, "no such screen in this table");
        }
        // Holds for each case, including those that open the quit question: the back key alone,
        // even pressed twice, must not end the program.
        Assert.False(_world.scene.application.quitRequested);
    }

    /// <summary>
    /// Walks through both answers with keys only. The first Enter lands on No and returns to the
    /// menu; after the second Back, Left moves to Yes and Enter asks to quit.
    /// </summary>
    [Fact]
    public void Escape_then_enter_on_the_menu_stays_in_the_game_and_yes_is_one_key_away()
    {
        OnTheMenu();
        FocusInside(Menu.gameObject); // the player is on the keys
        Back();
        var question = _world.scene.AllObjects().Single(g => g.name == ExitPanel.PanelName);
        var ui = question.GetComponent<ExitPanelUI>()!;
        Assert.Same(ui.noButton, FocusInside(question));
        Press(Key.Enter);
        _world.host.RunSeconds(0.5f);
        Assert.False(_world.scene.application.quitRequested);
        Assert.Equal(MainMenuUI.PanelName, Panels.GetCurrentPanel());

        Back(); // the question is made anew each time
        // Filtered by activeInHierarchy, unlike the first lookup, because Single would throw if
        // the question answered before were still among the scene's objects.
        question = _world.scene.AllObjects().Single(g => g.name == ExitPanel.PanelName && g.activeInHierarchy);
        ui = question.GetComponent<ExitPanelUI>()!;
        Assert.Same(ui.noButton, FocusInside(question));
        Press(Key.Left);
        Assert.Same(ui.yesButton, Events.focusedControl);
        Press(Key.Enter);
        Assert.True(_world.scene.application.quitRequested);
    }
}
