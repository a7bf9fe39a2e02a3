using Quillmere.Engine;

namespace CloverSkillet;

/// <summary>
/// Opens one screen of the main menu the first time the menu has eased in, for screenshots and
/// benchmarks of that screen: "collection", "walls", "items", "editor", or one of the menu's side
/// panels (<see cref="MainMenuUI.screens"/>: "options", "ranking" ...).
/// </summary>
public sealed class ScreenOpener : Component
{
    public static readonly string[] names = new[] { "collection", "walls", "items", "editor" }.Concat(MainMenuUI.screens.Keys).ToArray();

    public static bool Knows(string? name) => name != null && names.Contains(name, StringComparer.Ordinal);

    public string screen = "collection";

    /// <summary>The frame the screen was opened in; -1 until then.</summary>
    public int openedAtFrame { get; private set; } = -1;

    protected override void Update()
    {
        if (openedAtFrame >= 0) return;
        var menu = scene.FindObjectOfType<MainMenuUI>();
        if (menu == null || !menu.gameObject.activeInHierarchy || !PanelSteps.Settled(menu)) return;
        if (ResourceManager.Instance?.GetCurrentPanel() != menu.gameObject.name) return;
        openedAtFrame = scene.clock.frameCount;
        Debug.Log($"Opening the screen \"{screen}\" at frame {openedAtFrame}");
        switch (screen)
        {
            case var side when MainMenuUI.screens.TryGetValue(side, out var open):
                open(menu);
                break;
            case "editor":
                scene.FindObjectOfType<EditorMenuUI>(includeInactive: true)?.ShowPanel();
                break;
            default:
                menu.OpenCollection();
                if (screen == "walls") menu.ShowShopBackgrounds();
                else if (screen == "items") menu.ShowShopItems();
                break;
        }
    }
}
