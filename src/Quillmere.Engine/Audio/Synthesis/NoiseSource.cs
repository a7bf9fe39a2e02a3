namespace Quillmere.Engine;

/// <summary>Seeded white noise in -1..1 (xorshift): the same seed gives the same sound every run.</summary>
public struct NoiseSource
{
    private uint _state;

    public NoiseSource(uint seed) => _state = seed == 0 ? 0x9E3779B9u : seed;

    public float Next()
    {
        var x = _state;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _state = x;
        return (x & 0xFFFFFF) / (float)0x800000 - 1f;
    }
}
