using Quillmere.Engine;

namespace CloverSkillet;

/// <summary>The reward calendar: the wallet and seven days, drawn from the manager's state each time the panel is made.</summary>
public class DailyRewardPanelUI : Component, IBackKeyScreen
{
    public const string PanelName = DailyRewardManager.PanelName;

    public Text? gold;

    /// <summary>Seven days, day 1 first.</summary>
    public DayUI[] days = Array.Empty<DayUI>();

    public Button? closeButton;

    protected override void Awake() => closeButton?.onClick.AddListener(Close);

    protected override void Start() => Draw();

    public void Draw()
    {
        var manager = DailyRewardManager.Instance;
        if (gold != null) gold.text = "<sprite=0> " + (GoldManager.Instance?.gold ?? 0).ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (manager is null) return;
        var rewards = manager.goldRewards;
        for (var i = 0; i < days.Length; i++)
        {
            if (days[i] == null) continue;
            days[i].LoadDay(i < rewards.Length ? rewards[i] : 0, gotten: i < manager.day, canBeGotten: i == manager.day, date: i + 1);
        }
    }

    /// <summary>The back key leaves the calendar as its close button does, so the menu is there to go on from.</summary>
    public bool TakeBackKey()
    {
        Close();
        return true;
    }

    /// <summary>Leaves without claiming: the menu shows, and the calendar asks again on a later visit.</summary>
    public void Close()
    {
        var panels = ResourceManager.Instance;
        if (panels == null || panels.GetCurrentPanel() != PanelName) return;
        DailyRewardManager.Instance?.DismissCalendar();
        panels.ManagePanel(MainMenuUI.PanelName);
    }
}
