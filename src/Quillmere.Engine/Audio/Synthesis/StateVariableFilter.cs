namespace Quillmere.Engine;

/// <summary>A resonant 12 dB/octave filter with low, band and high outputs; the cutoff may move every sample (sweeps).</summary>
public struct StateVariableFilter
{
    private float _low;
    private float _band;
    private readonly float _damping;

    /// <param name="q">Resonance: 0.7 is plain, 4 rings.</param>
    public StateVariableFilter(float q)
    {
        _low = 0f;
        _band = 0f;
        _damping = 1f / Math.Max(0.5f, q);
    }

    public float low => _low;
    public float band => _band;

    /// <summary>Runs one sample; read <see cref="low"/>, <see cref="band"/> or the returned high output.</summary>
    public float Process(float input, float cutoffHz, int sampleRate)
    {
        var f = 2f * MathF.Sin(MathF.PI * Math.Clamp(cutoffHz, 10f, sampleRate * 0.2f) / sampleRate);
        _low += f * _band;
        var high = input - _low - _damping * _band;
        _band += f * high;
        return high;
    }
}
