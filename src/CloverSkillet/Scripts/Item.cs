using Quillmere.Engine;

namespace CloverSkillet;

/// <summary>One accessory (hair, glasses, hat or cape); its picture is both the list icon and what the animal wears.</summary>
public partial class Item : ScriptableObject
{
    /// <summary>Position in the items catalogue; assigned at start-up.</summary>
    public int id;
    public ItemType type;
    public int _price;
    public int _discount_price;
    public bool discount;
    public Sprite? icon;
    public bool unlocked;
    /// <summary>Uniform scale of the icon in the editor's list.</summary>
    public float scale = 1f;

    public int price
    {
        get => discount ? _discount_price : _price;
        set { }
    }
}
