using Quillmere.Engine;

namespace CloverSkillet;

/// <summary>
/// The item on the counter: it falls, waits in the centre, and goes to an animal or is thrown away
/// when the player swipes. Its animations call back into the operations below.
/// </summary>
public class FoodController : Component
{
    public delegate void OnFoodInfoEvent(FoodInfo info);
    public delegate void OnFoodPointsEvent(int points);
    public delegate void OnFoodPointsAtEvent(int points, Animal.Position position);

    public const string GoRightTrigger = "GoRight";
    public const string GoLeftTrigger = "GoLeft";
    public const string DiscardTrigger = "Discard";

    // The events belong to the scene's session: a new scene starts with no listeners.
    private sealed class Events
    {
        public readonly EventSource<OnFoodInfoEvent> onFoodSet = new();
        public readonly EventSource<OnFoodInfoEvent> onFoodGoing = new();
        public readonly EventSource<OnFoodPointsEvent> onFoodDiscarded = new();
        public readonly EventSource<OnFoodPointsAtEvent> onFoodDiscardedExtended = new();
    }

    private static Events events => SceneSession.current.Get<Events>();

    /// <summary>The item has landed in the centre.</summary>
    public static EventSource<OnFoodInfoEvent> onFoodSet => events.onFoodSet;
    /// <summary>A served item has started towards its animal.</summary>
    public static EventSource<OnFoodInfoEvent> onFoodGoing => events.onFoodGoing;
    /// <summary>A thrown-away item is gone.</summary>
    public static EventSource<OnFoodPointsEvent> onFoodDiscarded => events.onFoodDiscarded;
    /// <summary>The same, with the centre position for the pop-up.</summary>
    public static EventSource<OnFoodPointsAtEvent> onFoodDiscardedExtended => events.onFoodDiscardedExtended;

    /// <summary>Shows the item.</summary>
    public SpriteRenderer? foodSpriteRend;

    public FoodInfo? foodInf;

    private FoodManager? _foods;
    private bool _leaving;

    protected override void Awake()
    {
        Listen(SwipeController.onSwipeDone, Action);
        _foods = FoodManager.Instance;
        if (_foods is not null) Listen(_foods.onDestroyFood, ForceDestroyFood);
    }

    protected override void OnDestroy()
    {
        _foods = null;
    }

    public void SetFood(Food food)
    {
        ArgumentNullException.ThrowIfNull(food);
        foodInf = new FoodInfo(GetComponent<Animator>(), Animal.Position.Falling, food.foodType, food.pointsEaten, food.pointsDiscarded);
        if (food is PowerUp powerUp)
        {
            foodInf.isPowerUp = true;
            foodInf.powerUpType = powerUp.type;
        }
        if (foodSpriteRend is { destroyed: false } renderer) renderer.sprite = food.spriteInGame;
    }

    public void Action(SwipeController.DraggedDirection direction)
    {
        // While a tutorial step waits for its gesture, any other gesture leaves the dish where it is:
        // otherwise the asked swipe would start time with the dish already on its way to the wrong side.
        if (GameManager.Instance?.currentTutorial is { tutoCompleted: false } step && !step.Accepts(direction)) return;
        switch (direction)
        {
            case SwipeController.DraggedDirection.Right: GoRight(); break;
            case SwipeController.DraggedDirection.Left: GoLeft(); break;
            case SwipeController.DraggedDirection.Up:
            case SwipeController.DraggedDirection.Down: StartToDiscardFood(); break;
        }
    }

    public void GoRight() => Serve(Animal.Position.Right, GoRightTrigger);

    public void GoLeft() => Serve(Animal.Position.Left, GoLeftTrigger);

    private bool CanMove => foodInf is not null && !_leaving && !foodInf.going && foodInf.currentPosition != Animal.Position.Falling;

    private void Serve(Animal.Position side, string trigger)
    {
        if (!CanMove) return;
        // A bursting animal takes nothing: the item is thrown away instead.
        if (AnimalsManager.Instance?.GetAnimalInPosition(side) is { exploding: true })
        {
            StartToDiscardFood();
            return;
        }
        AudioManager.Instance?.Play(SoundNames.MoveFood);
        foodInf!.currentPosition = side;
        foodInf.going = true;
        foodInf.anim?.SetTrigger(trigger);
    }

    public void StartToDiscardFood()
    {
        if (!CanMove) return;
        foodInf!.anim?.SetTrigger(DiscardTrigger);
        foodInf.currentPosition = Animal.Position.Discarding;
        foodInf.going = true;
    }

    // ---------- called by the item's animations ----------

    /// <summary>Just before landing: an item still waiting below costs a life, or the round.</summary>
    public void CheckForCollision() => GameManager.Instance?.CheckFood();

    public void FoodInCenter()
    {
        if (foodInf is null) return;
        foodInf.currentPosition = Animal.Position.None;
        onFoodSet.handlers?.Invoke(foodInf);
    }

    public void StartAnimalAnimation()
    {
        if (foodInf is not null) onFoodGoing.handlers?.Invoke(foodInf);
    }

    public void FoodReadyToEat()
    {
        if (foodInf is not null) FoodManager.Instance?.FoodArrived(foodInf);
    }

    public void DestroyFood()
    {
        _leaving = true;
        Destroy(gameObject);
    }

    public void FinishDiscardFood()
    {
        if (foodInf is null || _leaving) return;
        _leaving = true;
        var points = foodInf.pointsDiscarded;
        var wanted = AnimalsManager.Instance?.AnyAnimalWantThisFood(foodInf) ?? false;
        // The points go in before the hit, so a hit that ends the round still counts them in the score it keeps.
        onFoodDiscarded.handlers?.Invoke(points);
        onFoodDiscardedExtended.handlers?.Invoke(points, Animal.Position.None);
        if (wanted)
        {
            GameManager.Instance?.RaiseHit(GameManager.HitCause.ThrownAway);
            GameManager.Instance?.GameOver();
        }
        Destroy(gameObject);
    }

    /// <summary>Removes this item if it is the one waiting in the centre.</summary>
    public void ForceDestroyFood()
    {
        if (foodInf is null || foodInf.currentPosition != Animal.Position.None || _leaving) return;
        _leaving = true;
        Destroy(gameObject);
    }
}
