namespace CloverSkillet;

/// <summary>A food with a special effect when it reaches an animal.</summary>
public partial class PowerUp : Food
{
    public PowerUpType type;
}
