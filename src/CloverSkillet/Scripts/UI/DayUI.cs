using System.Collections;
using Quillmere.Engine;

namespace CloverSkillet;

/// <summary>One day of the reward calendar: its gold and number, collected / today / upcoming, and today's claim.</summary>
public class DayUI : Component
{
    /// <summary>Seconds the stamped day stays on screen before the calendar closes, so the claim is seen.</summary>
    public const float CloseDelay = 0.6f;
    public const string ClaimSound = SoundNames.Coin;

    public int gold;
    public Text? value;
    public Text? date;
    public Image? panel;
    public Image? halo;
    public Button? button;
    public Picture? gottenSprite;
    public Picture? normalSprite;

    /// <summary>Shown on today's card only, over the collected art's stamp.</summary>
    public GameObject? todayBadge;

    /// <summary>Today's card bobs gently: this much larger at the top of its beat.</summary>
    public float bounce = 0.04f;

    /// <summary>Tint of days still to come.</summary>
    public Color futureTint = Palette.futureDay;

    public bool claimed { get; private set; }

    public void LoadDay(int value, bool gotten, bool canBeGotten, int date)
    {
        gold = value;
        if (this.value != null) this.value.text = value.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (this.date != null) this.date.text = date.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (button != null)
        {
            button.interactable = canBeGotten && !gotten;
            button.onClick.RemoveAllListeners();
            if (canBeGotten) button.onClick.AddListener(Claim);
        }
        if (panel != null)
        {
            panel.picture = gotten || canBeGotten ? gottenSprite : normalSprite;
            panel.color = gotten || canBeGotten ? Color.white : futureTint;
        }
        if (halo != null)
        {
            halo.enabled = true;
            halo.gameObject.SetActive(canBeGotten);
        }
        if (todayBadge != null) todayBadge.SetActive(canBeGotten && !gotten);
        if (panel != null) panel.transform.localScale = System.Numerics.Vector2.One;
    }

    protected override void Update()
    {
        if (panel == null || halo == null || !halo.isActiveAndEnabled) return;
        var beat = 1f + bounce * (0.5f + 0.5f * MathF.Sin(Time.unscaledTime * 4f));
        panel.transform.localScale = new System.Numerics.Vector2(beat, beat);
    }

    /// <summary>Today's click: stamp the day, pay it, then back to the main menu.</summary>
    public void Claim()
    {
        if (halo != null) halo.enabled = false;
        if (todayBadge != null) todayBadge.SetActive(false);
        if (panel != null) panel.transform.localScale = System.Numerics.Vector2.One;
        if (button != null)
        {
            button.interactable = false;
            button.onClick.RemoveAllListeners();
        }
        claimed = true;
        DailyRewardManager.Instance?.ClaimReward();
        AudioManager.Instance?.Play(ClaimSound);
        if (isActiveAndEnabled) StartCoroutine(CloseSoon());
        else ClosePanel();
    }

    private IEnumerator CloseSoon()
    {
        // The coins fly from here to the wallet while the stamped day is still in view.
        yield return new WaitForSecondsRealtime(CloseDelay);
        ClosePanel();
    }

    /// <summary>Closes the calendar (also bound to its close control).</summary>
    public void ClosePanel()
    {
        var panels = ResourceManager.Instance;
        if (panels != null && panels.GetCurrentPanel() == DailyRewardManager.PanelName) panels.ManagePanel(MainMenuUI.PanelName);
    }
}
