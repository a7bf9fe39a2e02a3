namespace Quillmere.Engine;

/// <summary>A notification scheduled under an explicit id; <see cref="FireTime"/> is local time.</summary>
public sealed record LocalNotification(
    int Id,
    string ChannelId,
    string Title,
    string Text,
    DateTime FireTime,
    string? SmallIcon = null,
    string? LargeIcon = null);
