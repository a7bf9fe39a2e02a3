using Quillmere.Engine;
using Quillmere.Server;

namespace CloverSkillet;

/// <summary>Builds the game's one scene: the roots, every owner's scene part, then the supervisor.</summary>
public static class GameScene
{
    // The client library knows no engine: the game tells it the device. Answers that arrive after
    // their scene ended are dropped with that scene's work queue.
    static GameScene()
    {
        QuillmereServerSettings.DefaultDeviceId = () => Platform.Device.DeviceId;
        QuillmereServer.Settings.DeviceId ??= QuillmereServerSettings.DefaultDeviceId;
    }

    /// <summary>What the scene is made of, in build order: a part may use what the parts above it built.</summary>
    public static IReadOnlyList<IScenePart> Parts() =>
    [
        new FrameScenePart(),          // the data store and gold, which every other manager reads
        new LanguageScenePart(),
        new AudioScenePart(),
        new OptionsScenePart(),
        new RoundScenePart(),          // the round driver, which the screens below look up
        new WallSidesScenePart(),      // the wall beside the play area on other window shapes
        new PanelsScenePart(),         // the panels and the main menu
        new EditorStage(),
        new RetentionScenePart(),      // adds its buttons to the main menu
        new NotificationsScenePart(),
        new ScreenScenePart(),         // the in-round screens, over the round driver
        new PanelRegistryScenePart(),  // last: registers every panel the parts above added
    ];

    /// <summary>
    /// Every manager asset, in the order the supervisor forwards each hook to them: the data store first
    /// (every other manager loads and saves through it), the leaderboard and analytics last (they listen
    /// to the others' events).
    /// </summary>
    public static readonly Type[] Managers =
    [
        typeof(DataManager),
        typeof(LanguageManager),
        typeof(AudioManager),
        typeof(OptionsManager),
        typeof(ResourceManager),
        typeof(ServerManager),
        typeof(AnimalsManager),
        typeof(ItemsManager),
        typeof(BackgroundsManager),
        typeof(FoodManager),
        typeof(GoldManager),
        typeof(DailyRewardManager),
        typeof(TestABManager),
        typeof(NotificationsManager),
        typeof(LeaderboardManager),
        typeof(AnalyticsHelper),
    ];

    public static GameSceneBuilder Build(Scene scene, GameOptions options) => Build(scene, options, Parts());

    /// <summary>Builds with the given parts only, in the order given (tests pick the parts they need).</summary>
    public static GameSceneBuilder Build(Scene scene, GameOptions options, IEnumerable<IScenePart> parts)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(options);
        LoadUI.offlineRun = options.offline;
        GameSceneBuilder builder;
        scene.camera.backgroundColor = Palette.cream;
        // Portrait at heart: on any other window shape the game keeps a 9:16 area in the middle.
        scene.screen.contentAspect = SceneNames.ReferenceWidth / SceneNames.ReferenceHeight;
        // One build unit: components wake only once the whole scene exists, so parts can find each other.
        using (scene.BeginBuild())
        {
            builder = new GameSceneBuilder(scene, options);
            var tools = new GameObject("CoroutinesSingleton", null, scene);
            tools.AddComponent<CoroutinesSingleton>();
            // Before the diner: a watched replay's swipes land where a player's would in a step.
            var watching = new GameObject(nameof(ReplayWatch), null, scene);
            var watch = watching.AddComponent<ReplayWatch>();
            watch.driver = watching.AddComponent<ReplayDriver>();
            watch.pendingFile = options.watchFile;

            foreach (var part in parts)
            {
                try { part.Build(builder); }
                catch (Exception e) when (e is not InvalidOperationException)
                {
                    throw new InvalidOperationException($"Scene part {part.GetType().Name} failed to build: {e.Message}", e);
                }
                if (StartupTrace.enabled) StartupTrace.Mark($"scene part {part.GetType().Name}");
            }

            var canvasSetUp = new GameObject("CanvasSetUp", null, scene).AddComponent<CanvasSetUp>();
            canvasSetUp.mainCanvasScaler = builder.canvasScaler;

            if (options.autoplay)
            {
                var player = new GameObject("Autoplayer", null, scene).AddComponent<Autoplayer>();
                player.seed = options.seed ?? 0;
                player.staysOnCard = options.autoplayStaysOnCard;
            }

            var supervisor = new GameObject("Manager", null, scene).AddComponent<Manager>();
            supervisor.listSO = builder.managers.ToArray();
            supervisor.agePanel = builder.agePanel;
            builder.manager = supervisor;
            StartupTrace.Mark("scene parts built");
        }
        StartupTrace.Mark("scene awake");
        return builder;
    }
}
