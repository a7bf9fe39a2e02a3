using System.Collections;
using Quillmere.Engine;
using Quillmere.Server.Client;
using Quillmere.Server.Contracts;

namespace CloverSkillet;

/// <summary>
/// Keeps every manager's saved record on the device and on the backend, the backend's read-only
/// data and title data. Loads in three phases at start-up and hands each manager its record
/// through the load events; a full save collects every record and sends them in batches.
/// </summary>
public partial class DataManager : SingletonScriptableObject<DataManager>
{
    /// <summary>Most keys the backend takes in one player-data write.</summary>
    public const int MaxKeysPerRequest = 10;

    /// <summary>The backend copy keeps priority unless the local stamp is newer by more than this.</summary>
    public static readonly TimeSpan ServerMargin = TimeSpan.FromSeconds(5);

    public delegate void OnAction();

    // The store's state belongs to its scene's session: a new scene starts from these values.
    private sealed class Store
    {
        public readonly EventSource<OnAction> onSaveUserData = new();
        public readonly EventSource<OnAction> onLoadUserData = new();
        public readonly EventSource<OnAction> onLoadUserReadOnlyData = new();
        public readonly EventSource<OnAction> onLoadTitleData = new();
        public bool hasServerPriority = true;
        public Dictionary<string, string> userDatasLoaded = new();
        public Dictionary<string, string> userReadOnlyDatasLoaded = new();
        public Dictionary<string, string> titleDatasLoaded = new();
        public readonly List<KeyValuePair<string, string>> userDatasToSave = new();
        // While a full save runs, single writes leave flushing the preferences to its one final save.
        public bool inFullSave;
        public bool saveRequested;
        public double lastFullSave = double.NegativeInfinity;
        // Counts full saves, so an answer to an older save's upload cannot mark a newer one acknowledged.
        public int saveGeneration;
        // Local changes the backend never acknowledged won at start: they go up once saving is allowed.
        public bool uploadAfterStart;
        public double lastRetry = double.NegativeInfinity;
    }

    private static Store shared => SceneSession.current.Get<Store>();

    public static EventSource<OnAction> onSaveUserData => shared.onSaveUserData;
    public static EventSource<OnAction> onLoadUserData => shared.onLoadUserData;
    public static EventSource<OnAction> onLoadUserReadOnlyData => shared.onLoadUserReadOnlyData;
    public static EventSource<OnAction> onLoadTitleData => shared.onLoadTitleData;

    public static bool hasServerPriority { get => shared.hasServerPriority; set => shared.hasServerPriority = value; }
    public static Dictionary<string, string> userDatasLoaded { get => shared.userDatasLoaded; set => shared.userDatasLoaded = value; }
    public static Dictionary<string, string> userReadOnlyDatasLoaded { get => shared.userReadOnlyDatasLoaded; set => shared.userReadOnlyDatasLoaded = value; }
    public static Dictionary<string, string> titleDatasLoaded { get => shared.titleDatasLoaded; set => shared.titleDatasLoaded = value; }

    /// <summary>Records saved since the last full save began, in save order.</summary>
    public static List<KeyValuePair<string, string>> userDatasToSave => shared.userDatasToSave;

    /// <summary>Saving is refused until the start-up sequence has loaded everything.</summary>
    public bool canSave;

    /// <summary>Least time between two full saves asked for by <see cref="RequestSave"/>.</summary>
    public static readonly TimeSpan RequestedSaveGap = TimeSpan.FromSeconds(1);

    private static bool isLogged => QuillmereServer.Login.isLogged;

    // ---------- hooks ----------

    public override void Awake() => canSave = false;

    // A requested save runs at the end of the frame that asked for it, or once a second has passed
    // since the last full save: a slider dragged for ten seconds makes ten saves, not three hundred.
    /// <summary>How often saving is tried again while the player's folder refuses it (full, read-only).</summary>
    public static readonly TimeSpan SaveRetryInterval = TimeSpan.FromSeconds(5);

    public override void Update()
    {
        // A folder that refuses saves is tried again now and then: space freed or the folder made
        // writable, the player's progress reaches the disk without waiting for the next change.
        if (Platform.Preferences is PreferenceStore { SaveProblem: not null } failing
            && Time.realtimeSinceStartup - shared.lastRetry >= SaveRetryInterval.TotalSeconds)
        {
            shared.lastRetry = Time.realtimeSinceStartup;
            failing.Save();
        }
        if (shared.uploadAfterStart && canSave && isLogged)
        {
            shared.uploadAfterStart = false;
            SaveAllUserData();
            return;
        }
        if (!shared.saveRequested || !canSave) return;
        if (Time.realtimeSinceStartup - shared.lastFullSave < RequestedSaveGap.TotalSeconds) return;
        SaveAllUserData();
    }

    public override void OnApplicationPause(bool pauseStatus)
    {
        if (pauseStatus && canSave) SaveAllUserData();
    }

    public override void OnApplicationQuit() => SaveAllUserData();

    // ---------- saving ----------

    public static void SaveUserData(object record)
    {
        ArgumentNullException.ThrowIfNull(record);
        var key = RecordKey.Of(record.GetType());
        var text = JsonRecords.ToJson(record);
        var index = userDatasToSave.FindIndex(e => e.Key == key);
        if (index >= 0) userDatasToSave[index] = new(key, text);
        else userDatasToSave.Add(new(key, text));
        SavePlayerPrefsData(record);
    }

    public static void SavePlayerPrefsData(object record)
    {
        ArgumentNullException.ThrowIfNull(record);
        var key = RecordKey.Of(record.GetType());
        Debug.Log("Guardado " + key);
        Platform.Preferences.SetString(key, JsonRecords.ToJson(record));
        if (!shared.inFullSave) Platform.Preferences.Save();
    }

    public void saveAllUserData() => SaveAllUserData();

    /// <summary>
    /// Asks for a full save soon: at most one a second, all requests in between folded into one.
    /// Call it wherever the player's progress or a choice changes (a round ends, gold changes, a
    /// background or item is chosen, a setting or flag changes), so a crash or power loss loses at
    /// most the last second. Ignored while the start-up sequence is still loading.
    /// </summary>
    public static void RequestSave()
    {
        if (Instance is { canSave: true }) shared.saveRequested = true;
    }

    public static void SaveAllUserData()
    {
        var store = Instance;
        if (store is null || !store.canSave) return;
        if (!onSaveUserData.hasListeners) return;

        userDatasToSave.Clear();
        shared.saveRequested = false;
        shared.lastFullSave = Time.realtimeSinceStartup;
        shared.inFullSave = true;
        try
        {
            try { onSaveUserData.handlers?.Invoke(); }
            catch (Exception e)
            {
                // One manager failing to save must not lose the others' records.
                Debug.LogError(e.Message);
                Debug.LogError(e.StackTrace);
            }
            SavePlayerPrefsData(new UserData { ticks = Platform.Clock.UtcNow.Ticks });
            // Until the backend has acknowledged every batch of this save, this device's copy is
            // ahead of it; noted in the same write as the records.
            if (userDatasToSave.Count > 0 && LoadSync() is not { pending: true })
                StoreSync(new SyncData { pending = true, version = LoadSync()?.version ?? 0 });
        }
        finally
        {
            shared.inFullSave = false;
        }
        // One write of the preferences file: a process killed before it leaves the previous file whole.
        Platform.Preferences.Save();

        var generation = ++shared.saveGeneration;
        if (userDatasToSave.Count == 0 || !isLogged) return;
        var batches = new List<Dictionary<string, string>>();
        for (var start = 0; start < userDatasToSave.Count; start += MaxKeysPerRequest)
        {
            var batch = new Dictionary<string, string>();
            foreach (var (key, text) in userDatasToSave.Skip(start).Take(MaxKeysPerRequest)) batch[key] = text;
            if (batch.Count > 0) batches.Add(batch);
        }
        var waiting = batches.Count;
        var version = 0L;
        var failed = false;
        foreach (var batch in batches)
        {
            QuillmereServer.Data.Client.SetUserData(batch,
                written =>
                {
                    version = Math.Max(version, written);
                    if (--waiting > 0 || failed || generation != shared.saveGeneration) return;
                    StoreSync(new SyncData { pending = false, version = version });
                },
                () => failed = true);
        }
    }

    private static SyncData? LoadSync()
    {
        var key = RecordKey.Of<SyncData>();
        if (!Platform.Preferences.HasKey(key)) return null;
        return TryParse<SyncData>(key, Platform.Preferences.GetString(key), out var sync) ? sync : null;
    }

    // Written without the "Guardado" line: it is the store's own book-keeping, not a manager's record.
    private static void StoreSync(SyncData sync)
    {
        Platform.Preferences.SetString(RecordKey.Of<SyncData>(), JsonRecords.ToJson(sync));
        if (!shared.inFullSave) Platform.Preferences.Save();
    }

    // ---------- loading phases ----------

    public static IEnumerator LoadAllTitleData()
    {
        if (!isLogged)
        {
            onLoadTitleData.handlers?.Invoke();
            yield break;
        }
        var finished = false;
        QuillmereServer.Data.Client.GetTitlesData(
            map =>
            {
                if (onLoadTitleData.hasListeners)
                {
                    titleDatasLoaded.Clear();
                    foreach (var (key, text) in map) titleDatasLoaded[key] = text;
                    try { onLoadTitleData.handlers?.Invoke(); }
                    finally { titleDatasLoaded.Clear(); }
                }
                finished = true;
            },
            () =>
            {
                try { onLoadTitleData.handlers?.Invoke(); }
                finally { finished = true; }
            });
        while (!finished) yield return null;
    }

    public static IEnumerator LoadAllUserReadOnlyData()
    {
        if (!isLogged) yield break;
        var finished = false;
        QuillmereServer.Data.Client.GetUserReadOnlyData(
            map =>
            {
                userReadOnlyDatasLoaded.Clear();
                foreach (var (key, record) in map) userReadOnlyDatasLoaded[key] = record.Value;
                try { onLoadUserReadOnlyData.handlers?.Invoke(); }
                catch (Exception e)
                {
                    Debug.LogError(e.Message);
                    Debug.LogError(e.StackTrace);
                }
                userReadOnlyDatasLoaded.Clear();
                finished = true;
            },
            () => finished = true);
        while (!finished) yield return null;
    }

    public static IEnumerator LoadAllUserData()
    {
        if (!isLogged)
        {
            if (onLoadUserData.hasListeners)
            {
                hasServerPriority = false;
                onLoadUserData.handlers?.Invoke();
            }
            yield break;
        }
        var finished = false;
        QuillmereServer.Data.Client.GetUserData(
            (map, version) =>
            {
                try
                {
                    if (!onLoadUserData.hasListeners) return;
                    userDatasLoaded.Clear();
                    var latest = DateTime.MinValue.Ticks;
                    foreach (var (key, record) in map)
                    {
                        userDatasLoaded[key] = record.Value;
                        latest = Math.Max(latest, UtcTicks(record.LastUpdated));
                    }
                    hasServerPriority = DecideServerPriority(latest, version);
                    try { onLoadUserData.handlers?.Invoke(); }
                    finally { userDatasLoaded.Clear(); }
                }
                finally { finished = true; }
            },
            () =>
            {
                try
                {
                    if (!onLoadUserData.hasListeners) return;
                    hasServerPriority = false;
                    onLoadUserData.handlers?.Invoke();
                }
                finally { finished = true; }
            });
        while (!finished) yield return null;
    }

    /// <summary>
    /// Which copy wins, by what each side has seen: local saves the backend never acknowledged
    /// always win (and go up once saving is allowed); the backend's copy wins only when it is newer
    /// than what this device last uploaded (another device played). A device that has kept no such
    /// account yet falls back to the stamps (<see cref="DecideServerPriority(long)"/>).
    /// </summary>
    public static bool DecideServerPriority(long latestServerTicks, long serverVersion)
    {
        var sync = LoadSync();
        if (sync is null)
        {
            var byStamps = DecideServerPriority(latestServerTicks);
            if (Platform.Preferences.HasKey(RecordKey.Of<UserData>()))
                StoreSync(new SyncData { pending = !byStamps, version = serverVersion });
            shared.uploadAfterStart = !byStamps;
            return byStamps;
        }
        if (sync.pending || serverVersion < sync.version)
        {
            // Unacknowledged here, or the backend has lost what it acknowledged (a fresh database).
            shared.uploadAfterStart = true;
            return false;
        }
        if (serverVersion > sync.version)
        {
            StoreSync(new SyncData { pending = false, version = serverVersion });
            return true;
        }
        return false;
    }

    /// <summary>The backend wins unless the local save stamp is later than its newest record plus the margin.</summary>
    public static bool DecideServerPriority(long latestServerTicks)
    {
        var serverTicks = latestServerTicks + ServerMargin.Ticks;
        var key = RecordKey.Of<UserData>();
        if (!Platform.Preferences.HasKey(key)) return true;
        var local = LoadPlayerPrefsData<UserData>();
        return serverTicks >= local.ticks;
    }

    private static long UtcTicks(DateTime time) =>
        time.Kind == DateTimeKind.Local ? time.ToUniversalTime().Ticks : time.Ticks;

    // ---------- typed reads ----------

    public static void LoadUserData<T>(Action<T> callback) where T : new()
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (!hasServerPriority)
        {
            callback(LoadPlayerPrefsData<T>());
            return;
        }
        var key = RecordKey.Of<T>();
        callback(userDatasLoaded.TryGetValue(key, out var text) ? Parse<T>(key, text) : new T());
    }

    public static void LoadTitleData<T>(Action<T> callback) where T : new()
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (!isLogged)
        {
            callback(LoadPlayerPrefsData<T>());
            return;
        }
        var key = RecordKey.Of<T>();
        if (!titleDatasLoaded.TryGetValue(key, out var text))
        {
            callback(new T());
            return;
        }
        if (!TryParse<T>(key, text, out var record))
        {
            // A damaged title record is neither cached nor used.
            callback(new T());
            return;
        }
        SavePlayerPrefsData(record!);
        callback(Parse<T>(key, JsonRecords.ToJson(record!)));
    }

    public static void LoadUserReadOnlyData<T>(Action<T> callback) where T : new() =>
        LoadUserReadOnlyData(RecordKey.Of<T>(), callback);

    public static void LoadUserReadOnlyData<T>(string key, Action<T> callback) where T : new()
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(callback);
        if (!isLogged) return;
        callback(userReadOnlyDatasLoaded.TryGetValue(key, out var text) ? Parse<T>(key, text) : new T());
    }

    public static T LoadPlayerPrefsData<T>() where T : new()
    {
        var key = RecordKey.Of<T>();
        if (!Platform.Preferences.HasKey(key)) return new T();
        return Parse<T>(key, Platform.Preferences.GetString(key));
    }

    /// <summary>Where a stored text that could not be read is kept, beside its record's key.</summary>
    public const string DamagedSuffix = ".damaged";

    // A stored text that does not fit its record gives the record's defaults, never a crash; the
    // text itself is kept aside first, because the next save overwrites the record.
    private static T Parse<T>(string key, string text) where T : new()
    {
        if (TryParse<T>(key, text, out var record)) return record;
        KeepDamaged(key, text);
        return record;
    }

    /// <summary>Keeps a damaged text under "&lt;key&gt;.damaged" (then ".damaged.2", ...), once per distinct text.</summary>
    public static string? KeepDamaged(string key, string text)
    {
        var preferences = Platform.Preferences;
        var target = key + DamagedSuffix;
        for (var n = 2; preferences.HasKey(target); n++)
        {
            if (preferences.GetString(target) == text) return target;
            target = key + DamagedSuffix + "." + n;
        }
        preferences.SetString(target, text);
        if (!shared.inFullSave) preferences.Save();
        Debug.LogWarning("Stored record " + key + " was damaged; its text is kept under " + target);
        return target;
    }

    private static bool TryParse<T>(string key, string text, out T record) where T : new()
    {
        try
        {
            record = JsonRecords.FromJson<T>(text);
            return true;
        }
        catch (Exception e) when (e is FormatException or ArgumentException or InvalidOperationException)
        {
            Debug.LogWarning("Stored record " + key + " could not be read, using defaults: " + e.Message);
            record = new T();
            return false;
        }
    }
}
