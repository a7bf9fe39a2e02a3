using Quillmere.Engine;

namespace CloverSkillet;

/// <summary>The short effects: each builder returns a finished, normalised one-shot.</summary>
public static class EffectSounds
{
    /// <summary>Peak level of every effect.</summary>
    public const float PeakDb = -3f;

    private static int Rate => SampleBuffer.DefaultRate;

    /// <summary>A bright "nom": a quick blip that dips in pitch, then a rounder closing note. Variants differ in pitch and vowel.</summary>
    public static SampleBuffer Eat(int variant)
    {
        var b = SampleBuffer.OfSeconds(0.26f);
        var root = 76 + variant * 3; // E5, G5, A#5
        var open = new Instrument
        {
            waveform = Waveform.Square, cutoff = 1500f + variant * 300f, cutoffBoost = 3000f, cutoffDecay = 0.03f,
            slideSemitones = 5f, slideTime = 0.04f, envelope = new Envelope(0.003f, 0.06f, 0.4f, 0.03f), gain = 0.8f,
        };
        open.Play(b, 0, root, 0.06);
        var close = new Instrument
        {
            waveform = Waveform.Triangle, slideSemitones = 3f, slideTime = 0.05f, cutoff = 2200f,
            envelope = new Envelope(0.004f, 0.08f, 0.2f, 0.06f), gain = 0.9f,
        };
        close.Play(b, 0.075, root - 5 + (variant == 1 ? 2 : 0), 0.07);
        return b.Declick().NormalizePeak(PeakDb);
    }

    /// <summary>A whoosh: noise through a band that sweeps up and back down.</summary>
    public static SampleBuffer Discard()
    {
        var b = SampleBuffer.OfSeconds(0.42f);
        var noise = new NoiseSource(4242);
        var svf = new StateVariableFilter(2.2f);
        var n = b.length;
        for (var i = 0; i < n; i++)
        {
            var x = i / (float)n;
            var cutoff = 350f + 2600f * MathF.Sin(MathF.PI * MathF.Pow(x, 0.8f));
            svf.Process(noise.Next(), cutoff, Rate);
            var env = MathF.Sin(MathF.PI * MathF.Pow(x, 0.6f));
            b.samples[i] = svf.band * env * env;
        }
        return b.Declick().NormalizePeak(PeakDb);
    }

    /// <summary>A low thud: a falling sine with a soft knock on top.</summary>
    public static SampleBuffer Fail()
    {
        var b = SampleBuffer.OfSeconds(0.55f);
        double phase = 0;
        var noise = new NoiseSource(99);
        var lp = new OnePoleFilter(500f, Rate);
        for (var i = 0; i < b.length; i++)
        {
            var t = i / (float)Rate;
            var hz = 48 + 95 * MathF.Exp(-t * 14f);
            phase += hz / Rate;
            var body = Oscillator.Sine(phase) * MathF.Exp(-t * 7f);
            var knock = lp.LowPass(noise.Next()) * MathF.Exp(-t * 60f) * 1.5f;
            b.samples[i] = (body + knock) * Math.Min(1f, t * 400f);
        }
        var bonk = new Instrument { waveform = Waveform.Triangle, slideSemitones = 4f, slideTime = 0.2f, envelope = Envelope.Pluck(0.25f), gain = 0.35f };
        bonk.Play(b, 0.0, 45, 0.2);
        return b.Declick().NormalizePeak(PeakDb);
    }

    /// <summary>A sparkle arpeggio: quick rising bell notes with a glittering top.</summary>
    public static SampleBuffer PowerUp()
    {
        var b = SampleBuffer.OfSeconds(0.9f);
        var bell = Instruments.Bell();
        bell.envelope = new Envelope(0.002f, 0.35f, 0f, 0.3f);
        int[] notes = [72, 76, 79, 84, 88, 91];
        for (var i = 0; i < notes.Length; i++) bell.Play(b, i * 0.05, notes[i], 0.06, 0.7f + i * 0.05f);
        var noise = new NoiseSource(7);
        var hp = new OnePoleFilter(8000f, Rate);
        for (var i = 0; i < b.length; i++)
        {
            var t = i / (float)Rate;
            var shimmer = hp.HighPass(noise.Next()) * 0.12f * MathF.Exp(-t * 5f) * (0.5f + 0.5f * Oscillator.Sine(t * 22f));
            b.samples[i] += shimmer;
        }
        return b.Declick().NormalizePeak(PeakDb);
    }

    /// <summary>An "ouch": a short wobbling drop.</summary>
    public static SampleBuffer Damaged()
    {
        var b = SampleBuffer.OfSeconds(0.32f);
        var voice = new Instrument
        {
            waveform = Waveform.Square, cutoff = 1400f, slideSemitones = 7f, slideTime = 0.22f, vibratoCents = 60f, vibratoRate = 18f, vibratoDelay = 0f,
            envelope = new Envelope(0.004f, 0.12f, 0.5f, 0.08f), gain = 0.7f,
        };
        voice.Play(b, 0, 62, 0.18);
        return b.Declick().NormalizePeak(PeakDb);
    }

    /// <summary>A small swish as a food slides along the counter.</summary>
    public static SampleBuffer MoveFood()
    {
        var b = SampleBuffer.OfSeconds(0.16f);
        var noise = new NoiseSource(321);
        var svf = new StateVariableFilter(1.5f);
        for (var i = 0; i < b.length; i++)
        {
            var x = i / (float)b.length;
            svf.Process(noise.Next(), 1800f + 3500f * x, Rate);
            b.samples[i] = svf.band * MathF.Sin(MathF.PI * x);
        }
        var tick = new Instrument { waveform = Waveform.Sine, envelope = Envelope.Pluck(0.03f), gain = 0.25f };
        tick.Play(b, 0.0, 88, 0.01);
        return b.Declick().NormalizePeak(PeakDb);
    }

    /// <summary>Swelling before a burst: a rising, trembling tone with an opening filter.</summary>
    public static SampleBuffer StartExplode()
    {
        var b = SampleBuffer.OfSeconds(0.7f);
        double phase = 0, phase2 = 0;
        var lp = new OnePoleFilter(600f, Rate);
        var n = b.length;
        for (var i = 0; i < n; i++)
        {
            var x = i / (float)n;
            var t = i / (float)Rate;
            var hz = 220.0 * Math.Pow(2, 2.0 * x * x);
            phase += hz / Rate;
            phase2 += hz * 1.007 / Rate;
            lp.SetCutoff(600f + 5000f * x, Rate);
            var v = Oscillator.Sample(Waveform.Saw, phase, hz / Rate) * 0.6f + Oscillator.Sample(Waveform.Square, phase2, hz / Rate) * 0.4f;
            var tremolo = 0.7f + 0.3f * Oscillator.Sine(t * (8f + 20f * x));
            b.samples[i] = lp.LowPass(v) * tremolo * (0.3f + 0.7f * x) * Math.Min(1f, (1f - x) * 40f);
        }
        return b.Declick().NormalizePeak(PeakDb);
    }

    /// <summary>The burst: a round pop and a drop, then a crackle of confetti.</summary>
    public static SampleBuffer FinishExplode()
    {
        var b = SampleBuffer.OfSeconds(0.8f);
        var noise = new NoiseSource(777);
        var lp = new OnePoleFilter(2500f, Rate);
        double phase = 0;
        for (var i = 0; i < b.length; i++)
        {
            var t = i / (float)Rate;
            var hz = 90 + 500 * MathF.Exp(-t * 40f);
            phase += hz / Rate;
            var pop = Oscillator.Sine(phase) * MathF.Exp(-t * 16f) * 0.9f;
            var burst = lp.LowPass(noise.Next()) * MathF.Exp(-t * 30f) * 1.2f;
            b.samples[i] = (pop + burst) * Math.Min(1f, t * 1500f);
        }
        // Confetti: tiny bright clicks scattered over the tail, thinning out.
        var grains = new NoiseSource(31337);
        var hp = new OnePoleFilter(5000f, Rate);
        for (var g = 0; g < 38; g++)
        {
            var when = 0.06f + 0.6f * MathF.Pow((grains.Next() + 1f) / 2f, 1.6f);
            var level = 0.35f * (1f - when / 0.75f);
            var start = (int)(when * Rate);
            var len = (int)(0.006f * Rate);
            for (var i = 0; i < len; i++)
                b.Add(start + i, hp.HighPass(grains.Next()) * level * (1f - i / (float)len));
        }
        var chime = Instruments.Bell();
        chime.Play(b, 0.05, 91, 0.05, 0.35f);
        chime.Play(b, 0.12, 96, 0.05, 0.25f);
        return b.Declick().NormalizePeak(PeakDb);
    }

    /// <summary>A small coin tick: two quick bright notes. Variants step the pitch so a shower of coins twinkles.</summary>
    public static SampleBuffer Coin(int variant)
    {
        var b = SampleBuffer.OfSeconds(0.2f);
        var ping = new Instrument { waveform = Waveform.Square, cutoff = 5000f, envelope = new Envelope(0.002f, 0.05f, 0.3f, 0.05f), gain = 0.5f };
        var root = 83 + variant * 2;
        ping.Play(b, 0, root, 0.035);
        ping.Play(b, 0.04, root + 5, 0.08);
        return b.Declick().NormalizePeak(PeakDb - 3f);
    }

    /// <summary>A soft, woody interface click; <paramref name="low"/> gives the lower one used for back and close.</summary>
    public static SampleBuffer Click(bool low)
    {
        var b = SampleBuffer.OfSeconds(0.08f);
        var root = low ? 69 : 81;
        Drums.Block(b, 0, root, 1f);
        var noise = new NoiseSource(low ? 5u : 3u);
        var hp = new OnePoleFilter(3000f, Rate);
        var len = (int)(0.004f * Rate);
        for (var i = 0; i < len; i++) b.Add(i, hp.HighPass(noise.Next()) * 0.3f * (1f - i / (float)len));
        return b.Declick(0.001f).NormalizePeak(PeakDb - 2f);
    }
}
