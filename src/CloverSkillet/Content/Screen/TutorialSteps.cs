namespace CloverSkillet;

/// <summary>The in-round tutorial: one step for each kind of landing item, with its hint animation.</summary>
public static class TutorialSteps
{
    public const string SwipeRight = "SwipeRight";
    public const string SwipeLeft = "SwipeLeft";
    public const string SwipeUp = "SwipeUp";
    public const string SwipeSides = "SwipeSides";

    /// <summary>A fresh list (the round driver writes the completion flags into it).</summary>
    public static GameUI.TutorialStepInfo[] Create() => new[]
    {
        // Until this step is done every item is the right animal's favourite, so the hint points right.
        Step(0, ScreenTexts.TutoServe, SwipeRight, GameUI.TutorialStepInfo.TutorialType.Serve, SwipeController.DraggedDirection.Right),
        Step(1, ScreenTexts.TutoDiscard, SwipeUp, GameUI.TutorialStepInfo.TutorialType.Discard, SwipeController.DraggedDirection.Up),
        Step(2, ScreenTexts.TutoPoints, SwipeSides, GameUI.TutorialStepInfo.TutorialType.PUPoints, SwipeController.DraggedDirection.RightOrLeft),
        Step(3, ScreenTexts.TutoInstaExplode, SwipeSides, GameUI.TutorialStepInfo.TutorialType.PUInmunity, SwipeController.DraggedDirection.RightOrLeft),
        Step(4, ScreenTexts.TutoLifeUp, SwipeSides, GameUI.TutorialStepInfo.TutorialType.PULifeUp, SwipeController.DraggedDirection.RightOrLeft),
    };

    private static GameUI.TutorialStepInfo Step(int id, string text, string trigger,
        GameUI.TutorialStepInfo.TutorialType type, SwipeController.DraggedDirection action) => new()
    {
        id = id,
        tutoText = text,
        triggerText = trigger,
        tutoType = type,
        requiredAction = action,
        tutoCompleted = false,
    };
}
