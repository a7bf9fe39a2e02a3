/*
 * Builds the one animator controller that AnimalTemplate gives to every animal figure. Build joins
 * four keyframed clips with three triggers whose names come from AnimalController. The clips find
 * their targets by path below the animal's root, so those paths must match the objects
 * AnimalTemplate creates. Clip events call AnimalController methods by name, which is how the
 * mouth, the explosion sound and the end of the burst keep time with the movement.
 */
using System.Numerics;
using Quillmere.Engine;

namespace CloverSkillet;

/// <summary>
/// The seated animal's animator: it breathes while waiting, squashes and stretches with its mouth open
/// when it eats, reaches out as an item comes, and bursts (swell, shake, pop with confetti).
/// </summary>
public static class AnimalAnimations
{
    public const string IdleState = "Idle";
    public const string EatState = "Eat";
    public const string ArmsState = "Eat2";
    public const string ExplodeState = "Explode";

    public const float EatLength = 0.32f;
    public const float ArmsLength = 0.25f;
    /// <summary>
    /// The swell and shake end here, and the burst, confetti and sound start. Explode also has
    /// fixed keys at 0.3 before it and 0.6 after it, so a value outside that range would put keys
    /// out of order.
    /// </summary>
    public const float PopTime = 0.44f;
    public const float ExplodeLength = 0.9f;

    /// <summary>
    /// AnimalTemplate reuses Figure, Burst and ConfettiPrefix, but spells out "HeadGroup",
    /// "ArmLeft" and "ArmRight" itself, so renaming one of those means changing both places.
    /// </summary>
    public const string Figure = "Figure";
    public const string HeadGroup = "Figure/HeadGroup";
    public const string ArmLeft = "Figure/ArmLeft";
    public const string ArmRight = "Figure/ArmRight";
    public const string Burst = "Burst";
    public const string ConfettiPrefix = "Confetti";

    /// <summary>Where each confetti bit flies from the burst's middle.</summary>
    public static readonly Vector2[] ConfettiPaths =
    [
        new(-2.2f, 1.6f), new(2.1f, 1.9f), new(-1.4f, 2.8f), new(1.2f, 3.0f), new(-2.6f, -0.4f), new(2.7f, -0.2f),
    ];

    /// <summary>
    /// Build runs at the first read of controller and its result is kept, so a change to a clip
    /// shows on all animals.
    /// </summary>
    private static readonly Lazy<AnimatorController> Shared = new(Build);

    public static AnimatorController controller => Shared.Value;

    private static AnimatorController Build()
    {
        var c = new AnimatorController("Animal");
        c.AddState(IdleState, Idle());
        // The third argument is the state that follows when the clip ends. Explode has none,
        // because its last event hands over to FinishExplode.
        c.AddState(EatState, Eat(), IdleState);
        c.AddState(ArmsState, Arms(), IdleState);
        c.AddState(ExplodeState, Explode());
        // A burst wins over everything and is never interrupted.
        c.AddTriggerTransition(AnimalController.ExplodeTrigger, ExplodeState, IdleState, EatState, ArmsState);
        // The states after the target are those the trigger may leave. A bite can restart itself
        // or cut a reach short, but a reach can't cut a bite short, as EatState is missing from
        // the next line.
        c.AddTriggerTransition(AnimalController.EatTrigger, EatState, IdleState, EatState, ArmsState);
        c.AddTriggerTransition(AnimalController.ArmsTrigger, ArmsState, IdleState, ArmsState);
        return c;
    }

    /// <summary>
    /// First and last keys are equal, so the loop has no jump. The single arm keys bring the arms
    /// back to rest after a bite has cut a reach short, since Eat has no arm tracks.
    /// </summary>
    private static AnimationClip Idle() =>
        new AnimationClip(IdleState, 1.6f, loop: true)
            .AddScale(Figure,
                (0f, Vector2.One, Ease.InOutQuad),
                (0.8f, new Vector2(1.015f, 1.03f), Ease.InOutQuad),
                (1.6f, Vector2.One))
            .AddRotation(HeadGroup,
                (0f, 0f, Ease.InOutQuad),
                (0.8f, 1.5f, Ease.InOutQuad),
                (1.6f, 0f))
            .AddRotation(ArmLeft, (0f, 0f))
            .AddRotation(ArmRight, (0f, 0f));

    /// <summary>A chomp: squash, stretch and settle, the mouth open for most of it.</summary>
    private static AnimationClip Eat() =>
        new AnimationClip(EatState, EatLength)
            .AddScale(Figure,
                (0f, Vector2.One, Ease.OutCubic),
                (0.07f, new Vector2(1.12f, 0.88f), Ease.InOutQuad),
                (0.17f, new Vector2(0.94f, 1.08f), Ease.InOutQuad),
                (0.26f, new Vector2(1.03f, 0.98f), Ease.InOutQuad),
                (EatLength, Vector2.One))
            .AddRotation(HeadGroup,
                (0f, 0f, Ease.OutCubic),
                (0.08f, 5f, Ease.InOutQuad),
                (0.18f, -4f, Ease.InOutQuad),
                (EatLength, 0f))
            .AddEvent(0f, nameof(AnimalController.OpenMouth))
            .AddEvent(0.26f, nameof(AnimalController.CloseMouth));

    /// <summary>Both arms go up to catch what is coming.</summary>
    private static AnimationClip Arms() =>
        new AnimationClip(ArmsState, ArmsLength)
            .AddRotation(ArmLeft, (0f, 0f, Ease.OutCubic), (0.1f, -55f, Ease.InOutQuad), (ArmsLength, 0f))
            .AddRotation(ArmRight, (0f, 0f, Ease.OutCubic), (0.1f, 55f, Ease.InOutQuad), (ArmsLength, 0f));

    /// <summary>Swells and shakes harder and harder, pops into a burst and confetti, then hands the seat over.</summary>
    private static AnimationClip Explode()
    {
        var clip = new AnimationClip(ExplodeState, ExplodeLength);
        var baseAt = RoundLayout.FigureBase;
        // Position keys replace the figure's place rather than add to it, so each one starts from
        // baseAt.
        var shake = new List<Keyframe<Vector2>> { new(0f, baseAt) };
        var steps = 10;
        for (var i = 1; i <= steps; i++)
        {
            var t = PopTime * i / steps;
            // The offset grows from 0.04 at step 1 to 0.13 at step 10 while dx changes sign at
            // each step. Step 3, for example, falls at 0.132 with amount 0.06, which gives dx
            // -0.06 and dy 0.03.
            var amount = 0.03f + 0.1f * i / steps;
            var dx = (i % 2 == 0 ? 1f : -1f) * amount;
            var dy = (i % 3 == 0 ? 0.5f : -0.3f) * amount;
            shake.Add(new Keyframe<Vector2>(t, baseAt + new Vector2(dx, dy)));
        }
        // The figure stays active until 0.02 after the pop, so the burst is already showing when
        // it vanishes and no empty frame falls between them.
        clip.AddPosition(Figure, shake.ToArray())
            .AddScale(Figure,
                (0f, Vector2.One, Ease.OutCubic),
                (0.12f, new Vector2(1.12f, 1.1f), Ease.InOutQuad),
                (0.3f, new Vector2(1.2f, 1.18f), Ease.InCubic),
                (PopTime, new Vector2(1.34f, 1.3f)))
            .AddRotation(ArmLeft, (0f, 0f, Ease.OutCubic), (0.2f, -70f))
            .AddRotation(ArmRight, (0f, 0f, Ease.OutCubic), (0.2f, 70f))
            .AddActive(Figure, (0f, true), (PopTime + 0.02f, false))
            .AddActive(Burst, (0f, false), (PopTime, true))
            .AddScale(Burst, (PopTime, new Vector2(0.3f, 0.3f), Ease.OutCubic), (0.72f, new Vector2(1.5f, 1.5f)))
            .AddRotation(Burst, (PopTime, 0f), (ExplodeLength, 35f))
            .AddColor(Burst, (PopTime, Color.white), (0.6f, Color.white, Ease.InCubic), (0.86f, Color.white.WithAlpha(0f)));
        // AnimalTemplate loops over the same array and numbers its bits from 1 too, so a new entry
        // in ConfettiPaths gets both its object and its tracks.
        for (var i = 0; i < ConfettiPaths.Length; i++)
        {
            var path = ConfettiPrefix + (i + 1);
            var from = RoundLayout.BurstCentre;
            var to = from + ConfettiPaths[i];
            // Each bit drifts 15% further sideways and drops 0.9. The first flies to (-2.2, 1.6)
            // from the burst's centre and ends at (-2.53, 0.7).
            var fallen = to + new Vector2(ConfettiPaths[i].X * 0.15f, -0.9f);
            clip.AddActive(path, (0f, false), (PopTime, true))
                .AddPosition(path, (PopTime, from, Ease.OutCubic), (0.7f, to, Ease.InOutQuad), (ExplodeLength, fallen))
                .AddRotation(path, (PopTime, 0f), (ExplodeLength, (i % 2 == 0 ? 1f : -1f) * 260f))
                .AddScale(path, (PopTime, new Vector2(0.4f, 0.4f), Ease.OutBack), (0.6f, Vector2.One))
                .AddColor(path, (PopTime, Color.white), (0.72f, Color.white, Ease.InCubic), (ExplodeLength, Color.white.WithAlpha(0f)));
        }
        // FinishExplode comes at the very end, when the burst (0.86) and the confetti (0.9) have
        // faded out.
        return clip
            .AddEvent(0f, nameof(AnimalController.OpenMouth))
            .AddEvent(PopTime, nameof(AnimalController.ExplosionSound))
            .AddEvent(ExplodeLength, nameof(AnimalController.FinishExplode));
    }
}
