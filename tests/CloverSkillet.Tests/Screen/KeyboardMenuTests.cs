using Quillmere.Engine;
using Xunit;

namespace CloverSkillet.Tests.GameScreen;

/// <summary>The keyboard focus on the real menus, and the keys leaving it alone in a running round.</summary>
[Collection("Scene")]
public sealed class KeyboardMenuTests
{
    private static void Press(ScreenWorld world, Key key)
    {
        world.scene.input.KeyPress(key);
        world.host.Step();
    }

    [Fact]
    public void Tab_reaches_play_on_the_main_menu_enter_starts_a_round_and_in_the_round_the_keys_move_no_focus()
    {
        using var world = new ScreenWorld();
        world.SkipTutorial();
        ResourceManager.Instance!.ManagePanel(GameUI.MainMenuPanel);
        world.host.Step(30);
        var menu = world.scene.FindObjectOfType<MainMenuUI>()!;
        var events = EventSystem.current!;
        var clicks = new List<string>();
        Button.onAnyClick.AddListener(s => clicks.Add(s.name));

        for (var i = 0; i < 40 && events.focusedControl != menu.playButton; i++) Press(world, Key.Tab);
        Assert.Same(menu.playButton, events.focusedControl);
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

    [Fact]
    public void A_tutorial_step_waiting_for_a_swipe_takes_the_arrows_without_showing_a_ring()
    {
        using var world = new ScreenWorld();
        var ui = world.StartRound();
        Assert.True(world.RunUntil(() => ui.tutorialPanel!.activeSelf && !ui.tutorialButton!.activeSelf, 3000));
        var events = EventSystem.current!;
        Press(world, Key.Tab);
        Press(world, Key.Down);
        Assert.Null(events.focusedControl);
    }
}
