namespace Quillmere.Engine;

/// <summary>
/// The platform services the game reads. The host installs the desktop set, tests the doubles of
/// Quillmere.Engine.Testing; before that an inert in-memory set is in place, so nothing touches
/// disk or opens anything by accident. A set belongs to the thread (flow of work) that installed it
/// and to the scenes made there, so scenes on other threads read their own.
/// </summary>
public static class Platform
{
    public const string PreferencesFileName = "preferences.json";

    private static readonly AsyncLocal<PlatformSet?> Installed = new();

    /// <summary>The set this thread reads: the running scene's, else the one installed here, else the inert set.</summary>
    public static PlatformSet installed => services;

    internal static PlatformSet services => Scene.current?.platform ?? Installed.Value ?? Inert.Services;

    // A change made where only the inert set is seen installs a copy here, never touching other threads' sets.
    private static PlatformSet Writable()
    {
        var current = services;
        if (!ReferenceEquals(current, Inert.Services)) return current;
        var copy = current.Copy();
        Use(copy);
        return copy;
    }

    /// <summary>Reads a set installed on another thread from here on (a window thread taking what a start-up thread installed).</summary>
    public static void Use(PlatformSet set)
    {
        ArgumentNullException.ThrowIfNull(set);
        Installed.Value = set;
        if (Scene.current is { } scene) scene.platform = set;
    }

    public static IPreferences Preferences { get => services.preferences; set => Writable().preferences = Required(value); }
    public static IRandom Random { get => services.random; set => Writable().random = Required(value); }
    public static IClock Clock { get => services.clock; set => Writable().clock = Required(value); }
    public static IDeviceInfo Device { get => services.device; set => Writable().device = Required(value); }
    public static IUrlOpener Urls { get => services.urls; set => Writable().urls = Required(value); }
    public static INotifications Notifications { get => services.notifications; set => Writable().notifications = Required(value); }
    public static IAnalytics Analytics { get => services.analytics; set => Writable().analytics = Required(value); }

    /// <summary>The desktop services, keeping the player's files in <paramref name="dataDir"/>.</summary>
    public static void UseDefaults(string dataDir, DesktopPlatformOptions? options = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataDir);
        options ??= new DesktopPlatformOptions();
        SaveCurrent();
        Directory.CreateDirectory(dataDir);
        AtomicFile.RemoveLeftovers(dataDir);
        var clock = new SystemClock();
        Use(new PlatformSet
        {
            preferences = new FilePreferences(Path.Combine(dataDir, PreferencesFileName)),
            random = options.Seed is { } seed ? new SeededRandom(seed) : SeededRandom.FromEntropy(),
            clock = clock,
            device = new FileDeviceInfo(dataDir)
            {
                LanguageOverride = options.Language,
                PackageId = options.PackageId,
                ApplicationVersion = options.ApplicationVersion ?? ApplicationVersions.OfEntryAssembly(),
            },
            urls = new DesktopUrlOpener(options.StoreWebBase),
            notifications = options.Notifications?.Invoke(clock) ?? new NotificationStore(clock),
            analytics = new DesktopAnalytics(
                new AnalyticsQueue(Path.Combine(dataDir, AnalyticsQueue.FileName), options.AnalyticsTransport), clock, options.AnalyticsConsent),
        });
    }

    /// <summary>Puts a whole set in place at once, saving what the current preferences hold first.</summary>
    public static void Install(IPreferences preferences, IRandom random, IClock clock, IDeviceInfo device,
        IUrlOpener urls, INotifications notifications, IAnalytics analytics)
    {
        SaveCurrent();
        Use(new PlatformSet
        {
            preferences = Required(preferences),
            random = Required(random),
            clock = Required(clock),
            device = Required(device),
            urls = Required(urls),
            notifications = Required(notifications),
            analytics = Required(analytics),
        });
    }

    // Replacing the services must not drop preferences that were set but not yet written, events still
    // on their way to disk, nor reminders still being scheduled.
    private static void SaveCurrent()
    {
        var current = services;
        // Only the thread that installed a set retires it; one handed down from another thread stays theirs.
        if (ReferenceEquals(current, Inert.Services) || current.installedOn != Environment.CurrentManagedThreadId) return;
        current.preferences.Save();
        (current.analytics as IDisposable)?.Dispose();
        (current.notifications as IDisposable)?.Dispose();
    }

    private static T Required<T>(T value) where T : class =>
        value ?? throw new ArgumentNullException(nameof(value), $"Platform service {typeof(T).Name} can't be set to null.");

    // Stands in until a host installs its set: a still clock at a fixed moment, default device
    // values, and addresses and events that go nowhere.
    private sealed class Inert : IClock, IDeviceInfo, IUrlOpener, IAnalytics
    {
        private static readonly DateTime Start = new(2025, 1, 1, 12, 0, 0, DateTimeKind.Utc);

        public static readonly PlatformSet Services = Make();

        private static PlatformSet Make()
        {
            var inert = new Inert();
            return new PlatformSet
            {
                preferences = new PreferenceStore(), random = new SeededRandom(0), clock = inert, device = inert,
                urls = inert, notifications = new NotificationStore(inert), analytics = inert,
            };
        }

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

/// <summary>One set of platform services: what a thread installed and its scenes read.</summary>
public sealed class PlatformSet
{
    internal IPreferences preferences = null!;
    internal IRandom random = null!;
    internal IClock clock = null!;
    internal IDeviceInfo device = null!;
    internal IUrlOpener urls = null!;
    internal INotifications notifications = null!;
    internal IAnalytics analytics = null!;
    internal int installedOn = Environment.CurrentManagedThreadId;

    internal PlatformSet Copy()
    {
        var copy = (PlatformSet)MemberwiseClone();
        copy.installedOn = Environment.CurrentManagedThreadId;
        return copy;
    }
}
