namespace CloverSkillet;

public partial class Item
{
    /// <summary>Which slot an item takes: hair and hats share the head slot.</summary>
    public enum ItemType
    {
        Hair = 0,
        Glasses = 1,
        Hats = 2,
        Capes = 3,
    }
}
