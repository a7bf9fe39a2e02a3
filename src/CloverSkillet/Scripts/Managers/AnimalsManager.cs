using Quillmere.Engine;

namespace CloverSkillet;

/// <summary>
/// The animal collection with each animal's accessories, and the two seats at the counter:
/// who sits where, who replaces a burst animal and whether anyone wants a food.
/// </summary>
public partial class AnimalsManager : SingletonScriptableObject<AnimalsManager>
{
    /// <summary>The catalogue, in authored order.</summary>
    public Animal[] animals = Array.Empty<Animal>();

    /// <summary>While a replay is watched: what its player's animals wore (shown instead of the player's own, never saved).</summary>
    public RoundReplay.AnimalLook[]? watchedLooks;

    public AnimalInfo? leftAnimalInfo;
    public AnimalInfo? rightAnimalInfo;

    public override void Awake() => ResetData();

    public override void Start()
    {
        SubscribeLoadUserData(LoadData);
        SubscribeSaveUserData(SaveData);
        Listen(AnimalController.onAnimalSet, AssignAnimal);
    }

    // ---------- catalogue ----------

    public Animal? GetAnimal(Animal.AnimalType type) => animals.FirstOrDefault(a => a.type == type);

    public Animal[] GetAllAnimalsUnlocked() => animals.Where(a => a.unlocked).ToArray();

    public void UnlockAllAnimals()
    {
        foreach (var a in animals) a.unlocked = true;
    }

    public void ResetData()
    {
        foreach (var a in animals)
        {
            a.currentHealth = 0;
            a.unlocked = a.alwaysUnlocked;
            a.ResetItems();
        }
        UnlockAllAnimals();
    }

    public void LoadData() => DataManager.LoadUserData<UserData>(record =>
    {
        var items = ItemsManager.Instance;
        foreach (var data in record.aData ?? Array.Empty<UserData.AnimalData>())
        {
            if (data is null) continue;
            var animal = GetAnimal((Animal.AnimalType)data.type);
            if (animal is null) continue;
            animal.unlocked = data.unlocked || animal.alwaysUnlocked;
            if (data.headId >= 0 && items?.GetItemById(data.headId) is { } head) animal.headItem = head;
            if (data.glassId >= 0 && items?.GetItemById(data.glassId) is { } glasses) animal.glassesItem = glasses;
            if (data.capeId >= 0 && items?.GetItemById(data.capeId) is { } cape) animal.capeItem = cape;
        }
        UnlockAllAnimals();
        isLoaded = true;
    });

    public void SaveData() => DataManager.SaveUserData(new UserData
    {
        aData = animals.Select(a => new UserData.AnimalData
        {
            type = (int)a.type,
            unlocked = a.unlocked,
            headId = WornId(a.headItem),
            glassId = WornId(a.glassesItem),
            capeId = WornId(a.capeItem),
        }).ToArray(),
    });

    private static int WornId(Item? item) => item is not null && item.unlocked ? item.id : -1;

    // ---------- the counter ----------

    public void AssignAnimal(AnimalInfo info, Animal.Position position)
    {
        switch (position)
        {
            case Animal.Position.Left: leftAnimalInfo = info; break;
            case Animal.Position.Right: rightAnimalInfo = info; break;
        }
    }

    public AnimalInfo? GetAnimalInPosition(Animal.Position position) =>
        position == Animal.Position.Left ? leftAnimalInfo : rightAnimalInfo;

    public AnimalInfo? GetLeftAnimal() => leftAnimalInfo;

    public AnimalInfo? GetRightAnimal() => rightAnimalInfo;

    /// <summary>True when a seated animal that is not bursting has this food as its favourite.</summary>
    public bool AnyAnimalWantThisFood(FoodInfo? info)
    {
        if (info is null) return false;
        return Wants(leftAnimalInfo, info) || Wants(rightAnimalInfo, info);

        static bool Wants(AnimalInfo? seat, FoodInfo food) => seat is not null && seat.favouriteFood == food.foodType && !seat.exploding;
    }

    /// <summary>A random first pair of different unlocked animals: the left drawn first, the right from the rest.</summary>
    public void GetRandomInitialAnimals(out Animal? left, out Animal? right)
    {
        var pool = GetAllAnimalsUnlocked().ToList();
        left = right = null;
        if (pool.Count == 0) return;
        left = pool[RoundDice.random.Range(0, pool.Count)];
        pool.Remove(left);
        if (pool.Count == 0) return;
        right = pool[RoundDice.random.Range(0, pool.Count)];
    }

    /// <summary>A replacement for a burst animal: an unlocked animal of neither seated type.</summary>
    public Animal? GetRandomAnimalFiltered()
    {
        var pool = animals
            .Where(a => a.unlocked)
            .Where(a => leftAnimalInfo is null || a.type != leftAnimalInfo.animalType)
            .Where(a => rightAnimalInfo is null || a.type != rightAnimalInfo.animalType)
            .ToArray();
        return pool.Length == 0 ? null : pool[RoundDice.random.Range(0, pool.Length)];
    }
}
