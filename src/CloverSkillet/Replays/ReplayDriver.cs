using Quillmere.Engine;

namespace CloverSkillet;

/// <summary>Starts the replay's round and raises its swipes and continues, each on its step.</summary>
public sealed class ReplayDriver : Component
{
    private RoundReplay? _replay;
    private int _startFrame = -1;
    private int _stillFrames;
    private int _next;
    private int _nextContinue;

    public void Begin(RoundReplay replay)
    {
        _replay = replay;
        _startFrame = -1;
        _stillFrames = 0;
        _next = 0;
        _nextContinue = 0;
    }

    /// <summary>Raises nothing more (the watcher left).</summary>
    public void Stop() => _replay = null;

    /// <summary>The round step the replay has reached; 0 before it started.</summary>
    public int step { get; private set; }

    /// <summary>Every input of the replay has been raised.</summary>
    public bool done => _replay is { } r && _next >= r.swipes.Count && _nextContinue >= r.continues.Count;

    protected override void Update()
    {
        if (_replay is not { } replay || GameManager.Instance is not { } round) return;
        if (_startFrame < 0)
        {
            _startFrame = scene.clock.frameCount;
            RoundDice.nextSeed = replay.seed;
            if (replay.start == RoundReplay.StartKind.Restart) round.RestartGame();
            else round.StartGame();
        }
        // Counted as the recorder counts: frames on which the game's time stood still (the card
        // after an end) are no steps.
        step = scene.clock.frameCount - _startFrame - _stillFrames;
        if (scene.clock.frameCount != _startFrame && scene.clock.deltaTime == 0f) _stillFrames++;
        if (_nextContinue < replay.continues.Count && replay.continues[_nextContinue] <= step)
        {
            // Only an ended round goes on; the swipes of this step come on the next frame, after the card.
            if (replay.continues[_nextContinue++] == step && round.isRoundOver) Continue(round);
            return;
        }
        while (_next < replay.swipes.Count && replay.swipes[_next].step <= step)
        {
            var swipe = replay.swipes[_next++];
            if (swipe.step == step) SwipeController.RaiseSwipe(swipe.direction);
        }
    }

    // As the card's button does when the game panel is there (a watched round), else on the round itself.
    private static void Continue(GameManager round)
    {
        if (Scene.current?.FindObjectOfType<GameUI>() is { } ui) ui.LifeUp();
        else round.LifeUp();
    }
}
