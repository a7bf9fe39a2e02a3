namespace CloverSkillet;

/// <summary>Rating invitation: not now.</summary>
public sealed class RateAutoplayStep : IAutoplayStep
{
    public int priority => 130;

    public bool TryAct(Autoplayer player)
    {
        var panel = PanelSteps.Current<RatePanelUI>(RatePanelUI.PanelName);
        if (panel == null) return false;
        panel.NotNow();
        return true;
    }
}
