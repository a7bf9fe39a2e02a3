/*
 * Covers how a round takes hits, ends, restarts, continues, pauses and is left, and what each of
 * these does to the score records, time scale, spawn schedule and scenery. Game over freezes time
 * by setting the time scale to 0, and every way on from there must set it back to 1. The
 * constructor hooks two events before any round starts, so _overs and _healthSeen record a test's
 * whole course.
 */
using Quillmere.Engine;
using Xunit;

namespace CloverSkillet.Tests;

public sealed class RoundEndTests : IDisposable
{
    private readonly RoundWorld _w = new RoundWorld().WithDefaultTuning();
    private int _overs;
    private readonly List<int> _healthSeen = new();

    public RoundEndTests()
    {
        _w.round.onGameOver.Add(() => _overs++);
        // The event is read together with the health at that moment, which gives the sequence of
        // values rather than just a count.
        _w.round.onHealthGained.Add(() => _healthSeen.Add(_w.round.health));
    }

    public void Dispose() => _w.Dispose();

    private GameManager Round => _w.round;

    [Fact]
    public void A_hit_with_one_life_costs_the_life_and_the_next_hit_ends_the_round()
    {
        _w.Start();
        Round.ApplyPowerUp(PowerUp.PowerUpType.Life);
        Assert.Equal(1, Round.health);

        Round.GameOver();
        _w.host.Step();
        Assert.Equal(0, Round.health);
        Assert.Contains("Damaged", _w.audio.played);
        Assert.Equal(0, _overs);
        Assert.True(Round.isRoundRunning);
        Assert.Equal(1f, Time.timeScale);

        Round.GameOver();
        Assert.Equal(1, _overs);
        Assert.Equal(0f, Time.timeScale);
        Assert.False(Round.isRoundRunning);
        // Either no schedule or a cancelled one will do; what matters is that no more food comes.
        Assert.True(Round.spawnSchedule is null || Round.spawnSchedule.isCancelled);
        Assert.Equal(1, Round.deaths);
        // Every change of health was announced, up and down.
        Assert.Equal(new[] { 0, 1, 0 }, _healthSeen);
    }

    [Fact]
    public void A_second_hit_in_the_same_moment_does_not_end_the_round_twice()
    {
        _w.Start();
        // No frame passes between the two calls, as when two hits fall together. The first ends
        // the round, and the second must find it ended and change nothing.
        Round.GameOver();
        Round.GameOver();
        Assert.Equal(1, _overs);
        Assert.Equal(1, Round.deaths);
    }

    /// <summary>
    /// Only a strictly higher score is a record: 15 beats 10, but 10 against 10 does not.
    /// </summary>
    [Theory]
    [InlineData(15, 10, true)]
    [InlineData(10, 10, false)]
    [InlineData(4, 10, false)]
    public void At_game_over_last_score_still_holds_the_previous_best(int score, int best, bool record)
    {
        Round.maxScore = best;
        Round.lastScore = best;
        _w.Start();
        Round.AddScore(score);
        int? lastDuring = null, maxDuring = null;
        // Listeners tell a record by comparing lastScore with the current score, so lastScore may
        // take the new best only after this event, while maxScore already holds it.
        Round.onGameOver.Add(() => { lastDuring = Round.lastScore; maxDuring = Round.maxScore; });

        Round.GameOver();

        Assert.Equal(best, lastDuring);
        Assert.Equal(record, lastDuring < Round.currentScore);
        Assert.Equal(Math.Max(score, best), maxDuring);
        Assert.Equal(Math.Max(score, best), Round.lastScore);
    }

    [Fact]
    public void A_training_round_keeps_no_best_score_but_counts_the_death()
    {
        // The 50 points below would easily beat this best, so an unchanged 3 shows that training
        // skips the record.
        Round.maxScore = 3;
        _w.Start(training: true);
        Round.AddScore(50);
        // Capturing starts just before the end of the round, so only messages from game over are
        // searched.
        using var log = Debug.Capture();

        Round.GameOver();

        Assert.Equal(3, Round.maxScore);
        Assert.Equal(1, Round.deaths);
        Assert.Equal(1, _overs);
        // The score of a training round is never offered to the leaderboard.
        Assert.DoesNotContain(log.Entries, e => e.Text.Contains("LeaderboardManager"));
    }

    [Fact]
    public void A_normal_round_offers_its_score_to_the_leaderboard()
    {
        _w.Start();
        Round.AddScore(5);
        using var log = Debug.Capture();
        Round.GameOver();
        // No leaderboard manager in this scene: the attempt to post is what shows.
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning && e.Text.Contains("LeaderboardManager"));
    }

    [Fact]
    public void Restart_starts_the_same_kind_of_round_without_the_doors_and_keeps_the_period_fresh()
    {
        _w.Start(training: true);
        Round.AddScore(8);
        Round.explodedAnimals = 2;
        Round.SpawnFood();
        // Moves the spawn period off its starting 5 seconds, so the check after the restart shows
        // a real reset.
        Assert.Equal(4.94f, Round.currentPeriod, 4);
        Round.GameOver();
        var starts = 0;
        var scores = new List<int>();
        Round.onGameStarted.Add(() => starts++);
        Round.onScoreAdded.Add(s => scores.Add(s));

        Round.RestartGame();
        _w.host.Step();

        Assert.Equal(1, starts);
        // The restart announces the score once, as 0, so displays drop the old 8.
        Assert.Equal(new[] { 0 }, scores);
        Assert.Equal(1f, Time.timeScale);
        Assert.True(Round.casual);
        Assert.Equal(5f, Round.currentPeriod);
        Assert.True(Round.isRoundRunning);
        Assert.Equal(SceneryAnimations.WaitingState, Round.scenarioAnim!.GetCurrentStateName());
        Assert.NotNull(_w.Seated(Animal.Position.Left));
        // One child for each seat shows that the old animals were removed and the new ones not
        // added beside them.
        Assert.Single(Round.animalLeftSpawnpoint!.children);
        Assert.Single(Round.animalRightSpawnpoint!.children);
    }

    [Fact]
    public void Continue_clears_the_counter_and_goes_on_after_a_second_with_the_reached_period()
    {
        _w.StartQuiet();
        Round.AddScore(12);
        Round.currentPeriod = 0.9f;
        var left = _w.Seated(Animal.Position.Left);
        _w.Land(_w.FoodOf(Food.FoodType.Pancake));
        Round.GameOver();
        // StartQuiet had switched spawning off; the continued round has to make food again for its
        // first tick to be seen.
        Round.dontSpawn = false;
        var ticks = new List<double>();
        Round.onFoodSpawned.Add(_ => ticks.Add(_w.scene.clock.time));

        var at = _w.scene.clock.time;
        Round.LifeUp();
        _w.host.Step();
        Assert.Empty(_w.Items);
        _w.host.RunUntil(() => ticks.Count >= 1, 100);

        // The first item comes one second after the continue, not after the 0.9 s period, with two
        // frames of tolerance.
        Assert.InRange(ticks[0] - at, 1.0, 1.0 + 2 * RoundWorld.Step);
        Assert.Equal(12, Round.currentScore);
        Assert.Equal(0.9f, Round.spawnSchedule!.period);
        // Unlike a restart, a continue keeps the seated animals, score and period; only the
        // counter is emptied.
        Assert.Same(left, _w.Seated(Animal.Position.Left));
    }

    [Fact]
    public void Leaving_closes_the_doors_stops_spawning_and_forgets_the_waiting_item()
    {
        _w.StartQuiet();
        _w.Land(_w.FoodOf(Food.FoodType.Pancake));
        Assert.NotNull(_w.foods.currentFood);
        // Leaving has to work from a frozen round too, and must set time running again.
        Time.timeScale = 0f;

        Round.HideGame();
        _w.host.Step();
        _w.Run(1f);

        Assert.Null(_w.foods.currentFood);
        Assert.Equal(1f, Time.timeScale);
        Assert.False(Round.isRoundRunning);
        Assert.Empty(_w.Items);
        Assert.Empty(Round.animalLeftSpawnpoint!.children);
        Assert.Equal(SceneryAnimations.ClosedState, Round.scenarioAnim!.GetCurrentStateName());
        Assert.False(Round.CanPause());
    }

    [Fact]
    public void Pausing_works_only_while_the_scenery_waits()
    {
        // No round has started, so the scenery is not waiting and the call leaves time running.
        Round.PauseGame();
        Assert.Equal(1f, Time.timeScale);
        _w.Start();
        _w.host.Step();
        Round.PauseGame();
        Assert.Equal(0f, Time.timeScale);
        Round.ResumeGame();
        Assert.Equal(1f, Time.timeScale);
    }

    /// <summary>
    /// The prompt is due when the deaths are a multiple of the interval: 10 with 5 is, 7 with 5 is
    /// not. An interval of 0 means never, and has to be handled apart because an integer remainder
    /// by zero throws.
    /// </summary>
    [Theory]
    [InlineData(5, 5, true)]
    [InlineData(10, 5, true)]
    [InlineData(7, 5, false)]
    [InlineData(5, 0, false)]
    public void The_rating_prompt_is_due_every_few_deaths(int deaths, int every, bool due)
    {
        Round.deaths = deaths;
        Round.deathsUntilRate = every;
        Assert.Equal(due, Round.canRate());
        Assert.Equal(deaths, Round.GetDeaths());
    }

    [Fact]
    public void The_loaded_start_up_rattles_the_closed_doors()
    {
        // Loading progress is set by hand: at 0.6 the doors just stay closed, and at 1 the loaded
        // state plays and falls back to closed within a second.
        Manager.loadValue = 0.6f;
        _w.host.Step();
        Assert.Equal(SceneryAnimations.ClosedState, Round.scenarioAnim!.GetCurrentStateName());
        Manager.loadValue = 1f;
        _w.host.Step();
        Assert.Equal(SceneryAnimations.LoadedState, Round.scenarioAnim.GetCurrentStateName());
        _w.Run(1f);
        Assert.Equal(SceneryAnimations.ClosedState, Round.scenarioAnim.GetCurrentStateName());
    }
}
