/*
 * Checks the animal, background, food and item catalogues as the scene build and the managers'
 * Awake and Start leave them, then the selection rules that work on them. xUnit creates the class
 * anew for each test, so each gets its own RoundWorld, and Dispose tears down its host and
 * platform doubles again. That isolation matters because the tests lock entries, clear sprites and
 * switch discounts directly on the shared catalogue objects. The title data is not loaded here, so
 * what is asserted comes from the built scene alone.
 */
using Quillmere.Engine;
using Xunit;

namespace CloverSkillet.Tests;

public sealed class CatalogueTests : IDisposable
{
    private readonly RoundWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Picks the n-th item of a type, counted from zero in catalogue order. ElementAt throws when
    /// the catalogue has too few, so a missing item stops the test here rather than at a later
    /// assertion.
    /// </summary>
    private Item ItemOf(Item.ItemType type, int n = 0) => _w.items.items.Where(i => i.type == type).ElementAt(n);

    [Fact]
    public void The_catalogues_hold_one_entry_of_each_kind_with_its_pictures_and_all_is_owned()
    {
        // Comparing whole sequences fixes the order too: entries must stand in ascending enum
        // order, without gaps or duplicates.
        Assert.Equal(Enum.GetValues<Animal.AnimalType>(), _w.animals.animals.Select(a => a.type));
        Assert.Equal(Enum.GetValues<Background.BackgroundType>(), _w.backgrounds.backgrounds.Select(b => b.type));
        Assert.Equal(Enum.GetValues<Food.FoodType>(), _w.foods.food.Select(f => f.foodType));
        Assert.Equal(new[] { PowerUp.PowerUpType.Life, PowerUp.PowerUpType.Points10, PowerUp.PowerUpType.InstaExplode }, _w.foods.powerUps.Select(p => p.type));
        foreach (var type in Enum.GetValues<Item.ItemType>()) Assert.Contains(_w.items.items, i => i.type == type);

        Assert.All(_w.animals.animals, a =>
        {
            Assert.True(a.unlocked);
            Assert.True(a.maxHealth >= 1);
            Assert.True(a.pointsExploded >= 3);
            Assert.NotNull(a.prefab);
            foreach (var sprite in new[] { a.headSprite, a.headEatSprite, a.tailSprite, a.legsSprite }) Assert.True(sprite!.picture!.exists, sprite.name);
        });
        // No animal wants the food a power-up carries: throwing one away is never a hit.
        Assert.DoesNotContain(_w.animals.animals, a => a.favouriteFood == FoodCatalogue.PowerUpFoodType);
        Assert.All(_w.foods.food.Concat(_w.foods.powerUps), f => Assert.True(f.spriteInGame!.picture!.exists && f.spriteUI!.picture!.exists, f.name));
        Assert.All(_w.backgrounds.backgrounds, b => Assert.True(b.image!.picture!.exists && b.unlocked, b.name));
        Assert.All(_w.items.items, i => Assert.True(i.icon!.picture!.exists && i.unlocked, i.name));
        // An item's id must equal its index in the array, so inserting or reordering items means
        // renumbering them.
        Assert.Equal(Enumerable.Range(0, _w.items.items.Length), _w.items.items.Select(i => i.id));
        Assert.Single(_w.backgrounds.backgrounds, b => b.selected);
        Assert.Equal(Background.BackgroundType.Standard, _w.backgrounds.GetBackgroundSelected()!.type);
        Assert.Same(_w.animals.animals[0], _w.items.animalSelected);
    }

    [Fact]
    public void A_hat_replaces_a_hair_piece_and_leaves_glasses_and_cape()
    {
        var bunny = _w.animals.GetAnimal(Animal.AnimalType.Bunny)!;
        var updated = new List<Animal>();
        _w.items.onAnimalUpdated.Add(updated.Add);
        _w.items.SelectAnimal(bunny);
        var hair = ItemOf(Item.ItemType.Hair);
        var glasses = ItemOf(Item.ItemType.Glasses);
        var cape = ItemOf(Item.ItemType.Capes);
        // Index 2 is the third hat, so the test does not depend on the first one being picked.
        var hat = ItemOf(Item.ItemType.Hats, 2);

        Assert.True(_w.items.SelectItem(hair));
        Assert.True(_w.items.SelectItem(glasses));
        Assert.True(_w.items.SelectItem(cape));
        Assert.True(_w.items.SelectItem(hat));

        // Hair and hats share the headItem slot, while glasses and capes have their own, so only
        // the hair gives way.
        Assert.Same(hat, bunny.headItem);
        Assert.Same(glasses, bunny.glassesItem);
        Assert.Same(cape, bunny.capeItem);
        Assert.False(bunny.ContainsItem(hair));
        // Four selections give four updates: replacing the hair counts once, not as a removal plus
        // an addition.
        Assert.Equal(4, updated.Count);
        // Accessories are per animal.
        Assert.Null(_w.animals.GetAnimal(Animal.AnimalType.Kitty)!.headItem);
    }

    [Fact]
    public void Deselecting_takes_off_only_what_the_animal_wears()
    {
        var kitty = _w.animals.GetAnimal(Animal.AnimalType.Kitty)!;
        _w.items.SelectAnimal(kitty);
        var hair = ItemOf(Item.ItemType.Hair);
        var updated = 0;
        _w.items.onAnimalUpdated.Add(_ => updated++);

        Assert.False(_w.items.DeselectItem(hair));
        Assert.Equal(0, updated);
        _w.items.SelectItem(hair);
        Assert.True(_w.items.DeselectItem(hair));
        Assert.Null(kitty.headItem);
        Assert.False(_w.items.SelectItem(null));
        // The hair is already off at this point, so the refusal below can only come from the lock.
        hair.unlocked = false;
        Assert.False(_w.items.SelectItem(hair));
        // One update comes from putting the hair on and one from taking it off. The early
        // deselect, the null and the locked item are refused and add none.
        Assert.Equal(2, updated);
    }

    [Fact]
    public void Selecting_an_animal_announces_it_every_time_and_ignores_locked_ones()
    {
        var seen = new List<Animal>();
        _w.items.onAnimalSelected.Add(seen.Add);
        var dog = _w.animals.GetAnimal(Animal.AnimalType.Dog)!;
        _w.items.SelectAnimal(dog);
        _w.items.SelectAnimal(dog);
        var lion = _w.animals.GetAnimal(Animal.AnimalType.Lion)!;
        lion.unlocked = false;
        _w.items.SelectAnimal(lion);
        _w.items.SelectAnimal(null);
        // The repeated dog is announced twice, while the locked lion and the null neither raise
        // the event nor replace the dog as the selection.
        Assert.Equal(new[] { dog, dog }, seen);
        Assert.Same(dog, _w.items.animalSelected);
    }

    [Fact]
    public void Selecting_the_selected_background_shows_it_again_and_announces_it()
    {
        var shown = 0;
        _w.backgrounds.onBackgroundSelected.Add(() => shown++);
        var interior = _w.scene.Find(BackgroundsManager.InteriorName)!.GetComponent<SpriteRenderer>()!;
        var halloween = _w.backgrounds.GetBackground(Background.BackgroundType.Halloween)!;

        _w.backgrounds.SelectBackground(halloween);
        // Clearing the sprite makes the second selection prove itself: without this, the picture
        // set by the first would satisfy the check below.
        interior.sprite = null;
        _w.backgrounds.SelectBackground(halloween);

        Assert.Equal(2, shown);
        Assert.Same(halloween.image, interior.sprite);
        Assert.Single(_w.backgrounds.backgrounds, b => b.selected);
        Assert.Same(halloween, _w.backgrounds.GetBackgroundSelected());
    }

    [Fact]
    public void Without_the_interior_a_selection_changes_the_flags_logs_and_announces_nothing()
    {
        // With this reference gone the manager has nothing to show the picture on, which is the
        // failure path under test.
        _w.backgrounds.backgroundSelected = null;
        var shown = 0;
        _w.backgrounds.onBackgroundSelected.Add(() => shown++);
        using var log = Debug.Capture();

        _w.backgrounds.SelectBackground(_w.backgrounds.GetBackground(Background.BackgroundType.Ice)!);

        Assert.True(log.Contains(LogLevel.Error, "backgroundSelected es nulo"));
        Assert.Equal(0, shown);
        // The flags have moved to Ice although showing it failed, so the selection can differ from
        // what is on screen after the error.
        Assert.Equal(Background.BackgroundType.Ice, _w.backgrounds.GetBackgroundSelected()!.type);
    }

    [Fact]
    public void Prices_follow_the_discount()
    {
        var galactic = _w.backgrounds.GetBackground(Background.BackgroundType.Galactic)!;
        // Galactic is expected to come out of the catalogue with its discount in force; the switch
        // below brings back the full price.
        Assert.Equal(galactic._discount_price, galactic.price);
        galactic.discount = false;
        Assert.Equal(galactic._price, galactic.price);
        // After a write, price must still read the same as _price while the discount is off.
        galactic.price = 1;
        Assert.Equal(galactic._price, galactic.price);
    }
}
