using Quillmere.Engine;

namespace CloverSkillet;

/// <summary>The item on the counter, shared by reference with everyone who hears about it.</summary>
public class FoodInfo
{
    public Animator? anim;
    public Animal.Position currentPosition;
    public Food.FoodType foodType;
    /// <summary>A move has started; later swipes are ignored.</summary>
    public bool going;
    public bool isPowerUp;
    public PowerUp.PowerUpType powerUpType;
    public int pointsEaten;
    public int pointsDiscarded;

    public FoodInfo(Animator? anim, Animal.Position currentPosition, Food.FoodType foodType, int pointsEaten, int pointsDiscarded)
    {
        this.anim = anim;
        this.currentPosition = currentPosition;
        this.foodType = foodType;
        this.pointsEaten = pointsEaten;
        this.pointsDiscarded = pointsDiscarded;
        going = false;
        isPowerUp = false;
        powerUpType = PowerUp.PowerUpType.None;
    }
}
