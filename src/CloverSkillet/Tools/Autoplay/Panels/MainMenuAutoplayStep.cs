namespace CloverSkillet;

/// <summary>Main menu: press Play.</summary>
public sealed class MainMenuAutoplayStep : IAutoplayStep
{
    public bool TryAct(Autoplayer player)
    {
        var panel = PanelSteps.Current<MainMenuUI>(MainMenuUI.PanelName);
        if (panel == null || !PanelSteps.Settled(panel)) return false;
        // A screen open over the menu takes the taps; Play is pressed once it is closed.
        if (SidePanelUI.Top(player.scene) != null) return false;
        return PanelSteps.Tap(player, panel.playButton);
    }
}
