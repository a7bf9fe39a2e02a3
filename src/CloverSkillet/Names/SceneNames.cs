namespace CloverSkillet;

/// <summary>
/// Names of scene objects and the interface's reference size, shared by the content that builds the
/// scene and the behaviours and the built-in player that look the objects up.
/// </summary>
public static class SceneNames
{
    /// <summary>Name of the interface root; panels whose name contains "UI" go under it.</summary>
    public const string UiRoot = "GameCanvas";

    /// <summary>Name of the game root; world objects, menus and other panels go under it.</summary>
    public const string GameRoot = "Game";

    /// <summary>Reference resolution of the interface (portrait).</summary>
    public const float ReferenceWidth = 1080f;
    public const float ReferenceHeight = 1920f;

    /// <summary>The menu layer while loading (the back key does nothing on it) and the one of the main menu.</summary>
    public const string LoadMenu = "LoadMenu";
    public const string MainMenu = "MainMenu";

    /// <summary>The age-gate panel the supervisor shows while the age is unknown.</summary>
    public const string AgePanel = "AgePanelUI";

    /// <summary>The play-again button on the game-over card.</summary>
    public const string RestartButton = "RestartButton";
}
