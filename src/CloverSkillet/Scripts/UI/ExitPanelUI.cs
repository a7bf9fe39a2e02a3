using Quillmere.Engine;

namespace CloverSkillet;

/// <summary>The back key's question on the menu: quit the game or stay.</summary>
public class ExitPanelUI : Component
{
    public void Yes() => Application.Quit();

    public void No() => ResourceManager.Instance?.CloseCurrentPanel();
}
