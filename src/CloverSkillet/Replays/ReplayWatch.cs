using Quillmere.Engine;

namespace CloverSkillet;

/// <summary>
/// Plays a replay in the round screen for the player to watch: the replay's own start, seed and swipes,
/// with that player's wall and outfits, and nothing of the player's (no input, no gold, no best, nothing
/// recorded or posted). A replay that does not play here (damaged, another build, other tuning) gets a
/// card saying so. Left with the back button or the back key: to the ranking when watched from there,
/// else to the menu.
/// </summary>
public sealed class ReplayWatch : Component
{
    /// <summary>Made before the diner (its driver acts where a player's swipe would), idle until asked.</summary>
    public ReplayDriver? driver;

    /// <summary>A replay file to watch once the menu is up (the --watch option).</summary>
    public string? pendingFile;

    /// <summary>The replay on screen; null when none plays.</summary>
    public RoundReplay? replay { get; private set; }

    /// <summary>The watch screen is up: a replay plays, has ended, or its card says why it cannot.</summary>
    public bool isOnScreen { get; private set; }

    /// <summary>Why the last replay asked for did not play (its text id); null when it played.</summary>
    public string? refusal { get; private set; }

    private string _who = "";
    private bool _toRanking;
    private bool _shown;
    private bool _ended;
    private bool[]? _ownUnlocked;
    private int _ownExploded;
    private ReplayLessons? _lessons;

    /// <summary>Watches a replay file: <paramref name="who"/> names its player; <paramref name="toRanking"/> leaves to the ranking.</summary>
    public void Play(byte[] file, string who, bool toRanking)
    {
        ArgumentNullException.ThrowIfNull(file);
        if (isOnScreen || GameManager.Instance is not { } round || driver is null) return;
        if (round.isRoundRunning || round.isOpening) return;
        _toRanking = toRanking;
        _who = who ?? "";
        RoundReplay read;
        try
        {
            read = RoundReplay.Read(file);
        }
        catch (ReplayException e)
        {
            Refuse(e.fault == ReplayFault.OtherVersion ? ScreenTexts.WatchOtherBuild : ScreenTexts.WatchDamaged, e.Message, _toRanking);
            return;
        }
        if (read.build != RoundReplay.CurrentBuild || read.stepsPerSecond != RoundReplay.StepsPerSecond)
        {
            Refuse(ScreenTexts.WatchOtherBuild, $"it was made by build {read.build}, this is {RoundReplay.CurrentBuild}", _toRanking);
            return;
        }
        if (!RoundReplay.TuningOf(round).AsSpan().SequenceEqual(read.tuning))
        {
            Refuse(ScreenTexts.WatchOtherTuning, "its round ran on other tuning than this game's", _toRanking);
            return;
        }
        Begin(round, read);
    }

    /// <summary>Why it cannot play, on the watch screen with its way back.</summary>
    public void Refuse(string textId, string reason, bool toRanking)
    {
        if (isOnScreen) return;
        _toRanking = toRanking;
        refusal = textId;
        isOnScreen = true;
        _shown = false;
        Debug.LogWarning($"The replay cannot be watched: {reason}");
        OpenGamePanel();
        UI()?.Refuse(textId);
        _shown = true;
    }

    private void Begin(GameManager round, RoundReplay read)
    {
        refusal = null;
        replay = read;
        isOnScreen = true;
        _shown = false;
        _ended = false;
        round.watching = true;
        _lessons?.Dispose();
        _lessons = new ReplayLessons(round, read.lessons);
        round.watchedLessons = _lessons.steps;
        // The round starts from what the replay's round started from; the player's own is put back after.
        var animals = AnimalsManager.Instance;
        if (animals is not null)
        {
            _ownUnlocked = animals.animals.Select(a => a.unlocked).ToArray();
            foreach (var animal in animals.animals) animal.unlocked = read.unlocked.Contains(animal.type);
            animals.watchedLooks = read.looks;
        }
        _ownExploded = round.explodedAnimals;
        round.explodedAnimals = read.explodedAnimals;
        round.health = read.health;
        ShowWall(BackgroundsManager.Instance?.GetBackground((Background.BackgroundType)read.background));
        Debug.Log($"Watching a replay of {read.result.score} points" + (_who.Length > 0 ? $" by {_who}" : ""));
        // A start from the menu opens the game screen with its doors; a restart's round starts at once.
        if (read.start == RoundReplay.StartKind.Restart)
        {
            OpenGamePanel();
            round.scenarioAnim?.SetTrigger(GameManager.EnterTrigger);
        }
        driver!.Begin(read);
    }

    /// <summary>Back to where the replay was asked for; the player's own diner comes back.</summary>
    public void Leave()
    {
        if (!isOnScreen) return;
        isOnScreen = false;
        driver?.Stop();
        UI()?.Hide();
        if (GameManager.Instance is { } round && replay is not null)
        {
            round.HideGame();
            round.watching = false;
            round.watchedLessons = null;
            _lessons?.Dispose();
            _lessons = null;
            round.explodedAnimals = _ownExploded;
            if (AnimalsManager.Instance is { } animals)
            {
                animals.watchedLooks = null;
                if (_ownUnlocked is { } own)
                    for (var i = 0; i < Math.Min(own.Length, animals.animals.Length); i++) animals.animals[i].unlocked = own[i];
            }
            ShowWall(BackgroundsManager.Instance?.GetBackgroundSelected());
        }
        replay = null;
        Debug.Log("Left the replay" + (_toRanking ? " for the ranking" : " for the menu"));
        var panels = ResourceManager.Instance;
        if (panels is not null && panels.GetCurrentPanel() != SceneNames.MainMenuPanel) panels.ManagePanel(SceneNames.MainMenuPanel);
        if (_toRanking) MainMenuUI.Instance?.ShowRankingPanel(true);
    }

    protected override void Update()
    {
        if (pendingFile is { } path && MenuIsUp())
        {
            pendingFile = null;
            byte[] file;
            try
            {
                file = ReadBounded(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                Refuse(ScreenTexts.WatchDamaged, $"{path} could not be read ({e.Message})", toRanking: false);
                return;
            }
            Play(file, Path.GetFileNameWithoutExtension(path), toRanking: false);
        }
        if (!isOnScreen || replay is not { } watched || GameManager.Instance is not { } round) return;
        var ui = UI();
        if (ui is null) return;
        if (!_shown)
        {
            ui.Show(_who);
            _shown = true;
        }
        ui.Progress(watched.endStep > 0 ? (driver?.step ?? 0) / (float)watched.endStep : 0f);
        // A continued round ends at its last end: the driver has raised every input by then.
        if (!_ended && round.isRoundOver && (driver?.done ?? true))
        {
            _ended = true;
            Debug.Log($"Replay watched: {round.currentScore} points");
            ui.End(round.currentScore, _who);
        }
    }

    private bool MenuIsUp()
    {
        var menu = MainMenuUI.Instance;
        return menu != null && menu.gameObject.activeInHierarchy && ResourceManager.Instance?.GetCurrentPanel() == SceneNames.MainMenuPanel
            && menu.GetComponentsInChildren<UITweenRunner>().All(r => r.count == 0);
    }

    private static void OpenGamePanel()
    {
        var panels = ResourceManager.Instance;
        if (panels is not null && panels.GetCurrentPanel() != GameUI.PanelName) panels.ManagePanel(GameUI.PanelName);
    }

    private ReplayWatchUI? UI() => scene.FindObjectOfType<ReplayWatchUI>(true);

    // The wall only: the player's own choice stays selected (and saved) underneath.
    private static void ShowWall(Background? wall)
    {
        if (wall?.image is { } image && BackgroundsManager.Instance?.backgroundSelected is { destroyed: false } shown) shown.sprite = image;
    }

    // A file larger than any replay is not read to its end (the reader then calls it oversized).
    private static byte[] ReadBounded(string path)
    {
        using var stream = File.OpenRead(path);
        var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        int read;
        while ((read = stream.Read(chunk, 0, chunk.Length)) > 0)
        {
            buffer.Write(chunk, 0, read);
            if (buffer.Length > RoundReplay.MaxFileBytes) break;
        }
        return buffer.ToArray();
    }
}
