namespace Quillmere.Engine;

/// <summary>A gentle 6 dB/octave low-pass; its high-pass is the input minus the low-pass.</summary>
public struct OnePoleFilter
{
    private float _z;
    private float _a;

    public OnePoleFilter(float cutoffHz, int sampleRate)
    {
        _z = 0f;
        _a = 0f;
        SetCutoff(cutoffHz, sampleRate);
    }

    public void SetCutoff(float cutoffHz, int sampleRate)
    {
        var x = MathF.Exp(-2f * MathF.PI * Math.Clamp(cutoffHz, 1f, sampleRate * 0.49f) / sampleRate);
        _a = 1f - x;
    }

    public float LowPass(float input) => _z += _a * (input - _z);

    public float HighPass(float input) => input - LowPass(input);
}
