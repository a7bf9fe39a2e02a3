using Quillmere.Server.Service;

namespace CloverSkillet.Tests;

/// <summary>
/// The loopback service with "Highest Score" keeping the last posted value, so a test can see exactly
/// which score a round posted, and rate limits high enough for many requests in a row. No title data
/// is seeded (the records' defaults are the seed's values): the seed's own declaration, max, would
/// win over the setting.
/// </summary>
public sealed class LeaderboardService : LoopbackService
{
    protected override void Configure(ServiceHostOptions options)
    {
        options.TitleDataSeedPath = "";
        options.RatePerAddress = 100_000;
        options.RatePerPlayer = 100_000;
        options.Settings["Statistics:Aggregation:" + StatisticNames.HighestScore] = "last";
    }
}
