using Quillmere.Engine;

namespace CloverSkillet;

/// <summary>The food catalogue, the choice of the next item and the item waiting in the centre of the counter.</summary>
public partial class FoodManager : SingletonScriptableObject<FoodManager>
{
    public delegate void OnFoodEvent(FoodInfo info);
    public delegate void OnFoodAction();

    /// <summary>Share of ordinary draws that go to the left animal's favourite (0..39) and the right one's (51..99).</summary>
    public const int LeftFavouriteEnd = 40;
    public const int RightFavouriteStart = 51;

    /// <summary>The ordinary foods, in catalogue order.</summary>
    public Food[] food = Array.Empty<Food>();

    public PowerUp[] powerUps = Array.Empty<PowerUp>();

    /// <summary>The last item that reached the centre, or none.</summary>
    public FoodInfo? currentFood;

    /// <summary>A served item has reached the animals.</summary>
    public readonly EventSource<OnFoodEvent> onFoodArrived = new();

    /// <summary>The item waiting in the centre must go.</summary>
    public readonly EventSource<OnFoodAction> onDestroyFood = new();

    private GameManager? _listenedRound;

    public override void Awake() => ResetData();

    public override void Start()
    {
        Listen(FoodController.onFoodSet, SetCurrentFood);
        _listenedRound = GameManager.Instance;
        if (_listenedRound is { destroyed: false } listened) Listen(listened.onGameOver, ResetCurrentFood);
        else Debug.LogWarning("FoodManager: there is no GameManager in the scene to follow the end of the round.");
    }

    public override void OnDisable()
    {
        base.OnDisable();
        _listenedRound = null;
    }

    public void ResetData() => currentFood = null;

    public void SetCurrentFood(FoodInfo info) => currentFood = info;

    public void ResetCurrentFood() => currentFood = null;

    /// <summary>The ordinary food of that type, else the power-up of that food type, else none.</summary>
    public Food? GetFood(Food.FoodType type) =>
        food.FirstOrDefault(f => f.foodType == type) ?? powerUps.FirstOrDefault(p => p.foodType == type);

    /// <summary>
    /// The next item of the spawn tick: mostly one of the two favourites (40 % left, 49 % right, 11 % any food),
    /// and a power-up whenever the round driver has counted enough ticks without one.
    /// </summary>
    public Food? GetFakeRandomFood()
    {
        // Without a live round driver no power-up is ever due.
        if (GameManager.Instance is not { destroyed: false } round || round.foodWithoutPowerUp < round.foodUntilPowerUp || powerUps.Length == 0)
            return OrdinaryFood();

        round.foodWithoutPowerUp = 0;
        // No second extra life while one is held.
        var choices = round.health > 0 ? powerUps.Where(p => p.type != PowerUp.PowerUpType.Life).ToArray() : powerUps;
        if (choices.Length == 0) return OrdinaryFood();
        return choices[RoundDice.random.Range(0, choices.Length)];
    }

    private Food? OrdinaryFood()
    {
        if (food.Length == 0) return null;
        var r = RoundDice.random.Range(0, 100);
        var animals = AnimalsManager.Instance;
        Food? chosen = null;
        if (r < LeftFavouriteEnd) chosen = Favourite(animals?.leftAnimalInfo);
        else if (r >= RightFavouriteStart) chosen = Favourite(animals?.rightAnimalInfo);
        // Any food; also when a seat is empty or its favourite is not in the catalogue.
        return chosen ?? food[RoundDice.random.Range(0, food.Length)];

        Food? Favourite(AnimalInfo? seat) => seat is null ? null : food.FirstOrDefault(f => f.foodType == seat.favouriteFood);
    }

    /// <summary>
    /// Asked just before an item lands: may it land? An item still waiting in the centre costs a life and goes;
    /// with no life left the answer is no, and the round driver ends the round.
    /// </summary>
    public bool IsthereFoodBelow()
    {
        if (currentFood is null || currentFood.currentPosition != Animal.Position.None) return true;
        var round = GameManager.Instance;
        if (!round || round!.health <= 0 || !onDestroyFood.hasListeners) return false;
        round.RaiseHit(GameManager.HitCause.LeftWaiting);
        AudioManager.Instance?.Play(SoundNames.Damaged);
        round.health -= 1;
        round.RaiseHealthGained();
        onDestroyFood.handlers?.Invoke();
        return true;
    }

    /// <summary>Tells both seated animals that a served item has reached them.</summary>
    public void FoodArrived(FoodInfo info) => onFoodArrived.handlers?.Invoke(info);
}
