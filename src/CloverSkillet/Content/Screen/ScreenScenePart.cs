using Quillmere.Engine;

namespace CloverSkillet;

/// <summary>
/// The game screen's share of the scene: the leaderboard manager, the game panel, the coin layer, and
/// the round driver's pop-up template and tutorial steps when the round's own part left them unset.
/// </summary>
public sealed class ScreenScenePart : IScenePart
{

    public void Build(GameSceneBuilder builder)
    {
        var board = builder.AddManager<LeaderboardManager>();
        board.savedBest = () => GameManager.Instance?.maxScore ?? 0;
        // The game's own embedded service proves nothing by its seeds, and seeded runs on it stay repeatable.
        board.roundSeeds = builder.options.sharedService;
        board.roundOnScreen = () => GameManager.Instance is { } round && (round.isRoundRunning || round.isOpening || round.watching);
        builder.AddPanel(GamePanel.template);

        // The gold shown in texts draws the coin as sprite 0.
        if (!RichTextSprites.Has(0)) RichTextSprites.Set(0, "ui/coin.svg");

        var coins = CoinEffects.Build(builder.uiRoot.transform);
        // Coins fly over every panel: keep the layer last once the others are in place.
        coins.gameObject.AddComponent<KeepOnTopUI>();
        // Inside the top layer, after the coins: drawn over everything.
        SaveProblemBanner.Build(coins.transform);

        var game = builder.scene.FindObjectOfType<GameManager>(true);
        if (game == null) return;
        game.textPrefab ??= PopUpText.template;
        if (game.tutorialsInfo == null || game.tutorialsInfo.Length == 0) game.tutorialsInfo = TutorialSteps.Create();
    }
}
