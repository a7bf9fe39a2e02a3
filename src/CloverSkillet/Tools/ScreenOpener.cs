using Quillmere.Engine;

namespace CloverSkillet;

/// <summary>
/// Opens one screen of the main menu the first time the menu has eased in, for screenshots and
/// benchmarks of that screen: any opening name of <see cref="MenuScreens"/> ("options", "walls" ...).
/// </summary>
public sealed class ScreenOpener : Component
{
    public static readonly string[] names = MenuScreens.names.ToArray();

    public static bool Knows(string? name) => MenuScreens.Knows(name);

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
        MenuScreens.Open(screen, menu);
    }
}
