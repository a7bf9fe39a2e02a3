using System.Numerics;
using Quillmere.Engine;

namespace CloverSkillet;

/// <summary>
/// The built-in player: each frame asks the autoplay steps whether one wants to act, and plays the
/// gestures they queue (taps, swipes) through the scene's input, one event per frame.
/// Runs of the same seed and the same game make the same choices.
/// </summary>
public sealed class Autoplayer : Component
{
    private readonly Queue<Action<InputState>> _gesture = new();
    private IAutoplayStep[] _steps = Array.Empty<IAutoplayStep>();

    /// <summary>Seed of <see cref="random"/>; set before the first frame.</summary>
    public int seed;

    /// <summary>Frames to wait after a step acted before asking again (lets screens react and ease in).</summary>
    public int framesBetweenActions = 6;

    private IRandom? _random;

    /// <summary>The autoplay's own random source, apart from the game's, so choices replay exactly; made from <see cref="seed"/> on first use.</summary>
    public IRandom random => _random ??= new SeededRandom(seed);

    /// <summary>Actions taken so far.</summary>
    public int actions { get; private set; }

    /// <summary>True while a queued gesture is still being played.</summary>
    public bool busy => _gesture.Count > 0;

    private int _cooldown;

    /// <summary>Stops acting for good once a game-over card shows gold earned, so the card stays up.</summary>
    public bool staysOnCard;

    private bool _stopped;

    public IReadOnlyList<IAutoplayStep> steps => _steps;

    /// <summary>Every autoplay step, in asking order: the first that acts in a frame wins it.</summary>
    public static IAutoplayStep[] AllSteps() =>
    [
        new PrivacyAutoplayStep(),
        new BanNoticeAutoplayStep(),
        new AgeAutoplayStep(),
        new NicknameAutoplayStep(),
        new RateAutoplayStep(),
        new HomeForRewardAutoplayStep(), // before the game-over step's play again
        new GameOverAutoplayStep(),
        new DailyRewardAutoplayStep(),
        new RoundAutoplayStep(),
        new MenuVisitsAutoplayStep(),    // before the main menu's own step presses Play
        new TimedRewardAutoplayStep(),   // likewise
        new MainMenuAutoplayStep(),
    ];

    /// <summary>A built-in player is playing: window happenings (focus) must not change its seeded run.</summary>
    public static bool running => StandInPlayer.playing;

    protected override void Awake() => _steps = AllSteps();

    protected override void OnEnable() => StandInPlayer.Begin();

    protected override void OnDisable() => StandInPlayer.End();

    /// <summary>Replaces the steps, asked in the order given (tests use a chosen few).</summary>
    public void UseSteps(IEnumerable<IAutoplayStep> chosen) => _steps = chosen.ToArray();

    protected override void Update()
    {
        if (_gesture.Count > 0)
        {
            _gesture.Dequeue()(scene.input);
            return;
        }
        if (_cooldown > 0) { _cooldown--; return; }
        if (_stopped) return;
        if (staysOnCard && scene.FindObjectOfType<GameUI>() is { gameoverPanel.activeInHierarchy: true, currentGold: > 0 })
        {
            _stopped = true;
            Debug.Log("Autoplay stops on the game-over card");
            return;
        }
        foreach (var step in _steps)
        {
            bool acted;
            try { acted = step.TryAct(this); }
            catch (Exception e)
            {
                Debug.LogError($"Autoplay step {step.GetType().Name} failed: {e.Message}");
                continue;
            }
            if (!acted) continue;
            actions++;
            _cooldown = framesBetweenActions;
            return;
        }
    }

    /// <summary>Queues a press and a release at a screen point, in consecutive frames.</summary>
    public void Tap(Vector2 screen)
    {
        _gesture.Enqueue(i => i.PointerDown(screen));
        _gesture.Enqueue(i => i.PointerUp(screen));
    }

    /// <summary>Queues a drag from one screen point to another over a few frames, then a release.</summary>
    public void Swipe(Vector2 from, Vector2 to, int frames = 3)
    {
        frames = Math.Max(1, frames);
        _gesture.Enqueue(i => i.PointerDown(from));
        for (var k = 1; k <= frames; k++)
        {
            var at = Vector2.Lerp(from, to, k / (float)frames);
            _gesture.Enqueue(i => i.PointerMove(at));
        }
        _gesture.Enqueue(i => i.PointerUp(to));
    }

    /// <summary>Queues a press of the back key.</summary>
    public void Back() => _gesture.Enqueue(i => i.Back());
}
