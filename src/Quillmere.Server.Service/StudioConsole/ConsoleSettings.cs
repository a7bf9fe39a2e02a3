using System.Globalization;

namespace Quillmere.Server.Service.StudioConsole;

/// <summary>Settings of the studio console under "Console:"; the console itself is on only with an admin key.</summary>
public sealed class ConsoleSettings
{
    /// <summary>A session ends after this long without a request.</summary>
    public TimeSpan IdleTimeout { get; init; } = TimeSpan.FromMinutes(30);
    /// <summary>A session ends this long after sign-in whatever happens.</summary>
    public TimeSpan MaxLifetime { get; init; } = TimeSpan.FromHours(8);
    /// <summary>Sign-in attempts per minute from one address.</summary>
    public int SignInAttemptsPerMinute { get; init; } = 5;
    /// <summary>The shapes of the title records; null looks for content/title-shapes.json above the program.</summary>
    public string? TitleShapesPath { get; init; }
    /// <summary>Largest balancing report that can be attached to a change, in bytes.</summary>
    public int MaxReportBytes { get; init; } = 8 * 1024 * 1024;

    public static ConsoleSettings FromConfiguration(IConfiguration configuration)
    {
        var defaults = new ConsoleSettings();
        return new ConsoleSettings
        {
            IdleTimeout = TimeSpan.FromMinutes(Number(configuration, "Console:SessionIdleMinutes", 1) ?? defaults.IdleTimeout.TotalMinutes),
            MaxLifetime = TimeSpan.FromHours(Number(configuration, "Console:SessionMaxHours", 0.01) ?? defaults.MaxLifetime.TotalHours),
            SignInAttemptsPerMinute = (int)(Number(configuration, "Console:SignInAttemptsPerMinute", 1) ?? defaults.SignInAttemptsPerMinute),
            TitleShapesPath = string.IsNullOrWhiteSpace(configuration["Console:TitleShapesPath"]) ? null : configuration["Console:TitleShapesPath"],
            MaxReportBytes = (int)(Number(configuration, "Console:MaxReportBytes", 1024) ?? defaults.MaxReportBytes),
        };
    }

    private static double? Number(IConfiguration configuration, string key, double minimum)
    {
        var text = configuration[key];
        if (string.IsNullOrWhiteSpace(text))
            return null;
        if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) || value < minimum || value > int.MaxValue)
            throw new InvalidOperationException($"{key} must be a number of at least {minimum.ToString(CultureInfo.InvariantCulture)}, not '{text}'");
        return value;
    }
}
