using System.Collections;
using System.Globalization;
using Quillmere.Engine;

namespace CloverSkillet;

/// <summary>
/// The timed reward's button: "Get Reward" and the gold while it can be taken, otherwise "Next Reward"
/// and the time left, once per second. On the desktop there is no video: a press gives the gold at once.
/// </summary>
public class VideoRewardUI : Component
{
    public const string GetRewardId = RetentionTexts.GetReward;
    public const string NextRewardId = RetentionTexts.NextReward;

    public Text? videoText;
    public Button? button;

    private Coroutine? _countdown;
    private DailyRewardManager? _manager;
    private bool _shownReady;

    protected override void Awake()
    {
        _manager = DailyRewardManager.Instance;
        if (_manager != null) Listen(_manager.onVideoRewardDone, CheckVideo);
        Listen(LanguageManager.onLanguageChanged, CheckVideo);
        button?.onClick.AddListener(WatchVideo);
    }

    protected override void Start() => CheckVideo();

    protected override void OnEnable() => CheckVideo();

    // The clock can move without the game being told (the computer slept, the clock was set): the
    // button follows the manager as soon as what it shows and what the manager allows disagree.
    protected override void Update()
    {
        var manager = DailyRewardManager.Instance;
        if (manager != null && manager.isLoaded && manager.CanWatchVideo() != _shownReady) CheckVideo();
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (!paused) CheckVideo();
    }

    protected override void OnDestroy()
    {
        _manager = null;
    }

    public void WatchVideo() => DailyRewardManager.Instance?.WatchVideo();

    /// <summary>Restarts the countdown from the manager's time; never two at once.</summary>
    public void CheckVideo()
    {
        if (!gameObject.activeInHierarchy) return;
        if (_countdown != null) StopCoroutine(_countdown);
        _countdown = StartCoroutine(Countdown());
    }

    private IEnumerator Countdown()
    {
        var manager = DailyRewardManager.Instance;
        if (manager is null) yield break;
        var remaining = manager.nextVideoTime - Platform.Clock.Now;
        _shownReady = remaining <= TimeSpan.Zero;
        if (button != null) button.interactable = _shownReady;
        while (remaining > TimeSpan.Zero)
        {
            // Whole seconds still to wait once this one has begun: a fresh three-hour wait reads 02:59:59.
            SetText(CountdownText(Text(NextRewardId), remaining - TimeSpan.FromTicks(1)));
            yield return new WaitForSecondsRealtime(1f);
            remaining -= TimeSpan.FromSeconds(1);
        }
        _shownReady = true;
        if (button != null) button.interactable = true;
        SetText(RewardText(Text(GetRewardId), manager.videoReward));
        _countdown = null;
    }

    /// <summary>"Next Reward", a line break and hh:mm:ss (the hours part only; whole days are not shown).</summary>
    public static string CountdownText(string label, TimeSpan remaining) =>
        label + "\n<size=70%>" + remaining.Hours.ToString("00", CultureInfo.InvariantCulture) + ":" +
        remaining.Minutes.ToString("00", CultureInfo.InvariantCulture) + ":" + remaining.Seconds.ToString("00", CultureInfo.InvariantCulture);

    public static string RewardText(string label, int gold) => label + "\n" + gold.ToString(CultureInfo.InvariantCulture) + "<sprite=0>";

    private static string Text(string id) => LanguageManager.Instance?.GetText(id) ?? id;

    private void SetText(string text)
    {
        if (videoText != null) videoText.text = text;
    }
}
