namespace Quillmere.Server.Contracts;

/// <summary>Limits the service enforces; the client may check them early.</summary>
public static class ServiceLimits
{
    public const int MaxKeysPerUpdate = 10;
    public const int MaxKeyLength = 256;
    /// <summary>Largest stored value, in UTF-8 bytes.</summary>
    public const int MaxValueBytes = 300 * 1024;
    /// <summary>Largest request body, in bytes.</summary>
    public const int MaxBodyBytes = 1024 * 1024;
    public const int MaxDisplayNameLength = 25;
    public const int MinUsernameLength = 3;
    public const int MaxUsernameLength = 20;
    public const int MinPasswordLength = 6;
    public const int MaxPasswordLength = 100;
    public const int MaxEmailLength = 254;
    public const int MaxLeaderboardResults = 100;
    public const int DefaultNewsCount = 10;
    public const int MaxNewsCount = 100;
    // 250 of the largest events allowed still fit in one request body.
    public const int MaxEventsPerWrite = 250;
    public const int MaxEventNameLength = 64;
    public const int MaxEventIdLength = 64;
    public const int MaxEventParameters = 10;
    public const int MaxEventTextLength = 256;
    /// <summary>Longest day range of one analytics count.</summary>
    public const int MaxCountDays = 366;
    public const int MaxCountedValues = 1000;
    public const int MaxFriendTags = 20;
    public const int MaxTagLength = 64;
}
