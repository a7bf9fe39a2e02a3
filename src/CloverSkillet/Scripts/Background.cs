using Quillmere.Engine;

namespace CloverSkillet;

/// <summary>One wall theme of the diner, with the music that plays while it is in use.</summary>
public partial class Background : ScriptableObject
{
    public BackgroundType type;
    /// <summary>Name of the music sound; empty for the default music.</summary>
    public string songName = "";
    /// <summary>The full wall picture.</summary>
    public Sprite? image;
    /// <summary>A small rounded thumbnail of the same wall, for lists.</summary>
    public Sprite? icon;
    public int _price;
    public int _discount_price;
    public bool discount;
    public bool alwaysUnlocked;
    public bool unlocked;
    /// <summary>The background in use; exactly one has it.</summary>
    public bool selected;

    /// <summary>The ordering key: the discount price while discounted.</summary>
    public int price
    {
        get => discount ? _discount_price : _price;
        set { }
    }
}
