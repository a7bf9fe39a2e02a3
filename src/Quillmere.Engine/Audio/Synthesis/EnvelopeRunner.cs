namespace Quillmere.Engine;

/// <summary>
/// Walks an <see cref="Envelope"/> sample by sample with the same shape as <see cref="Envelope.Level"/>,
/// stepping the decay by a constant factor rather than computing an exponential each sample.
/// </summary>
public struct EnvelopeRunner
{
    private readonly Envelope _envelope;
    private readonly int _attackEnd;
    private readonly int _heldEnd;
    private readonly int _releaseLength;
    private readonly float _decayFall;
    private float _decay;
    private float _releaseFrom;
    private int _sample;

    public EnvelopeRunner(Envelope envelope, float held, int sampleRate)
    {
        _envelope = envelope;
        _attackEnd = (int)(Math.Max(0f, envelope.attack) * sampleRate);
        _heldEnd = (int)(Math.Max(0f, held) * sampleRate);
        _releaseLength = Math.Max(0, (int)(envelope.release * sampleRate));
        _decayFall = envelope.decay > 0f ? MathF.Exp(-2.2f / (envelope.decay * sampleRate)) : 0f;
        _decay = 1f;
        _releaseFrom = -1f;
        _sample = 0;
    }

    public float Next()
    {
        var i = _sample++;
        if (i < _heldEnd) return Holding(i);
        if (_releaseFrom < 0f) _releaseFrom = Holding(i);
        var r = (i - _heldEnd) / (float)Math.Max(1, _releaseLength);
        return _releaseLength == 0 || r >= 1f ? 0f : _releaseFrom * (1f - r) * (1f - r);
    }

    private float Holding(int i)
    {
        if (i < _attackEnd) return i / (float)_attackEnd;
        var level = _envelope.sustain + (1f - _envelope.sustain) * _decay;
        _decay *= _decayFall;
        return level;
    }
}
