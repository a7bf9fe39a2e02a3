using System.Globalization;
using Quillmere.Engine;

namespace CloverSkillet;

/// <summary>
/// Deals each round its own seed as it starts, and writes down each round that posts a score as it is played: its start, every swipe with the round step it
/// landed on, and its result; keeps the replay in <see cref="folder"/> when the round ends.
/// Steps on which the game's time stands still (pause, countdown, the card after an end) are not
/// counted, as a replay plays the round straight through. A round continued after its end goes on
/// in the same replay, its continue an input on its step, and is kept again at its last end.
/// </summary>
public sealed class RoundRecorder : Component
{
    public const string FileExtension = ".cskr";

    /// <summary>Replays kept at most; the oldest go first.</summary>
    public const int Kept = 50;

    /// <summary>Where each round's replay is kept; null keeps none (tests, the verifier).</summary>
    public static string? folder;

    // The events belong to the scene's session: a new scene starts with no listeners.
    private sealed class Events
    {
        public readonly EventSource<Action<RoundReplay>> onRecorded = new();
    }

    private static Events events => SceneSession.current.Get<Events>();

    /// <summary>A round's replay is complete (raised when its round ends, before it is kept).</summary>
    public static EventSource<Action<RoundReplay>> onRecorded => events.onRecorded;

    /// <summary>The replay of the round that ended last; null while a round runs or when it was not recorded.</summary>
    public RoundReplay? last { get; private set; }

    private GameManager? _round;
    private RoundReplay? _current;
    // The round that just ended, while the card may still continue it, and where it was kept.
    private RoundReplay? _ended;
    private string? _endedPath;
    // A step of another length than the fixed one: such a round would not play the same again.
    private bool _offStep;
    private int _startFrame;
    private int _stillFrames;
    private int _hits;
    private int _bursts;

    protected override void Start()
    {
        _round = GameManager.Instance;
        if (_round is null) return;
        Listen(_round.onGameStarted, Begin);
        Listen(_round.onGameOver, End);
        Listen(_round.onGameContinued, Continue);
        Listen(_round.onHit, CountHit);
        Listen(AnimalController.onAnimalExploded, CountBurst);
        Listen(SwipeController.onSwipeDone, Note);
        Listen(scene.onFrameEnd, AtFrameEnd);
    }

    protected override void OnDestroy() => _round = null;

    private int Step => scene.clock.frameCount - _startFrame - _stillFrames;

    private void Begin()
    {
        _current = null;
        _ended = null;
        _endedPath = null;
        _offStep = false;
        last = null;
        var round = _round!;
        // Training rounds post no score, and a replay being watched is somebody else's: neither is recorded.
        var recorded = !round.casual && !round.watching;
        // Only a round that can be posted takes the seed the service handed out (a replay brings its own).
        var issued = recorded && RoundDice.nextSeed is null ? LeaderboardManager.Instance?.TakeIssuedSeed() : null;
        if (issued is { } given) RoundDice.nextSeed = given;
        // Before the driver seats anyone: the first pair is the round's first draw.
        var seed = RoundDice.Begin();
        if (!recorded) return;
        _startFrame = scene.clock.frameCount;
        _stillFrames = 0;
        _hits = 0;
        _bursts = 0;
        _current = new RoundReplay
        {
            build = RoundReplay.CurrentBuild,
            tuning = RoundReplay.TuningOf(round),
            seed = seed,
            seedFromService = issued is not null,
            health = round.health,
            lessons = RoundReplay.LessonsDue(round.tutorialsInfo),
            explodedAnimals = round.explodedAnimals,
            unlocked = AnimalsManager.Instance?.GetAllAnimalsUnlocked().Select(a => a.type).ToArray() ?? Array.Empty<Animal.AnimalType>(),
            background = BackgroundsManager.Instance?.GetBackgroundSelected() is { } wall ? (int)wall.type : -1,
            looks = LooksOf(AnimalsManager.Instance?.animals),
        };
    }

    /// <summary>What each animal wears now, in catalogue order.</summary>
    public static RoundReplay.AnimalLook[] LooksOf(IEnumerable<Animal>? animals) =>
        animals?.Select(a => new RoundReplay.AnimalLook(a.type, a.headItem?.id ?? -1, a.glassesItem?.id ?? -1, a.capeItem?.id ?? -1)).ToArray()
        ?? Array.Empty<RoundReplay.AnimalLook>();

    private void AtFrameEnd()
    {
        if (_current is null && _ended is null) return;
        // A start from the menu waits for the doors; a restart has its spawning scheduled at once.
        if (scene.clock.frameCount == _startFrame)
        {
            if (_current is not { } started) return;
            started.start = _round!.isRoundRunning ? RoundReplay.StartKind.Restart : RoundReplay.StartKind.Start;
            Debug.Log($"Round replay begins: {started.start}");
        }
        else if (scene.clock.deltaTime == 0f) _stillFrames++;
        else if (scene.clock.unscaledDeltaTime != RoundReplay.SimulationStep) _offStep = true;
    }

    private void Note(SwipeController.DraggedDirection direction)
    {
        if (_current is null || direction == SwipeController.DraggedDirection.None) return;
        // A power-up's lesson holds the dish until its own gesture comes; any other swipe did nothing.
        if (_round?.currentTutorial is { tutoCompleted: false } step && !step.Accepts(direction)) return;
        _current.swipes.Add(new RoundReplay.Swipe(Step, direction));
    }

    private void Continue()
    {
        if (_ended is not { } ended) return;
        _current = ended.Clone();
        _current.continues.Add(Step);
        _ended = null;
        Debug.Log($"Round replay goes on: continued on step {Step}");
    }

    private void CountHit(GameManager.HitCause cause) => _hits++;

    private void CountBurst(int points) => _bursts++;

    private void End()
    {
        if (_current is not { } replay || _round is not { } round) return;
        _current = null;
        replay.endStep = Step;
        replay.result = new RoundResult(round.currentScore, _hits, _bursts, GameUI.GoldFor(round.currentScore, round.goldScore, round.rewards));
        // Such a round would not play the same again: better no replay than one that fails its check.
        if (_offStep)
        {
            Debug.LogWarning("The round's replay was not kept: the round did not move on the fixed step.");
            return;
        }
        if (!RoundReplay.TuningOf(round).AsSpan().SequenceEqual(replay.tuning))
        {
            Debug.LogWarning("The round's replay was not kept: the round's tuning changed while it ran.");
            return;
        }
        _ended = replay;
        last = replay;
        onRecorded.handlers?.Invoke(replay);
        if (folder is { } place) _endedPath = Keep(place, replay, replacing: _endedPath);
    }

    /// <summary>
    /// Writes the replay as a new file in the folder (or over <paramref name="replacing"/>, the same
    /// round's file before it was continued) and prunes the oldest past <see cref="Kept"/>; a failure costs only the replay.
    /// </summary>
    public static string? Keep(string place, RoundReplay replay, DateTime? now = null, string? replacing = null)
    {
        ArgumentNullException.ThrowIfNull(replay);
        try
        {
            Directory.CreateDirectory(place);
            var stamp = (now ?? DateTime.UtcNow).ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture);
            var path = replacing ?? Path.Combine(place, "round-" + stamp + FileExtension);
            for (var n = 2; replacing is null && File.Exists(path); n++) path = Path.Combine(place, $"round-{stamp}-{n}{FileExtension}");
            var temporary = path + ".part";
            File.WriteAllBytes(temporary, replay.ToBytes());
            File.Move(temporary, path, overwrite: replacing is not null);
            Debug.Log($"Round replay kept: {Path.GetFileName(path)} ({replay.result})");
            // The names sort by time; the oldest beyond the bound go.
            var kept = Directory.GetFiles(place, "round-*" + FileExtension).OrderBy(Path.GetFileName, StringComparer.Ordinal).ToArray();
            foreach (var old in kept.Take(Math.Max(0, kept.Length - Kept))) File.Delete(old);
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"The round's replay could not be kept ({e.Message}).");
            return null;
        }
    }
}
