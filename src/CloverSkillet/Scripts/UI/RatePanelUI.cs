using Quillmere.Engine;

namespace CloverSkillet;

/// <summary>The rating invitation shown after a round while the game is not rated.</summary>
public class RatePanelUI : Component
{
    public const string PanelName = "RatePanelUI";

    /// <summary>Opens the invitation unless the player already rated the game.</summary>
    public static void Open()
    {
        if (ServerManager.isRated) return;
        var panels = ResourceManager.Instance;
        if (panels != null && panels.GetCurrentPanel() != PanelName) panels.ManagePanel(PanelName);
    }

    public void Rate()
    {
        ServerManager.Instance?.RateApp();
        Close();
    }

    public void NotNow()
    {
        ServerManager.Instance?.NotRateApp();
        Close();
    }

    private static void Close()
    {
        var panels = ResourceManager.Instance;
        if (panels != null && panels.GetCurrentPanel() == PanelName) panels.CloseCurrentPanel();
    }
}
