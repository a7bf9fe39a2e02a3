/*
 * Stateless interpolation, easing and stepping functions; the easings and Lerp clamp their
 * progress to 0..1 through Clamp01, whereas LerpUnclamped extrapolates.
 */
namespace Quillmere.Engine;

/// <summary>Small float helpers the game's motion code uses.</summary>
public static class Mathf
{
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;

    public static float Clamp01(float v) => Math.Clamp(v, 0f, 1f);
    public static float Lerp(float a, float b, float t) => a + (b - a) * Clamp01(t);
    public static float LerpUnclamped(float a, float b, float t) => a + (b - a) * t;
    /// <summary>
    /// Equal bounds return 0 instead of dividing by zero; a may exceed b, which reverses the
    /// direction.
    /// </summary>
    public static float InverseLerp(float a, float b, float v) => a == b ? 0f : Clamp01((v - a) / (b - a));
    public static float SmoothStep(float t) { t = Clamp01(t); return t * t * (3 - 2 * t); }
    public static float EaseOutBack(float t, float overshoot = 1.70158f)
    {
        // Shifted to -1..0, so the curve starts at 0, ends at 1 and passes above 1 between:
        // halfway gives about 1.088 by default.
        t = Clamp01(t) - 1f;
        return t * t * ((overshoot + 1) * t + overshoot) + 1f;
    }
    public static float EaseOutCubic(float t) { t = 1f - Clamp01(t); return 1f - t * t * t; }
    public static float EaseInCubic(float t) { t = Clamp01(t); return t * t * t; }
    public static float EaseInOutQuad(float t) { t = Clamp01(t); return t < 0.5f ? 2 * t * t : 1 - MathF.Pow(-2 * t + 2, 2) / 2; }
    /// <summary>
    /// Lands exactly on the target: from 0 to 10 by 3 gives 3, 6, 9, 10.
    /// </summary>
    public static float MoveTowards(float current, float target, float maxDelta) =>
        MathF.Abs(target - current) <= maxDelta ? target : current + MathF.Sign(target - current) * maxDelta;
    public static bool Approximately(float a, float b) => MathF.Abs(a - b) < 1e-5f;
}
