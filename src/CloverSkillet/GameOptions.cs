namespace CloverSkillet;

/// <summary>How the game was started: backend, player folder, language, autoplay, seed and headless run.</summary>
public sealed class GameOptions
{
    /// <summary>A shared backend service; null means the embedded one (or none when <see cref="offline"/>).</summary>
    public string? serverUrl;

    /// <summary>No backend at all: every call fails fast and the game runs on local data.</summary>
    public bool offline;

    /// <summary>The game talks to a shared service (not its own embedded one, nor none).</summary>
    public bool sharedService => !offline && !string.IsNullOrWhiteSpace(serverUrl);

    /// <summary>The player's data folder (preferences, device id, local database).</summary>
    public string? profileDir;

    /// <summary>Acts as if the device language were this name ("Spanish"); null keeps the device's.</summary>
    public string? language;

    /// <summary>A built-in player answers every screen.</summary>
    public bool autoplay;

    /// <summary>The built-in player stops once a game-over card shows gold earned and leaves it there.</summary>
    public bool autoplayStaysOnCard;

    /// <summary>Seeds every random draw; null draws a fresh seed.</summary>
    public int? seed;

    /// <summary>No window: fixed step, ends with the summary line.</summary>
    public bool headless;

    /// <summary>Stop after this many frames; null runs until quit.</summary>
    public int? frames;

    /// <summary>Headless only: a manual clock that jumps one day every this many frames (a run covering a week of rewards).</summary>
    public int? dayFrames;

    /// <summary>A screen of the main menu opened once the menu first shows (screenshots, benchmarks); null opens none.</summary>
    public string? openScreen;

    /// <summary>A replay file watched once the menu is up (back to the menu after); null watches none.</summary>
    public string? watchFile;
}
