namespace Quillmere.Engine;

/// <summary>What the platform knows of one notification id.</summary>
public enum NotificationStatus
{
    /// <summary>Never scheduled, or cancelled.</summary>
    Unknown,
    Scheduled,

    /// <summary>Its time has come; it stays shown until cancelled.</summary>
    Delivered,
}
