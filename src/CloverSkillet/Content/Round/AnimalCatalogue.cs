/*
 * Turns a fixed table of animals into Animal assets. Create walks Entries in order and fills one
 * new asset per row, taking the pictures from RoundArt and the prefab from AnimalTemplate by the
 * animal's type. To add an animal, add a row whose type those two can serve.
 */
using Quillmere.Engine;
using static CloverSkillet.Animal.AnimalType;
using static CloverSkillet.Food.FoodType;

namespace CloverSkillet;

/// <summary>The 17 animals: favourite food, fill steps, burst points and the tints of the white body and limbs.</summary>
public static class AnimalCatalogue
{
    /// <summary>
    /// In the table, pointsExploded is twice maxHealth, except that a maxHealth of 2 gives 5. The
    /// body and limbs strings are hex colours, parsed in Create.
    /// </summary>
    private sealed record Entry(Animal.AnimalType type, Food.FoodType favourite, int maxHealth, int pointsExploded, string body, string limbs, int price);

    // Limbs are tinted light: the legs are drawn in colour and only the arms are white.
    private static readonly Entry[] Entries =
    [
        new(Bear, Honey, 4, 8, "#DDA877", "#F8E8D6", 300),
        new(Bunny, Cake, 3, 6, "#F7EEF3", "#FFF6FA", 0),
        new(Pork, Doughnut, 4, 8, "#F9BACA", "#FFE6EE", 200),
        new(Horse, Apple, 5, 10, "#D69C6A", "#F7E4D0", 500),
        new(Kitty, Fish, 3, 6, "#F8C892", "#FFEEDB", 0),
        new(Lion, Steak, 5, 10, "#F5D07A", "#FFF1CC", 600),
        new(Llama, Cereals, 4, 8, "#F4E8D2", "#FFF8EC", 400),
        new(PandaRed, Grapes, 3, 6, "#EC8C60", "#FCE5D8", 450),
        new(Koala, Muffin, 3, 6, "#BCC0CA", "#ECEDF2", 350),
        new(Panda, Bambu, 5, 10, "#FAFAFA", "#EDEDF2", 700),
        new(Slowpoke, Coffee, 2, 5, "#C9AE8C", "#F3E8DA", 250),
        new(Chicken, Cookie, 2, 5, "#FFFDF7", "#FFF4E2", 100),
        new(Sheep, Milkshake, 4, 8, "#FBF5EC", "#F4EFE9", 150),
        new(Penguin, IceCream, 3, 6, "#E9EDF6", "#E4E9F3", 550),
        new(Mouse, Cheese, 2, 5, "#D8D3E4", "#F3F0F9", 120),
        new(Dog, Bone, 3, 6, "#F5DDB1", "#FFF3E2", 180),
        new(Dear, RedVelvet, 4, 8, "#DBA273", "#F9E8D7", 650),
    ];

    /// <summary>
    /// Each call makes a fresh set of assets; ToArray runs the query once, so the caller holds
    /// fixed instances.
    /// </summary>
    public static Animal[] Create() => Entries.Select(e =>
    {
        var animal = ScriptableObject.CreateInstance<Animal>();
        animal.name = e.type.ToString();
        animal.type = e.type;
        animal.favouriteFood = e.favourite;
        animal.maxHealth = e.maxHealth;
        animal.pointsExploded = e.pointsExploded;
        animal.color = Color.FromHex(e.body);
        animal.armsAndLegsColor = Color.FromHex(e.limbs);
        animal.price = e.price;
        // Set for each animal whatever its price, so a row's price doesn't lock it.
        animal.alwaysUnlocked = true;
        animal.unlocked = true;
        animal.headSprite = RoundArt.Head(e.type);
        animal.headEatSprite = RoundArt.HeadOpen(e.type);
        animal.tailSprite = RoundArt.Tail(e.type);
        animal.legsSprite = RoundArt.Legs(e.type);
        // For caches by type, so repeated calls of Create share one template per animal.
        animal.prefab = AnimalTemplate.For(e.type);
        return animal;
    }).ToArray();
}
