/*
 * Builds the shared controller for the signs: a resting state and a shake that returns to it. The
 * empty path addresses the animated board itself, while the Food path addresses its child.
 */
using System.Numerics;
using Quillmere.Engine;

namespace CloverSkillet;

/// <summary>The favourite-food sign swings on its hook and the new food pops in.</summary>
public static class SignAnimations
{
    public const string StillState = "Still";
    public const string ShakeState = "Shake";
    public const string Food = "Food";

    private static readonly Lazy<AnimatorController> Shared = new(Build);

    public static AnimatorController controller => Shared.Value;

    private static AnimatorController Build()
    {
        var c = new AnimatorController("Sign");
        c.AddState(StillState, new AnimationClip(StillState, 0f)
            .AddRotation("", (0f, 0f))
            .AddScale(Food, (0f, Vector2.One)));
        // The swing dies down from 9 to -7, 4, -2 and 0 degrees, while the food grows from 0.4 to
        // full size within 0.3 s. Both end on the Still pose, so the return shows no jump.
        c.AddState(ShakeState, new AnimationClip(ShakeState, 0.55f)
            .AddRotation("",
                (0f, 0f, Ease.OutCubic),
                (0.08f, 9f, Ease.InOutQuad),
                (0.2f, -7f, Ease.InOutQuad),
                (0.32f, 4f, Ease.InOutQuad),
                (0.44f, -2f, Ease.InOutQuad),
                (0.55f, 0f))
            .AddScale(Food, (0f, new Vector2(0.4f, 0.4f), Ease.OutBack), (0.3f, Vector2.One)),
            StillState);
        c.AddTriggerTransition(FavouriteFoodUI.ShakeTrigger, ShakeState);
        return c;
    }
}
