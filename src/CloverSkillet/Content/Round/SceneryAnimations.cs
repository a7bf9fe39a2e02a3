/*
 * Builds one animator controller that slides two door sprites sideways as mirror images. Triggers
 * from GameManager start the moving states, and each of these names the resting state that
 * follows: Loaded and Exit lead to Closed, Enter leads to Waiting. Each clip ends on the pose its
 * resting state holds, so the doors do not jump at the handover; a changed end key needs the same
 * change there.
 */
using System.Numerics;
using Quillmere.Engine;

namespace CloverSkillet;

/// <summary>
/// The scenery's animator: the diner's doors stay shut behind the menus, part when a round starts
/// ("Enter", then "Waiting" while the round runs) and slide shut when the player leaves ("Exit").
/// </summary>
public static class SceneryAnimations
{
    public const string ClosedState = "Closed";
    public const string LoadedState = "Loaded";
    public const string EnterState = "Enter";
    public const string WaitingState = "Waiting";
    public const string ExitState = "Exit";

    public const float EnterLength = 0.8f;
    public const float ExitLength = 0.6f;

    public const string DoorLeft = "DoorLeft";
    public const string DoorRight = "DoorRight";

    /// <summary>
    /// Built on first use and then shared, so a change to the controller reaches every animator
    /// using it.
    /// </summary>
    private static readonly Lazy<AnimatorController> Shared = new(Build);

    public static AnimatorController controller => Shared.Value;

    /// <summary>
    /// Both helpers take a distance from the middle, so one number moves the two doors
    /// symmetrically.
    /// </summary>
    private static Vector2 Left(float x) => new(-x, 0f);
    private static Vector2 Right(float x) => new(x, 0f);

    private static AnimatorController Build()
    {
        var closed = RoundLayout.DoorClosedX;
        // At 8.3 a door's inner edge is at 8.3 - 2.7 = 5.6, just past the wall's edge at 5.4, so
        // the open doors clear the view.
        var open = RoundLayout.DoorOpenX;
        var c = new AnimatorController("Scenery");
        c.AddState(ClosedState, new AnimationClip(ClosedState, 0f)
            .AddPosition(DoorLeft, (0f, Left(closed)))
            .AddPosition(DoorRight, (0f, Right(closed))));
        // The start-up is done: the doors give a small welcoming rattle.
        c.AddState(LoadedState, new AnimationClip(LoadedState, 0.5f)
            .AddPosition(DoorLeft, (0f, Left(closed), Ease.OutCubic), (0.12f, Left(closed + 0.18f), Ease.InOutQuad), (0.28f, Left(closed - 0.04f), Ease.InOutQuad), (0.5f, Left(closed)))
            .AddPosition(DoorRight, (0f, Right(closed), Ease.OutCubic), (0.12f, Right(closed + 0.18f), Ease.InOutQuad), (0.28f, Right(closed - 0.04f), Ease.InOutQuad), (0.5f, Right(closed))),
            ClosedState);
        // The doors first press together, from 2.7 to 2.6 in 0.1 s, before they part.
        c.AddState(EnterState, new AnimationClip(EnterState, EnterLength)
            .AddPosition(DoorLeft, (0f, Left(closed), Ease.OutCubic), (0.1f, Left(closed - 0.1f), Ease.InOutCubic), (EnterLength, Left(open)))
            .AddPosition(DoorRight, (0f, Right(closed), Ease.OutCubic), (0.1f, Right(closed - 0.1f), Ease.InOutCubic), (EnterLength, Right(open))),
            WaitingState);
        c.AddState(WaitingState, new AnimationClip(WaitingState, 0f)
            .AddPosition(DoorLeft, (0f, Left(open)))
            .AddPosition(DoorRight, (0f, Right(open))));
        c.AddState(ExitState, new AnimationClip(ExitState, ExitLength)
            .AddPosition(DoorLeft, (0f, Left(open), Ease.InOutCubic), (ExitLength - 0.1f, Left(closed - 0.06f), Ease.OutCubic), (ExitLength, Left(closed)))
            .AddPosition(DoorRight, (0f, Right(open), Ease.InOutCubic), (ExitLength - 0.1f, Right(closed - 0.06f), Ease.OutCubic), (ExitLength, Right(closed))),
            ClosedState);
        c.AddTriggerTransition(GameManager.LoadedTrigger, LoadedState, ClosedState);
        // The states after the target are those the trigger may leave from. Entering is possible
        // even while the doors are closing, and leaving even while they are opening, but Exit has
        // no transition from Closed.
        c.AddTriggerTransition(GameManager.EnterTrigger, EnterState, ClosedState, LoadedState, ExitState);
        c.AddTriggerTransition(GameManager.ExitTrigger, ExitState, WaitingState, EnterState);
        return c;
    }
}
