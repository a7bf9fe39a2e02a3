using Quillmere.Engine;

namespace CloverSkillet;

/// <summary>The accessory catalogue, the animal being dressed, and putting items on it or taking them off.</summary>
public partial class ItemsManager : SingletonScriptableObject<ItemsManager>
{
    public delegate void OnItemsManagerEvent(Animal animal);

    /// <summary>The catalogue; an item's position is its id.</summary>
    public Item[] items = Array.Empty<Item>();

    /// <summary>The animal being dressed; never none after the reset (while the catalogue has animals).</summary>
    public Animal? animalSelected;

    public readonly EventSource<OnItemsManagerEvent> onAnimalSelected = new();
    public readonly EventSource<OnItemsManagerEvent> onAnimalUpdated = new();

    public override void Start()
    {
        SubscribeLoadUserData(LoadData);
        SubscribeSaveUserData(SaveData);
        ResetData();
    }

    public Item[] GetItems() => items;

    /// <summary>The item at that catalogue position, or none outside the catalogue.</summary>
    public Item? GetItemById(int id) => id >= 0 && id < items.Length ? items[id] : null;

    public void SelectAnimal(Animal? animal)
    {
        if (animal is null || !animal.unlocked) return;
        animalSelected = animal;
        onAnimalSelected.handlers?.Invoke(animal);
    }

    /// <summary>Puts the item into its slot of the selected animal, replacing what was there.</summary>
    public bool SelectItem(Item? item)
    {
        if (item is null || !item.unlocked || animalSelected is null) return false;
        SetSlot(animalSelected, item.type, item);
        onAnimalUpdated.handlers?.Invoke(animalSelected);
        DataManager.RequestSave();
        return true;
    }

    /// <summary>Empties the item's slot when the selected animal wears it.</summary>
    public bool DeselectItem(Item? item)
    {
        if (item is null || !item.unlocked || animalSelected is null || !animalSelected.ContainsItem(item)) return false;
        SetSlot(animalSelected, item.type, null);
        onAnimalUpdated.handlers?.Invoke(animalSelected);
        DataManager.RequestSave();
        return true;
    }

    public void UnlockAllItems()
    {
        foreach (var item in items) item.unlocked = true;
    }

    public void ResetData()
    {
        for (var i = 0; i < items.Length; i++)
        {
            items[i].id = i;
            items[i].unlocked = true;
        }
        var animals = AnimalsManager.Instance?.GetAllAnimalsUnlocked() ?? Array.Empty<Animal>();
        animalSelected = animals.Length > 0 ? animals[0] : null;
    }

    public void LoadData() => DataManager.LoadUserData<UserData>(record =>
    {
        foreach (var id in record.ids ?? Array.Empty<int>())
        {
            var item = GetItemById(id);
            if (item is not null) item.unlocked = true;
        }
        UnlockAllItems();
        isLoaded = true;
    });

    public void SaveData() => DataManager.SaveUserData(new UserData
    {
        ids = items.Where(i => i.unlocked).Select(i => i.id).OrderBy(id => id).ToArray(),
    });

    // Hair and hats share the head slot.
    private static void SetSlot(Animal animal, Item.ItemType type, Item? worn)
    {
        switch (type)
        {
            case Item.ItemType.Hair:
            case Item.ItemType.Hats:
                animal.headItem = worn;
                break;
            case Item.ItemType.Glasses:
                animal.glassesItem = worn;
                break;
            case Item.ItemType.Capes:
                animal.capeItem = worn;
                break;
        }
    }
}
