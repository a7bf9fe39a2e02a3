using Quillmere.Engine;

namespace CloverSkillet;

/// <summary>Template of <see cref="SceneNames.GamePanel"/>: the HUD, then the tutorial, pause, game-over, watch and countdown layers, front-most last.</summary>
public static class GamePanel
{
    public static readonly Template template = new(GameUI.PanelName, parent =>
    {
        var root = PanelKit.Element(GameUI.PanelName, parent, out var rect);
        rect.Stretch();
        var ui = root.AddComponent<GameUI>();
        GameHud.Build(root.transform, ui);
        TutorialOverlay.Build(root.transform, ui);
        PausePanel.Build(root.transform, ui);
        GameOverPanel.Build(root.transform, ui);
        WatchOverlay.Build(root.transform, ui);
        CountdownPanel.Build(root.transform, ui);
        return root;
    });
}
