using Quillmere.Engine;

namespace CloverSkillet;

/// <summary>
/// The lessons of serving and throwing away a replay's round still had, as the game panel gives them,
/// less what only shows: an item that lands while its lesson is due is that lesson's until the swipe it
/// asks for. The round deals the wanted dish while serving is still taught. Its own steps, so a watched
/// round never touches the watcher's progress.
/// </summary>
public sealed class ReplayLessons : IDisposable
{
    private readonly GameManager _round;
    private readonly Subscriptions _listening = new();

    public ReplayLessons(GameManager round, RoundReplay.Lessons due)
    {
        ArgumentNullException.ThrowIfNull(round);
        _round = round;
        if (due == RoundReplay.Lessons.None) return;
        // Copies of the round's own steps (the watcher's progress stays as it is), their flags the replay's.
        steps = round.tutorialsInfo
            .Where(t => t is { tutoType: GameUI.TutorialStepInfo.TutorialType.Serve or GameUI.TutorialStepInfo.TutorialType.Discard })
            .Select(t => new GameUI.TutorialStepInfo
            {
                id = t.id, tutoText = t.tutoText, triggerText = t.triggerText, tutoType = t.tutoType, requiredAction = t.requiredAction,
                tutoCompleted = !due.HasFlag(t.tutoType == GameUI.TutorialStepInfo.TutorialType.Serve ? RoundReplay.Lessons.Serve : RoundReplay.Lessons.Discard),
            })
            .ToArray();
        _listening.Listen(FoodController.onFoodSet, Landed);
        _listening.Listen(SwipeController.onSwipeDone, Swiped);
    }

    /// <summary>The round still taught something.</summary>
    public bool due => steps.Length > 0;

    public GameUI.TutorialStepInfo[] steps { get; } = Array.Empty<GameUI.TutorialStepInfo>();

    private void Landed(FoodInfo info)
    {
        if (info is null || GameUI.TutorialTypeFor(info, AnimalsManager.Instance?.AnyAnimalWantThisFood(info) ?? false) is not { } type) return;
        if (steps.FirstOrDefault(t => t.tutoType == type) is { tutoCompleted: false } step) _round.currentTutorial = step;
    }

    private void Swiped(SwipeController.DraggedDirection direction)
    {
        if (_round.currentTutorial is { tutoCompleted: false } step && steps.Contains(step) && step.Accepts(direction)) step.tutoCompleted = true;
    }

    public void Dispose()
    {
        _listening.Dispose();
        if (steps.Contains(_round.currentTutorial)) _round.currentTutorial = null;
    }
}
