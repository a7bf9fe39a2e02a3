using Quillmere.Engine;

namespace CloverSkillet;

/// <summary>
/// An animal figure. Seated at the counter it eats what is served to its side, moves its arms as an item
/// comes, and bursts when full; as a display copy (menus, the dress-up editor) it only shows itself.
/// </summary>
public class AnimalController : Component
{
    public delegate void OnAnimalSetEvent(AnimalInfo info, Animal.Position position);
    public delegate void OnAnimalPointsEvent(int points);
    public delegate void OnAnimalPointsAtEvent(int points, Animal.Position position);
    public delegate void OnAnimalTextAtEvent(string text, Animal.Position position);
    public delegate void OnPowerUpEvent(PowerUp.PowerUpType type);

    public const string EatTrigger = "Eat";
    public const string ArmsTrigger = "Eat2";
    public const string ExplodeTrigger = "Explode";
    // The events belong to the scene's session: a new scene starts with no listeners.
    private sealed class Events
    {
        public readonly EventSource<OnAnimalSetEvent> onAnimalSet = new();
        public readonly EventSource<OnAnimalPointsEvent> onAnimalAte = new();
        public readonly EventSource<OnAnimalPointsAtEvent> onAnimalAteExtended = new();
        public readonly EventSource<OnAnimalTextAtEvent> onAnimalAtePowerUp = new();
        public readonly EventSource<OnPowerUpEvent> onPowerUpEaten = new();
        public readonly EventSource<OnAnimalPointsEvent> onAnimalExploded = new();
        public readonly EventSource<OnAnimalPointsAtEvent> onAnimalExplodedExtended = new();
    }

    private static Events events => SceneSession.current.Get<Events>();

    public static EventSource<OnAnimalSetEvent> onAnimalSet => events.onAnimalSet;
    public static EventSource<OnAnimalPointsEvent> onAnimalAte => events.onAnimalAte;
    public static EventSource<OnAnimalPointsAtEvent> onAnimalAteExtended => events.onAnimalAteExtended;
    public static EventSource<OnAnimalTextAtEvent> onAnimalAtePowerUp => events.onAnimalAtePowerUp;
    public static EventSource<OnPowerUpEvent> onPowerUpEaten => events.onPowerUpEaten;
    public static EventSource<OnAnimalPointsEvent> onAnimalExploded => events.onAnimalExploded;
    public static EventSource<OnAnimalPointsAtEvent> onAnimalExplodedExtended => events.onAnimalExplodedExtended;

    // Body parts.
    public SpriteRenderer? armLeft;
    public SpriteRenderer? armRight;
    public SpriteRenderer? head;
    public SpriteRenderer? tail;
    public SpriteRenderer? legs;
    public SpriteRenderer? body;

    // Accessory slots.
    public SpriteRenderer? headSprite;
    public SpriteRenderer? glassesSprite;
    public SpriteRenderer? capeSprite;

    public AnimalInfo? _animalInf;
    public Animal? _an;

    /// <summary>True for an animal seated at the counter, false for a display copy.</summary>
    public bool suscribeToEvents;

    private FoodManager? _foods;
    private bool _finished;

    /// <summary>Seats this copy at the counter; the round driver calls it right after copying the template.</summary>
    public void SetAnimal(Animal animal, Animal.Position position, Food.FoodType favouriteFood)
    {
        ArgumentNullException.ThrowIfNull(animal);
        suscribeToEvents = true;
        _animalInf = new AnimalInfo(GetComponent<Animator>(), animal.type, position, favouriteFood, 0, animal.maxHealth, animal.pointsExploded);
        _an = animal;
        UpdateUI();
        UpdateItemsUI();
        onAnimalSet.handlers?.Invoke(_animalInf, position);
    }

    /// <summary>Makes this copy a display copy: it shows the animal and never eats.</summary>
    public void SetAnimal(Animal animal)
    {
        ArgumentNullException.ThrowIfNull(animal);
        suscribeToEvents = false;
        _an = animal;
        UpdateUI();
        UpdateItemsUI();
    }

    protected override void Start()
    {
        if (!suscribeToEvents) return;
        _foods = FoodManager.Instance;
        if (_foods is not null) Listen(_foods.onFoodArrived, Eat);
        Listen(FoodController.onFoodGoing, AnimateArms);
    }

    public void UpdateUI()
    {
        if (_an is null) return;
        if (head is { destroyed: false } h) h.sprite = _an.headSprite;
        if (tail is { destroyed: false } t) t.sprite = _an.tailSprite;
        if (legs is { destroyed: false } l)
        {
            l.sprite = _an.legsSprite;
            l.color = _an.armsAndLegsColor;
        }
        if (body is { destroyed: false } b) b.color = _an.color;
        if (armLeft is { destroyed: false } left) left.color = _an.armsAndLegsColor;
        if (armRight is { destroyed: false } right) right.color = _an.armsAndLegsColor;
    }

    public void UpdateItemsUI()
    {
        if (_an is null) return;
        var type = _an.type;
        if (AnimalsManager.Instance?.watchedLooks is { } looks)
        {
            var look = looks.FirstOrDefault(l => l.type == type, new RoundReplay.AnimalLook(type, -1, -1, -1));
            var items = ItemsManager.Instance;
            Show(headSprite, items?.GetItemById(look.headId));
            Show(glassesSprite, items?.GetItemById(look.glassId));
            Show(capeSprite, items?.GetItemById(look.capeId));
            return;
        }
        Show(headSprite, _an.headItem);
        Show(glassesSprite, _an.glassesItem);
        Show(capeSprite, _an.capeItem);

        static void Show(SpriteRenderer? slot, Item? item)
        {
            if (slot is { destroyed: false } s) s.sprite = item is not null && item.unlocked ? item.icon : null;
        }
    }

    /// <summary>An item reached the animals: the one on its side eats it, or takes a hit for the wrong food.</summary>
    public void Eat(FoodInfo? info)
    {
        if (info is null || _animalInf is null || _an is null) return;
        var position = _animalInf.currentPosition;
        if (info.currentPosition != position) return;
        // A bursting animal is already leaving; what still reaches it changes nothing.
        if (_animalInf.exploding) return;

        var favourite = !info.isPowerUp && info.foodType == _animalInf.favouriteFood;
        var eatenPowerUp = info.isPowerUp && info.powerUpType != PowerUp.PowerUpType.Life;
        if (favourite || eatenPowerUp)
        {
            _animalInf.anim?.SetTrigger(EatTrigger);
            if (info.powerUpType == PowerUp.PowerUpType.InstaExplode) _animalInf.currentHealth = _animalInf.maxHealth;
            else _animalInf.currentHealth += 1;
            onAnimalAte.handlers?.Invoke(info.pointsEaten);
            onAnimalAteExtended.handlers?.Invoke(info.pointsEaten, position);
            if (info.isPowerUp) onAnimalAtePowerUp.handlers?.Invoke(PowerUpText(info.powerUpType), position);
            if (_animalInf.currentHealth >= _animalInf.maxHealth) StartExplode();
            return;
        }
        if (info.isPowerUp)
        {
            onPowerUpEaten.handlers?.Invoke(PowerUp.PowerUpType.Life);
            onAnimalAtePowerUp.handlers?.Invoke(PowerUpText(PowerUp.PowerUpType.Life), position);
            return;
        }
        GameManager.Instance?.RaiseHit(GameManager.HitCause.WrongFood);
        GameManager.Instance?.GameOver();
    }

    private static string PowerUpText(PowerUp.PowerUpType type)
    {
        var id = type.ToString();
        return LanguageManager.Instance?.GetText(id) ?? id;
    }

    /// <summary>An item starts its trip: the animal it goes to reaches out.</summary>
    public void AnimateArms(FoodInfo? info)
    {
        if (info is null || _animalInf is null) return;
        if (info.currentPosition == _animalInf.currentPosition) _animalInf.anim?.SetTrigger(ArmsTrigger);
    }

    public void StartExplode()
    {
        if (_animalInf is null || _animalInf.exploding) return;
        _animalInf.exploding = true;
        var round = GameManager.Instance;
        if (round is { destroyed: false } r) r.dontSpawn = true;
        _animalInf.anim?.SetTrigger(ExplodeTrigger);
        AudioManager.Instance?.Play(SoundNames.StartExplode);
        var points = _an?.pointsExploded ?? _animalInf.pointsExploded;
        onAnimalExploded.handlers?.Invoke(points);
        onAnimalExplodedExtended.handlers?.Invoke(points, _animalInf.currentPosition);
    }

    // ---------- called by the animal's animations ----------

    public void OpenMouth()
    {
        if (head && _an is not null) head!.sprite = _an.headEatSprite;
    }

    public void CloseMouth()
    {
        if (head && _an is not null) head!.sprite = _an.headSprite;
    }

    public void ExplosionSound() => AudioManager.Instance?.Play(SoundNames.FinishExplode);

    /// <summary>The end of the burst: spawning goes on and a new animal takes this seat.</summary>
    public void FinishExplode()
    {
        if (_finished || _animalInf is null) return;
        _finished = true;
        var round = GameManager.Instance;
        if (round is { destroyed: false } r)
        {
            r.dontSpawn = false;
            r.SpawnAnimal(_animalInf.currentPosition);
        }
        Destroy(gameObject);
    }
}
