/*
 * Holds notifications by id and works out their status on request, with no timer. Schedule, Cancel
 * and CancelAll alter Scheduled first and then call Changed, which a derived class overrides to
 * save the result. Delivered entries stay in Scheduled until cancelled or replaced.
 */
namespace Quillmere.Engine;

/// <summary>
/// Notifications kept in memory: the schedule behind the desktop version and the test double.
/// A notification counts as delivered once the clock's local time reaches its fire time.
/// </summary>
public class NotificationStore(IClock clock) : INotifications
{
    private readonly Dictionary<string, NotificationChannel> _channels = new(StringComparer.Ordinal);
    private protected readonly SortedDictionary<int, LocalNotification> Scheduled = new();

    public IReadOnlyCollection<NotificationChannel> Channels => _channels.Values.ToArray();

    /// <summary>
    /// A copy in ascending id order, so callers can cancel while looping over it.
    /// </summary>
    public IReadOnlyList<LocalNotification> Notifications => Scheduled.Values.ToArray();

    public void RegisterChannel(NotificationChannel channel)
    {
        ArgumentNullException.ThrowIfNull(channel);
        ArgumentException.ThrowIfNullOrEmpty(channel.Id);
        _channels[channel.Id] = channel;
    }

    public void Schedule(LocalNotification notification)
    {
        ArgumentNullException.ThrowIfNull(notification);
        // An unregistered channel only earns a warning; the notification is still scheduled.
        if (!_channels.ContainsKey(notification.ChannelId))
            Debug.LogWarning($"Notification {notification.Id} uses channel \"{notification.ChannelId}\", which was never registered");
        Scheduled[notification.Id] = notification;
        Changed();
        Debug.Log($"Notification {notification.Id} scheduled for {notification.FireTime:yyyy-MM-dd HH:mm:ss}: {notification.Title} - {notification.Text}");
    }

    public NotificationStatus GetStatus(int id)
    {
        if (!Scheduled.TryGetValue(id, out var notification)) return NotificationStatus.Unknown;
        // The fire time itself counts: due at 12:00:00, it is Delivered at 12:00:00 and Scheduled
        // a tick earlier.
        return clock.Now >= notification.FireTime ? NotificationStatus.Delivered : NotificationStatus.Scheduled;
    }

    public void Cancel(int id)
    {
        if (!Scheduled.Remove(id)) return;
        Changed();
        Debug.Log($"Notification {id} cancelled");
    }

    public void CancelAll()
    {
        // Read before clearing, so that an empty store does not trigger a needless save.
        var any = Scheduled.Count > 0;
        Scheduled.Clear();
        if (any) Changed();
        Debug.Log("All notifications cancelled");
    }

    private protected virtual void Changed() { }
}
