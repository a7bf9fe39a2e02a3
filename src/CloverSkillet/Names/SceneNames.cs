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

    /// <summary>The main menu's panel: the home every other screen goes back to.</summary>
    public const string MainMenuPanel = "MainMenuPanelUI";

    /// <summary>The nickname panel a new player meets after the age gate.</summary>
    public const string NamePanel = "NamePanelUI";

    /// <summary>The other panels the panel manager shows by name.</summary>
    public const string LoadingPanel = "LoadingPanelUI";
    public const string PrivacyPanel = "PrivacyPanelUI";
    public const string RatePanel = "RatePanelUI";
    public const string GamePanel = "GamePanelUI";
    public const string DailyRewardPanel = "DailyRewardPanelUI";
    public const string ExitPanel = "ExitPanel";

    /// <summary>The age-gate panel the supervisor shows while the age is unknown.</summary>
    public const string AgePanel = "AgePanelUI";

    /// <summary>The play-again button on the game-over card.</summary>
    public const string RestartButton = "RestartButton";

    /// <summary>The home button on the game-over card.</summary>
    public const string HomeButton = "HomeButton";

    /// <summary>The main menu's side panels, its named slots for buttons other screens add, and its two collection buttons.</summary>
    public const string OptionsPanel = "OptionsPanel";
    public const string RankingPanel = "RankingPanel";
    /// <summary>A ranking row's button that plays the entry's replay.</summary>
    public const string WatchButton = "WatchButton";
    public const string PowerUpsPanel = "PowerUpsPanel";
    public const string InfoPanel = "InfoPanel";
    public const string OtherGamesPanel = "OtherGamesPanel";
    public const string TopRightSlot = "TopRightSlot";
    public const string UnderTitleSlot = "UnderTitleSlot";
    public const string BottomRow = "BottomRow";
    public const string SideLeftSlot = "SideLeftSlot";
    public const string SideRightSlot = "SideRightSlot";
    public const string ShopHintSlot = "ShopHintSlot";
    public const string ShopButton = "ShopButton";
    public const string EditorButton = "EditorButton";

    /// <summary>The main menu's Play button: the text experiment's invitation listens to it too.</summary>
    public const string PlayButton = "PlayButton";

    /// <summary>The close button on the card of every side panel.</summary>
    public const string CloseButton = "CloseButton";
}
