using Quillmere.Engine;

namespace CloverSkillet;

/// <summary>Starts the replay's round and raises its swipes, each on its step.</summary>
public sealed class ReplayDriver : Component
{
    private RoundReplay? _replay;
    private int _startFrame = -1;
    private int _next;

    public void Begin(RoundReplay replay) => _replay = replay;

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
        var step = scene.clock.frameCount - _startFrame;
        while (_next < replay.swipes.Count && replay.swipes[_next].step <= step)
        {
            var swipe = replay.swipes[_next++];
            if (swipe.step == step) SwipeController.RaiseSwipe(swipe.direction);
        }
    }
}
