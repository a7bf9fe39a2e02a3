namespace CloverSkillet;

/// <summary>The backend statistics the game posts to, each also the name of its leaderboard.</summary>
public static class StatisticNames
{
    /// <summary>The round's best score.</summary>
    public const string HighestScore = "Highest Score";
}
