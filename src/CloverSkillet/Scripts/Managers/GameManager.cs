using System.Collections;
using Quillmere.Engine;

namespace CloverSkillet;

/// <summary>
/// The round driver: opens the scenery, seats the first two animals, drops one item per spawn tick at a
/// period that shortens as animals burst, keeps the score and extra lives, ends the round, and keeps the
/// player's best score, deaths and tutorial progress.
/// </summary>
public partial class GameManager : Component
{
    public delegate void OnGameEvent();
    public delegate void OnScoreEvent(int score);
    public delegate void OnPeriodEvent(float period);

    public const string GamePanelName = SceneNames.GamePanel;
    public const string WaitingState = "Waiting";
    public const string EnterClip = "Enter";
    public const string EnterTrigger = "Enter";
    public const string ExitTrigger = "Exit";
    public const string LoadedTrigger = "Loaded";

    /// <summary>Shortest period the spawn schedule accepts, whatever the tuning says.</summary>
    private const float SafestPeriod = 0.05f;

    /// <summary>The scene's one GameManager; a new scene starts with none.</summary>
    public static GameManager? Instance { get => SceneSession.current.Get<Single>().instance; set => SceneSession.current.Get<Single>().instance = value; }

    private sealed class Single
    {
        public GameManager? instance;
    }

    // ---------- scene ----------

    public Template? foodPrefab;
    public Template? powerUpPrefab;
    public Transform? foodSpawnPoint;
    public Transform? animalLeftSpawnpoint;
    public Transform? animalRightSpawnpoint;
    public Animator? scenarioAnim;
    public Transform? textContainer;
    public Template? textPrefab;
    public ObjectPool? popTextsPool;

    // ---------- tuning ----------

    // The tuning's one home is the title record; until the backend's copy arrives a round runs on its defaults.
    private static readonly TitleData Tuning = new();

    public float initialPeriod = Tuning.initialPeriod;
    public float currentPeriod;
    public float decreasePerStep = Tuning.decreasePerStep;
    public float minimumPeriod = Tuning.minimumPeriod;
    public int animalsToStep = Tuning.animalsUntilStep;

    public float initialPeriod_CASUAL = Tuning.initialPeriod_CASUAL;
    public float decreasePerStep_CASUAL = Tuning.decreasePerStep_CASUAL;
    public float minimumPeriod_CASUAL = Tuning.minimumPeriod_CASUAL;
    public int animalsToStep_CASUAL = Tuning.animalsUntilStep_CASUAL;

    /// <summary>True during a training round.</summary>
    public bool casualEnabled;

    /// <summary>The round on screen is a replay being watched: it keeps no score, pays nothing and posts nothing.</summary>
    public bool watching;

    /// <summary>While <see cref="watching"/>: the lessons the watched round's player still had.</summary>
    public GameUI.TutorialStepInfo[]? watchedLessons;

    public bool casual
    {
        get => casualEnabled;
        set => casualEnabled = value;
    }

    /// <summary>Spawn ticks between power-ups.</summary>
    public int foodUntilPowerUp = Tuning.spawnsUntilPowerUp;
    /// <summary>Spawn ticks since the last power-up.</summary>
    public int foodWithoutPowerUp;

    // ---------- tutorial ----------

    public GameUI.TutorialStepInfo[] tutorialsInfo = Array.Empty<GameUI.TutorialStepInfo>();
    public GameUI.TutorialStepInfo? currentTutorial;

    // ---------- round state ----------

    /// <summary>While true, spawn ticks do nothing (an animal is bursting).</summary>
    public bool dontSpawn;
    /// <summary>Animals burst since the last difficulty step; kept from one round to the next.</summary>
    public int explodedAnimals;
    /// <summary>Seat the fixed first pair (Bunny left, Kitty right).</summary>
    public bool doWePlagiarize = Tuning.doWePlagiarize;
    /// <summary>Rounds ended so far, training included.</summary>
    public int deaths;
    public int deathsUntilRate = Tuning.deathsForRate;
    public bool tutorialShop;
    public bool infoShown;

    private int _health;
    private int _currentScore;
    private int _maxScore;
    private int _lastScore;
    private TitleData.Reward[]? _rewards;
    private int _goldScore;
    private ScheduledCall? _spawnCall;
    private Coroutine? _opening;
    private bool _roundOver;

    /// <summary>Extra lives held in this round.</summary>
    public int health { get => _health; set => _health = value; }
    /// <summary>Points of this round.</summary>
    public int currentScore { get => _currentScore; set => _currentScore = value; }
    /// <summary>Best normal-round score ever.</summary>
    public int maxScore { get => _maxScore; set => _maxScore = value; }
    /// <summary>The best score as it stood before the round that just ended.</summary>
    public int lastScore { get => _lastScore; set => _lastScore = value; }
    /// <summary>Gold multipliers by score band; none until title data arrive.</summary>
    public TitleData.Reward[]? rewards { get => _rewards; set => _rewards = value; }
    /// <summary>Points per gold coin; 0 until title data arrive.</summary>
    public int goldScore { get => _goldScore; set => _goldScore = value; }

    /// <summary>The spawn schedule now in force, if any.</summary>
    public ScheduledCall? spawnSchedule => _spawnCall;

    /// <summary>Normal and training rounds both count once their spawn schedule runs, until the round ends.</summary>
    public bool isRoundRunning => _spawnCall is { isWaiting: true } && !_roundOver;

    /// <summary>The doors are opening on a new round: it runs as soon as they are open.</summary>
    public bool isOpening => _opening is { isDone: false };

    /// <summary>The last hit ended the round; nothing runs until a restart, a continue or a new round.</summary>
    public bool isRoundOver => _roundOver;

    public readonly EventSource<OnScoreEvent> onScoreAdded = new();
    public readonly EventSource<OnGameEvent> onHealthGained = new();
    public readonly EventSource<OnGameEvent> onGameStarted = new();
    public readonly EventSource<OnGameEvent> onGameOver = new();
    /// <summary>The round that ended goes on (an extra life from the game-over card).</summary>
    public readonly EventSource<OnGameEvent> onGameContinued = new();
    /// <summary>Raised right after <see cref="onGameOver"/> with the round's points.</summary>
    public readonly EventSource<OnScoreEvent> onGameOverPoints = new();
    public readonly EventSource<OnPeriodEvent> onFoodSpawned = new();

    // ---------- lifecycle ----------

    protected override void Awake()
    {
        if (Instance && !ReferenceEquals(Instance, this))
        {
            Destroy(gameObject);
            return;
        }
        Instance = this;
        ResetData();
    }

    protected override void Start()
    {
        if (!ReferenceEquals(Instance, this)) return;
        Listen(AnimalController.onAnimalAte, AddScore);
        Listen(AnimalController.onAnimalExploded, AddScore);
        Listen(AnimalController.onAnimalExploded, IncreaseAnimalsExploded);
        Listen(AnimalController.onAnimalExplodedExtended, SpawnText);
        Listen(AnimalController.onAnimalAteExtended, SpawnText);
        Listen(AnimalController.onAnimalAtePowerUp, SpawnText);
        Listen(AnimalController.onPowerUpEaten, ApplyPowerUp);
        Listen(FoodController.onFoodDiscarded, AddScore);
        Listen(FoodController.onFoodDiscardedExtended, SpawnText);
        Listen(DataManager.onLoadUserData, LoadData);
        Listen(DataManager.onSaveUserData, SaveData);
        Listen(DataManager.onLoadTitleData, LoadTitleData);
        Listen(Manager.onLoadValueChanged, OnLoadValueChanged);
        if (textPrefab != null && textContainer != null) popTextsPool = new ObjectPool(textPrefab, textContainer, 2, true);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    private void OnLoadValueChanged(float value)
    {
        if (value >= 1f) scenarioAnim?.SetTrigger(LoadedTrigger);
    }

    // ---------- starting and leaving ----------

    /// <summary>A normal round, from the main menu's play button.</summary>
    public void StartGame()
    {
        // Set first: the round's listeners tell a normal round from a training one as it starts.
        casualEnabled = false;
        onGameStarted.handlers?.Invoke();
        BeginOpening();
    }

    /// <summary>A training round: its own tuning, no records, straight home at the end.</summary>
    public void StartTraining()
    {
        casualEnabled = true;
        onGameStarted.handlers?.Invoke();
        BeginOpening();
    }

    private void BeginOpening()
    {
        StopSpawning();
        if (_opening is { isDone: false }) _opening.Stop();
        _opening = StartCoroutine(OpenDoors());
    }

    /// <summary>The doors open on a cleared counter with the first pair seated, then spawning starts.</summary>
    public IEnumerator OpenDoors()
    {
        scenarioAnim?.SetTrigger(EnterTrigger);
        ClearSpawnPoints();
        SetInitialAnimals();
        ResourceManager.Instance?.ManagePanel(GamePanelName);
        var enter = scenarioAnim?.runtimeAnimatorController?.animationClips.FirstOrDefault(c => c.name == EnterClip);
        if (enter != null) yield return new WaitForSeconds(enter.length);

        Time.timeScale = 1f;
        SetScore(0);
        SetHealth(0);
        foodWithoutPowerUp = 0;
        dontSpawn = false;
        _roundOver = false;
        currentPeriod = casualEnabled ? initialPeriod_CASUAL : initialPeriod;
        ScheduleSpawn(0f);
    }

    /// <summary>A new round of the same kind, straight away (from the game-over panel).</summary>
    public void RestartGame()
    {
        onGameStarted.handlers?.Invoke();
        if (_opening is { isDone: false }) _opening.Stop();
        ClearSpawnPoints();
        Time.timeScale = 1f;
        SetScore(0);
        foodWithoutPowerUp = 0;
        dontSpawn = false;
        _roundOver = false;
        SetInitialAnimals();
        currentPeriod = casualEnabled ? initialPeriod_CASUAL : initialPeriod;
        ScheduleSpawn(0f);
    }

    /// <summary>Goes on with the round that just ended: same score, animals and period.</summary>
    public void LifeUp()
    {
        DestroyChildren(foodSpawnPoint);
        Time.timeScale = 1f;
        _roundOver = false;
        ScheduleSpawn(1f);
        onGameContinued.handlers?.Invoke();
    }

    /// <summary>Leaves the round for the menu.</summary>
    public void HideGame()
    {
        scenarioAnim?.SetTrigger(ExitTrigger);
        if (_opening is { isDone: false }) _opening.Stop();
        StopSpawning();
        // Back to the menu: no round is running, and none is waiting to be restarted either.
        _roundOver = false;
        Time.timeScale = 1f;
        ClearSpawnPoints();
        var foods = FoodManager.Instance;
        if (foods is not null) foods.currentFood = null;
    }

    public bool CanPause() => scenarioAnim != null && scenarioAnim.GetCurrentAnimatorStateInfo(0).IsName(WaitingState);

    public void PauseGame()
    {
        if (CanPause()) Time.timeScale = 0f;
    }

    public void ResumeGame() => Time.timeScale = 1f;

    public void StopSpawn() => dontSpawn = true;

    public void ResumeSpawn() => dontSpawn = false;

    public bool canRate() => deathsUntilRate > 0 && deaths % deathsUntilRate == 0;

    public int GetDeaths() => deaths;

    // ---------- the counter ----------

    private void ClearSpawnPoints()
    {
        DestroyChildren(animalLeftSpawnpoint);
        DestroyChildren(animalRightSpawnpoint);
        DestroyChildren(foodSpawnPoint);
    }

    private static void DestroyChildren(Transform? place)
    {
        if (place is null) return;
        foreach (var child in place.children.ToArray()) Destroy(child.gameObject);
    }

    /// <summary>Bunny and Kitty, or a random pair; the right one is seated first.</summary>
    public void SetInitialAnimals()
    {
        var animals = AnimalsManager.Instance;
        if (animals is null) return;
        Animal? left, right;
        if (doWePlagiarize)
        {
            left = animals.GetAnimal(Animal.AnimalType.Bunny);
            right = animals.GetAnimal(Animal.AnimalType.Kitty);
        }
        else
        {
            animals.GetRandomInitialAnimals(out left, out right);
        }
        Seat(right, Animal.Position.Right);
        Seat(left, Animal.Position.Left);
    }

    /// <summary>A new animal for a seat whose animal burst: never of a type seated now.</summary>
    public void SpawnAnimal(Animal.Position position)
    {
        if (position is not (Animal.Position.Left or Animal.Position.Right)) return;
        Seat(AnimalsManager.Instance?.GetRandomAnimalFiltered(), position);
    }

    private void Seat(Animal? animal, Animal.Position position)
    {
        var place = position == Animal.Position.Left ? animalLeftSpawnpoint : animalRightSpawnpoint;
        if (animal?.prefab == null || place is null) return;
        var copy = Instantiate(animal.prefab, place);
        var controller = copy.GetComponent<AnimalController>();
        if (controller is null)
        {
            Debug.LogError("The template of " + animal.name + " has no AnimalController.");
            return;
        }
        controller.SetAnimal(animal, position, animal.favouriteFood);
    }

    // ---------- the spawn tick ----------

    private void ScheduleSpawn(float delay)
    {
        _spawnCall?.Cancel();
        _spawnCall = InvokeRepeating(SpawnFood, delay, Math.Max(currentPeriod, SafestPeriod));
    }

    private void StopSpawning()
    {
        _spawnCall?.Cancel();
        _spawnCall = null;
    }

    /// <summary>One tick: a difficulty step when enough animals burst, otherwise one item on the counter.</summary>
    public void SpawnFood()
    {
        if (dontSpawn) return;
        var step = casualEnabled ? animalsToStep_CASUAL : animalsToStep;
        var decrease = casualEnabled ? decreasePerStep_CASUAL : decreasePerStep;
        var minimum = casualEnabled ? minimumPeriod_CASUAL : minimumPeriod;
        if (explodedAnimals >= step && currentPeriod > minimum)
        {
            explodedAnimals = 0;
            currentPeriod -= decrease;
            // The rescheduled tick produces the item.
            ScheduleSpawn(0f);
        }
        else
        {
            ProduceFood();
        }
        onFoodSpawned.handlers?.Invoke(currentPeriod);
        foodWithoutPowerUp += 1;
    }

    private void ProduceFood()
    {
        var foods = FoodManager.Instance;
        if (foods is null || foodSpawnPoint is null) return;
        Food? next;
        // A watched round deals as its player's did: by the lessons its player still had, not the watcher's.
        var lessons = watching ? watchedLessons ?? Array.Empty<GameUI.TutorialStepInfo>() : tutorialsInfo;
        var serve = lessons.FirstOrDefault(t => t.tutoType == GameUI.TutorialStepInfo.TutorialType.Serve);
        var right = AnimalsManager.Instance?.rightAnimalInfo;
        if (serve is { tutoCompleted: false } && right is not null && foods.GetFood(right.favouriteFood) is { } wanted)
            next = wanted;
        else
            next = foods.GetFakeRandomFood();
        if (next is null) return;
        var template = next is PowerUp ? powerUpPrefab ?? foodPrefab : foodPrefab;
        if (template == null) return;
        var item = Instantiate(template, foodSpawnPoint);
        item.GetComponent<FoodController>()?.SetFood(next);
    }

    /// <summary>Called just before a new item lands: an item left waiting below may cost the round.</summary>
    public void CheckFood()
    {
        var foods = FoodManager.Instance;
        if (foods is null || foods.IsthereFoodBelow()) return;
        RaiseHit(HitCause.LeftWaiting);
        GameOver();
    }

    // ---------- score, lives and the end ----------

    public void AddScore(int value) => SetScore(currentScore + value);

    private void SetScore(int value)
    {
        currentScore = value;
        onScoreAdded.handlers?.Invoke(currentScore);
    }

    private void SetHealth(int value)
    {
        health = value;
        onHealthGained.handlers?.Invoke();
    }

    /// <summary>Announces a change of <see cref="health"/> made from outside (a life lost to a waiting item).</summary>
    public void RaiseHealthGained() => onHealthGained.handlers?.Invoke();

    public void ApplyPowerUp(PowerUp.PowerUpType type)
    {
        if (type == PowerUp.PowerUpType.Life) SetHealth(health + 1);
    }

    public void IncreaseAnimalsExploded(int score) => explodedAnimals += 1;

    /// <summary>A hit: one extra life goes, or the round ends.</summary>
    public void GameOver()
    {
        // Once the round has ended, a late hit from the same frame must not end it a second time.
        if (_roundOver) return;
        if (health > 0)
        {
            AudioManager.Instance?.Play(SoundNames.Damaged);
            SetHealth(health - 1);
            return;
        }
        _roundOver = true;
        StopSpawning();
        Time.timeScale = 0f;
        if (watching)
        {
            // Someone else's round, or an old one: nothing of it is the player's.
            onGameOver.handlers?.Invoke();
            return;
        }
        var newBest = false;
        if (!casualEnabled && currentScore > maxScore)
        {
            maxScore = currentScore;
            newBest = true;
        }
        deaths += 1;
        onGameOver.handlers?.Invoke();
        // After the listeners: the recorder has the round's replay by now.
        if (!casualEnabled) PostScore(currentScore, GetComponent<RoundRecorder>()?.last, newBest);
        onGameOverPoints.handlers?.Invoke(currentScore);
        lastScore = maxScore;
        // The best score and the deaths are kept at once; the round's gold follows when it is paid.
        DataManager.RequestSave();
    }

    private static void PostScore(int score, RoundReplay? replay, bool newBest)
    {
        var board = LeaderboardManager.Instance;
        if (board is null)
        {
            Debug.LogWarning("There is no LeaderboardManager to post the round's score to.");
            return;
        }
        // Only the replay of this very score (a round that kept none, e.g. one off the fixed step, posts without).
        var file = replay is { } made && made.result.score == score ? made.ToBytes() : null;
        if (newBest) board.KeepBestReplay(score, file);
        board.UpdateRanking(StatisticNames.HighestScore, score, file);
    }

    // ---------- pop-ups ----------

    public void SpawnText(int value, Animal.Position position)
    {
        if (value <= 0) return;
        PopUp()?.SetValue(value, position);
    }

    public void SpawnText(string text, Animal.Position position)
    {
        if (string.IsNullOrEmpty(text)) return;
        PopUp()?.SetValue(text, position);
    }

    private PopUpTextAnimation? PopUp()
    {
        if (popTextsPool is null || textContainer is null) return null;
        var pooled = popTextsPool.GetPooledObject(textContainer);
        return pooled is { destroyed: false } p ? p.GetComponent<PopUpTextAnimation>() : null;
    }

    // ---------- stored data ----------

    public void ResetData()
    {
        currentTutorial = null;
        maxScore = 0;
        deaths = 0;
        tutorialShop = false;
        infoShown = false;
    }

    public void LoadData() => DataManager.LoadUserData<UserData>(record =>
    {
        maxScore = record.bestScore;
        lastScore = record.bestScore;
        deaths = record.resetDeath ? 0 : record.deaths;
        casualEnabled = record.casual;
        foreach (var stored in record.tutoData ?? Array.Empty<UserData.TutorialData>())
        {
            if (stored is null) continue;
            var step = tutorialsInfo.FirstOrDefault(t => t.id == stored.tutoId);
            if (step is not null) step.tutoCompleted = stored.completed;
        }
        tutorialShop = record.shopTutorial;
        infoShown = record.infoVersion == Platform.Device.ApplicationVersion;
    });

    public void SaveData() => DataManager.SaveUserData(new UserData
    {
        bestScore = maxScore,
        deaths = deaths,
        tutoData = tutorialsInfo.Select(t => new UserData.TutorialData { tutoId = t.id, completed = t.tutoCompleted }).ToArray(),
        resetDeath = false,
        casual = casualEnabled,
        shopTutorial = tutorialShop,
        infoVersion = infoShown ? Platform.Device.ApplicationVersion : string.Empty,
    });

    public void LoadTitleData() => DataManager.LoadTitleData<TitleData>(title =>
    {
        doWePlagiarize = title.doWePlagiarize;
        deathsUntilRate = title.deathsForRate;
        animalsToStep = title.animalsUntilStep;
        decreasePerStep = title.decreasePerStep;
        minimumPeriod = title.minimumPeriod;
        initialPeriod = title.initialPeriod;
        animalsToStep_CASUAL = title.animalsUntilStep_CASUAL;
        decreasePerStep_CASUAL = title.decreasePerStep_CASUAL;
        minimumPeriod_CASUAL = title.minimumPeriod_CASUAL;
        initialPeriod_CASUAL = title.initialPeriod_CASUAL;
        foodUntilPowerUp = title.spawnsUntilPowerUp;
        goldScore = title.goldScore;
        rewards = title.goldRewards;
    });
}
