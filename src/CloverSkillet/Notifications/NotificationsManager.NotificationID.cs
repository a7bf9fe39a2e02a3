namespace CloverSkillet;

public partial class NotificationsManager
{
    /// <summary>The reminders' explicit ids: scheduling an id again replaces the one pending under it.</summary>
    public enum NotificationID
    {
        GO_BACK_TO_APP = 0,
        DAILY_REWARD = 1,
        VIDEO_GOLD = 2,
    }
}
