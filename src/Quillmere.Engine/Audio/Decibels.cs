namespace Quillmere.Engine;

/// <summary>Volume in decibels against linear gain: 0 dB = 1, -6.02 dB ≈ 0.5, -80 dB and below = silence.</summary>
public static class Decibels
{
    public const float Silent = -80f;
    public const float Max = 20f;

    public static float ToLinear(float decibels) =>
        float.IsNaN(decibels) || decibels <= Silent ? 0f : MathF.Pow(10f, Math.Min(decibels, Max) / 20f);

    /// <summary>20 × log10(gain); 0 (or less) gives -80 dB.</summary>
    public static float FromLinear(float linear) =>
        float.IsNaN(linear) || linear <= 0f ? Silent : Math.Clamp(20f * MathF.Log10(linear), Silent, Max);
}
