using System.Globalization;
using Quillmere.Engine;

namespace CloverSkillet;

/// <summary>The wallet on the game screen: the coin and the amount, following every change of gold.</summary>
public class GoldCounterUI : Component
{
    public Text? goldText;

    private GoldManager? _wallet;

    protected override void Start()
    {
        _wallet = GoldManager.Instance;
        if (_wallet != null) Listen(_wallet.onGoldChanged, Refresh);
        Refresh();
    }

    protected override void OnEnable() => Refresh();

    protected override void OnDestroy()
    {
        _wallet = null;
    }

    public void Refresh()
    {
        if (goldText == null) return;
        goldText.text = GameUI.GoldTag + (GoldManager.Instance?.gold ?? 0).ToString(CultureInfo.InvariantCulture);
    }
}
