using System.Numerics;
using Quillmere.Engine;

namespace CloverSkillet;

/// <summary>
/// The item's animator: it falls with a small bounce, waits, then travels to an animal on an arc or
/// spins away. Tracks: "" is the item on its spot, "Body" squashes about the contact point, "Body/Sprite"
/// spins about the middle. Each clip fits well inside the shortest spawn period.
/// </summary>
public static class FoodAnimations
{
    public const string FallState = "Fall";
    public const string IdleState = "Idle";
    public const string GoRightState = "GoRight";
    public const string GoLeftState = "GoLeft";
    public const string DiscardState = "Discard";

    public const float FallLength = 0.35f;
    public const float LandingTime = 0.24f;
    public const float TripLength = 0.3f;
    public const float ArrivalTime = 0.27f;
    public const float DiscardLength = 0.35f;

    private const string Body = "Body";
    private const string Sprite = "Body/Sprite";

    private static readonly Lazy<AnimatorController> Shared = new(Build);
    private static readonly Lazy<AnimatorController> SharedHalo = new(BuildHalo);

    /// <summary>The controller every item shares.</summary>
    public static AnimatorController controller => Shared.Value;

    /// <summary>The glow behind a power-up.</summary>
    public static AnimatorController haloController => SharedHalo.Value;

    private static AnimatorController Build()
    {
        var c = new AnimatorController("Food");
        c.AddState(FallState, Fall(), IdleState);
        c.AddState(IdleState, Idle());
        c.AddState(GoRightState, Trip(GoRightState, RoundLayout.MouthTarget(right: true), 1f));
        c.AddState(GoLeftState, Trip(GoLeftState, RoundLayout.MouthTarget(right: false), -1f));
        c.AddState(DiscardState, Discard());
        c.AddTriggerTransition(FoodController.GoRightTrigger, GoRightState, FallState, IdleState);
        c.AddTriggerTransition(FoodController.GoLeftTrigger, GoLeftState, FallState, IdleState);
        c.AddTriggerTransition(FoodController.DiscardTrigger, DiscardState, FallState, IdleState);
        return c;
    }

    private static AnimationClip Fall()
    {
        var top = new Vector2(0f, RoundLayout.FallHeight);
        return new AnimationClip(FallState, FallLength)
            .AddPosition("",
                (0f, top, Ease.InCubic),
                (LandingTime, Vector2.Zero, Ease.OutCubic),
                (0.295f, new Vector2(0f, 0.18f), Ease.InCubic),
                (FallLength, Vector2.Zero))
            .AddScale(Body,
                (0f, new Vector2(0.92f, 1.1f)),
                (LandingTime - 0.02f, new Vector2(0.92f, 1.1f), Ease.OutCubic),
                (LandingTime, new Vector2(1.18f, 0.82f), Ease.InOutQuad),
                (0.31f, new Vector2(0.96f, 1.05f), Ease.InOutQuad),
                (FallLength, Vector2.One))
            .AddColor(Sprite,
                (0f, Color.white.WithAlpha(0f), Ease.OutCubic),
                (0.08f, Color.white))
            .AddRotation(Sprite, (0f, 0f))
            // Just before landing the item checks whether one is still waiting below.
            .AddEvent(LandingTime - 0.02f, nameof(FoodController.CheckForCollision))
            .AddEvent(LandingTime, nameof(FoodController.FoodInCenter));
    }

    private static AnimationClip Idle() =>
        new AnimationClip(IdleState, 1.2f, loop: true)
            .AddScale(Body,
                (0f, Vector2.One, Ease.InOutQuad),
                (0.6f, new Vector2(1.03f, 0.97f), Ease.InOutQuad),
                (1.2f, Vector2.One));

    /// <summary>An arc from the spot to the animal's mouth, shrinking into it.</summary>
    private static AnimationClip Trip(string name, Vector2 target, float side)
    {
        var control = new Vector2(target.X * 0.4f, Math.Max(target.Y, 0f) + 2.2f);
        const int samples = 7;
        var keys = new Keyframe<Vector2>[samples];
        for (var i = 0; i < samples; i++)
        {
            var t = i / (float)(samples - 1);
            // Quick start, gentle arrival.
            var u = 1f - (1f - t) * (1f - t);
            // A quadratic curve from the spot (the origin) over the control point to the mouth.
            var p = 2f * (1f - u) * u * control + u * u * target;
            keys[i] = new Keyframe<Vector2>(t * TripLength, p);
        }
        return new AnimationClip(name, TripLength)
            .AddPosition("", keys)
            .AddScale(Body,
                (0f, new Vector2(1.1f, 0.9f), Ease.OutCubic),
                (0.08f, Vector2.One, Ease.InOutQuad),
                (0.22f, new Vector2(0.9f, 0.9f), Ease.InCubic),
                (TripLength, new Vector2(0.45f, 0.45f)))
            .AddRotation(Sprite, (0f, 0f, Ease.InOutQuad), (TripLength, -25f * side))
            .AddColor(Sprite, (0f, Color.white), (0.24f, Color.white, Ease.InCubic), (TripLength, Color.white.WithAlpha(0f)))
            .AddEvent(0f, nameof(FoodController.StartAnimalAnimation))
            .AddEvent(ArrivalTime, nameof(FoodController.FoodReadyToEat))
            .AddEvent(TripLength, nameof(FoodController.DestroyFood));
    }

    /// <summary>
    /// A little wind-up, then a spinning toss over the counter into the kitchen: up between the two
    /// animals, shrinking away and fading, so it never reads as a serve.
    /// </summary>
    private static AnimationClip Discard() =>
        new AnimationClip(DiscardState, DiscardLength)
            .AddPosition("",
                (0f, Vector2.Zero, Ease.OutCubic),
                (0.06f, new Vector2(0f, -0.2f), Ease.OutCubic),
                (DiscardLength, new Vector2(0.3f, 6.8f)))
            .AddScale(Body,
                (0f, Vector2.One, Ease.OutCubic),
                (0.06f, new Vector2(1.15f, 0.85f), Ease.OutCubic),
                (0.14f, new Vector2(0.95f, 1.08f), Ease.InOutQuad),
                (DiscardLength, new Vector2(0.3f, 0.3f)))
            .AddRotation(Sprite, (0f, 0f), (0.06f, 0f, Ease.OutCubic), (DiscardLength, -540f))
            .AddColor(Sprite, (0f, Color.white), (0.22f, Color.white, Ease.InCubic), (DiscardLength, Color.white.WithAlpha(0f)))
            .AddEvent(DiscardLength, nameof(FoodController.FinishDiscardFood));

    private static AnimatorController BuildHalo()
    {
        var c = new AnimatorController("PowerUpHalo");
        c.AddState("Glow", new AnimationClip("Glow", 1.6f, loop: true)
            .AddRotation("", (0f, 0f), (1.6f, -90f))
            .AddScale("",
                (0f, new Vector2(0.9f, 0.9f), Ease.InOutQuad),
                (0.8f, new Vector2(1.08f, 1.08f), Ease.InOutQuad),
                (1.6f, new Vector2(0.9f, 0.9f))));
        return c;
    }
}
