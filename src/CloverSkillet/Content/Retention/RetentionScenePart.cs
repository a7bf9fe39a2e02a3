namespace CloverSkillet;

/// <summary>What brings the player back: the reward calendar and timed reward, the text experiment, and the analytics events.</summary>
public sealed class RetentionScenePart : IScenePart
{
    /// <summary>Last, so that every source it listens to has started.</summary>

    public void Build(GameSceneBuilder builder)
    {
        var daily = builder.AddManager<DailyRewardManager>();
        builder.AddManager<TestABManager>();
        builder.AddManager<AnalyticsHelper>();

        // Made anew at each opening, so its days are drawn from the state of now.
        builder.AddPanel(DailyRewardPanel.template, dontDestroy: false);
        if (builder.panels.Any(p => p.template.name == MainMenuUI.PanelName))
            builder.ExtendPanel(MainMenuUI.PanelName, MainMenuRetention.Attach);

        var claims = 0;
        var timed = 0;
        daily.onDailyRewardClaimed.Add(() => claims++);
        daily.onVideoRewardDone.Add(() => timed++);
        HeadlessSummary.Provide("claims", () => claims);
        HeadlessSummary.Provide("timed", () => timed);
        if (builder.options is { headless: true, dayFrames: int framesPerDay }) DayJumpClock.Install(builder.scene, framesPerDay);
    }
}
