using System.Numerics;
using Quillmere.Engine;

namespace CloverSkillet.Tests;

/// <summary>
/// The round's scene part on the headless host (1/30 s frames, seeded random) with an audio manager
/// whose clips are named after their sounds, so a test can read which sounds played. The manager
/// assets get their wake and start hooks as the supervisor would give them, without the start-up sequence.
/// </summary>
public sealed class RoundWorld : IDisposable
{
    public const float Step = 1f / 30f;

    public static readonly string[] Sounds = ["Damaged", "MoveFood", "StartExplode", "FinishExplode", "Eat", "Discard", "Fail", "PowerUp"];

    public RoundWorld(int seed = 11)
    {
        UseRepositoryArt();
        Platform.UseTestDoubles(seed);
        host = new HeadlessHost(fixedStep: Step);
        host.scene.audioDevice = audio;
        using (host.scene.BeginBuild())
        {
            builder = new GameSceneBuilder(host.scene, new GameOptions { headless = true });
            new GameObject("CoroutinesSingleton", null, host.scene).AddComponent<CoroutinesSingleton>();
            new GameObject(MainCamera.ObjectName, null, host.scene) { tag = MainCamera.Tag };
            var sounds = builder.AddManager<AudioManager>(20);
            sounds.mixer = GameMixer.Build();
            sounds.sounds = Sounds.Select(name => new CloverSkillet.Sound
            {
                clipName = name,
                group = CloverSkillet.Sound.SoundGroup.Effects,
                canThisSoundOverlap = true,
                clips = [new AudioClip(name, new float[100], 100)],
            }).ToList();
            new RoundScenePart().Build(builder);
        }
        foreach (var m in builder.managers) m.Awake();
        foreach (var m in builder.managers) m.Start();
        host.Step();
    }

    public HeadlessHost host { get; }
    public GameSceneBuilder builder { get; }
    public RecordingAudioDevice audio { get; } = new();
    public Scene scene => host.scene;
    public GameManager round => GameManager.Instance ?? throw new InvalidOperationException("No round driver.");
    public FoodManager foods => FoodManager.Instance!;
    public AnimalsManager animals => AnimalsManager.Instance!;
    public ItemsManager items => ItemsManager.Instance!;
    public BackgroundsManager backgrounds => BackgroundsManager.Instance!;

    /// <summary>
    /// The test output holds a content folder with the title data only (the service copies it there);
    /// the pictures are read from the repository's content folder instead.
    /// </summary>
    public static void UseRepositoryArt()
    {
        if (Directory.Exists(ContentPaths.Art("animals"))) return;
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content");
            if (Directory.Exists(Path.Combine(candidate, "art", "animals")))
            {
                ContentPaths.root = candidate;
                return;
            }
        }
    }

    /// <summary>The default title data, as a first start with no backend hands them over.</summary>
    public RoundWorld WithDefaultTuning()
    {
        round.LoadTitleData();
        return this;
    }

    /// <summary>Starts a normal (or training) round and steps until its spawn schedule runs.</summary>
    public RoundWorld Start(bool training = false)
    {
        if (training) round.StartTraining(); else round.StartGame();
        if (!host.RunUntil(() => round.isRoundRunning, 300)) throw new InvalidOperationException("The round did not start.");
        return this;
    }

    /// <summary>Starts a round whose ticks make nothing, so the test puts every item on the counter itself.</summary>
    public RoundWorld StartQuiet(bool training = false)
    {
        Start(training);
        round.dontSpawn = true;
        foreach (var item in Items.ToArray()) EngineObject.Destroy(item.gameObject);
        host.Step();
        return this;
    }

    /// <summary>The item now on the counter (the newest copy).</summary>
    public FoodController? LastItem => round.foodSpawnPoint!.children.Select(c => c.gameObject.GetComponent<FoodController>())
        .LastOrDefault(c => c != null && !c.destroyed);

    public IEnumerable<FoodController> Items => round.foodSpawnPoint!.children
        .Select(c => c.gameObject.GetComponent<FoodController>()).Where(c => c != null && !c.destroyed)!;

    public AnimalController? Seated(Animal.Position side)
    {
        var place = side == Animal.Position.Left ? round.animalLeftSpawnpoint! : round.animalRightSpawnpoint!;
        return place.children.Select(c => c.gameObject.GetComponent<AnimalController>()).LastOrDefault(c => c != null && !c.destroyed);
    }

    public Food FoodOf(Food.FoodType type) => foods.food.First(f => f.foodType == type);

    public PowerUp PowerUpOf(PowerUp.PowerUpType type) => foods.powerUps.First(p => p.type == type);

    /// <summary>Puts an item on the counter as a spawn tick would, and steps until it has landed.</summary>
    public FoodController Land(Food food)
    {
        var template = food is PowerUp ? round.powerUpPrefab! : round.foodPrefab!;
        var item = template.Instantiate(round.foodSpawnPoint).GetComponent<FoodController>()!;
        item.SetFood(food);
        if (!host.RunUntil(() => item.foodInf!.currentPosition != Animal.Position.Falling, 60))
            throw new InvalidOperationException("The item did not land.");
        return item;
    }

    /// <summary>A swipe as the player makes it: a drag across the swipe area, through the event system.</summary>
    public void Swipe(SwipeController.DraggedDirection direction)
    {
        var from = new Vector2(scene.screen.width * 0.5f, scene.screen.height * 0.8f);
        var by = direction switch
        {
            SwipeController.DraggedDirection.Right => new Vector2(160f, 0f),
            SwipeController.DraggedDirection.Left => new Vector2(-160f, 0f),
            SwipeController.DraggedDirection.Up => new Vector2(0f, -160f),
            SwipeController.DraggedDirection.Down => new Vector2(0f, 160f),
            _ => Vector2.Zero,
        };
        host.Swipe(from, from + by);
    }

    /// <summary>Steps game time forward (frames of 1/30 s).</summary>
    public void Run(float seconds) => host.RunSeconds(seconds);

    public void Dispose()
    {
        host.Dispose();
        Platform.Reset();
    }
}
