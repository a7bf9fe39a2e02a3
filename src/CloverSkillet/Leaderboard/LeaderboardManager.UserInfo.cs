namespace CloverSkillet;

public partial class LeaderboardManager
{
    /// <summary>One ranked entry handed to the ranking screen.</summary>
    public class UserInfo
    {
        /// <summary>Rank reported by the service, from 0.</summary>
        public int position;
        /// <summary>The statistic value (the score).</summary>
        public int value;
        /// <summary>The player's display name on the service.</summary>
        public string name = string.Empty;
        /// <summary>This entry is the logged-in player.</summary>
        public bool isCurrentUser;
        /// <summary>The player's identifier on the service (whose replay to ask for).</summary>
        public string playerId = string.Empty;
        /// <summary>The service keeps the replay of this entry's score.</summary>
        public bool hasReplay;

        public UserInfo() { }

        public UserInfo(int position, int value, string name, bool isCurrentUser)
        {
            this.position = position;
            this.value = value;
            this.name = name;
            this.isCurrentUser = isCurrentUser;
        }
    }
}
