namespace Quillmere.Engine.Testing;

/// <summary>Notifications for tests: scheduled in memory, delivered by the given clock's local time.</summary>
public sealed class MemoryNotifications(IClock clock) : NotificationStore(clock);
