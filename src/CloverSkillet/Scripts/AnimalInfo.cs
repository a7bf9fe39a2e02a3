/*
 * Carries one seated animal's state through its stay: AnimalController.SetAnimal creates it with
 * zero health, and Eat and StartExplode then change it in place.
 */
using Quillmere.Engine;

namespace CloverSkillet;

/// <summary>A seated animal, shared by reference with the animals manager and listeners.</summary>
public class AnimalInfo
{
    public Animator? anim;
    public Animal.Position currentPosition;
    public Animal.AnimalType animalType;
    public Food.FoodType favouriteFood;
    /// <summary>
    /// Counts fill, not damage: it rises with food, and reaching maxHealth starts the burst.
    /// </summary>
    public int currentHealth;
    public int maxHealth;
    public int pointsExploded;
    /// <summary>
    /// Once true, Eat ignores arriving items and FoodController.Serve discards instead of serving
    /// this side.
    /// </summary>
    public bool exploding;

    public AnimalInfo(Animator? anim, Animal.AnimalType animalType, Animal.Position currentPosition, Food.FoodType favouriteFood,
        int currentHealth, int maxHealth, int pointsExploded)
    {
        this.anim = anim;
        this.animalType = animalType;
        this.currentPosition = currentPosition;
        this.favouriteFood = favouriteFood;
        this.currentHealth = currentHealth;
        this.maxHealth = maxHealth;
        this.pointsExploded = pointsExploded;
        exploding = false;
    }
}
