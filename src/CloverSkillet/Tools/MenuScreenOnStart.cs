using Quillmere.Engine;

namespace CloverSkillet;

/// <summary>Opens one screen of the main menu the first time the menu is up and still (the --show option).</summary>
public sealed class MenuScreenOnStart : Component
{
    public string screen = "";

    protected override void Update()
    {
        var menu = MainMenuUI.Instance;
        if (menu == null || ResourceManager.Instance?.GetCurrentPanel() != MainMenuUI.PanelName || !PanelSteps.Settled(menu)) return;
        if (MainMenuUI.screens.TryGetValue(screen, out var open)) open(menu);
        else Debug.LogError("No main menu screen is called \"" + screen + "\".");
        Destroy(gameObject);
    }
}
