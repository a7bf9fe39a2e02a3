using Quillmere.Engine;

namespace CloverSkillet;

/// <summary>One food kind: what it looks like on the counter and on the sign, and what it scores.</summary>
public partial class Food : ScriptableObject
{
    /// <summary>The kind; animals name their favourite by this value.</summary>
    public FoodType foodType;
    /// <summary>Picture of the item on the counter.</summary>
    public Sprite? spriteInGame;
    /// <summary>Picture on the favourite-food sign.</summary>
    public Sprite? spriteUI;
    /// <summary>Points when an animal eats it.</summary>
    public int pointsEaten;
    /// <summary>Points when it is thrown away.</summary>
    public int pointsDiscarded;
}
