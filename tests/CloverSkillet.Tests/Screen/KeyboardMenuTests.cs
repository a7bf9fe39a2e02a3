/*
 * Drives the real menus with key presses and checks where the keyboard focus goes, what its ring
 * encloses and when there must be no focus. The main menu tests get their world from OnTheMainMenu
 * and walk the focus with TabTo, which sends single keys through Press. The focus is read from
 * EventSystem.current, so a world has to exist before TabTo is called. Each test disposes the
 * world it was handed.
 */
using Quillmere.Engine;
using Xunit;

namespace CloverSkillet.Tests;

/// <summary>The keyboard focus on the real menus, and the keys leaving it alone in a running round.</summary>
public sealed class KeyboardMenuTests
{
    /// <summary>
    /// The key is only queued by KeyPress; the frame that follows is what lets the game react, so a
    /// caller can check the result straight away.
    /// </summary>
    private static void Press(ScreenWorld world, Key key)
    {
        world.scene.input.KeyPress(key);
        world.host.Step();
    }

    // A world past the tutorial with the main menu up.
    private static (ScreenWorld world, MainMenuUI menu, EventSystem events) OnTheMainMenu()
    {
        var world = new ScreenWorld();
        world.SkipTutorial();
        ResourceManager.Instance!.ManagePanel(GameUI.MainMenuPanel);
        world.host.Step(30);
        return (world, world.scene.FindObjectOfType<MainMenuUI>()!, EventSystem.current!);
    }

    /// <summary>
    /// Tabs until the control has the focus, pressing nothing if it has it already, and fails after
    /// the given number of presses instead of looping for ever. It starts from the current focus,
    /// so calls in a row continue round the menu.
    /// </summary>
    private static void TabTo(ScreenWorld world, Selectable? control, int most = 40)
    {
        var events = EventSystem.current!;
        for (var i = 0; i < most && events.focusedControl != control; i++) Press(world, Key.Tab);
        Assert.Same(control, events.focusedControl);
    }

    /// <summary>
    /// The ring must lie strictly outside both rectangles on all four sides; touching an edge
    /// already fails.
    /// </summary>
    [Fact]
    public void The_ring_of_a_bottom_menu_button_goes_round_its_icon_and_its_label_tag()
    {
        var (world, menu, events) = OnTheMainMenu();
        using var _ = world;
        foreach (var button in new[] { menu.shopButton, menu.editorButton, menu.rankingButton, menu.powerUpsButton, menu.otherGamesButton })
        {
            TabTo(world, button);
            var ring = events.FocusRingBounds() ?? throw new InvalidOperationException("no ring shows");
            var tag = button!.transform.Find("Tag")!.gameObject.GetComponent<RectTransform>()!.screenRect;
            var face = button.rectTransform.screenRect;
            foreach (var part in new[] { tag, face })
                Assert.True(ring.xMin < part.xMin && ring.yMin < part.yMin && ring.xMax > part.xMax && ring.yMax > part.yMax,
                    $"{button.name}: ring {ring} does not enclose {part}");
        }
    }

    [Fact]
    public void Tab_reaches_play_on_the_main_menu_enter_starts_a_round_and_in_the_round_the_keys_move_no_focus()
    {
        var (world, menu, events) = OnTheMainMenu();
        using var _ = world;
        var clicks = new List<string>();
        // Listens to the clicks of all buttons, so the checks below show both that tabbing clicks
        // nothing and that Enter clicks play exactly once.
        Button.onAnyClick.AddListener(s => clicks.Add(s.name));

        TabTo(world, menu.playButton);
        Assert.Empty(clicks);
        Press(world, Key.Enter);
        Assert.Equal([menu.playButton!.name], clicks); // the click sound's path, as a tap
        Assert.True(world.RunUntil(() => world.game.isRoundRunning));
        world.host.Step();

        // Space pauses the round and presses nothing; Tab shows no ring under the swipes.
        Press(world, Key.Tab);
        Assert.Null(events.focusedControl);
        var ui = world.ui!;
        Press(world, Key.Space);
        Assert.True(ui.pausePanel!.activeSelf);
        Assert.Equal([menu.playButton.name], clicks);

        // On the pause panel the keys reach its buttons only.
        Press(world, Key.Tab);
        var focused = events.focusedControl;
        Assert.NotNull(focused);
        Assert.True(focused.transform.IsChildOf(ui.pausePanel.transform));
        Assert.All(events.FocusableControls(), c => Assert.True(c.transform.IsChildOf(ui.pausePanel.transform), c.name));
    }

    /// <summary>
    /// Each press of back undoes one layer: the first closes the list and returns the focus to the
    /// dropdown, the second closes the panel and returns it to the button that opened it. The 30
    /// frames after each change let the easing finish before the state is read.
    /// </summary>
    [Fact]
    public void On_the_options_panel_the_back_key_closes_an_open_language_list_first_and_the_focus_comes_back_to_the_options_button()
    {
        var (world, menu, events) = OnTheMainMenu();
        using var _ = world;
        TabTo(world, menu.optionsButton);

        Press(world, Key.Enter);
        world.host.Step(30); // eased in
        var options = menu.optionsPanel!;
        Assert.True(options.activeSelf);
        Assert.True(events.focusedControl!.transform.IsChildOf(options.transform), events.focusedControl.name);
        TabTo(world, menu.languageDropdown, most: 20);
        Press(world, Key.Enter);
        Assert.True(menu.languageDropdown!.isExpanded);

        world.host.Back();
        world.host.Step(30);
        Assert.False(menu.languageDropdown.isExpanded);
        Assert.True(PanelOpenUI.IsShown(options)); // the list went, the panel stayed
        Assert.Same(menu.languageDropdown, events.focusedControl);

        world.host.Back();
        world.host.Step(30); // eased out
        Assert.False(options.activeSelf);
        Assert.Same(menu.optionsButton, events.focusedControl);
    }

    [Fact]
    public void A_tutorial_step_waiting_for_a_swipe_takes_the_arrows_without_showing_a_ring()
    {
        using var world = new ScreenWorld();
        var ui = world.StartRound();
        // The tutorial is not skipped here. A shown panel without its button marks a step that is
        // answered by a swipe rather than by a tap.
        Assert.True(world.RunUntil(() => ui.tutorialPanel!.activeSelf && !ui.tutorialButton!.activeSelf, 3000));
        var events = EventSystem.current!;
        Press(world, Key.Tab);
        Press(world, Key.Down);
        Assert.Null(events.focusedControl);
    }
}
