using Quillmere.Engine;

namespace CloverSkillet;

/// <summary>Template of "MainMenuPanelUI".</summary>
public static class MainMenuPanel
{
    public static readonly Template template = new("MainMenuPanelUI", parent =>
    {
        var root = new GameObject("MainMenuPanelUI", parent);
        root.AddComponent<MainMenuPanelUI>();
        return root;
    });
}
