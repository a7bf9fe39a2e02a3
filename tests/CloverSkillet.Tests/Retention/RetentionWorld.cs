using Quillmere.Engine;

namespace CloverSkillet.Tests;

/// <summary>
/// The retention managers on a fresh headless scene with a manual clock, in-memory preferences that can
/// outlive the world (for restarts) and a recording analytics double. Offline: records come from the
/// preferences store.
/// </summary>
public sealed class RetentionWorld : IDisposable
{
    public RetentionWorld(IPreferences? preferences = null, int seed = 5)
    {
        Platform.UseTestDoubles(seed);
        clock = (ManualClock)Platform.Clock;
        this.preferences = preferences ?? new MemoryPreferences();
        Platform.Preferences = this.preferences;
        Platform.Analytics = analytics;
        host = new HeadlessHost(fixedStep: 1f / 30f);
        DataManager.hasServerPriority = false;
        gold = Woken<GoldManager>();
        daily = Woken<DailyRewardManager>();
    }

    public HeadlessHost host { get; }
    public ManualClock clock { get; }
    public IPreferences preferences { get; }
    public RecordingAnalytics analytics { get; } = new();
    public GoldManager gold { get; }
    public DailyRewardManager daily { get; }

    public DateTime now => Platform.Clock.Now;

    public static T Woken<T>() where T : QuillmereSingleton, new()
    {
        var asset = ScriptableObject.CreateInstance<T>();
        asset.Awake();
        return asset;
    }

    /// <summary>The daily record as a previous run left it: last claim and next timed reward relative to now.</summary>
    public void StoreDaily(int day, TimeSpan? sinceClaim, TimeSpan? untilVideo = null)
    {
        var record = new DailyRewardManager.UserData
        {
            day = day,
            lastTime = sinceClaim is { } ago ? DailyRewardManager.FormatStoredTime(now - ago) : "",
            nextVideo = untilVideo is { } wait ? DailyRewardManager.FormatStoredTime(now + wait) : "",
        };
        preferences.SetString(RecordKey.Of<DailyRewardManager.UserData>(), JsonRecords.ToJson(record));
    }

    public T? Saved<T>() where T : class, new()
    {
        var key = RecordKey.Of<T>();
        return preferences.HasKey(key) ? JsonRecords.FromJson<T>(preferences.GetString(key)) : null;
    }

    public void Dispose()
    {
        host.Dispose();
        Platform.Reset();
    }
}
