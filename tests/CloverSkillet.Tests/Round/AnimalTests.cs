/*
 * Checks what seated animals do with the items sent to them: filling up, bursting, scoring, being
 * replaced and animating. Most tests call StartQuiet, then use Serve to land an item, send it to
 * one side and run until its trip is over. The constructor's listeners gather game overs, burst
 * points and shown texts in fields that the tests read afterwards. In the usual opening pair the
 * bunny sits on the left and wants cake, and the kitty sits on the right and wants fish.
 */
using Quillmere.Engine;
using Xunit;
using Direction = CloverSkillet.SwipeController.DraggedDirection;

namespace CloverSkillet.Tests;

public sealed class AnimalTests : IDisposable
{
    private readonly RoundWorld _w = new RoundWorld().WithDefaultTuning();
    private int _overs;
    private readonly List<int> _bursts = new();
    private readonly List<(string text, Animal.Position at)> _texts = new();

    public AnimalTests()
    {
        _w.round.onGameOver.Add(() => _overs++);
        // These two events are static on AnimalController, while onGameOver belongs to this
        // world's round.
        AnimalController.onAnimalExploded.Add(_bursts.Add);
        AnimalController.onAnimalAtePowerUp.Add((t, at) => _texts.Add((t, at)));
    }

    public void Dispose() => _w.Dispose();

    private GameManager Round => _w.round;

    /// <summary>
    /// Lands the item, sends it to the given side and runs slightly past the trip length, so that
    /// the item's effect has been applied by the time the caller checks it.
    /// </summary>
    private void Serve(Food food, Direction side)
    {
        var item = _w.Land(food);
        item.Action(side);
        _w.Run(FoodAnimations.TripLength + 0.05f);
    }

    [Fact]
    public void A_favourite_fills_the_animal_and_a_full_one_bursts_pauses_spawning_and_is_replaced()
    {
        _w.StartQuiet();
        var kitty = _w.Seated(Animal.Position.Right)!;
        // With a single fill step, the first fish is enough to burst the kitty.
        _w.animals.rightAnimalInfo!.maxHealth = 1;
        var item = _w.Land(_w.FoodOf(Food.FoodType.Fish));
        // Cleared by hand so that the true value checked below shows the burst pausing the
        // spawning.
        Round.dontSpawn = false;

        item.GoRight();
        // Stops as soon as the burst begins instead of running the whole trip, so the paused state
        // can be seen before the replacement arrives.
        _w.host.RunUntil(() => _w.animals.rightAnimalInfo!.exploding, 30);
        Assert.True(Round.dontSpawn);
        _w.host.Step();

        Assert.Same(kitty._an!.headEatSprite, kitty.head!.sprite);
        Assert.Equal(new[] { kitty._an.pointsExploded }, _bursts);
        // The serving scores twice: once for the food and once for the burst.
        Assert.Equal(FoodCatalogue.FoodPoints + kitty._an.pointsExploded, Round.currentScore);
        Assert.Equal(1, Round.explodedAnimals);
        Assert.Contains("StartExplode", _w.audio.played);

        // The old figure's destruction marks the end of the burst. By then spawning is on again
        // and the next animal has its seat.
        _w.host.RunUntil(() => kitty.destroyed, 60);

        Assert.False(Round.dontSpawn);
        Assert.True(_w.audio.played.IndexOf("FinishExplode") > _w.audio.played.IndexOf("StartExplode"));
        var next = _w.Seated(Animal.Position.Right)!;
        Assert.NotSame(kitty, next);
        // The replacement may be neither the animal that burst nor the one in the other seat, so
        // both kitty and bunny are ruled out.
        Assert.NotEqual(Animal.AnimalType.Kitty, next._an!.type);
        Assert.NotEqual(Animal.AnimalType.Bunny, next._an.type);
        Assert.Equal(next._an.type, _w.animals.rightAnimalInfo!.animalType);
        Assert.False(_w.animals.rightAnimalInfo.exploding);
    }

    [Fact]
    public void An_animal_with_one_fill_step_bursts_on_its_first_favourite()
    {
        _w.StartQuiet();
        _w.animals.leftAnimalInfo!.maxHealth = 1;
        Serve(_w.FoodOf(Food.FoodType.Cake), Direction.Left);
        Assert.True(_w.animals.leftAnimalInfo.exploding);
        Assert.True(Round.dontSpawn);
        Assert.Single(_bursts);
    }

    [Fact]
    public void An_animal_needs_max_health_favourites_to_burst()
    {
        _w.StartQuiet();
        var info = _w.animals.rightAnimalInfo!;
        // Starting at 1 serves one favourite fewer than maxHealth. If maxHealth were 3, the loop
        // would serve two, leaving health at 1 and then 2, and the serving after the loop would
        // burst the animal.
        for (var i = 1; i < info.maxHealth; i++)
        {
            Serve(_w.FoodOf(Food.FoodType.Fish), Direction.Right);
            Assert.Equal(i, info.currentHealth);
            Assert.False(info.exploding);
        }
        Serve(_w.FoodOf(Food.FoodType.Fish), Direction.Right);
        Assert.True(info.exploding);
    }

    [Theory]
    [InlineData(Direction.Right)]
    [InlineData(Direction.Left)]
    public void An_insta_explode_bursts_any_animal_at_once_and_scores_its_points(Direction side)
    {
        _w.StartQuiet();
        var power = _w.PowerUpOf(PowerUp.PowerUpType.InstaExplode);
        var info = side == Direction.Right ? _w.animals.rightAnimalInfo! : _w.animals.leftAnimalInfo!;
        var animal = _w.Seated(side == Direction.Right ? Animal.Position.Right : Animal.Position.Left)!;

        Serve(power, side);

        Assert.True(info.exploding);
        // The power-up takes health straight to the maximum instead of adding one step, so the
        // result does not depend on how full the animal was.
        Assert.Equal(info.maxHealth, info.currentHealth);
        Assert.Equal(power.pointsEaten + animal._an!.pointsExploded, Round.currentScore);
        Assert.Equal(new[] { ("InstaExplode", info.currentPosition) }, _texts);
    }

    [Theory]
    [InlineData(Direction.Right)]
    [InlineData(Direction.Left)]
    public void A_life_served_to_either_side_adds_an_extra_life_without_filling(Direction side)
    {
        _w.StartQuiet();
        var gained = 0;
        AnimalController.onPowerUpEaten.Add(t => { if (t == PowerUp.PowerUpType.Life) gained++; });

        Serve(_w.PowerUpOf(PowerUp.PowerUpType.Life), side);

        Assert.Equal(1, gained);
        // Health counts the extra lives: it is 0 in a new round, and one Life makes it 1.
        Assert.Equal(1, Round.health);
        Assert.Equal(0, _w.animals.leftAnimalInfo!.currentHealth);
        Assert.Equal(0, _w.animals.rightAnimalInfo!.currentHealth);
        Assert.Single(_texts);
        Assert.Equal("Life", _texts[0].text);
        Assert.Equal(0, _overs);
    }

    [Fact]
    public void A_points_power_up_fills_one_step_and_scores_its_own_points()
    {
        _w.StartQuiet();
        Serve(_w.PowerUpOf(PowerUp.PowerUpType.Points10), Direction.Left);
        // The points power-up fills one step as a favourite food does, but scores its own 10
        // points.
        Assert.Equal(1, _w.animals.leftAnimalInfo!.currentHealth);
        Assert.Equal(10, Round.currentScore);
        Assert.Equal("Points10", _texts.Single().text);
    }

    [Fact]
    public void The_wrong_food_costs_a_hit_even_when_the_other_animal_wants_it()
    {
        _w.StartQuiet();
        // Gives the round an extra life for the wrong food to take, so the hit shows as health
        // going from 1 to 0.
        Round.ApplyPowerUp(PowerUp.PowerUpType.Life);
        Serve(_w.FoodOf(Food.FoodType.Cake), Direction.Right); // the bunny on the left wants cake

        Assert.Equal(0, Round.health);
        Assert.Equal(0, _w.animals.rightAnimalInfo!.currentHealth);
        Assert.Equal(0, _w.animals.leftAnimalInfo!.currentHealth);
        Assert.Equal(0, Round.currentScore);
    }

    [Fact]
    public void A_food_both_animals_want_fills_only_the_one_it_was_sent_to()
    {
        _w.StartQuiet();
        // Both seats now want fish, so the side the item is sent to is what decides who is filled.
        _w.animals.leftAnimalInfo!.favouriteFood = Food.FoodType.Fish;
        var ate = new List<int>();
        AnimalController.onAnimalAte.Add(ate.Add);

        Serve(_w.FoodOf(Food.FoodType.Fish), Direction.Left);

        Assert.Equal(1, _w.animals.leftAnimalInfo.currentHealth);
        Assert.Equal(0, _w.animals.rightAnimalInfo!.currentHealth);
        Assert.Equal(new[] { FoodCatalogue.FoodPoints }, ate);
    }

    [Fact]
    public void The_animal_an_item_goes_to_reaches_out_for_it()
    {
        _w.StartQuiet();
        var left = _w.Seated(Animal.Position.Left)!;
        var right = _w.Seated(Animal.Position.Right)!;
        var item = _w.Land(_w.FoodOf(Food.FoodType.Cake));
        item.GoLeft();
        // After three frames the item is still on its way: the receiving animal reaches out while
        // the other stays idle. The eating state is checked once the item is gone.
        _w.host.Step(3);
        Assert.Equal(AnimalAnimations.ArmsState, left._animalInf!.anim!.GetCurrentStateName());
        Assert.Equal(AnimalAnimations.IdleState, right._animalInf!.anim!.GetCurrentStateName());
        _w.host.RunUntil(() => item.destroyed, 30);
        _w.host.Step();
        Assert.Equal(AnimalAnimations.EatState, left._animalInf.anim.GetCurrentStateName());
    }

    [Fact]
    public void With_three_animals_unlocked_the_replacement_is_always_the_third()
    {
        foreach (var a in _w.animals.animals)
            a.unlocked = a.type is Animal.AnimalType.Bunny or Animal.AnimalType.Kitty or Animal.AnimalType.Dog;
        Round.SetInitialAnimals();
        _w.host.Step();
        // Bunny and kitty hold the seats, which leaves the dog as the one unlocked choice. The
        // draw is repeated 20 times because a single random pick could be right by luck.
        for (var i = 0; i < 20; i++) Assert.Equal(Animal.AnimalType.Dog, _w.animals.GetRandomAnimalFiltered()!.type);

        Round.SpawnAnimal(Animal.Position.Left);
        Assert.Equal(Animal.AnimalType.Dog, _w.animals.leftAnimalInfo!.animalType);
        int Seated() => Round.animalLeftSpawnpoint!.childCount + Round.animalRightSpawnpoint!.childCount;
        var before = Seated();
        // None and Discarding are positions without a seat, so spawning there must leave the
        // number of figures unchanged.
        Round.SpawnAnimal(Animal.Position.None);
        Round.SpawnAnimal(Animal.Position.Discarding);
        Assert.Equal(before, Seated());
    }

    [Fact]
    public void A_random_first_pair_is_two_different_unlocked_animals()
    {
        // Turned off so that the opening pair is drawn at random instead of being the usual bunny
        // and kitty.
        Round.doWePlagiarize = false;
        var pairs = new HashSet<(Animal.AnimalType, Animal.AnimalType)>();
        for (var i = 0; i < 40; i++)
        {
            _w.animals.GetRandomInitialAnimals(out var left, out var right);
            Assert.NotNull(left);
            Assert.NotNull(right);
            Assert.NotEqual(left!.type, right!.type);
            pairs.Add((left.type, right.type));
        }
        // Pairs are ordered, so the same two animals with seats swapped count as two. More than 10
        // different pairs in 40 draws shows that the choice really varies.
        Assert.True(pairs.Count > 10);
    }

    [Fact]
    public void A_display_copy_never_reacts_to_items()
    {
        _w.StartQuiet();
        var bunny = _w.animals.GetAnimal(Animal.AnimalType.Bunny)!;
        // Instantiated directly under a scene root instead of being seated by the round, so the
        // copy takes on the animal's looks but gets no seat information.
        var copy = bunny.prefab!.Instantiate(_w.scene.roots[0].transform).GetComponent<AnimalController>()!;
        copy.SetAnimal(bunny);
        _w.host.Step();
        var seats = new List<Animal.Position>();
        AnimalController.onAnimalSet.Add((_, p) => seats.Add(p));

        Assert.False(copy.suscribeToEvents);
        Assert.Same(bunny.headSprite, copy.head!.sprite);
        Assert.Equal(bunny.color, copy.body!.color);
        // The copy is fed directly, then the seated bunny is served the same food. A left health
        // of 1 rather than 2 shows that the copy's meal did not count.
        copy.Eat(new FoodInfo(null, Animal.Position.Left, Food.FoodType.Cake, 2, 1));
        Serve(_w.FoodOf(Food.FoodType.Cake), Direction.Left);

        Assert.Null(copy._animalInf);
        Assert.Empty(seats);
        Assert.Equal(1, _w.animals.leftAnimalInfo!.currentHealth);
    }

    [Fact]
    public void The_sign_above_a_seat_shows_the_new_animals_favourite_and_shakes()
    {
        Round.SetInitialAnimals();
        _w.host.Step();
        var signs = _w.scene.FindObjectsOfType<FavouriteFoodUI>();
        // Single also fails if a seat has no sign or more than one.
        var right = signs.Single(s => s.position == Animal.Position.Right);
        var left = signs.Single(s => s.position == Animal.Position.Left);
        Assert.Same(_w.foods.GetFood(Food.FoodType.Fish)!.spriteUI, right.food!.sprite);
        Assert.Same(_w.foods.GetFood(Food.FoodType.Cake)!.spriteUI, left.food!.sprite);
        Assert.Equal(SignAnimations.ShakeState, right.cuadroAnim!.GetCurrentStateName());
    }

    [Fact]
    public void Worn_items_show_on_the_figure_only_while_unlocked()
    {
        var bunny = _w.animals.GetAnimal(Animal.AnimalType.Bunny)!;
        var hat = _w.items.items.First(i => i.type == Item.ItemType.Hats);
        var cape = _w.items.items.First(i => i.type == Item.ItemType.Capes);
        bunny.headItem = hat;
        bunny.capeItem = cape;
        // The cape is worn but locked, so its sprite stays empty although capeItem is set. The
        // glasses sprite is empty because this test puts none on the bunny.
        cape.unlocked = false;
        var copy = bunny.prefab!.Instantiate(_w.scene.roots[0].transform).GetComponent<AnimalController>()!;
        copy.SetAnimal(bunny);

        Assert.Same(hat.icon, copy.headSprite!.sprite);
        Assert.Null(copy.glassesSprite!.sprite);
        Assert.Null(copy.capeSprite!.sprite);
        Assert.Equal(bunny.armsAndLegsColor, copy.armLeft!.color);
        Assert.Equal(bunny.armsAndLegsColor, copy.legs!.color);
    }
}
