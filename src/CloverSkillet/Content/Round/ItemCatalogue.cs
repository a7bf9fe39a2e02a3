using Quillmere.Engine;

namespace CloverSkillet;

/// <summary>The accessories: four of each kind; the picture is both the list icon and the worn piece.</summary>
public static class ItemCatalogue
{
    private sealed record Entry(Item.ItemType type, int number, float scale, int price);

    private static readonly Entry[] Entries =
    [
        new(Item.ItemType.Hair, 1, 1.0f, 100),
        new(Item.ItemType.Hair, 2, 1.0f, 120),
        new(Item.ItemType.Hair, 3, 1.4f, 150),
        new(Item.ItemType.Hair, 4, 1.0f, 120),
        new(Item.ItemType.Glasses, 1, 1.5f, 80),
        new(Item.ItemType.Glasses, 2, 1.5f, 120),
        new(Item.ItemType.Glasses, 3, 1.8f, 150),
        new(Item.ItemType.Glasses, 4, 1.5f, 100),
        new(Item.ItemType.Hats, 1, 1.6f, 100),
        new(Item.ItemType.Hats, 2, 1.6f, 150),
        new(Item.ItemType.Hats, 3, 1.6f, 80),
        new(Item.ItemType.Hats, 4, 1.4f, 100),
        new(Item.ItemType.Capes, 1, 1.2f, 150),
        new(Item.ItemType.Capes, 2, 1.2f, 250),
        new(Item.ItemType.Capes, 3, 1.2f, 200),
        new(Item.ItemType.Capes, 4, 1.2f, 150),
    ];

    /// <summary>Pieces of each kind in the catalogue.</summary>
    public const int PerType = 4;

    /// <summary>The editor list's zoom of a piece's picture.</summary>
    public static float ScaleOf(Item.ItemType type, int number) => Entries.First(e => e.type == type && e.number == number).scale;

    /// <summary>
    /// Where the pieces of a kind sit in the animal's 512 frame, as a pivot (0..1, y up): hats on top
    /// of the head, hair over the crown, glasses on the eyes, capes hanging below the neck. A list
    /// icon is zoomed about it.
    /// </summary>
    public static System.Numerics.Vector2 IconFocus(Item.ItemType type) => type switch
    {
        Item.ItemType.Hats => new(0.5f, 1f - 100f / 512f),
        Item.ItemType.Hair => new(0.5f, 1f - 170f / 512f),
        Item.ItemType.Glasses => new(0.5f, 1f - 222f / 512f),
        _ => new(0.5f, 1f - 410f / 512f),
    };

    /// <summary>The asset name, also the text id of the item's name.</summary>
    public static string NameOf(Item.ItemType type, int number) => $"item_{type.ToString().ToLowerInvariant()}_{number}";

    public static Item[] Create() => Entries.Select((e, index) =>
    {
        var item = ScriptableObject.CreateInstance<Item>();
        item.name = NameOf(e.type, e.number);
        item.id = index;
        item.type = e.type;
        item.icon = RoundArt.Item($"{e.type}_{e.number}");
        item.scale = e.scale;
        item._price = e.price;
        item.unlocked = true;
        return item;
    }).ToArray();
}
