namespace CloverSkillet;

/// <summary>Main menu: press Play.</summary>
public sealed class MainMenuAutoplayStep : IAutoplayStep
{
    public int priority => 900;

    public bool TryAct(Autoplayer player)
    {
        var panel = PanelSteps.Current<MainMenuPanelUI>(MainMenuPanelUI.PanelName);
        if (panel == null) return false;
        panel.Play();
        return true;
    }
}
