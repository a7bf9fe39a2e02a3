using Quillmere.Engine;

namespace CloverSkillet;

/// <summary>The panel manager and the player's standing managers, and the start-up panels' templates.</summary>
public sealed class PanelsScenePart : IScenePart
{
    public const int ResourceManagerOrder = 100;
    public const int ServerManagerOrder = 200;

    public int order => 100;

    public void Build(GameSceneBuilder builder)
    {
        builder.AddManager<ResourceManager>(ResourceManagerOrder);
        builder.AddManager<ServerManager>(ServerManagerOrder);

        builder.AddPanel(LoadingPanel.template);
        builder.AddPanel(PrivacyPanel.template);
        builder.AddPanel(NamePanel.template, dontDestroy: false);
        builder.AddPanel(RatePanel.template);
        builder.AddPanel(ExitPanel.template, dontDestroy: false);
        builder.AddPanel(MainMenuPanel.template);

        builder.agePanel = AgePanel.Build(builder.uiRoot.transform);
    }
}
