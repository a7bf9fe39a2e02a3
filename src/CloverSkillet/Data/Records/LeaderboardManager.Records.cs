namespace CloverSkillet;

public partial class LeaderboardManager
{
    public class TitleData
    {
        /// <summary>Seconds before the same list is fetched again.</summary>
        public int refreshTime = 60;
        /// <summary>Statistic version sent with score updates.</summary>
        public uint version = 0;
    }
}
