namespace CloverSkillet;

/// <summary>The text ids the calendar and the timed reward show; every shipped language table holds them.</summary>
public static class RetentionTexts
{
    public const string DailyReward = "Daily Reward";
    public const string DailyRewardHint = "Daily Reward Hint";
    public const string Day = PanelTexts.Day;
    public const string GetReward = "Get Reward";
    public const string NextReward = "Next Reward";

    public static readonly string[] ids = [DailyReward, DailyRewardHint, Day, GetReward, NextReward];
}
