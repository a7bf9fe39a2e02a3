namespace Quillmere.Engine;

/// <summary>
/// Oscillator shapes by phase (0..1). Square, pulse and saw are smoothed at their jumps (polyBLEP) so
/// high notes don't fizz with aliasing.
/// </summary>
public static class Oscillator
{
    private const int TableSize = 4096;
    private static readonly float[] SineTable = BuildSine();

    private static float[] BuildSine()
    {
        var t = new float[TableSize + 1];
        for (var i = 0; i <= TableSize; i++) t[i] = (float)Math.Sin(2 * Math.PI * i / TableSize);
        return t;
    }

    /// <summary>sin(2π·phase), from a table; phase may be any value.</summary>
    public static float Sine(double phase)
    {
        var p = phase - Math.Floor(phase);
        var x = p * TableSize;
        var i = (int)x;
        var f = (float)(x - i);
        return SineTable[i] + (SineTable[i + 1] - SineTable[i]) * f;
    }

    /// <summary>One sample of a shape at a phase; <paramref name="increment"/> is the phase step per sample.</summary>
    public static float Sample(Waveform shape, double phase, double increment)
    {
        var p = phase - Math.Floor(phase);
        switch (shape)
        {
            case Waveform.Sine:
                return Sine(p);
            case Waveform.Triangle:
                return (float)(p < 0.5 ? 4 * p - 1 : 3 - 4 * p);
            case Waveform.Saw:
                return (float)(2 * p - 1 - Blep(p, increment));
            case Waveform.Square:
                return Pulse(p, increment, 0.5);
            case Waveform.Pulse:
                return Pulse(p, increment, 0.25);
            default:
                return 0f;
        }
    }

    private static float Pulse(double p, double dt, double width)
    {
        var v = p < width ? 1.0 : -1.0;
        v += Blep(p, dt);
        var q = p - width;
        if (q < 0) q += 1;
        v -= Blep(q, dt);
        return (float)v;
    }

    // Polynomial band-limited step: a small correction around each jump.
    private static double Blep(double t, double dt)
    {
        if (dt <= 0) return 0;
        if (t < dt)
        {
            t /= dt;
            return t + t - t * t - 1;
        }
        if (t > 1 - dt)
        {
            t = (t - 1) / dt;
            return t * t + t + t + 1;
        }
        return 0;
    }
}
