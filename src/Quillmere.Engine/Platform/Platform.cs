namespace Quillmere.Engine;

/// <summary>
/// The platform services the game reads. The host installs the desktop set, tests the doubles of
/// Quillmere.Engine.Testing; before that an inert in-memory set is in place, so nothing touches
/// disk or opens anything by accident.
/// </summary>
public static class Platform
{
    public const string PreferencesFileName = "preferences.json";

    private static IPreferences _preferences = null!;
    private static IRandom _random = null!;
    private static IClock _clock = null!;
    private static IDeviceInfo _device = null!;
    private static IUrlOpener _urls = null!;
    private static INotifications _notifications = null!;
    private static IAnalytics _analytics = null!;

    static Platform() => InstallInert();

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
        AtomicFile.RemoveLeftovers(dataDir);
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
        _notifications = options.Notifications?.Invoke(clock) ?? new NotificationStore(clock);
        _analytics = new DesktopAnalytics(
            new AnalyticsQueue(Path.Combine(dataDir, AnalyticsQueue.FileName), options.AnalyticsTransport), clock, options.AnalyticsConsent);
    }

    /// <summary>Puts a whole set in place at once, saving what the current preferences hold first.</summary>
    public static void Install(IPreferences preferences, IRandom random, IClock clock, IDeviceInfo device,
        IUrlOpener urls, INotifications notifications, IAnalytics analytics)
    {
        SaveCurrent();
        Preferences = preferences;
        Random = random;
        Clock = clock;
        Device = device;
        Urls = urls;
        Notifications = notifications;
        Analytics = analytics;
    }

    private static void InstallInert()
    {
        var inert = new Inert();
        _preferences = new PreferenceStore();
        _random = new SeededRandom(0);
        _clock = inert;
        _device = inert;
        _urls = inert;
        _notifications = new NotificationStore(inert);
        _analytics = inert;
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

    // Stands in until a host installs its set: a still clock at a fixed moment, default device
    // values, and addresses and events that go nowhere.
    private sealed class Inert : IClock, IDeviceInfo, IUrlOpener, IAnalytics
    {
        private static readonly DateTime Start = new(2025, 1, 1, 12, 0, 0, DateTimeKind.Utc);

        public DateTime UtcNow => Start;
        public DateTime Now => DateTime.SpecifyKind(Start, DateTimeKind.Local);
        public string DeviceId => "";
        public string SystemLanguage => "English";
        public string ApplicationVersion => ApplicationVersions.Fallback;
        public string PackageId => FileDeviceInfo.DefaultPackageId;
        public void Open(string address) { }
        public void LogCustomEvent(string eventName) { }
        public void LogCustomEvent(string eventName, IDictionary<string, object> eventData) { }
    }
}
