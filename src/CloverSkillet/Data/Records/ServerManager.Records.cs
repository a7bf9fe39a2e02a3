namespace CloverSkillet;

public partial class ServerManager
{
    public class UserData
    {
        /// <summary>First-start flag.</summary>
        public bool t = true;
        /// <summary>The player has rated the game.</summary>
        public bool r = false;
        /// <summary>Rating prompt counter, raised each time the player declines.</summary>
        public int rt = 1;
        /// <summary>First-visit flag read by the main menu.</summary>
        public bool fts = true;
    }

    /// <summary>Read-only record under "Age"; any part not above 0 counts as no age given.</summary>
    public class AgeData
    {
        public int userYear = 0;
        public int userMonth = 0;
        public int userDay = 0;
    }

    /// <summary>Argument of the "age" cloud function; sent, never stored.</summary>
    public class SaveData
    {
        public int year;
        public int month;
        public int day;
    }
}
