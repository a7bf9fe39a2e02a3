using System.ComponentModel.DataAnnotations;

namespace Quillmere.Server.Service;

/// <summary>The "Console" section of the service's settings; the console itself is on only with an admin key.</summary>
public sealed class ConsoleOptions
{
    public const string Section = "Console";
    /// <summary>A session ends after this long without a request.</summary>
    [Range(1, 24 * 60)]
    public double SessionIdleMinutes { get; set; } = 30;
    /// <summary>A session ends this long after sign-in whatever happens.</summary>
    [Range(0.01, 24 * 30)]
    public double SessionMaxHours { get; set; } = 8;
    /// <summary>Sign-in attempts per minute from one address, right or wrong.</summary>
    [Range(1, 10_000)]
    public int SignInAttemptsPerMinute { get; set; } = 10;
    /// <summary>Wrong passwords for one operator before each further try must wait (2, 4, 8 ... s, at most SignInLockoutMinutes).</summary>
    [Range(1, 1_000)]
    public int OperatorFailuresBeforeDelay { get; set; } = 5;
    /// <summary>Wrong sign-ins from one address before each further try from it must wait.</summary>
    [Range(1, 100_000)]
    public int AddressFailuresBeforeDelay { get; set; } = 10;
    /// <summary>Wrong sign-ins from one address before it is locked out for SignInLockoutMinutes.</summary>
    [Range(1, 1_000_000)]
    public int AddressFailuresBeforeLockout { get; set; } = 50;
    [Range(0.1, 10_080)]
    public double SignInLockoutMinutes { get; set; } = 15;
    /// <summary>The shapes of the title records; empty looks for content/title-shapes.json above the program.</summary>
    public string? TitleShapesPath { get; set; }
    /// <summary>Largest balancing report that can be attached to a change, in bytes.</summary>
    [Range(1024, 64 * 1024 * 1024)]
    public int MaxReportBytes { get; set; } = 8 * 1024 * 1024;
}

/// <summary>The console's settings as it uses them.</summary>
public sealed class ConsoleSettings
{
    public TimeSpan IdleTimeout { get; init; } = TimeSpan.FromMinutes(30);
    public TimeSpan MaxLifetime { get; init; } = TimeSpan.FromHours(8);
    public int SignInAttemptsPerMinute { get; init; } = 10;
    public int OperatorFailuresBeforeDelay { get; init; } = 5;
    public int AddressFailuresBeforeDelay { get; init; } = 10;
    public int AddressFailuresBeforeLockout { get; init; } = 50;
    public TimeSpan SignInLockout { get; init; } = TimeSpan.FromMinutes(15);
    public string? TitleShapesPath { get; init; }
    public int MaxReportBytes { get; init; } = 8 * 1024 * 1024;

    public static ConsoleSettings From(ConsoleOptions options) => new()
    {
        IdleTimeout = TimeSpan.FromMinutes(options.SessionIdleMinutes),
        MaxLifetime = TimeSpan.FromHours(options.SessionMaxHours),
        SignInAttemptsPerMinute = options.SignInAttemptsPerMinute,
        OperatorFailuresBeforeDelay = options.OperatorFailuresBeforeDelay,
        AddressFailuresBeforeDelay = options.AddressFailuresBeforeDelay,
        AddressFailuresBeforeLockout = Math.Max(options.AddressFailuresBeforeLockout, options.AddressFailuresBeforeDelay),
        SignInLockout = TimeSpan.FromMinutes(options.SignInLockoutMinutes),
        TitleShapesPath = string.IsNullOrWhiteSpace(options.TitleShapesPath) ? null : options.TitleShapesPath,
        MaxReportBytes = options.MaxReportBytes,
    };
}
