/*
 * Renders single drum hits into a SampleBuffer, with no state kept between calls. Each method
 * turns the start time into a sample index, then adds samples shaped by an exponential fall and a
 * linear onset ramp of under two milliseconds, which avoids a click. Because samples are added,
 * hits can overlap, and the buffer wraps or drops what runs past its end.
 */
namespace Quillmere.Engine;

/// <summary>Drum hits made of pitch-dropping sines and filtered noise.</summary>
public static class Drums
{
    /// <summary>A soft kick: a sine falling from about 150 Hz to 50 Hz.</summary>
    public static void Kick(SampleBuffer b, double start, float velocity)
    {
        var first = b.IndexOf(start);
        var n = (int)(0.32 * b.sampleRate);
        double phase = 0;
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)b.sampleRate;
            var hz = 50 + 100 * MathF.Exp(-t * 30f);
            // Phase is summed step by step because the pitch moves; sin(2π·hz·t) with a changing
            // hz would distort the sweep.
            phase += hz / b.sampleRate;
            var env = MathF.Exp(-t * 11f) * Math.Min(1f, t * 600f);
            b.Add(first + i, Oscillator.Sine(phase) * env * velocity);
        }
    }

    /// <summary>A light snare: a short tone under a band of noise.</summary>
    public static void Snare(SampleBuffer b, double start, float velocity, uint seed)
    {
        var first = b.IndexOf(start);
        var n = (int)(0.22 * b.sampleRate);
        var noise = new NoiseSource(seed);
        var hp = new OnePoleFilter(1200f, b.sampleRate);
        var lp = new OnePoleFilter(7000f, b.sampleRate);
        double phase = 0;
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)b.sampleRate;
            phase += 190.0 / b.sampleRate;
            var tone = Oscillator.Sine(phase) * MathF.Exp(-t * 35f) * 0.5f;
            // The two filters leave a band of roughly 1200 to 7000 Hz, and its slower fall (18
            // against 35) makes the hiss outlast the tone.
            var hiss = lp.LowPass(hp.HighPass(noise.Next())) * MathF.Exp(-t * 18f);
            b.Add(first + i, (tone + hiss) * velocity * Math.Min(1f, t * 800f));
        }
    }

    /// <summary>A closed hat or shaker: high noise, very short.</summary>
    public static void Hat(SampleBuffer b, double start, float velocity, uint seed, float decay = 0.04f)
    {
        var first = b.IndexOf(start);
        // Five decay times take the envelope to e^-5, about 0.7%, so the cut is hardly heard: the
        // default 0.04 gives 0.2 s.
        var n = (int)((decay * 5f) * b.sampleRate);
        var noise = new NoiseSource(seed);
        var hp = new OnePoleFilter(6000f, b.sampleRate);
        var hp2 = new OnePoleFilter(6000f, b.sampleRate);
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)b.sampleRate;
            var v = hp2.HighPass(hp.HighPass(noise.Next()));
            b.Add(first + i, v * MathF.Exp(-t / decay) * velocity * Math.Min(1f, t * 2000f));
        }
    }

    /// <summary>A wooden block or temple-block knock tuned to a note.</summary>
    public static void Block(SampleBuffer b, double start, double midi, float velocity)
    {
        var first = b.IndexOf(start);
        var n = (int)(0.12 * b.sampleRate);
        var hz = Pitch.Hz(midi);
        double phase = 0;
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)b.sampleRate;
            phase += hz / b.sampleRate;
            // The overtone at 2.76 times the note is not a whole multiple, so it sounds like
            // struck wood.
            var v = Oscillator.Sine(phase) + 0.3f * Oscillator.Sine(phase * 2.76);
            b.Add(first + i, v * MathF.Exp(-t * 45f) * velocity * Math.Min(1f, t * 1500f));
        }
    }
}
