using Quillmere.Engine;

namespace CloverSkillet;

/// <summary>Starts the replay's round and raises its swipes, each on its step.</summary>
public sealed class ReplayDriver : Component
{
    private RoundReplay? _replay;
    private int _startFrame = -1;
    private int _stillFrames;
    private int _next;

    public void Begin(RoundReplay replay)
    {
        _replay = replay;
        _startFrame = -1;
        _stillFrames = 0;
        _next = 0;
    }

    /// <summary>Raises nothing more (the watcher left).</summary>
    public void Stop() => _replay = null;

    /// <summary>The round step the replay has reached; 0 before it started.</summary>
    public int step { get; private set; }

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
        // Steps on which the game's time stood still were not counted by the recorder either.
        step = scene.clock.frameCount - _startFrame - _stillFrames;
        while (_next < replay.swipes.Count && replay.swipes[_next].step <= step)
        {
            var swipe = replay.swipes[_next++];
            if (swipe.step == step) SwipeController.RaiseSwipe(swipe.direction);
        }
        if (scene.clock.frameCount != _startFrame && scene.clock.deltaTime == 0f) _stillFrames++;
    }
}
