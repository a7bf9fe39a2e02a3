using Quillmere.Engine;
using Xunit;

namespace CloverSkillet.Tests;

/// <summary>
/// The built-in player through many game overs, offline: every card is answered through its own
/// buttons (continue, doubler, play again), the rating invitation through its own, and the round
/// step's restart of a round left ended never has to step in.
/// </summary>
public sealed class GameOverAutoplayTests
{
    private const int GameOvers = 8;

    private sealed record Ending(int frame, int deaths, bool invited);

    private sealed record Press(int frame, string button);

    [Theory]
    [InlineData(5)]
    [InlineData(7)]
    public void Every_game_over_is_answered_by_the_cards_buttons_and_the_game_panel_stays_current(int seed)
    {
        using var world = new ScreenWorld(seed: seed, autoplay: true);
        using var log = Debug.Capture();
        var player = world.scene.FindObjectOfType<Autoplayer>()!;
        var roundStep = player.steps.OfType<RoundAutoplayStep>().Single();
        var panels = ResourceManager.Instance!;
        var endings = new List<Ending>();
        var presses = new List<Press>();
        var notCurrent = new List<string>();
        var frame = 0;
        var hooked = false;

        panels.onPanelChanged.Add(name =>
        {
            if (name == RatePanelUI.PanelName && endings.Count > 0) endings[^1] = endings[^1] with { invited = true };
        });

        // Until the card of the last counted game over has been left.
        while ((endings.Count < GameOvers || world.ui!.gameoverPanel!.activeInHierarchy) && frame < 40000)
        {
            world.host.Step();
            frame++;
            var ui = world.ui;
            if (!hooked && ui != null && ui.gameoverPanel != null)
            {
                var game = world.game;
                // An invitation on every other death, so several come up.
                game.deathsUntilRate = 2;
                game.onGameOver.Add(() => endings.Add(new Ending(frame, game.deaths, false)));
                var restart = GameOverAutoplayStep.RestartButton(ui.gameoverPanel)!;
                var home = GameOverAutoplayStep.HomeButton(ui.gameoverPanel)!;
                foreach (var button in new[] { ui.lifeUpButton!, ui.doubleGoldButton!, restart, home })
                {
                    var name = button.name;
                    button.GetComponent<Button>()!.onClick.AddListener(() => presses.Add(new Press(frame, name)));
                }
                hooked = true;
            }
            if (world.game.isRoundRunning && Time.timeScale > 0f && panels.GetCurrentPanel() != GameUI.PanelName)
                notCurrent.Add($"frame {frame}: \"{panels.GetCurrentPanel()}\"");
        }

        Assert.True(endings.Count >= GameOvers, $"only {endings.Count} game overs in {frame} frames");
        Assert.Equal(0, roundStep.forcedRestarts);
        Assert.DoesNotContain(log.Entries, e => e.Text.StartsWith("Autoplay", StringComparison.Ordinal));
        Assert.Empty(notCurrent);
        Assert.Contains(endings, e => e.invited);
        Assert.Equal(endings.Where(e => e.invited).Select(e => e.deaths), endings.Select(e => e.deaths).Where(d => d % 2 == 0));

        // Each card is left through the continue, play again or home, long before the round step would step in.
        foreach (var (ending, next) in endings.Zip(endings.Skip(1).Select(e => e.frame).Append(frame + 1)))
        {
            var leave = presses.FirstOrDefault(p => p.frame > ending.frame && p.frame <= next && p.button != "DoubleGoldButton");
            Assert.True(leave != null, $"the card of death {ending.deaths} was never answered");
            Assert.True(leave!.frame - ending.frame < RoundAutoplayStep.RestartAfterFrames,
                $"the card of death {ending.deaths} waited {leave.frame - ending.frame} frames");
        }
        Assert.Contains(presses, p => p.button == GameOverPanel.RestartButtonName);
    }
}
