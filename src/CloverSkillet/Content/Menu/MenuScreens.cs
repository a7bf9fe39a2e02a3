using Quillmere.Engine;

namespace CloverSkillet;

/// <summary>
/// Every screen of the main menu, in the built-in player's visiting order: the menu builds their
/// buttons and panels from this list, tools open them by name from it, and the built-in player
/// visits what it lists.
/// </summary>
public static class MenuScreens
{
    public static readonly IReadOnlyList<MenuScreen> all =
    [
        RankingScreen.screen,
        OptionsScreen.screen,
        PowerUpsScreen.screen,
        InfoScreen.screen,
        OtherGamesScreen.screen,
        CollectionScreen.screen,
        EditorScreen.screen,   // its panel comes with the collection's, which opens it too
    ];

    /// <summary>Every opening name, in the order the screens list them.</summary>
    public static IEnumerable<string> names => all.SelectMany(s => s.opens).Select(o => o.name);

    /// <summary>Every visit of the built-in player, screen by screen.</summary>
    public static IEnumerable<(string name, MenuScreen.Visit visit)> visits => all.SelectMany(s => s.visits);

    public static bool Knows(string? name) => name != null && names.Contains(name, StringComparer.Ordinal);

    /// <summary>Opens the named screen over the menu; false when no screen has that name.</summary>
    public static bool Open(string name, MainMenuUI menu)
    {
        foreach (var screen in all)
            foreach (var (opening, open) in screen.opens)
                if (opening == name)
                {
                    open(menu);
                    return true;
                }
        return false;
    }

    /// <summary>Adds every screen's button to its slot under the menu's root (in its place), then every panel.</summary>
    public static void Attach(GameObject root, MainMenuUI menu)
    {
        var placed = new List<(Transform slot, int place, Button button)>();
        foreach (var screen in all)
        {
            var slot = Find(root.transform, screen.slot)
                ?? throw new InvalidOperationException($"The main menu has no slot \"{screen.slot}\" for the screen \"{screen.name}\".");
            placed.Add((slot, screen.place, screen.button(slot, menu)));
        }
        foreach (var group in placed.GroupBy(p => p.slot))
        {
            var first = group.Min(p => p.button.transform.GetSiblingIndex());
            foreach (var (i, entry) in group.OrderBy(p => p.place).Select((p, i) => (i, p)))
                entry.button.transform.SetSiblingIndex(first + i);
        }
        foreach (var screen in all) screen.panel?.Invoke(root, menu);
    }

    private static Transform? Find(Transform root, string name)
    {
        if (root.gameObject.name == name) return root;
        foreach (var child in root.children)
            if (Find(child, name) is { } found) return found;
        return null;
    }
}
