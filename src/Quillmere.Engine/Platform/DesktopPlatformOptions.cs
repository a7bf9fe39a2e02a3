namespace Quillmere.Engine;

/// <summary>Settings of the desktop platform services; everything has a sensible default.</summary>
public sealed record DesktopPlatformOptions
{
    /// <summary>Seed of every random draw; null seeds from entropy.</summary>
    public int? Seed { get; init; }

    /// <summary>Act as if the device language were this ("Spanish", "es-ES"); null detects it.</summary>
    public string? Language { get; init; }

    public string PackageId { get; init; } = FileDeviceInfo.DefaultPackageId;

    /// <summary>Null reads the entry assembly's version.</summary>
    public string? ApplicationVersion { get; init; }

    /// <summary>Web address standing in for "market://" store addresses; null leaves them unopened.</summary>
    public string? StoreWebBase { get; init; } = "https://play.google.com/store/apps/";

    /// <summary>The desktop's notifications, made with the platform's clock; null keeps them in memory (logged only).</summary>
    public Func<IClock, INotifications>? Notifications { get; init; }

    /// <summary>Where analytics events are sent; null keeps them queued in the data folder.</summary>
    public IAnalyticsTransport? AnalyticsTransport { get; init; }

    /// <summary>Whether the player allows analytics events to be sent; asked on the main thread. Null: never.</summary>
    public Func<bool>? AnalyticsConsent { get; init; }
}
