/*
 * Checks the in-memory notification service: replacement by id, status over time, cancelling, and
 * the warning for an unknown channel. Each test builds its own MemoryNotifications on the _clock
 * field, and time passes only when a test advances that clock. xUnit creates a new instance of the
 * class for each test, so neither time nor notifications carry over.
 */
namespace Quillmere.Engine.Tests;

public class NotificationsTests
{
    private static readonly NotificationChannel Channel = new("QuillmereStudiosChannel", "Quillmere Studios Channel", "Notifications", NotificationImportance.High);

    private readonly ManualClock _clock = new(new DateTime(2025, 3, 1, 9, 0, 0, DateTimeKind.Utc), TimeSpan.FromHours(1));

    /// <summary>
    /// The due time counts from the clock's present moment, so reminders made after an Advance fall
    /// due later.
    /// </summary>
    private LocalNotification Reminder(int id, double hours, string text = "Come back!") =>
        new(id, Channel.Id, "Clover Skillet Diner", text, _clock.Now.AddHours(hours), "icon_small", "icon_large");

    [Fact]
    public void Scheduling_replaces_by_id_and_status_follows_the_clock()
    {
        var notifications = new MemoryNotifications(_clock);
        notifications.RegisterChannel(Channel);
        notifications.Schedule(Reminder(0, 48));
        notifications.Schedule(Reminder(1, 1));
        notifications.Schedule(Reminder(0, 48, "Replaced"));

        // One entry is left per id, and 0 still comes before 1 although it was scheduled again
        // last.
        Assert.Equal([0, 1], notifications.Notifications.Select(n => n.Id));
        Assert.Equal("Replaced", notifications.Notifications[0].Text);
        Assert.Equal(NotificationStatus.Scheduled, notifications.GetStatus(1));
        Assert.Equal(NotificationStatus.Unknown, notifications.GetStatus(2));

        // Lands exactly on the due time of reminder 1, which already counts as delivered; reminder
        // 0 has 47 hours left.
        _clock.Advance(TimeSpan.FromHours(1));
        Assert.Equal(NotificationStatus.Delivered, notifications.GetStatus(1));
        Assert.Equal(NotificationStatus.Scheduled, notifications.GetStatus(0));

        notifications.Cancel(1);
        // Id 7 was never scheduled, so this must pass without an exception.
        notifications.Cancel(7);
        Assert.Equal(NotificationStatus.Unknown, notifications.GetStatus(1));
        notifications.CancelAll();
        Assert.Empty(notifications.Notifications);
        Assert.Equal(Channel, Assert.Single(notifications.Channels));
    }

    [Fact]
    public void Scheduling_on_an_unregistered_channel_is_warned_about()
    {
        using var log = Debug.Capture();
        new MemoryNotifications(_clock).Schedule(Reminder(0, 1));
        Assert.True(log.Contains(LogLevel.Warning, "Notification 0 uses channel \"QuillmereStudiosChannel\", which was never registered"));
    }
}
