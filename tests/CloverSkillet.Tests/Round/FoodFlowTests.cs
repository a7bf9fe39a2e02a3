/*
 * Follows a food item from its fall to the counter through the swipe that serves or discards it,
 * to the score, sounds and hits that result, and checks the odds by which foods are drawn. Most
 * round tests call StartQuiet so that scheduled ticks make no items, put one down with Land, act
 * on it by swipe or directly on its controller, and let half a second run before checking. The
 * draw tests start no round: they seat the initial animals and sample the food manager. The
 * default seating puts a bunny that wants cake on the left and a kitty that wants fish on the
 * right.
 */
using System.Numerics;
using Quillmere.Engine;
using Xunit;
using Direction = CloverSkillet.SwipeController.DraggedDirection;

namespace CloverSkillet.Tests;

public sealed class FoodFlowTests : IDisposable
{
    private readonly RoundWorld _w = new RoundWorld().WithDefaultTuning();
    private int _overs;

    /// <summary>
    /// The field initialiser has already built the world when this runs, so the round driver exists
    /// and _overs counts game overs from the start.
    /// </summary>
    public FoodFlowTests() => _w.round.onGameOver.Add(() => _overs++);

    public void Dispose() => _w.Dispose();

    private GameManager Round => _w.round;

    /// <summary>
    /// The threshold lies just past 50: 50 gives None, while 51 in either sense passes. The larger
    /// axis then decides, so (60, 59) is Right and (60, 61) is Up, and the tie (-60, -60) is None.
    /// Positive y means up here.
    /// </summary>
    [Theory]
    [InlineData(60, 59, Direction.Right)]
    [InlineData(60, 61, Direction.Up)]
    [InlineData(50, 0, Direction.None)]
    [InlineData(-60, -60, Direction.None)]
    [InlineData(-51, 10, Direction.Left)]
    [InlineData(10, -51, Direction.Down)]
    [InlineData(0, 0, Direction.None)]
    public void A_finished_drag_is_classified_by_a_strict_threshold_and_a_strictly_dominant_axis(float x, float y, Direction expected) =>
        Assert.Equal(expected, SwipeController.GetDragDirection(new Vector2(x, y)));

    /// <summary>
    /// Screen y grows downwards, so a drag of -160 arrives as Up. A drag too short to count, such
    /// as (20, 10), still raises the event, carrying None.
    /// </summary>
    [Theory]
    [InlineData(160, 0, Direction.Right)]
    [InlineData(-160, 0, Direction.Left)]
    [InlineData(0, -160, Direction.Up)]
    [InlineData(0, 160, Direction.Down)]
    [InlineData(20, 10, Direction.None)]
    public void A_drag_on_the_swipe_area_reaches_the_swipe_event_with_screen_y_turned_up(float dx, float dy, Direction expected)
    {
        var seen = new List<Direction>();
        SwipeController.onSwipeDone.Add(d => seen.Add(d));
        var from = new Vector2(270f, 780f);
        _w.host.Swipe(from, from + new Vector2(dx, dy));
        Assert.Equal(new[] { expected }, seen);
    }

    [Fact]
    public void A_press_above_the_swipe_area_is_no_swipe()
    {
        var seen = new List<Direction>();
        SwipeController.onSwipeDone.Add(d => seen.Add(d));
        // The same 160 to the right would count as Right if it began inside the swipe area; only
        // the starting height differs.
        _w.host.Swipe(new Vector2(270f, 100f), new Vector2(430f, 100f));
        Assert.Empty(seen);
    }

    [Fact]
    public void A_served_favourite_is_eaten_for_its_points_through_real_swipes()
    {
        _w.StartQuiet();
        var fish = _w.FoodOf(Food.FoodType.Fish);
        var item = _w.Land(fish);
        var going = new List<FoodInfo>();
        FoodController.onFoodGoing.Add(going.Add);
        Assert.Same(item.foodInf, _w.foods.currentFood);

        _w.Swipe(Direction.Right);
        _w.Run(0.5f);

        Assert.Single(going);
        Assert.Equal(fish.pointsEaten, Round.currentScore);
        // currentHealth goes up with feeding: one serving makes it 1, and an animal that got
        // nothing stays at 0.
        Assert.Equal(1, _w.animals.rightAnimalInfo!.currentHealth);
        Assert.Contains("MoveFood", _w.audio.played);
        Assert.True(item.destroyed);
        Assert.Equal(0, _overs);
    }

    [Fact]
    public void Swipes_while_an_item_falls_or_after_it_left_do_nothing()
    {
        _w.StartQuiet();
        // Built by hand because Land returns only once the fall is over, and this test needs the
        // item while it is still falling.
        var item = FoodTemplates.food.Instantiate(Round.foodSpawnPoint).GetComponent<FoodController>()!;
        item.SetFood(_w.FoodOf(Food.FoodType.Fish));
        item.Action(Direction.Right);
        Assert.False(item.foodInf!.going);
        Assert.Equal(Animal.Position.Falling, item.foodInf.currentPosition);

        // Position None means resting on the counter, the state in which a swipe is accepted.
        _w.host.RunUntil(() => item.foodInf.currentPosition == Animal.Position.None, 60);
        item.Action(Direction.Left);
        // Left has already claimed the item, so Up must not redirect it.
        item.Action(Direction.Up);
        Assert.Equal(Animal.Position.Left, item.foodInf.currentPosition);
        item.Action(Direction.RightOrLeft);
        item.Action(Direction.None);
        Assert.Equal(Animal.Position.Left, item.foodInf.currentPosition);
    }

    [Fact]
    public void Serving_a_bursting_animal_throws_the_item_away_and_costs_a_hit_when_the_other_side_wants_it()
    {
        _w.StartQuiet();
        // Set by hand, so the kitty counts as bursting without having been fed.
        _w.animals.rightAnimalInfo!.exploding = true;
        var cake = _w.FoodOf(Food.FoodType.Cake);   // the bunny on the left wants it
        var item = _w.Land(cake);

        item.GoRight();
        // The item turns into a discard at once instead of moving towards the right seat.
        Assert.Equal(Animal.Position.Discarding, item.foodInf!.currentPosition);
        _w.Run(0.5f);

        // The discard counts as a hit because the bunny wants cake, and with no extra life held a
        // single hit ends the round. The discard points are added all the same.
        Assert.Equal(1, _overs);
        Assert.Equal(cake.pointsDiscarded, Round.currentScore);
    }

    [Fact]
    public void Serving_a_bursting_animal_food_nobody_wants_just_throws_it_away()
    {
        _w.StartQuiet();
        _w.animals.rightAnimalInfo!.exploding = true;
        var item = _w.Land(_w.FoodOf(Food.FoodType.Fish));   // only the bursting kitty wants it

        item.GoRight();
        _w.Run(0.5f);

        // A bursting animal's wish does not count, so this fish is wanted by nobody and costs
        // nothing.
        Assert.Equal(0, _overs);
        Assert.Equal(0, _w.animals.rightAnimalInfo.currentHealth);
    }

    [Fact]
    public void Throwing_away_a_wanted_food_costs_a_hit_and_still_scores_its_discard_points()
    {
        _w.StartQuiet();
        // The extra life absorbs the hit, so the effects can be checked in a round that goes on.
        Round.ApplyPowerUp(PowerUp.PowerUpType.Life);
        var discarded = new List<(int points, Animal.Position at)>();
        FoodController.onFoodDiscardedExtended.Add((p, at) => discarded.Add((p, at)));
        var item = _w.Land(_w.FoodOf(Food.FoodType.Fish));

        _w.Swipe(Direction.Up);
        _w.Run(0.5f);

        Assert.Equal(0, Round.health);
        Assert.Contains("Damaged", _w.audio.played);
        Assert.Equal(FoodCatalogue.DiscardPoints, Round.currentScore);
        Assert.Equal(new[] { (FoodCatalogue.DiscardPoints, Animal.Position.None) }, discarded);
        Assert.True(item.destroyed);
    }

    [Fact]
    public void A_wanted_food_thrown_away_with_no_life_left_ends_the_round_with_its_points_counted()
    {
        _w.StartQuiet();
        // Starting from -1 shows whether the handler ran, and reading the score inside it proves
        // that the discard points are added before game over is announced.
        var scoreAtEnd = -1;
        Round.onGameOver.Add(() => scoreAtEnd = Round.currentScore);
        _w.Land(_w.FoodOf(Food.FoodType.Fish));

        _w.Swipe(Direction.Down);
        _w.Run(0.5f);

        Assert.Equal(1, _overs);
        Assert.Equal(FoodCatalogue.DiscardPoints, scoreAtEnd);
    }

    [Fact]
    public void Throwing_away_food_nobody_wants_scores_without_a_hit()
    {
        _w.StartQuiet();
        // Neither the bunny nor the kitty wants pancake, so this discard is free of a hit.
        _w.Land(_w.FoodOf(Food.FoodType.Pancake));
        _w.Swipe(Direction.Up);
        _w.Run(0.5f);
        Assert.Equal(0, _overs);
        Assert.Equal(FoodCatalogue.DiscardPoints, Round.currentScore);
    }

    [Fact]
    public void An_item_left_waiting_costs_a_life_when_the_next_one_lands_and_goes_away()
    {
        _w.StartQuiet();
        Round.ApplyPowerUp(PowerUp.PowerUpType.Life);
        var first = _w.Land(_w.FoodOf(Food.FoodType.Pancake));
        // Drops the sounds made so far, so the exact list below shows that the second landing
        // played the damage sound and nothing else.
        _w.audio.played.Clear();

        // Landing while the pancake still waits triggers the hit: health falls from 1 to 0, the
        // pancake goes and the apple takes its place as the current food.
        var second = _w.Land(_w.FoodOf(Food.FoodType.Apple));
        _w.host.Step();

        Assert.Equal(0, Round.health);
        Assert.Equal(new[] { "Damaged" }, _w.audio.played);
        Assert.True(first.destroyed);
        Assert.False(second.destroyed);
        Assert.Same(second.foodInf, _w.foods.currentFood);
        Assert.Equal(0, _overs);
    }

    [Fact]
    public void An_item_left_waiting_with_no_life_left_ends_the_round()
    {
        _w.StartQuiet();
        var first = _w.Land(_w.FoodOf(Food.FoodType.Pancake));
        // Land would throw here: the round freezes before this item lands, so its wait for the
        // fall to end would run out.
        var second = FoodTemplates.food.Instantiate(Round.foodSpawnPoint).GetComponent<FoodController>()!;
        second.SetFood(_w.FoodOf(Food.FoodType.Apple));
        _w.Run(0.5f);

        Assert.Equal(1, _overs);
        Assert.Null(_w.foods.currentFood);
        Assert.Equal(0f, Time.timeScale);
        // The round froze with the new item just above the counter; the old one is still there.
        Assert.False(first.destroyed);
        Assert.Equal(Animal.Position.Falling, second.foodInf!.currentPosition);
    }

    [Fact]
    public void An_item_that_left_the_centre_does_not_block_the_next_one()
    {
        _w.StartQuiet();
        var first = _w.Land(_w.FoodOf(Food.FoodType.Pancake));
        // Once the discard has begun the pancake no longer occupies the centre, even though no
        // frame passes before the apple starts to fall.
        first.StartToDiscardFood();
        _w.Land(_w.FoodOf(Food.FoodType.Apple));
        Assert.Equal(0, _overs);
        Assert.Equal(Food.FoodType.Apple, _w.foods.currentFood!.foodType);
    }

    [Fact]
    public void No_second_extra_life_is_drawn_while_one_is_held()
    {
        Round.SetInitialAnimals();
        _w.host.Step();
        Round.foodUntilPowerUp = 25;
        Round.health = 1;
        for (var i = 0; i < 200; i++)
        {
            // The count has to reach foodUntilPowerUp for a power-up to be due, and each such draw
            // resets it to 0, so it is refilled every time.
            Round.foodWithoutPowerUp = 25;
            var drawn = _w.foods.GetFakeRandomFood();
            var powerUp = Assert.IsType<PowerUp>(drawn);
            Assert.NotEqual(PowerUp.PowerUpType.Life, powerUp.type);
            Assert.Equal(0, Round.foodWithoutPowerUp);
        }
        Round.health = 0;
        var lives = 0;
        for (var i = 0; i < 200; i++)
        {
            Round.foodWithoutPowerUp = 25;
            if (_w.foods.GetFakeRandomFood() is PowerUp { type: PowerUp.PowerUpType.Life }) lives++;
        }
        // An even choice among the three kinds would give about 67 lives in 200 draws; the wide
        // range leaves room for chance.
        Assert.InRange(lives, 40, 100);
    }

    [Fact]
    public void Ordinary_draws_favour_the_right_seat_then_the_left_and_leave_a_little_to_chance()
    {
        Round.SetInitialAnimals();
        _w.host.Step();
        // Puts the power-up limit out of reach, so Draw sees ordinary foods only.
        Round.foodUntilPowerUp = int.MaxValue;
        var counts = Draw(20000);
        var left = counts.GetValueOrDefault(Food.FoodType.Cake) / 20000.0;
        var right = counts.GetValueOrDefault(Food.FoodType.Fish) / 20000.0;
        // 40 % and 49 % directly, plus their share of the 11 % drawn from all 19 foods.
        Assert.InRange(left, 0.40 + 0.11 / 19 - 0.015, 0.40 + 0.11 / 19 + 0.015);
        Assert.InRange(right, 0.49 + 0.11 / 19 - 0.015, 0.49 + 0.11 / 19 + 0.015);
        // Each food that nobody favours should turn up about 116 times (20000 × 0.11 / 19), so one
        // missing from the tally points to a fault in the draw, not to bad luck.
        Assert.Equal(19, counts.Count);
    }

    [Fact]
    public void When_both_seats_want_the_same_food_89_percent_of_draws_are_that_food()
    {
        Round.SetInitialAnimals();
        _w.host.Step();
        // Giving both seats one favourite adds their direct shares, 0.40 + 0.49 = 0.89, and the
        // random remainder brings the expected value to about 0.896.
        _w.animals.leftAnimalInfo!.favouriteFood = Food.FoodType.Honey;
        _w.animals.rightAnimalInfo!.favouriteFood = Food.FoodType.Honey;
        Round.foodUntilPowerUp = int.MaxValue;
        var share = Draw(20000).GetValueOrDefault(Food.FoodType.Honey) / 20000.0;
        Assert.InRange(share, 0.89 + 0.11 / 19 - 0.015, 0.89 + 0.11 / 19 + 0.015);
    }

    /// <summary>
    /// Tallies n draws by food type. A food that never came up has no key, so the size of the
    /// result is the number of different foods drawn.
    /// </summary>
    private Dictionary<Food.FoodType, int> Draw(int n)
    {
        var counts = new Dictionary<Food.FoodType, int>();
        for (var i = 0; i < n; i++)
        {
            var f = _w.foods.GetFakeRandomFood()!;
            Assert.IsNotType<PowerUp>(f);
            counts[f.foodType] = counts.GetValueOrDefault(f.foodType) + 1;
        }
        return counts;
    }

    [Fact]
    public void Food_is_found_among_the_foods_first_then_among_the_power_ups()
    {
        Assert.Same(_w.FoodOf(Food.FoodType.Pancake), _w.foods.GetFood(Food.FoodType.Pancake));
        // With the ordinary pancake gone, the same lookup falls through to the first power-up;
        // once those are emptied too, it yields null.
        _w.foods.food = _w.foods.food.Where(f => f.foodType != Food.FoodType.Pancake).ToArray();
        Assert.Same(_w.foods.powerUps[0], _w.foods.GetFood(Food.FoodType.Pancake));
        _w.foods.powerUps = [];
        Assert.Null(_w.foods.GetFood(Food.FoodType.Pancake));
    }
}
