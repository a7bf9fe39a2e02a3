/*
 * Moves one stored value part of the way towards each input, so samples must arrive in order and
 * each signal needs its own instance.
 */
namespace Quillmere.Engine;

/// <summary>A gentle 6 dB/octave low-pass; its high-pass is the input minus the low-pass.</summary>
public struct OnePoleFilter
{
    private float _state;
    private float _coefficient;

    public OnePoleFilter(float cutoffHz, int sampleRate)
    {
        _state = 0f;
        _coefficient = 0f;
        SetCutoff(cutoffHz, sampleRate);
    }

    public void SetCutoff(float cutoffHz, int sampleRate)
    {
        var x = MathF.Exp(-2f * MathF.PI * Math.Clamp(cutoffHz, 1f, sampleRate * 0.49f) / sampleRate);
        _coefficient = 1f - x;
    }

    public float LowPass(float input) => _state += _coefficient * (input - _state);

    /// <summary>
    /// Advances the state LowPass uses, so call only one per sample.
    /// </summary>
    public float HighPass(float input) => input - LowPass(input);
}
