/*
 * Plays rounds to their end in a full game world and checks what the game-over card then shows,
 * pays and offers. EndRoundWithScore covers the common route of start, skipped tutorial, scoring
 * and ending; tests that need a training round, a rating interval or several rounds drive the
 * world themselves. The round's gold enters the wallet when the card appears, while the wallet
 * figure on the card stays at the old amount and onGoldAdded waits until the card is left. That is
 * why the tests read wallet.gold, goldText and the event count separately, and why the order of
 * ending, continuing, doubling and leaving matters.
 */
using Quillmere.Engine;
using Xunit;

namespace CloverSkillet.Tests;

/// <summary>The end of a round on the game screen: gold, record, continue and doubler, payment, rating, training, share.</summary>
public sealed class GameOverTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of this class for each test and each data row, so every case
    /// starts with its own world, and the managers' Instance properties are read only after it
    /// exists.
    /// </summary>
    private readonly ScreenWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// The gold divisor is set after the round has started and before it ends, because ending the
    /// round is what turns score into gold. With the default of 5, a score of 25 earns 5 gold.
    /// </summary>
    private GameUI EndRoundWithScore(int score, int goldScore = 5)
    {
        var ui = _world.StartRound();
        _world.SkipTutorial();
        _world.game.goldScore = goldScore;
        _world.game.AddScore(score);
        _world.EndRound();
        return ui;
    }

    /// <summary>
    /// Gold is the score divided by goldScore and rounded, so 52 / 5 = 10.4 gives 10. Leaving by
    /// restart must empty currentGold, which is what makes the extra AddGold call at the end pay
    /// nothing.
    /// </summary>
    [Theory]
    [InlineData(0, 5, 0)]
    [InlineData(12, 5, 2)]    // 2.4
    [InlineData(25, 10, 2)]   // 2.5: halves go to the even neighbour
    [InlineData(35, 10, 4)]   // 3.5
    [InlineData(52, 5, 10)]   // 10.4
    [InlineData(250, 5, 50)]  // the first table entry (100, x1) applies to every score of 100 or more
    public void A_round_earns_its_score_in_gold_and_pays_it_once_on_restart(int score, int goldScore, int gold)
    {
        var ui = EndRoundWithScore(score, goldScore);
        var wallet = GoldManager.Instance!;

        Assert.Equal(gold, ui.currentGold);
        Assert.Equal("<sprite=0> +" + gold, ui.goldEarnedText!.text);
        Assert.Equal("<sprite=0> 0", ui.goldText!.text);

        var raised = 0;
        // The counter is attached after the round has ended, so it sees only what RestartGame
        // raises: one event for a round that earned gold, none for a round worth 0.
        wallet.onGoldAdded.Add(() => raised++);
        ui.RestartGame();
        Assert.Equal(gold, wallet.gold);
        Assert.Equal(gold > 0 ? 1 : 0, raised);
        Assert.Equal(0, ui.currentGold);
        Assert.False(ui.gameoverPanel!.activeSelf);

        // Nothing is left to pay a second time.
        ui.AddGold();
        Assert.Equal(gold, wallet.gold);
    }

    /// <summary>
    /// Follows one round through 25 points (5 gold), a continue to 50 points (10 gold) and the
    /// doubler (20 gold). The wallet must match each total rather than their sum, which would be
    /// 35, and the event comes once, on going home.
    /// </summary>
    [Fact]
    public void The_rounds_gold_is_in_the_wallet_and_saved_while_the_card_shows_and_the_coins_fly_on_leaving_it()
    {
        var wallet = GoldManager.Instance!;
        DataManager.Instance!.canSave = true;
        var added = 0;
        wallet.onGoldAdded.Add(() => added++);
        var ui = EndRoundWithScore(25);

        // A game killed now keeps the round: the wallet has it and asked for a save.
        Assert.Equal(5, wallet.gold);
        Assert.Equal(0, added);
        Assert.Equal("<sprite=0> 0", ui.goldText!.text);
        // The save is asked for when the round ends but looked up in the preferences only after a
        // frame has run.
        _world.host.Step();
        Assert.Equal("{\"goldAmount\":5}", Platform.Preferences.GetString("GoldManager+UserData"));

        // Continued and ended again: only what the longer round earned on top is added.
        ui.LifeUp();
        Assert.True(_world.RunUntil(() => _world.game.isRoundRunning, 90));
        _world.game.AddScore(25);
        _world.EndRound();
        Assert.Equal(10, ui.currentGold);
        Assert.Equal(10, wallet.gold);
        Assert.Equal("<sprite=0> 0", ui.goldText.text);

        // The doubler adds the extra only.
        ui.DoubleGold();
        Assert.Equal(20, wallet.gold);
        Assert.Equal(0, added);

        ui.GoHome();
        Assert.Equal(20, wallet.gold);
        Assert.Equal(1, added);
        Assert.Equal(0, ui.currentGold);
    }

    /// <summary>
    /// Calls the gold calculation directly, without ending a round. In the last row 120 / 10 = 12,
    /// and the entry 110:1.5 is met first, giving 18; taking 100:3 instead would give 36, so the
    /// order of the entries decides.
    /// </summary>
    [Theory]
    [InlineData(0, 5, null, 0)]
    [InlineData(99, 5, null, 20)]      // 19.8: below every entry, no multiplier
    [InlineData(100, 5, null, 20)]
    [InlineData(400, 5, null, 80)]     // the table is walked from its first entry
    [InlineData(250, 0, null, 0)]      // no tuning yet: no gold rather than a division by zero
    [InlineData(120, 10, "110:1.5,100:3", 18)]
    public void The_gold_table_takes_the_first_entry_the_score_reaches(int score, int goldScore, string? table, int gold)
    {
        // A null table stands for the rewards a new TitleData carries. Otherwise each
        // "score:multiplier" pair is parsed with the invariant culture, so that 1.5 reads the same
        // on a machine that writes decimals with a comma.
        var rewards = table == null
            ? new GameManager.TitleData().goldRewards
            : table.Split(',').Select(e => e.Split(':')).Select(p => new GameManager.TitleData.Reward(int.Parse(p[0]), float.Parse(p[1], System.Globalization.CultureInfo.InvariantCulture))).ToArray();
        Assert.Equal(gold, GameUI.GoldFor(score, goldScore, rewards));
    }

    [Fact]
    public void The_continue_comes_once_per_round_and_the_doubler_after_it()
    {
        var ui = EndRoundWithScore(25);
        Assert.True(ui.lifeUpButton!.activeSelf);
        Assert.True(ui.heartLifeUp!.activeInHierarchy);
        Assert.False(ui.doubleGoldButton!.activeSelf);

        ui.LifeUp();
        Assert.False(ui.canLifeUp);
        Assert.False(ui.gameoverPanel!.activeSelf);
        Assert.Equal(1f, Time.timeScale);
        // The continue closes the card at once, but the round runs again only some frames later,
        // so scoring has to wait for isRoundRunning.
        Assert.True(_world.RunUntil(() => _world.game.isRoundRunning, 90));
        Assert.Equal(25, _world.game.currentScore);

        // The continued round keeps its 25 points, so this makes 50, and 50 / 5 gives the 10 gold
        // expected below.
        _world.game.AddScore(25);
        _world.EndRound();
        Assert.True(ui.gameoverPanel.activeSelf);
        Assert.False(ui.lifeUpButton.activeSelf);
        Assert.True(ui.doubleGoldButton.activeSelf);
        Assert.True(ui.iconDoubleGold!.activeInHierarchy);
        Assert.Equal(10, ui.currentGold);

        ui.DoubleGold();
        Assert.Equal(20, ui.currentGold);
        Assert.Equal("<sprite=0> +20", ui.goldEarnedText!.text);
        Assert.False(ui.doubleGoldButton.activeSelf);

        ui.RestartGame();
        Assert.Equal(20, GoldManager.Instance!.gold);
        // A new round brings the continue back.
        Assert.True(ui.canLifeUp);
        _world.game.AddScore(5);
        _world.EndRound();
        Assert.True(ui.lifeUpButton.activeSelf);
        Assert.False(ui.doubleGoldButton.activeSelf);
    }

    /// <summary>
    /// The record needs a strictly higher score: the first 40 beats the stored best, while the
    /// second 40 only equals it and gets the plain label and colour.
    /// </summary>
    [Fact]
    public void A_new_best_shows_the_record_in_red_and_equalling_it_does_not()
    {
        var ui = EndRoundWithScore(40);
        Assert.Equal("40<size=40%>pts", ui.gameoverScore!.text);
        Assert.Equal(LanguageManager.Instance!.GetText("Record"), ui.highScore!.text);
        Assert.Equal(GameUI.RecordColor, ui.highScore.color);
        Assert.Equal(GameUI.RecordColor, ui.gameoverScore.color);

        ui.RestartGame();
        _world.game.AddScore(40);
        _world.EndRound();
        Assert.Equal(LanguageManager.Instance.GetText("High Score") + ": 40<size=60%>pts", ui.highScore.text);
        Assert.Equal(GameUI.NormalScoreColor, ui.highScore.color);
        Assert.Equal(GameUI.NormalScoreColor, ui.gameoverScore.color);
    }

    [Fact]
    public void The_rating_invitation_opens_over_the_game_over_card_every_fifth_death_until_rated()
    {
        var ui = _world.StartRound();
        _world.SkipTutorial();
        _world.game.deathsUntilRate = 5;
        var panels = ResourceManager.Instance!;
        // Collects the death counts at which the invitation was on top, so the final comparison
        // also catches one that came too early or too often.
        var shownAt = new List<int>();
        for (var round = 1; round <= 15; round++)
        {
            _world.game.AddScore(3);
            _world.EndRound();
            if (panels.GetCurrentPanel() == RatePanelUI.PanelName)
            {
                shownAt.Add(_world.game.deaths);
                Assert.True(ui.rateBonus!.activeSelf);
                // The game-over card stays underneath.
                Assert.True(ui.gameoverPanel!.activeInHierarchy);
                panels.CloseCurrentPanel();
            }
            else Assert.False(ui.rateBonus!.activeSelf);
            ui.RestartGame();
        }
        Assert.Equal(new[] { 5, 10, 15 }, shownAt);

        ServerManager.isRated = true;
        // The next ending makes this the 20th death, a multiple of five, so only the rated flag
        // can be what holds the invitation back.
        _world.game.deaths = 19;
        _world.EndRound();
        Assert.NotEqual(RatePanelUI.PanelName, panels.GetCurrentPanel());
        Assert.False(ui.rateBonus!.activeSelf);
    }

    [Fact]
    public void Accepting_the_rating_over_the_card_shows_the_reward_in_the_cards_wallet_and_takes_the_badge_away()
    {
        var ui = _world.StartRound();
        _world.SkipTutorial();
        // An interval of one brings the invitation up on the very first death.
        _world.game.deathsUntilRate = 1;
        _world.game.AddScore(30);
        _world.EndRound();
        var panels = ResourceManager.Instance!;
        Assert.Equal(RatePanelUI.PanelName, panels.GetCurrentPanel());
        Assert.True(ui.rateBonus!.activeSelf);
        var round = ui.currentGold;
        // The wallet already holds the round's gold while the card shows, so it is taken off to
        // get the amount the card displays. The round's gold is read from the card because this
        // test sets no divisor of its own.
        var before = GoldManager.Instance!.gold - round;
        Assert.Equal(GameUI.GoldTag + before, ui.goldText!.text);

        panels.panel!.GetComponent<RatePanelUI>()!.Rate();
        _world.host.Step();

        Assert.Equal(GameUI.GoldTag + (before + ServerManager.RateReward), ui.goldText.text);
        Assert.False(ui.rateBonus.activeSelf);
        Assert.True(ui.gameoverPanel!.activeInHierarchy);
        // Leaving the card pays the round on top, once.
        ui.GoHome();
        Assert.Equal(before + ServerManager.RateReward + round, GoldManager.Instance.gold);
    }

    /// <summary>
    /// The training round scores 30 points yet leaves the wallet at 0 and never shows the card. The
    /// normal round after it scores 50, and going home leaves exactly 10 gold, so nothing from the
    /// training was held over.
    /// </summary>
    [Fact]
    public void A_training_round_goes_straight_home_and_going_home_pays_the_gold()
    {
        var ui = _world.StartRound(training: true);
        _world.SkipTutorial();
        _world.game.AddScore(30);
        _world.EndRound();
        Assert.False(ui.gameoverPanel!.activeSelf);
        Assert.Equal(GameUI.MainMenuPanel, ResourceManager.Instance!.GetCurrentPanel());
        Assert.False(ui.gameObject.activeInHierarchy);
        Assert.Equal(0, GoldManager.Instance!.gold);

        _world.game.StartGame();
        Assert.True(_world.RunUntil(() => _world.game.isRoundRunning));
        _world.game.AddScore(50);
        _world.EndRound();
        ui.GoHome();
        Assert.Equal(10, GoldManager.Instance.gold);
        Assert.Equal(GameUI.MainMenuPanel, ResourceManager.Instance.GetCurrentPanel());
        Assert.False(ui.gameObject.activeInHierarchy);
    }

    [Fact]
    public void Sharing_puts_the_score_into_the_share_text()
    {
        var ui = EndRoundWithScore(77);
        var shared = new List<string>();
        ServerManager.Instance!.onShare.Add(tag => shared.Add(tag));
        var urls = (RecordingUrlOpener)Platform.Urls;
        var before = urls.Opened.Count;
        var text = LanguageManager.Instance!.GetText("Twitter");
        // Without the placeholder in the template, the Replace below would change nothing and the
        // last check would pass without a score in the text.
        Assert.Contains("*points*", text);

        ui.ShareOnTwitter();

        Assert.Equal(new[] { "Points" }, shared);
        Assert.Equal(before + 1, urls.Opened.Count);
        // The text travels inside a URL, so the expected sentence has to be escaped in the same
        // way before it is looked for.
        Assert.Contains(Uri.EscapeDataString(text.Replace("*points*", "77")), urls.Opened[^1]);
    }
}
