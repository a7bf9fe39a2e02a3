namespace CloverSkillet;

public partial class PowerUp
{
    public enum PowerUpType
    {
        /// <summary>An ordinary item.</summary>
        None = 0,
        /// <summary>One extra life; the animal does not fill.</summary>
        Life = 1,
        /// <summary>Eaten for its points, fills one step.</summary>
        Points10 = 2,
        /// <summary>Fills the animal to bursting at once.</summary>
        InstaExplode = 3,
    }
}
