namespace CloverSkillet;

/// <summary>What brings the player back: the reward calendar and timed reward, the text experiment, and the analytics events.</summary>
public sealed class RetentionScenePart : IScenePart
{
    public const int DailyRewardManagerOrder = 410;
    public const int TestABManagerOrder = 420;
    /// <summary>Last, so that every source it listens to has started.</summary>
    public const int AnalyticsHelperOrder = 900;

    public int order => 450;

    public void Build(GameSceneBuilder builder)
    {
        builder.AddManager<DailyRewardManager>(DailyRewardManagerOrder);
        builder.AddManager<TestABManager>(TestABManagerOrder);
        builder.AddManager<AnalyticsHelper>(AnalyticsHelperOrder);
    }
}
