namespace Quillmere.Engine;

/// <summary>Local notifications: channels, notifications under explicit ids, status and cancelling.</summary>
public interface INotifications
{
    void RegisterChannel(NotificationChannel channel);

    /// <summary>Schedules a notification; one already under the same id is replaced.</summary>
    void Schedule(LocalNotification notification);

    NotificationStatus GetStatus(int id);

    /// <summary>Removes a scheduled or shown notification; an unknown id is ignored.</summary>
    void Cancel(int id);

    /// <summary>Removes every scheduled and every shown notification of the game.</summary>
    void CancelAll();

    IReadOnlyCollection<NotificationChannel> Channels { get; }

    /// <summary>Every scheduled or shown notification, by id.</summary>
    IReadOnlyList<LocalNotification> Notifications { get; }
}
