namespace CloverSkillet;

/// <summary>Runs after every other part: hands all registered panel and menu templates to the panel manager.</summary>
public sealed class PanelRegistryScenePart : IScenePart
{
    public void Build(GameSceneBuilder builder)
    {
        var panels = builder.managers.OfType<ResourceManager>().FirstOrDefault();
        if (panels == null) return;
        panels.panelPrefabs = builder.panels.Select(ToInfo).ToArray();
        panels.menuPrefabs = builder.menus.Select(ToInfo).ToArray();
        panels.startMenu = builder.startMenu;
        panels.gameParentName = GameSceneBuilder.GameRootName;
        panels.uiParentName = GameSceneBuilder.UiRootName;
    }

    private static ResourceManager.ObjectInfo ToInfo(GameSceneBuilder.PanelEntry entry) =>
        new() { obj = entry.template, canTap = entry.canTap, dontDestroy = entry.dontDestroy };
}
