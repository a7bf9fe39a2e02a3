using System.Globalization;
using Quillmere.Engine;

namespace CloverSkillet;

/// <summary>
/// The two gold sources that bring the player back: the seven-day calendar, claimed once a day with
/// the streak broken after two days away, and the timed reward that waits a few hours between uses.
/// </summary>
public partial class DailyRewardManager : SingletonScriptableObject<DailyRewardManager>
{
    public delegate void OnDailyRewardEvent();

    public const string PanelName = SceneNames.DailyRewardPanel;
    public const int CalendarDays = 7;

    // The title record's defaults are the one home of these values.
    private static readonly TitleData Defaults = new();
    public static int[] DefaultGoldRewards => (int[])Defaults.goldRewards.Clone();
    public static int DefaultVideoReward => Defaults.videoReward;
    public static int DefaultVideoWaitTime => Defaults.videoWaitTime;

    private int _day;
    private int[] _goldRewards = DefaultGoldRewards;
    private DateTime _nextVideoTime;
    private int _videoReward = DefaultVideoReward;

    /// <summary>Moment of the last claim, local time.</summary>
    public DateTime lastTime;

    /// <summary>Seconds between two timed rewards.</summary>
    public int videoWaitTime = DefaultVideoWaitTime;

    /// <summary>The timed reward was given.</summary>
    public readonly EventSource<OnDailyRewardEvent> onVideoRewardDone = new();

    /// <summary>A calendar day was claimed.</summary>
    public readonly EventSource<OnDailyRewardEvent> onDailyRewardClaimed = new();

    /// <summary>Index (0 to 6) of the calendar day collected next.</summary>
    public int day { get => _day; set => _day = value; }

    /// <summary>Gold per calendar day, index = <see cref="day"/>.</summary>
    public int[] goldRewards { get => _goldRewards; set => _goldRewards = value; }

    /// <summary>First moment, local time, at which the timed reward can be taken again.</summary>
    public DateTime nextVideoTime { get => _nextVideoTime; set => _nextVideoTime = value; }

    /// <summary>Gold of the timed reward.</summary>
    public int videoReward { get => _videoReward; set => _videoReward = value; }

    /// <summary>Gold of today's calendar day; read-only.</summary>
    public int goldReward
    {
        get => _goldRewards[Math.Clamp(_day, 0, _goldRewards.Length - 1)];
        set { }
    }

    private static DateTime Now => Platform.Clock.Now;

    // ---------- hooks ----------

    public override void Awake() => ResetData();

    public override void Start()
    {
        SubscribeLoadUserData(LoadData);
        SubscribeSaveUserData(SaveData);
        SubscribeLoadTitleData(LoadTitleData);
        ListenToPanels(ResourceManager.Instance);
    }

    public override void OnDisable()
    {
        base.OnDisable();
        ListenToPanels(null);
    }

    public override void OnApplicationPause(bool pauseStatus)
    {
        // Coming back from the background a day later opens the calendar over the menu.
        if (pauseStatus || !isLoaded) return;
        CheckRewards(ResourceManager.Instance?.currentPanel ?? string.Empty);
    }

    private ResourceManager? _panels;

    private void ListenToPanels(ResourceManager? panels)
    {
        if (_panels != null) StopListening(_panels.onPanelChanged, CheckRewards);
        _panels = panels;
        if (_panels != null) Listen(_panels.onPanelChanged, CheckRewards);
    }

    // ---------- stored data ----------

    public void ResetData()
    {
        isLoaded = false;
        day = 0;
        goldRewards = DefaultGoldRewards;
        videoReward = DefaultVideoReward;
        videoWaitTime = DefaultVideoWaitTime;
        lastTime = default;
        nextVideoTime = default;
    }

    public void LoadData() => DataManager.LoadUserData<UserData>(Apply);

    /// <summary>Takes a stored record; times that are missing or unreadable make both rewards available at once.</summary>
    public void Apply(UserData record)
    {
        // A claim is never after now; the timed reward is at most one waiting time ahead.
        lastTime = ParseStoredTime(record.lastTime, nameof(UserData.lastTime), record.timeCulture, Now);
        isLoaded = true;
        // A day outside the calendar (an old or edited record) starts it again rather than reading past its end.
        day = record.day < 0 || record.day >= CalendarDays ? 0 : record.day;
        nextVideoTime = ParseStoredTime(record.nextVideo, nameof(UserData.nextVideo), record.timeCulture, Now.AddSeconds(Math.Max(videoWaitTime, DefaultVideoWaitTime)));
    }

    public void SaveData()
    {
        // Before the player's record arrived there is nothing of theirs to write: a default would overwrite it.
        if (!isLoaded) return;
        DataManager.SaveUserData(Record());
    }

    /// <summary>The record as it is stored now.</summary>
    public UserData Record() => new()
    {
        day = day,
        lastTime = FormatStoredTime(lastTime),
        nextVideo = FormatStoredTime(nextVideoTime),
        timeCulture = CultureInfo.CurrentCulture.Name,
    };

    public void LoadTitleData() => DataManager.LoadTitleData<TitleData>(ApplyTitle);

    public void ApplyTitle(TitleData title)
    {
        var rewards = title.goldRewards;
        if (rewards is null || rewards.Length < CalendarDays)
        {
            // The calendar has seven days; a shorter list would leave days without gold.
            Debug.LogWarning($"DailyRewardManager: title data lists {rewards?.Length ?? 0} daily rewards, {CalendarDays} are needed; the built-in rewards are kept");
            goldRewards = DefaultGoldRewards;
        }
        else goldRewards = rewards.Take(CalendarDays).ToArray();
        videoReward = title.videoReward;
        videoWaitTime = Math.Max(0, title.videoWaitTime);
    }

    /// <summary>
    /// The stored form of a time: local wall-clock time in the culture-free round-trip form, so a
    /// change of the system's locale can never read it back as another day.
    /// </summary>
    public static string FormatStoredTime(DateTime time) =>
        DateTime.SpecifyKind(time, DateTimeKind.Unspecified).ToString("o", CultureInfo.InvariantCulture);

    // Older builds wrote the culture's general form; these are the cultures players have run the game under.
    private static readonly string[] CommonCultures = { "en-US", "en-GB", "de-DE", "ru-RU", "es-ES", "fr-FR", "" };

    /// <summary>
    /// Reads a stored time. The round-trip form reads as it is. The older general form is ambiguous
    /// (2 January in one culture is 1 February in another), so it is tried in the culture it was
    /// written in, then the current one, then the common ones, and the first reading no later than
    /// <paramref name="latest"/> wins: a stored moment cannot lie beyond what the game could have written.
    /// Empty or unreadable gives now minus one day, so the reward is due.
    /// </summary>
    public static DateTime ParseStoredTime(string? text, string field, string? writtenCulture = null, DateTime? latest = null)
    {
        if (!string.IsNullOrWhiteSpace(text))
        {
            var trimmed = text.Trim();
            if (DateTime.TryParseExact(trimmed, "o", CultureInfo.InvariantCulture, DateTimeStyles.None, out var exact))
                return DateTime.SpecifyKind(exact, DateTimeKind.Local);
            var bound = latest ?? Now;
            DateTime? fallback = null;
            foreach (var culture in CandidateCultures(writtenCulture))
            {
                if (!DateTime.TryParse(trimmed, culture, DateTimeStyles.AllowWhiteSpaces, out var parsed)) continue;
                parsed = DateTime.SpecifyKind(parsed, DateTimeKind.Local);
                if (parsed <= bound) return parsed;
                fallback ??= parsed;
            }
            if (fallback is { } onlyReading) return onlyReading;
            Debug.LogWarning($"DailyRewardManager: stored {field} \"{text}\" is not a date; taken as a day ago");
        }
        return Now.AddDays(-1);
    }

    private static IEnumerable<CultureInfo> CandidateCultures(string? writtenCulture)
    {
        var seen = new HashSet<string>();
        var names = new List<string>();
        if (writtenCulture is { } written) names.Add(written);
        names.Add(CultureInfo.CurrentCulture.Name);
        names.AddRange(CommonCultures);
        foreach (var name in names)
        {
            if (!seen.Add(name)) continue;
            CultureInfo culture;
            try { culture = CultureInfo.GetCultureInfo(name); }
            catch (CultureNotFoundException) { continue; }
            yield return culture;
        }
    }

    // ---------- calendar ----------

    /// <summary>True when a calendar day can be claimed now; a break of two days or more restarts the calendar at day 1.</summary>
    public bool CheckDailyReward()
    {
        var now = Now;
        // The clock was set back, or the claim was this very instant.
        if (lastTime >= now) return false;
        var days = (now - lastTime).TotalDays;
        if (days < 1d) return false;
        if (days >= 2d) day = 0;
        return true;
    }

    /// <summary>Pays today's calendar gold and moves to the next day (day 7 is followed by day 1).</summary>
    public void ClaimReward()
    {
        // A second tap, or a claim with nothing due, must not pay twice.
        if (!CheckDailyReward()) return;
        lastTime = Now;
        var gold = goldReward;
        Debug.Log($"Daily reward: day {day + 1} claimed, {gold} gold");
        day = day + 1 >= CalendarDays ? 0 : day + 1;
        GoldManager.Instance?.AddGold(gold);
        DataManager.RequestSave();
        onDailyRewardClaimed.handlers?.Invoke();
    }

    public void CheckDaily()
    {
        if (CheckDailyReward()) ResourceManager.Instance?.ManagePanel(PanelName);
    }

    /// <summary>On every panel change: the main menu becoming current opens the calendar when a day is due.</summary>
    public void CheckRewards(string panel)
    {
        // Until the player's record is applied nothing is known to be due.
        if (!isLoaded || panel != MainMenuUI.PanelName) return;
        // Closed without claiming: this arrival at the menu stays the menu.
        if (_dismissed)
        {
            _dismissed = false;
            return;
        }
        CheckDaily();
    }

    private bool _dismissed;

    /// <summary>The player closed the calendar without claiming; the next arrival at the menu does not reopen it.</summary>
    public void DismissCalendar() => _dismissed = true;

    // ---------- timed reward ----------

    public bool CanWatchVideo() => Now >= nextVideoTime;

    /// <summary>Bound to the timed reward's button: on the desktop there is no video, the gold is given at once.</summary>
    public void WatchVideo()
    {
        if (CanWatchVideo()) VideoReward();
    }

    public void VideoReward()
    {
        nextVideoTime = Now.AddSeconds(videoWaitTime);
        GoldManager.Instance?.AddGold(videoReward);
        DataManager.RequestSave();
        onVideoRewardDone.handlers?.Invoke();
    }

    /// <summary>Time left before the timed reward can be taken again; zero when it can be taken now.</summary>
    public TimeSpan VideoTimeLeft()
    {
        var left = nextVideoTime - Now;
        return left > TimeSpan.Zero ? left : TimeSpan.Zero;
    }
}
