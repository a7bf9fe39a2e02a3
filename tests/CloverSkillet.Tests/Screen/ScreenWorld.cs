using Quillmere.Engine;

namespace CloverSkillet.Tests;

/// <summary>
/// The whole game scene on the headless host, privacy already accepted, the backend on a closed port
/// (or a given address), seeded random and a fixed 1/30 s step. Disposing resets platform and client.
/// With the built-in player on, the device has logged in before, so the game starts offline on its own.
/// </summary>
public sealed class ScreenWorld : IDisposable
{
    public const float Step = 1f / 30f;

    public ScreenWorld(Uri? service = null, int seed = 5, bool autoplay = false, int width = 540, int height = 960)
    {
        Platform.UseTestDoubles(seed);
        Platform.Preferences.SetInt(ServerManager.PrivacyKey, 1);
        if (autoplay) Platform.Preferences.SetInt(Manager.FirstLoginKey, 1);
        deviceId = TestClient.UseNewPlayer("screen-", service);
        host = new HeadlessHost(width, height, fixedStep: Step);
        built = GameScene.Build(host.scene, new GameOptions { headless = true, autoplay = autoplay, seed = seed });
        host.Step();
    }

    public string deviceId { get; }
    public HeadlessHost host { get; }
    public GameSceneBuilder built { get; }
    public Scene scene => host.scene;
    public GameManager game => GameManager.Instance ?? throw new InvalidOperationException("No round driver in the scene.");

    /// <summary>The game panel's screen component, once the panel was opened.</summary>
    public GameUI? ui => scene.FindObjectOfType<GameUI>(true);

    /// <summary>Starts a normal round with the default gold table and steps until items come.</summary>
    public GameUI StartRound(bool training = false)
    {
        game.goldScore = 5;
        game.rewards = new GameManager.TitleData().goldRewards;
        if (training) game.StartTraining(); else game.StartGame();
        if (!RunUntil(() => game.isRoundRunning)) throw new InvalidOperationException("The round did not start.");
        host.Step();
        return ui ?? throw new InvalidOperationException("The game panel did not open.");
    }

    /// <summary>Marks every tutorial step done, so rounds run without stopping.</summary>
    public void SkipTutorial()
    {
        foreach (var step in game.tutorialsInfo) step.tutoCompleted = true;
    }

    /// <summary>
    /// With a service: steps (waiting for its answers) through the start-up sequence, closes the age
    /// gate a new player meets, and returns on the main menu with every record loaded (a new player's
    /// nickname panel is closed for the menu).
    /// </summary>
    public void FinishStartUp()
    {
        var manager = built.manager!;
        var panels = ResourceManager.Instance!;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!manager.loadFinished || panels.GetCurrentPanel() is not (SceneNames.NamePanel or GameUI.MainMenuPanel))
        {
            if (built.agePanel != null && built.agePanel.activeSelf) built.agePanel.SetActive(false);
            TestClient.AwaitAnswer();
            host.Step();
            if (clock.Elapsed > TimeSpan.FromSeconds(60)) throw new TimeoutException("The start-up sequence did not finish.");
        }
        if (panels.GetCurrentPanel() != GameUI.MainMenuPanel) panels.ManagePanel(GameUI.MainMenuPanel);
        host.Step();
    }

    public bool RunUntil(Func<bool> condition, int maxFrames = 3000) => host.RunUntil(condition, maxFrames);

    /// <summary>Ends the round now: the hits take any extra lives first.</summary>
    public void EndRound()
    {
        while (game.health > 0) game.GameOver();
        game.GameOver();
        host.Step();
    }

    public void Dispose()
    {
        host.Dispose();
        TestClient.Reset();
        Platform.Reset();
    }
}
