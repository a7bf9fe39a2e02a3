/*
 * Plays rounds on a headless scene to check how the tutorial, the pause and the end of a round
 * stop and restart game time, and how the time bar and hearts follow the round. Much of it turns
 * on Time.timeScale: zero freezes the round while the host's steps still advance unscaled time,
 * which drives the hints and the countdown. Most tests begin with StartRound and then call
 * SkipTutorial, because an unfinished tutorial step would freeze the round by itself. Swipes are
 * raised directly on SwipeController, so no touch input is simulated.
 */
using Quillmere.Engine;
using Xunit;
using Direction = CloverSkillet.SwipeController.DraggedDirection;
using StepType = CloverSkillet.GameUI.TutorialStepInfo.TutorialType;

namespace CloverSkillet.Tests;

/// <summary>The in-round tutorial, the pause with its real-time countdown, the time bar and the extra-life icons.</summary>
public sealed class TutorialAndPauseTests : IDisposable
{
    private readonly ScreenWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// RightOrLeft accepts either side but not None, so a missing gesture cannot complete it. The
    /// other directions match only themselves.
    /// </summary>
    [Theory]
    [InlineData(Direction.RightOrLeft, Direction.Right, true)]
    [InlineData(Direction.RightOrLeft, Direction.Left, true)]
    [InlineData(Direction.RightOrLeft, Direction.Up, false)]
    [InlineData(Direction.RightOrLeft, Direction.Down, false)]
    [InlineData(Direction.RightOrLeft, Direction.None, false)]
    [InlineData(Direction.Up, Direction.Up, true)]
    [InlineData(Direction.Up, Direction.Down, false)]
    [InlineData(Direction.Right, Direction.Left, false)]
    public void A_step_is_completed_only_by_the_swipe_it_asks_for(Direction required, Direction swiped, bool completes) =>
        Assert.Equal(completes, GameUI.Completes(required, swiped));

    /// <summary>
    /// Being wanted comes first: a wanted item asks for Serve even when it is a Life power-up. Only
    /// an unwanted item is sorted by its power-up, and a power-up of kind None gets no step.
    /// </summary>
    [Theory]
    [InlineData(true, false, PowerUp.PowerUpType.None, StepType.Serve)]
    [InlineData(true, true, PowerUp.PowerUpType.Life, StepType.Serve)]
    [InlineData(false, false, PowerUp.PowerUpType.None, StepType.Discard)]
    [InlineData(false, true, PowerUp.PowerUpType.InstaExplode, StepType.PUInmunity)]
    [InlineData(false, true, PowerUp.PowerUpType.Points10, StepType.PUPoints)]
    [InlineData(false, true, PowerUp.PowerUpType.Life, StepType.PULifeUp)]
    [InlineData(false, true, PowerUp.PowerUpType.None, null)]
    public void A_landing_item_asks_for_the_step_of_its_kind(bool wanted, bool powerUp, PowerUp.PowerUpType kind, StepType? expected)
    {
        var info = new FoodInfo(null, Animal.Position.None, Food.FoodType.Cake, 1, 1) { isPowerUp = powerUp, powerUpType = kind };
        Assert.Equal(expected, GameUI.TutorialTypeFor(info, wanted));
    }

    [Fact]
    public void The_first_item_freezes_the_round_until_the_asked_swipe()
    {
        var ui = _world.StartRound();
        // Up to 300 frames, ten seconds of game time, are allowed for the first item to land and
        // open the panel.
        Assert.True(_world.RunUntil(() => ui.tutorialPanel!.activeSelf, 300));
        var step = _world.game.currentTutorial!;
        Assert.Equal(StepType.Serve, step.tutoType);
        Assert.Equal(0f, Time.timeScale);
        Assert.Equal(LanguageManager.Instance!.GetText(step.tutoText), ui.tutorialMessage!.text);
        // The hint plays in real time over the frozen round.
        _world.host.Step();
        Assert.Equal(0f, Time.timeScale);
        Assert.Equal(step.triggerText, ui.tutorialAnim!.GetCurrentStateName());
        Assert.True(ui.tutorialPanel!.transform.Find(TutorialOverlay.HandPath)!.gameObject.activeSelf);
        // The button stays hidden because this step asks for a swipe.
        Assert.False(ui.tutorialButton!.activeSelf);

        // A swipe the step does not ask for leaves it on screen (the item is the right animal's favourite).
        SwipeController.RaiseSwipe(Direction.Up);
        Assert.True(ui.tutorialPanel.activeSelf);
        Assert.False(step.tutoCompleted);
        ui.FinishCurrentTutorial(); // the panel's button only completes steps that ask for no swipe
        Assert.False(step.tutoCompleted);

        SwipeController.RaiseSwipe(Direction.Right);
        Assert.True(step.tutoCompleted);
        Assert.False(ui.tutorialPanel.activeSelf);
        // Completing the step must also restore the time scale, or the round would stay frozen
        // with no panel to release it.
        Assert.Equal(1f, Time.timeScale);
    }

    [Theory]
    [InlineData(Direction.Left)]
    [InlineData(Direction.Up)]
    [InlineData(Direction.Down)]
    public void A_wrong_swipe_on_the_first_step_leaves_the_dish_and_the_asked_one_then_serves_it_without_a_hit(Direction wrong)
    {
        var ui = _world.StartRound();
        Assert.True(_world.RunUntil(() => ui.tutorialPanel!.activeSelf, 300));
        var step = _world.game.currentTutorial!;
        var dish = FoodManager.Instance!.currentFood!;
        _world.host.Step();

        SwipeController.RaiseSwipe(wrong);
        _world.host.Step();
        // The wrong swipe must be held back from the dish as well as from the step. If it reached
        // the dish, the item would leave for the wrong place and the asked swipe would come too
        // late.
        Assert.False(dish.going);
        Assert.Equal(Animal.Position.None, dish.currentPosition);
        Assert.False(step.tutoCompleted);
        // The hint starts over to show the asked gesture again.
        Assert.Equal(step.triggerText, ui.tutorialAnim!.GetCurrentStateName());

        SwipeController.RaiseSwipe(Direction.Right);
        Assert.True(step.tutoCompleted);
        Assert.Equal(Animal.Position.Right, dish.currentPosition);
        // Waiting until another item is current lets the served dish finish its way, so a hit it
        // caused would have ended the round before the checks below.
        Assert.True(_world.RunUntil(() => FoodManager.Instance!.currentFood != dish, 300));
        _world.host.Step();
        Assert.True(_world.game.isRoundRunning, "the first dish served as asked must not end the round");
        Assert.False(ui.gameoverPanel!.activeSelf);
    }

    [Fact]
    public void A_step_that_asks_for_no_swipe_is_completed_by_the_panels_button()
    {
        var ui = _world.StartRound();
        // The step is built by hand and given straight to SetTutorial, so the result does not
        // depend on which steps the game lists.
        var step = new GameUI.TutorialStepInfo { id = 9, tutoType = StepType.Discard, requiredAction = Direction.None, tutoText = ScreenTexts.TutoDiscard };
        ui.SetTutorial(step);
        Assert.True(ui.tutorialButton!.activeSelf);
        // This is the reverse of a swipe step: here the swipe must do nothing and the button call
        // must complete it.
        SwipeController.RaiseSwipe(Direction.Up);
        Assert.False(step.tutoCompleted);
        ui.FinishCurrentTutorial();
        Assert.True(step.tutoCompleted);
        Assert.Equal(1f, Time.timeScale);
    }

    [Fact]
    public void A_completed_or_missing_step_is_never_shown()
    {
        var ui = _world.StartRound();
        _world.SkipTutorial();
        var info = new FoodInfo(null, Animal.Position.None, Food.FoodType.Steak, 1, 1) { isPowerUp = true, powerUpType = PowerUp.PowerUpType.Points10 };
        // CheckTutorial is called directly with an item whose kind leads to the PUPoints step,
        // which SkipTutorial has just marked as done.
        ui.CheckTutorial(info);
        Assert.False(ui.tutorialPanel!.activeSelf);

        _world.game.tutorialsInfo = _world.game.tutorialsInfo.Where(t => t.tutoType != StepType.PUPoints).ToArray();
        // The remaining steps are made incomplete again, so a panel that stays closed shows that a
        // missing kind is not replaced by some other open step.
        foreach (var t in _world.game.tutorialsInfo) t.tutoCompleted = false;
        ui.CheckTutorial(info);
        Assert.False(ui.tutorialPanel.activeSelf);
        Assert.Equal(1f, Time.timeScale);
    }

    [Fact]
    public void Pausing_outside_the_waiting_scenery_does_nothing()
    {
        var game = _world.game;
        game.goldScore = 5;
        // StartGame is called directly because StartRound would step on until the round is
        // running, past the opening this test needs.
        game.StartGame();
        _world.host.Step();
        var ui = _world.ui!;
        // The doors are still opening: the scenery is not "Waiting" yet.
        Assert.False(game.CanPause());
        ui.PauseGame();
        Assert.False(ui.pausePanel!.activeSelf);
        Assert.NotEqual(0f, Time.timeScale);
    }

    [Fact]
    public void Resuming_counts_three_two_one_in_real_time_with_the_round_frozen()
    {
        var ui = _world.StartRound();
        _world.SkipTutorial();
        // Without this check a refused pause would look like a failure of the countdown.
        Assert.True(_world.game.CanPause());
        ui.PauseGame();
        Assert.True(ui.pausePanel!.activeSelf);
        Assert.Equal(0f, Time.timeScale);
        var scoreAtPause = _world.game.currentScore;

        ui.ResumeGame();
        Assert.False(ui.pausePanel.activeSelf);
        Assert.True(ui.timerPanel!.activeSelf);
        var seen = new List<string>();
        // Unscaled time is used because game time stands still during the countdown.
        var start = Time.unscaledTime;
        var framesPerSecond = (int)MathF.Round(1f / ScreenWorld.Step);
        // The limit is 30 × 3 + 2 = 92 frames, so a countdown that never ends fails the checks
        // below instead of looping forever.
        for (var i = 0; i < framesPerSecond * 3 + 2 && ui.timerPanel.activeSelf; i++)
        {
            // A text is stored only when it differs from the last one, so the many frames showing
            // "3" leave a single entry.
            if (seen.Count == 0 || seen[^1] != ui.timer!.text) seen.Add(ui.timer!.text);
            Assert.Equal(0f, Time.timeScale);
            _world.host.Step();
        }
        Assert.Equal(new[] { "3", "2", "1" }, seen);
        Assert.False(ui.timerPanel.activeSelf);
        Assert.Equal(1f, Time.timeScale);
        // The lower bound allows for float rounding just under three seconds, and the upper one
        // for about three extra frames.
        Assert.InRange(Time.unscaledTime - start, 2.99f, 3.1f);
        Assert.Equal(scoreAtPause, _world.game.currentScore);
    }

    [Fact]
    public void Pausing_is_refused_while_the_round_is_frozen_by_its_end()
    {
        var ui = _world.StartRound();
        _world.SkipTutorial();
        // EndRound uses up any extra lives before the last hit, so the round is over when the
        // pause is tried.
        _world.EndRound();
        ui.PauseGame();
        Assert.False(ui.pausePanel!.activeSelf);
    }

    [Fact]
    public void The_time_bar_empties_in_game_time_and_is_full_again_when_the_round_ends()
    {
        var ui = _world.StartRound();
        _world.SkipTutorial();
        var bar = ui.timeToSpawnFoodSlider!;
        _world.game.onFoodSpawned.Add(_ => { });
        // The bar gets two seconds to empty, so after 30 frames of 1/30 s it should be half full,
        // with a tolerance of 0.05, or three frames.
        ui.SetTimeToSpawnSlider(2f);
        Assert.Equal(1f, bar.fillAmount);
        for (var i = 0; i < 30; i++) _world.host.Step(); // one second
        Assert.InRange(bar.fillAmount, 0.45f, 0.55f);

        // The scale is set by hand to test the bar alone, without the pause panel. Thirty more
        // frames must not move it.
        Time.timeScale = 0f;
        var frozen = bar.fillAmount;
        for (var i = 0; i < 30; i++) _world.host.Step();
        Assert.Equal(frozen, bar.fillAmount);
        Time.timeScale = 1f;

        _world.EndRound();
        // The end of the round must stop the countdown as well as refill the bar, otherwise the
        // next frames would start emptying it again.
        Assert.False(ui.canCountDown);
        Assert.Equal(1f, bar.fillAmount);
    }

    [Fact]
    public void One_heart_comes_or_goes_per_change_of_health_and_a_new_round_clears_them()
    {
        var ui = _world.StartRound();
        _world.SkipTutorial();
        // Only active children count, because a lost heart may remain in the container until the
        // next step.
        int Hearts() => ui.healthContainer!.children.Count(c => c.gameObject.activeSelf);
        _world.game.ApplyPowerUp(PowerUp.PowerUpType.Life);
        _world.game.ApplyPowerUp(PowerUp.PowerUpType.Life);
        Assert.Equal(2, Hearts());
        _world.game.GameOver(); // a hit takes one life
        Assert.Equal(1, Hearts());
        _world.host.Step();
        // After a step the lost heart must be gone from the container, not just hidden, or hidden
        // hearts would pile up there.
        Assert.Equal(1, ui.healthContainer!.childCount);

        _world.game.RestartGame();
        // One life was left, so this heart is cleared by the restart itself, before any frame is
        // stepped.
        Assert.Equal(0, Hearts());
    }
}
