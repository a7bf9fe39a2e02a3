using Quillmere.Engine;
using Xunit;

namespace CloverSkillet.Tests;

/// <summary>
/// The rating invitation opens over the game-over card; once it closes the game panel is the current
/// panel again, so the rounds after it answer the back key and the tap check like any other round.
/// </summary>
public sealed class RatingInvitationTests : IDisposable
{
    private readonly ScreenWorld _world = new();
    private readonly List<string> _changes = new();
    private readonly List<bool> _taps = new();

    public RatingInvitationTests()
    {
        Panels.onPanelChanged.Add(_changes.Add);
        Panels.onTapEnabled.Add(_taps.Add);
    }

    public void Dispose()
    {
        Panels.onPanelChanged.Remove(_changes.Add);
        Panels.onTapEnabled.Remove(_taps.Add);
        _world.Dispose();
    }

    private static ResourceManager Panels => ResourceManager.Instance!;

    private RatePanelUI Invitation => _world.scene.AllObjects(true).Where(g => g.name == RatePanelUI.PanelName)
        .Select(g => g.GetComponent<RatePanelUI>()).Single(c => c != null)!;

    /// <summary>Plays rounds until the one whose end shows the invitation (every second death here).</summary>
    private GameUI EndRoundWithInvitation()
    {
        var ui = _world.StartRound();
        _world.SkipTutorial();
        _world.game.deathsUntilRate = 2;
        _world.EndRound();
        Assert.Equal(GameUI.PanelName, Panels.GetCurrentPanel());
        ui.RestartGame();
        _world.host.Step();
        _world.EndRound();
        Assert.Equal(RatePanelUI.PanelName, Panels.GetCurrentPanel());
        _world.host.RunSeconds(0.5f); // the invitation eases in
        return ui;
    }

    private void Press(Selectable button)
    {
        Canvas.ForceUpdateCanvases();
        _world.host.Tap(PanelSteps.Centre(button));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Answering_the_invitation_makes_the_game_panel_current_again_for_the_next_rounds(bool rate)
    {
        var ui = EndRoundWithInvitation();
        _changes.Clear();
        var invitation = Invitation;

        Press(rate ? invitation.rateButton! : invitation.notNowButton!);
        _world.host.RunSeconds(0.5f); // and eases out

        Assert.False(invitation.gameObject.activeSelf);
        Assert.True(ui.gameoverPanel!.activeInHierarchy);
        Assert.Equal(GameUI.PanelName, Panels.GetCurrentPanel());
        Assert.Equal(new[] { "", GameUI.PanelName }, _changes);
        Assert.Equal(rate, ServerManager.isRated);

        // The card's own restart, then more rounds (another invitation on the fourth death unless rated):
        // the game panel is current in each of them.
        Press(ui.gameoverPanel.GetComponentsInChildren<Button>().Single(b => b.name == GameOverPanel.RestartButtonName));
        Assert.False(ui.gameoverPanel.activeSelf);
        for (var round = 0; round < 3; round++)
        {
            Assert.True(_world.RunUntil(() => _world.game.isRoundRunning, 90));
            Assert.Equal(GameUI.PanelName, Panels.GetCurrentPanel());
            _world.EndRound();
            var invited = Panels.GetCurrentPanel() == RatePanelUI.PanelName;
            Assert.Equal(!rate && _world.game.deaths == 4, invited);
            if (invited)
            {
                _world.host.RunSeconds(0.5f);
                Press(invitation.notNowButton!);
            }
            Assert.Equal(GameUI.PanelName, Panels.GetCurrentPanel());
            ui.RestartGame();
        }
    }

    [Fact]
    public void After_the_invitation_the_back_key_and_the_tap_check_answer_for_the_game_panel()
    {
        // The tap check follows the panel the player sees: the game panel refuses taps here, the invitation accepts them.
        Panels.panelPrefabs.Single(e => e.obj!.name == GameUI.PanelName).canTap = false;
        var ui = EndRoundWithInvitation();
        Panels.LoadMenu(PanelsScenePart.MainMenuName);
        _taps.Clear();

        Press(Invitation.notNowButton!);
        Assert.Equal(new[] { false }, _taps);
        ui.RestartGame();
        Assert.True(_world.RunUntil(() => _world.game.isRoundRunning, 90));

        // As in any round: the back key pauses it on the game panel, it does not ask to quit.
        Assert.True(_world.RunUntil(() => _world.game.CanPause(), 300));
        _world.host.Back();
        _world.host.Step();
        Assert.Equal(GameUI.PanelName, Panels.GetCurrentPanel());
        Assert.True(ui.pausePanel!.activeInHierarchy);
        Assert.DoesNotContain(_world.scene.AllObjects(), g => g.name == ExitPanel.PanelName);
    }

    [Fact]
    public void The_back_key_on_the_invitation_closes_only_the_invitation()
    {
        var ui = EndRoundWithInvitation();
        Panels.LoadMenu(PanelsScenePart.MainMenuName);
        var refusals = ServerManager.Instance!.numOfRateTimes;

        _world.host.Back();
        _world.host.Step();
        _world.host.RunSeconds(0.5f);

        Assert.False(Invitation.gameObject.activeSelf);
        Assert.True(ui.gameoverPanel!.activeInHierarchy);
        Assert.Equal(GameUI.PanelName, Panels.GetCurrentPanel());
        Assert.Equal(refusals, ServerManager.Instance.numOfRateTimes);
    }

    [Fact]
    public void Reopened_from_the_bonus_tag_it_closes_back_onto_the_card()
    {
        var ui = EndRoundWithInvitation();
        Press(Invitation.notNowButton!);
        Assert.True(ui.rateBonus!.activeInHierarchy);

        Press(ui.rateBonus.GetComponent<Button>()!);
        Assert.Equal(RatePanelUI.PanelName, Panels.GetCurrentPanel());
        _world.host.RunSeconds(0.5f);
        Press(Invitation.notNowButton!);
        Assert.Equal(GameUI.PanelName, Panels.GetCurrentPanel());
        Assert.True(ui.gameoverPanel!.activeInHierarchy);
    }

    [Fact]
    public void Going_home_with_the_invitation_open_leaves_only_the_main_menu()
    {
        var ui = EndRoundWithInvitation();

        ui.GoHome();
        _world.host.RunSeconds(0.5f);

        Assert.Equal(GameUI.MainMenuPanel, Panels.GetCurrentPanel());
        Assert.False(Invitation.gameObject.activeSelf);
        Assert.False(ui.gameObject.activeSelf);
        _world.game.StartGame();
        Assert.True(_world.RunUntil(() => _world.game.isRoundRunning));
        Assert.Equal(GameUI.PanelName, Panels.GetCurrentPanel());
        Assert.False(ui.gameoverPanel!.activeSelf);
    }
}
