using System.Numerics;
using Quillmere.Engine;

namespace CloverSkillet;

/// <summary>
/// One screen the main menu opens, in one place: its button in a named slot of the menu, its panel,
/// the names tools open it by (--open-screen), the built-in player's visits of it and the window
/// screenshot that shows it. Listed in <see cref="MenuScreens.all"/>.
/// </summary>
public sealed class MenuScreen
{
    public delegate IEnumerable<bool> Visit(Autoplayer player, MainMenuUI menu);

    /// <summary>The screen's own name, also its first opening name.</summary>
    public required string name { get; init; }

    /// <summary>The menu's slot its button goes into (<see cref="SceneNames.BottomRow"/> ...) and its place there, 0 first.</summary>
    public required string slot { get; init; }
    public required int place { get; init; }

    /// <summary>Makes the button in the slot (and keeps it on the menu behaviour); the panel's builder binds what it opens.</summary>
    public required Func<Transform, MainMenuUI, Button> button { get; init; }

    /// <summary>Builds the panel under the menu's root and binds the button; none when another screen's panel comes with it.</summary>
    public Action<GameObject, MainMenuUI>? panel { get; init; }

    /// <summary>The names the screen is opened by, with how (the first is <see cref="name"/>).</summary>
    public required (string name, Action<MainMenuUI> open)[] opens { get; init; }

    /// <summary>The built-in player's visits of this screen, by name; each yields once per action (or per frame it waits).</summary>
    public required (string name, Visit visit)[] visits { get; init; }

    /// <summary>The opening name the window screenshots use, and for a side panel its card size there.</summary>
    public required string screenshot { get; init; }
    public Vector2? cardSize { get; init; }
}
