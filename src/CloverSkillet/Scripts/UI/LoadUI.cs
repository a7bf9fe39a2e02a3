using System.Globalization;
using Quillmere.Engine;
using Quillmere.Server.Client;

namespace CloverSkillet;

/// <summary>The loading screen: a bar that only moves forward, the version, the log-in error line and the ban notice.</summary>
public class LoadUI : Component
{
    public const string ErrorServerId = PanelTexts.ErrorServer;
    public const string ErrorReconnectId = PanelTexts.ErrorReconnect;
    public const string ErrorRetryingId = PanelTexts.ErrorServerRetrying;
    public const string ErrorFirstStartOfflineId = PanelTexts.ErrorFirstStartOffline;

    /// <summary>Failed log-ins in a row after which the line stays on "can't reach the server, still trying".</summary>
    public const int AttemptsBeforeNotice = 3;

    /// <summary>The run has no backend at all (set when the scene is built); a first start can't get past loading.</summary>
    public static bool offlineRun { get => SceneSession.current.Get<Run>().offline; set => SceneSession.current.Get<Run>().offline = value; }

    private sealed class Run
    {
        public bool offline;
    }

    /// <summary>The progress bar, 0 to 1.</summary>
    public Slider? loadSlider;
    public Text? versionText;
    public Text? errorText;

    /// <summary>The card telling a banned player why and until when; hidden until a log-in is refused for a ban.</summary>
    public GameObject? banNotice;
    public Text? banText;
    public Button? banButton;

    /// <summary>Bar units per second.</summary>
    public float speed = 1f;
    public float currentValue = 0.1f;
    public float valueToAchieve;

    /// <summary>Failed first log-ins so far in this run.</summary>
    public int failedAttempts;

    /// <summary>Turns a text id into the player's language.</summary>
    public Func<string, string> translate = LanguageManager.TextOrEnglish;

    // The bar eases out towards each new target; a stretch takes (distance / speed) seconds, as a steady bar would.
    private float _from;
    private float _elapsed;
    private float _duration;

    protected override void Start()
    {
        Listen(Manager.onLoadValueChanged, OnLoadValueChanged);
        Listen(Manager.onLoginError, OnLoginError);
        Listen(Manager.onLoginErrorReconnect, OnLoginErrorReconnect);
        Listen(Manager.onLoginBanned, OnLoginBanned);
        banButton?.onClick.AddListener(CloseBanNotice);
        if (banNotice != null) banNotice.SetActive(false);
        if (versionText != null) versionText.text = "v" + Platform.Device.ApplicationVersion;
        ShowError("");
        failedAttempts = 0;
        currentValue = 0.1f;
        valueToAchieve = 0f;
        _from = currentValue;
        _elapsed = _duration = 0f;
        ShowBar();
        // While loading, the back key leaves nothing.
        var panels = ResourceManager.Instance;
        if (panels != null && panels.GetCurrentMenu() == "") panels.LoadMenu(SceneNames.LoadMenu);
    }

    protected override void Update()
    {
        if (currentValue >= valueToAchieve) return;
        _elapsed += Time.deltaTime;
        var k = _duration <= 0f ? 1f : Math.Clamp(_elapsed / _duration, 0f, 1f);
        var eased = 1f - (1f - k) * (1f - k);
        currentValue = k >= 1f ? valueToAchieve : Math.Min(_from + (valueToAchieve - _from) * eased, valueToAchieve);
        ShowBar();
    }

    // The bar only moves forward: a smaller value never lowers the target.
    private void OnLoadValueChanged(float value)
    {
        if (value <= valueToAchieve) return;
        valueToAchieve = value;
        _from = currentValue;
        _elapsed = 0f;
        _duration = speed > 0f ? Math.Max(0f, valueToAchieve - currentValue) / speed : 0f;
    }

    // A failure flips to "reconnecting" at every retry; after a few in a row the player is told
    // plainly that the server can't be reached and that the game keeps trying, and that line stays.
    private void OnLoginError(bool value)
    {
        if (!value)
        {
            ShowError("");
            return;
        }
        failedAttempts++;
        ShowError(translate(Notice() ?? ErrorServerId));
    }

    private void OnLoginErrorReconnect(bool value) => ShowError(translate(Notice() ?? ErrorReconnectId));

    private void OnLoginBanned(LoginBan ban)
    {
        if (banNotice == null)
        {
            // Nothing to show it on: the start-up must not wait for a card nobody sees.
            Manager.BanNoticeRead();
            return;
        }
        if (banText != null) banText.text = BanMessage(ban, translate);
        banNotice.SetActive(true);
        UITween.ScaleIn(banNotice, 0.8f, 0.3f);
    }

    /// <summary>Hides the ban notice and lets the start-up go on offline.</summary>
    public void CloseBanNotice()
    {
        if (banNotice != null) banNotice.SetActive(false);
        Manager.BanNoticeRead();
    }

    /// <summary>The notice's text: the studio's reason, when the ban ends (local time) or that it does not, and the way on.</summary>
    public static string BanMessage(LoginBan ban, Func<string, string> translate)
    {
        ArgumentNullException.ThrowIfNull(ban);
        ArgumentNullException.ThrowIfNull(translate);
        var lines = new List<string>();
        if (!string.IsNullOrWhiteSpace(ban.Reason)) lines.Add(translate(PanelTexts.BanReason) + " " + ban.Reason.Trim());
        lines.Add(ban.Expires is { } end
            ? translate(PanelTexts.BanEnds) + " " + DateTime.SpecifyKind(end, DateTimeKind.Utc).ToLocalTime().ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture) + "."
            : translate(PanelTexts.BanPermanent));
        lines.Add(translate(PanelTexts.BanOffline));
        return string.Join("\n", lines);
    }

    private string? Notice() =>
        offlineRun ? ErrorFirstStartOfflineId : failedAttempts >= AttemptsBeforeNotice ? ErrorRetryingId : null;

    private void ShowBar() => loadSlider?.SetValueWithoutNotify(currentValue);

    private void ShowError(string message)
    {
        if (errorText == null) return;
        var appears = errorText.text.Length == 0 && message.Length > 0;
        errorText.text = message;
        if (appears && errorText.gameObject.activeInHierarchy) UITween.ScaleIn(errorText.gameObject, 0.8f, 0.3f);
    }
}
