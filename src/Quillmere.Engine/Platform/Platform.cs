namespace Quillmere.Engine;

/// <summary>
/// The platform services the game reads. The host installs the desktop set or the test doubles;
/// before that, and after <see cref="Reset"/>, the test doubles are in place, so nothing touches disk
/// by accident.
/// </summary>
public static class Platform
{
    public const string PreferencesFileName = "preferences.json";

    /// <summary>Where the test doubles' clock starts: a fixed moment, the same on every machine.</summary>
    public static readonly DateTime TestStartUtc = new(2025, 1, 1, 12, 0, 0, DateTimeKind.Utc);

    private static IPreferences _preferences = null!;
    private static IRandom _random = null!;
    private static IClock _clock = null!;
    private static IDeviceInfo _device = null!;
    private static IUrlOpener _urls = null!;
    private static INotifications _notifications = null!;
    private static IAnalytics _analytics = null!;

    static Platform() => InstallTestDoubles(0);

    public static IPreferences Preferences { get => _preferences; set => _preferences = Required(value); }
    public static IRandom Random { get => _random; set => _random = Required(value); }
    public static IClock Clock { get => _clock; set => _clock = Required(value); }
    public static IDeviceInfo Device { get => _device; set => _device = Required(value); }
    public static IUrlOpener Urls { get => _urls; set => _urls = Required(value); }
    public static INotifications Notifications { get => _notifications; set => _notifications = Required(value); }
    public static IAnalytics Analytics { get => _analytics; set => _analytics = Required(value); }

    /// <summary>The desktop services, keeping the player's files in <paramref name="dataDir"/>.</summary>
    public static void UseDefaults(string dataDir, DesktopPlatformOptions? options = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataDir);
        options ??= new DesktopPlatformOptions();
        SaveCurrent();
        Directory.CreateDirectory(dataDir);
        var clock = new SystemClock();
        _preferences = new FilePreferences(Path.Combine(dataDir, PreferencesFileName));
        _random = options.Seed is { } seed ? new SeededRandom(seed) : SeededRandom.FromEntropy();
        _clock = clock;
        _device = new FileDeviceInfo(dataDir)
        {
            LanguageOverride = options.Language,
            PackageId = options.PackageId,
            ApplicationVersion = options.ApplicationVersion ?? ApplicationVersions.OfEntryAssembly(),
        };
        _urls = new DesktopUrlOpener(options.StoreWebBase);
        _notifications = options.Notifications?.Invoke(clock) ?? new MemoryNotifications(clock);
        _analytics = new DesktopAnalytics(
            new AnalyticsQueue(Path.Combine(dataDir, AnalyticsQueue.FileName), options.AnalyticsTransport), clock, options.AnalyticsConsent);
    }

    /// <summary>In-memory services with a seeded random and a manual clock at <see cref="TestStartUtc"/>.</summary>
    public static void UseTestDoubles(int seed = 0)
    {
        SaveCurrent();
        InstallTestDoubles(seed);
    }

    /// <summary>Saves pending preferences and puts the test doubles back.</summary>
    public static void Reset() => UseTestDoubles(0);

    private static void InstallTestDoubles(int seed)
    {
        var clock = new ManualClock(TestStartUtc);
        _preferences = new MemoryPreferences();
        _random = new SeededRandom(seed);
        _clock = clock;
        _device = new FakeDeviceInfo();
        _urls = new RecordingUrlOpener();
        _notifications = new MemoryNotifications(clock);
        _analytics = new RecordingAnalytics();
    }

    // Replacing the services must not drop preferences that were set but not yet written, events still
    // on their way to disk, nor reminders still being scheduled.
    private static void SaveCurrent()
    {
        _preferences?.Save();
        (_analytics as IDisposable)?.Dispose();
        (_notifications as IDisposable)?.Dispose();
    }

    private static T Required<T>(T value) where T : class =>
        value ?? throw new ArgumentNullException(nameof(value), $"Platform service {typeof(T).Name} can't be set to null.");
}
