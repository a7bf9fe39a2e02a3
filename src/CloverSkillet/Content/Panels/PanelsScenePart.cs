/*
 * Adds the panel and server managers to the builder, then registers the start-up panels and the
 * two menus as templates; PanelRegistryScenePart later copies those lists into the ResourceManager
 * created here.
 */
using Quillmere.Engine;

namespace CloverSkillet;

/// <summary>The panel manager and the player's standing managers, and the start-up panels' and menus' templates.</summary>
public sealed class PanelsScenePart : IScenePart
{

    public const string LoadMenuName = SceneNames.LoadMenu;
    public const string MainMenuName = SceneNames.MainMenu;

    public static readonly Template loadMenu = new(LoadMenuName, parent => new GameObject(LoadMenuName, parent));
    public static readonly Template mainMenu = new(MainMenuName, parent => new GameObject(MainMenuName, parent));

    public void Build(GameSceneBuilder builder)
    {
        var panels = builder.AddManager<ResourceManager>();
        panels.homePanel = MainMenuUI.PanelName;
        builder.AddManager<ServerManager>();

        builder.AddPanel(LoadingPanel.template);
        builder.AddPanel(PrivacyPanel.template);
        // A false dontDestroy travels with the entry into the ObjectInfo the panel manager
        // receives.
        builder.AddPanel(NamePanel.template, dontDestroy: false);
        builder.AddPanel(RatePanel.template);
        builder.AddPanel(ExitPanel.template, dontDestroy: false);
        builder.AddPanel(MainMenuPanel.template);
        builder.AddMenu(loadMenu);
        builder.AddMenu(mainMenu);

        // Built at once instead of being registered as a template, so uiRoot must exist before
        // this part runs.
        builder.agePanel = AgePanel.Build(builder.uiRoot.transform);
    }
}
