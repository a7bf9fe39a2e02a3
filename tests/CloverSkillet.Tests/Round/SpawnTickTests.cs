/*
 * Checks what one spawn tick of the round does, mostly by calling SpawnFood directly and in one
 * test by letting the scene clock run it. The constructor subscribes to the round before a test
 * body starts, so _ticks collects the periods announced during that test. A test sets the burst
 * count, the period or dontSpawn first, ticks next, and then compares the announced periods, the
 * items made and the round's counters. xUnit builds a new instance for each test, so no count or
 * period leaks from one to another.
 */
using Quillmere.Engine;
using Xunit;

namespace CloverSkillet.Tests;

public sealed class SpawnTickTests : IDisposable
{
    private readonly RoundWorld _w = new RoundWorld().WithDefaultTuning();
    private readonly List<float> _ticks = new();

    public SpawnTickTests() => _w.round.onFoodSpawned.Add(p => _ticks.Add(p));

    public void Dispose() => _w.Dispose();

    private GameManager Round => _w.round;

    /// <summary>
    /// From 1.5 in steps of 0.06, the sixteenth tick reaches 0.54, the first value not above 0.55.
    /// The remaining 24 ticks leave the period there.
    /// </summary>
    [Fact]
    public void Every_burst_shortens_the_period_by_one_step_until_it_is_no_longer_above_the_minimum()
    {
        Round.currentPeriod = Round.initialPeriod;
        for (var i = 0; i < 40; i++)
        {
            // One burst before every tick: each tick is a step while the period is above the minimum.
            Round.explodedAnimals = 1;
            Round.SpawnFood();
        }

        // Built by repeated float subtraction because the lists are compared exactly: a value
        // computed as 1.5 - n * 0.06 could round differently and fail.
        var expected = new List<float>();
        for (var p = 1.5f; ; )
        {
            var stepped = p - 0.06f;
            expected.Add(stepped);
            p = stepped;
            if (!(p > 0.55f)) break;
        }
        // Ticks at the floor announce 0.54 again and again; Distinct folds them into one last
        // entry.
        var distinct = _ticks.Distinct().ToList();
        Assert.Equal(expected, distinct);
        Assert.Equal(1.44f, distinct[0], 4);
        Assert.Equal(0.54f, distinct[^1], 3);
        Assert.True(distinct[^2] > 0.55f);
        Assert.Equal(Round.currentPeriod, Round.spawnSchedule!.period);
        // Once the period is down there, a burst no longer steps: the tick produces an item.
        Assert.Equal(1, Round.explodedAnimals);
        Assert.NotEmpty(_w.Items);
    }

    /// <summary>
    /// The number passed to IncreaseAnimalsExploded does not affect the count: 50 and 0 each add
    /// one burst. With animalsToStep at 2, the first tick sees one burst and leaves 1.5; the second
    /// sees two, steps to 1.44 and uses both up.
    /// </summary>
    [Fact]
    public void A_step_is_due_only_after_enough_bursts_and_bursts_carry_over_to_the_next_round()
    {
        Round.animalsToStep = 2;
        Round.currentPeriod = 1.5f;
        Round.IncreaseAnimalsExploded(50);
        Round.SpawnFood();
        Assert.Equal(1.5f, Round.currentPeriod);
        Round.IncreaseAnimalsExploded(0);
        Round.SpawnFood();
        Assert.Equal(1.44f, Round.currentPeriod, 4);
        Assert.Equal(0, Round.explodedAnimals);

        Round.IncreaseAnimalsExploded(0);
        _w.Start();
        Assert.Equal(1, Round.explodedAnimals);
    }

    /// <summary>
    /// Five bursts would be enough for a step, so the unchanged period shows that dontSpawn stops
    /// the tick before the step, the announcement and the power-up count.
    /// </summary>
    [Fact]
    public void A_tick_during_a_burst_does_nothing_at_all()
    {
        Round.dontSpawn = true;
        Round.foodWithoutPowerUp = 7;
        Round.explodedAnimals = 5;
        Round.currentPeriod = 1.5f;

        Round.SpawnFood();

        Assert.Empty(_ticks);
        Assert.Equal(7, Round.foodWithoutPowerUp);
        Assert.Equal(1.5f, Round.currentPeriod);
        Assert.Empty(_w.Items);
    }

    /// <summary>
    /// The announced value is the period after the step, 1.5 - 0.06 = 1.44, and the tick moves the
    /// power-up cadence on although nothing was made.
    /// </summary>
    [Fact]
    public void A_step_tick_makes_no_item_but_still_announces_the_period_and_counts()
    {
        Round.currentPeriod = 1.5f;
        Round.explodedAnimals = 1;

        Round.SpawnFood();

        Assert.Empty(_w.Items);
        Assert.Equal(new[] { 1.44f }, _ticks);
        Assert.Equal(1, Round.foodWithoutPowerUp);
    }

    /// <summary>
    /// Loop index and counted tick drift apart, as indexes 3, 13, 23 and so on run with dontSpawn
    /// set. The 26th counted tick is i = 28 and the 51st is i = 56; 68 of the 76 ticks count, too
    /// few for a third power-up.
    /// </summary>
    [Fact]
    public void The_first_power_up_comes_on_the_26th_counted_tick_and_then_every_25th()
    {
        Round.SetInitialAnimals();
        var kinds = new List<bool>();
        for (var i = 0; i < 76; i++)
        {
            // A tick during a burst is not counted: it must not move the cadence.
            Round.dontSpawn = i % 10 == 3;
            Round.SpawnFood();
            Round.dontSpawn = false;
            var item = _w.LastItem;
            if (i % 10 != 3 && item != null) kinds.Add(item.foodInf!.isPowerUp);
            foreach (var made in _w.Items.ToArray()) EngineObject.Destroy(made.gameObject);
            _w.host.Step();
        }
        var powerUpTicks = kinds.Select((p, i) => (p, tick: i + 1)).Where(x => x.p).Select(x => x.tick).ToArray();
        Assert.Equal(new[] { 26, 51 }, powerUpTicks.Take(2));
    }

    /// <summary>
    /// Only the Serve step ties the choice to the right animal: Discard stays open in both batches,
    /// yet the second one varies. That batch needs just one other food in 30 draws.
    /// </summary>
    [Fact]
    public void Until_the_serve_step_is_done_every_item_is_the_right_animals_favourite()
    {
        Round.tutorialsInfo =
        [
            new GameUI.TutorialStepInfo { id = 0, tutoType = GameUI.TutorialStepInfo.TutorialType.Serve },
            new GameUI.TutorialStepInfo { id = 1, tutoType = GameUI.TutorialStepInfo.TutorialType.Discard },
        ];
        Round.SetInitialAnimals();
        _w.host.Step();
        var right = _w.animals.rightAnimalInfo!.favouriteFood;
        var types = new List<Food.FoodType>();
        for (var i = 0; i < 30; i++)
        {
            Round.SpawnFood();
            types.Add(_w.LastItem!.foodInf!.foodType);
            foreach (var made in _w.Items.ToArray()) EngineObject.Destroy(made.gameObject);
            _w.host.Step();
        }
        Assert.All(types, t => Assert.Equal(right, t));

        Round.tutorialsInfo[0].tutoCompleted = true;
        types.Clear();
        for (var i = 0; i < 30; i++)
        {
            Round.SpawnFood();
            types.Add(_w.LastItem!.foodInf!.foodType);
            foreach (var made in _w.Items.ToArray()) EngineObject.Destroy(made.gameObject);
            _w.host.Step();
        }
        Assert.Contains(types, t => t != right);
    }

    [Fact]
    public void The_doors_open_then_the_tick_runs_at_once_and_every_period()
    {
        var started = 0;
        Round.onGameStarted.Add(() => started++);
        var times = new List<double>();
        Round.onFoodSpawned.Add(_ => times.Add(_w.scene.clock.time));

        // Read before StartGame, so the first gap measured below covers the whole door animation.
        var start = _w.scene.clock.time;
        Round.StartGame();
        Assert.Equal(1, started);
        Assert.False(Round.CanPause());
        _w.host.RunUntil(() => times.Count >= 2, 200);

        Assert.InRange(times[0] - start, SceneryAnimations.EnterLength, SceneryAnimations.EnterLength + 0.1);
        // The first tick runs on the frame after it is scheduled, so the gap may be one frame short.
        Assert.InRange(times[1] - times[0], 1.5 - RoundWorld.Step - 0.001, 1.5 + 0.001);
        Assert.Equal(1.5f, Round.currentPeriod);
        Assert.Equal(Animal.AnimalType.Bunny, _w.animals.leftAnimalInfo!.animalType);
        Assert.Equal(Animal.AnimalType.Kitty, _w.animals.rightAnimalInfo!.animalType);
        Assert.True(Round.CanPause());
    }

    /// <summary>
    /// One burst leaves the period at 5 and two bring it to 4.94, so a training round needs two
    /// bursts for a step where a normal one needs one.
    /// </summary>
    [Fact]
    public void A_training_round_uses_its_own_tuning()
    {
        _w.Start(training: true);
        Assert.True(Round.casual);
        Assert.Equal(5f, Round.currentPeriod);
        Round.explodedAnimals = 1;
        Round.SpawnFood();
        Assert.Equal(5f, Round.currentPeriod);
        Round.explodedAnimals = 2;
        Round.SpawnFood();
        Assert.Equal(4.94f, Round.currentPeriod, 4);
    }
}
