namespace CloverSkillet;

public partial class Animal
{
    /// <summary>The two seats, and where an item on the counter is.</summary>
    public enum Position
    {
        Right = 0,
        Left = 1,
        /// <summary>An item being thrown away.</summary>
        Discarding = 2,
        /// <summary>An item still dropping.</summary>
        Falling = 3,
        /// <summary>An item waiting in the centre (also the centre of a pop-up).</summary>
        None = 4,
    }
}
