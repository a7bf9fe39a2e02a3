/*
 * Turns a segment's linear progress into eased progress, one curve per ease; Hold stays at 0 even
 * at t = 1, and an undefined ease value acts as linear.
 */
namespace Quillmere.Engine;

internal static class Easing
{
    /// <summary>Maps a segment's progress 0..1; <see cref="Ease.OutBack"/> overshoots above 1 on purpose.</summary>
    public static float Apply(Ease ease, float t) => ease switch
    {
        Ease.Linear => t,
        Ease.InCubic => Mathf.EaseInCubic(t),
        Ease.OutCubic => Mathf.EaseOutCubic(t),
        Ease.InOutCubic => InOutCubic(t),
        Ease.InOutQuad => Mathf.EaseInOutQuad(t),
        Ease.SmoothStep => Mathf.SmoothStep(t),
        Ease.OutBack => Mathf.EaseOutBack(t),
        Ease.Hold => 0f,
        _ => t,
    };

    /// <summary>
    /// Two mirrored cubic halves that meet at 0.5: t = 0.25 gives 0.0625, t = 0.75 gives 0.9375.
    /// </summary>
    private static float InOutCubic(float t)
    {
        // Without the clamp, t = 1.5 would give 1.5 instead of 1.
        t = Mathf.Clamp01(t);
        return t < 0.5f ? 4f * t * t * t : 1f - MathF.Pow(-2f * t + 2f, 3f) / 2f;
    }
}
