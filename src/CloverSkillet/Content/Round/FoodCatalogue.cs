using Quillmere.Engine;

namespace CloverSkillet;

/// <summary>The 19 foods and 3 power-ups: pictures and points. Made fresh for every scene.</summary>
public static class FoodCatalogue
{
    /// <summary>Points for eating an ordinary food and for throwing one away.</summary>
    public const int FoodPoints = 2;
    public const int DiscardPoints = 1;

    /// <summary>Power-ups carry a food type that no animal wants, so throwing one away never costs a hit.</summary>
    public const Food.FoodType PowerUpFoodType = Food.FoodType.Pancake;

    public static Food[] CreateFoods() =>
        Enum.GetValues<Food.FoodType>().Select(type =>
        {
            var food = ScriptableObject.CreateInstance<Food>();
            food.name = type.ToString();
            food.foodType = type;
            food.spriteInGame = RoundArt.FoodInGame(type.ToString());
            food.spriteUI = RoundArt.FoodSign(type.ToString());
            food.pointsEaten = FoodPoints;
            food.pointsDiscarded = DiscardPoints;
            return food;
        }).ToArray();

    public static PowerUp[] CreatePowerUps() =>
    [
        MakePowerUp(CloverSkillet.PowerUp.PowerUpType.Life, pointsEaten: 0),
        MakePowerUp(CloverSkillet.PowerUp.PowerUpType.Points10, pointsEaten: 10),
        MakePowerUp(CloverSkillet.PowerUp.PowerUpType.InstaExplode, pointsEaten: 3),
    ];

    private static PowerUp MakePowerUp(PowerUp.PowerUpType type, int pointsEaten)
    {
        var file = "PowerUp_" + type;
        var powerUp = ScriptableObject.CreateInstance<PowerUp>();
        powerUp.name = file;
        powerUp.type = type;
        powerUp.foodType = PowerUpFoodType;
        powerUp.spriteInGame = RoundArt.FoodInGame(file);
        powerUp.spriteUI = RoundArt.FoodSign(file);
        powerUp.pointsEaten = pointsEaten;
        powerUp.pointsDiscarded = 0;
        return powerUp;
    }
}
