using Quillmere.Engine;

namespace CloverSkillet;

/// <summary>One animal of the collection: its looks, what it wants, how much it eats and what it wears.</summary>
public partial class Animal : ScriptableObject
{
    public AnimalType type;
    /// <summary>The food this animal wants at the counter.</summary>
    public Food.FoodType favouriteFood;
    /// <summary>Head with the mouth closed; also the animal's icon in menus.</summary>
    public Sprite? headSprite;
    /// <summary>Head with the mouth open.</summary>
    public Sprite? headEatSprite;
    public Sprite? tailSprite;
    public Sprite? legsSprite;
    public int currentHealth;
    /// <summary>Fill steps needed to burst.</summary>
    public int maxHealth = 1;
    /// <summary>Body tint.</summary>
    public Color color = Color.white;
    /// <summary>Tint of the legs and both arms.</summary>
    public Color armsAndLegsColor = Color.white;
    /// <summary>Points when it bursts.</summary>
    public int pointsExploded;
    public Position currentPosition = Position.None;
    public bool unlocked;
    /// <summary>Owned from the first start; the reset copies it into <see cref="unlocked"/>.</summary>
    public bool alwaysUnlocked;
    /// <summary>Ordering key of the collection list.</summary>
    public int price;
    /// <summary>Hat or hair piece worn.</summary>
    public Item? headItem;
    public Item? glassesItem;
    public Item? capeItem;
    /// <summary>The animal figure, carrying an <see cref="AnimalController"/>.</summary>
    public Template? prefab;

    /// <summary>The shown name: the language text of the asset name.</summary>
    public string animalName
    {
        get => LanguageManager.Instance?.GetText(name) ?? name;
        set { }
    }

    /// <summary>True when one of the three slots holds an item with the same id.</summary>
    public bool ContainsItem(Item? item)
    {
        if (item is null) return false;
        foreach (var worn in new[] { headItem, glassesItem, capeItem })
            if (worn is not null && worn.id == item.id) return true;
        return false;
    }

    public void ResetItems()
    {
        headItem = null;
        glassesItem = null;
        capeItem = null;
    }
}
