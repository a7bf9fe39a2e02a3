using Quillmere.Engine;

namespace CloverSkillet;

/// <summary>The game panel ("GamePanelUI"): score, lives, time bar, tutorial, pause and game over.</summary>
public partial class GameUI : Component
{
    public const string PanelName = "GamePanelUI";
}
