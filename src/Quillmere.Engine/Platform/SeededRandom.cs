namespace Quillmere.Engine;

/// <summary>
/// xoshiro128** seeded through SplitMix64: the same seed gives the same numbers on every run,
/// machine and runtime version, which System.Random does not promise.
/// </summary>
public sealed class SeededRandom : IRandom
{
    private uint _s0, _s1, _s2, _s3;

    public SeededRandom(int seed)
    {
        var state = unchecked((ulong)(uint)seed);
        var a = SplitMix64(ref state);
        var b = SplitMix64(ref state);
        _s0 = (uint)a;
        _s1 = (uint)(a >> 32);
        _s2 = (uint)b;
        _s3 = (uint)(b >> 32);
        if ((_s0 | _s1 | _s2 | _s3) == 0) _s0 = 1; // the one state the generator can't leave
    }

    /// <summary>The generator's whole state: a generator made from it draws what this one draws next.</summary>
    public (uint, uint, uint, uint) state => (_s0, _s1, _s2, _s3);

    /// <summary>A generator that goes on from a state read with <see cref="state"/>.</summary>
    public static SeededRandom FromState((uint, uint, uint, uint) state)
    {
        var random = new SeededRandom(0);
        (random._s0, random._s1, random._s2, random._s3) = state;
        if ((random._s0 | random._s1 | random._s2 | random._s3) == 0) random._s0 = 1;
        return random;
    }

    /// <summary>A generator seeded from the system's entropy, for runs that need no replay.</summary>
    public static SeededRandom FromEntropy() => new(System.Security.Cryptography.RandomNumberGenerator.GetInt32(int.MinValue, int.MaxValue));

    public int Range(int minInclusive, int maxExclusive)
    {
        var span = (long)maxExclusive - minInclusive;
        if (span == 0) return minInclusive;
        if (span > 0) return (int)(minInclusive + (long)NextBelow((uint)span));
        return (int)(minInclusive - (long)NextBelow((uint)-span));
    }

    public float Range(float min, float maxInclusive)
    {
        var t = Value;
        if (t == 1f) return maxInclusive;
        var result = min + (maxInclusive - min) * t;
        // Rounding must never carry the result past the far bound.
        return min <= maxInclusive ? Math.Clamp(result, min, maxInclusive) : Math.Clamp(result, maxInclusive, min);
    }

    public float Value => (NextUInt() >> 8) / 16777215f;

    /// <summary>The raw 32-bit output of the generator.</summary>
    public uint NextUInt()
    {
        var result = RotateLeft(_s1 * 5, 7) * 9;
        var t = _s1 << 9;
        _s2 ^= _s0;
        _s3 ^= _s1;
        _s1 ^= _s2;
        _s0 ^= _s3;
        _s2 ^= t;
        _s3 = RotateLeft(_s3, 11);
        return result;
    }

    // Rejection keeps every value in [0, bound) equally likely.
    private uint NextBelow(uint bound)
    {
        var limit = uint.MaxValue - uint.MaxValue % bound;
        uint value;
        do value = NextUInt(); while (value >= limit);
        return value % bound;
    }

    private static uint RotateLeft(uint value, int count) => (value << count) | (value >> (32 - count));

    private static ulong SplitMix64(ref ulong state)
    {
        var z = state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }
}
