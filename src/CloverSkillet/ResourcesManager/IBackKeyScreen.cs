namespace CloverSkillet;

/// <summary>
/// A panel's screen that answers the back key itself instead of being closed by it (the game
/// panel: closing it would leave a frozen round with nothing on screen).
/// </summary>
public interface IBackKeyScreen
{
    /// <summary>Does what the back key means on this screen; false lets the panel manager close the panel.</summary>
    bool TakeBackKey();
}
