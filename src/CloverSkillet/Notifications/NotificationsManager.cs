using Quillmere.Engine;

namespace CloverSkillet;

/// <summary>
/// Reminders for a player who left: every move to the background (and the quit) schedules a
/// "come back" reminder two days ahead, one for the moment the calendar can be claimed again and
/// one for the moment the timed reward is ready; starting the game or coming back to its window
/// withdraws them all. Nothing is stored:
/// the schedule is rebuilt each time, so at most one reminder per id is ever pending.
/// </summary>
public partial class NotificationsManager : SingletonScriptableObject<NotificationsManager>
{
    public const string channelId = "QuillmereStudiosChannel";
    public const string ChannelName = "Quillmere Studios Channel";
    public const string ChannelDescription = "Notifications";
    public const string Title = "Clover Skillet Diner";
    public const string SmallIcon = "icon_small";
    public const string LargeIcon = "icon_large";

    public const string BackText = "Notification Back";
    public const string DailyRewardText = "Notification DailyReward";
    public const string VideoGoldText = "Notification VideoGold";

    /// <summary>Two days, in seconds.</summary>
    public const long BackDelay = 172800;
    private const long DaySeconds = 86400;

    // The player is here: reminders set at the last quit, and any still on screen, are withdrawn.
    public override void Start()
    {
        RegisterChannel();
        CancelAllNotifications();
    }

    public override void OnApplicationPause(bool pauseStatus)
    {
        if (pauseStatus) SendAllNotifications();
        else CancelAllNotifications();
    }

    public override void OnApplicationFocus(bool focusStatus)
    {
        if (focusStatus) CancelAllNotifications();
    }

    public override void OnApplicationQuit() => SendAllNotifications();

    public void RegisterChannel() =>
        Platform.Notifications.RegisterChannel(new NotificationChannel(channelId, ChannelName, ChannelDescription, NotificationImportance.High));

    public void SendNotification(string title, string text, long timeToAppear, NotificationID ID) =>
        Platform.Notifications.Schedule(new LocalNotification((int)ID, channelId, title, text,
            Platform.Clock.Now.AddSeconds(timeToAppear), SmallIcon, LargeIcon));

    public void SendAllNotifications()
    {
        SendNotification(Title, Text(BackText), BackDelay, NotificationID.GO_BACK_TO_APP);

        var rewards = DailyRewardManager.Instance;
        if (rewards == null) return;
        var now = Platform.Clock.Now;
        if (rewards.lastTime < now)
        {
            var delay = DaySeconds - WholeSeconds(now - rewards.lastTime);
            if (delay > 0) SendNotification(Title, Text(DailyRewardText), delay, NotificationID.DAILY_REWARD);
        }
        if (now < rewards.nextVideoTime)
            SendNotification(Title, Text(VideoGoldText), WholeSeconds(rewards.nextVideoTime - now), NotificationID.VIDEO_GOLD);
    }

    public void CancelNotification(NotificationID ID)
    {
        var status = Platform.Notifications.GetStatus((int)ID);
        if (status is NotificationStatus.Scheduled or NotificationStatus.Delivered)
            Platform.Notifications.Cancel((int)ID);
    }

    public void CancelAllNotifications() => Platform.Notifications.CancelAll();

    // Cut toward zero, as the reminder's delay is.
    private static long WholeSeconds(TimeSpan span) => (long)span.TotalSeconds;

    // In the language selected now, when the game goes to the background.
    private static string Text(string id) => LanguageManager.Instance?.GetText(id) ?? id;
}
