/*
 * Checks the round driver itself: that it stays a single instance, that its pop-up texts come from
 * a pool, and that points earned at the counter reach its running total through events. Each test
 * has its own world with the default title data loaded.
 */
using Quillmere.Engine;
using Xunit;

namespace CloverSkillet.Tests;

public sealed class RoundDriverTests : IDisposable
{
    private readonly RoundWorld _w = new RoundWorld().WithDefaultTuning();

    public void Dispose() => _w.Dispose();

    [Fact]
    public void A_second_round_driver_removes_itself_and_the_first_stays_the_instance()
    {
        var first = _w.round;
        var second = new GameObject("GameManager2", null, _w.scene).AddComponent<GameManager>();
        // The duplicate is gone after one frame, and Instance must still point to the first.
        _w.host.Step();
        Assert.Same(first, GameManager.Instance);
        Assert.True(second.destroyed);
    }

    [Fact]
    public void Scores_and_names_show_as_pop_ups_from_a_pool_that_grows_and_nothing_shows_for_zero()
    {
        // The pool starts with two objects and may grow, so three texts at once force it to add a
        // third.
        _w.round.popTextsPool = new ObjectPool(PopUpText.template, _w.round.textContainer, 2, true);
        int Showing() => _w.round.popTextsPool!.pooledObjects.Count(o => o.activeSelf);

        _w.round.SpawnText(0, Animal.Position.Left);
        _w.round.SpawnText("", Animal.Position.Right);
        Assert.Equal(0, Showing());

        _w.round.SpawnText(2, Animal.Position.Left);
        _w.round.SpawnText(8, Animal.Position.Right);
        _w.round.SpawnText("Extra life!", Animal.Position.None);
        Assert.Equal(3, Showing());
        Assert.Equal(3, _w.round.popTextsPool.pooledObjects.Count);
    }

    [Fact]
    public void Scores_of_the_counter_reach_the_round_driver_through_the_events()
    {
        _w.StartQuiet();
        var totals = new List<int>();
        _w.round.onScoreAdded.Add(totals.Add);
        var item = _w.Land(_w.FoodOf(Food.FoodType.Cake));
        item.GoLeft();
        _w.Run(0.5f);
        var thrown = _w.Land(_w.FoodOf(Food.FoodType.Pancake));
        thrown.StartToDiscardFood();
        _w.Run(0.5f);
        // onScoreAdded carries the new total, not the points just gained, so the second value
        // includes the first.
        Assert.Equal(new[] { FoodCatalogue.FoodPoints, FoodCatalogue.FoodPoints + FoodCatalogue.DiscardPoints }, totals);
    }
}
