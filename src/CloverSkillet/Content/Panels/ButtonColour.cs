namespace CloverSkillet;

/// <summary>The faces of the big buttons in the art.</summary>
public enum ButtonColour
{
    Green,
    Red,
    Yellow,
    Blue,
}
