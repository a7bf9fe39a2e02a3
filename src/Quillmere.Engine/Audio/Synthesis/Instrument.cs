namespace Quillmere.Engine;

/// <summary>
/// A voice recipe: an oscillator (optionally phase-modulated by a sine for bells and keys), a second
/// detuned oscillator, an envelope, a low-pass whose cutoff can open at the note's start, vibrato and a
/// pitch slide. <see cref="Play"/> adds one note to a buffer.
/// </summary>
public sealed class Instrument
{
    public Waveform waveform = Waveform.Sine;
    public Envelope envelope = new(0.005f, 0.2f, 0.6f, 0.15f);
    public float gain = 1f;

    /// <summary>A second oscillator: its level, shape, detune in cents and pitch ratio (2 = an octave up).</summary>
    public float secondLevel;
    public Waveform secondWaveform = Waveform.Sine;
    public float secondDetuneCents;
    public float secondRatio = 1f;

    /// <summary>Phase modulation by a sine at <see cref="fmRatio"/> × the note; the index falls with <see cref="fmDecay"/> seconds.</summary>
    public float fmRatio;
    public float fmIndex;
    public float fmDecay = 0.3f;

    /// <summary>Low-pass cutoff in Hz (0: none), plus an opening of <see cref="cutoffBoost"/> Hz that closes over <see cref="cutoffDecay"/> seconds.</summary>
    public float cutoff;
    public float cutoffBoost;
    public float cutoffDecay = 0.2f;

    public float vibratoCents;
    public float vibratoRate = 5f;
    public float vibratoDelay = 0.15f;

    /// <summary>The note starts this many semitones off and slides to its pitch over <see cref="slideTime"/>.</summary>
    public float slideSemitones;
    public float slideTime = 0.05f;

    public Instrument Clone() => (Instrument)MemberwiseClone();

    /// <summary>Adds one note: starts at <paramref name="start"/> seconds, held for <paramref name="held"/>, then released.</summary>
    public void Play(SampleBuffer buffer, double start, double midi, double held, float velocity = 1f)
    {
        var rate = buffer.sampleRate;
        var first = buffer.IndexOf(start);
        var heldF = (float)held;
        var count = (int)((held + envelope.tail) * rate) + 1;
        var baseHz = Pitch.Hz(midi);
        var secondHz = baseHz * secondRatio * Math.Pow(2, secondDetuneCents / 1200.0);
        var filter = new OnePoleFilter(cutoff > 0 ? cutoff : 20000f, rate);
        var filter2 = new OnePoleFilter(cutoff > 0 ? cutoff : 20000f, rate);
        double phase = 0, phase2 = 0.25, modPhase = 0;
        var amp = gain * velocity;
        // Decays that would cost an exponential per sample are stepped by a constant factor instead.
        var fmLevel = fmIndex / (2 * Math.PI);
        var fmFall = Math.Exp(-1.0 / (Math.Max(0.001f, fmDecay) * rate));
        var boost = (double)cutoffBoost;
        var boostFall = Math.Exp(-1.0 / (Math.Max(0.001f, cutoffDecay) * rate));
        const double centsToRatio = 0.000577622650466621; // ln 2 / 1200: fine for the few cents of vibrato
        var shape = new EnvelopeRunner(envelope, heldF, rate);
        for (var i = 0; i < count; i++)
        {
            var t = i / (float)rate;
            var env = shape.Next();
            if (env <= 0f && t > heldF) break;

            var bend = 1.0;
            if (slideSemitones != 0f && t < slideTime) bend = Math.Pow(2, slideSemitones * (1 - t / slideTime) / 12.0);
            if (vibratoCents > 0f && t > vibratoDelay)
            {
                var depth = Math.Min(1f, (t - vibratoDelay) / 0.2f) * vibratoCents;
                bend *= 1.0 + centsToRatio * depth * Oscillator.Sine(t * vibratoRate);
            }
            var hz = baseHz * bend;
            var inc = hz / rate;

            var pm = 0.0;
            if (fmIndex > 0f)
            {
                pm = fmLevel * Oscillator.Sine(modPhase);
                fmLevel *= fmFall;
                modPhase += hz * fmRatio / rate;
            }
            var v = Oscillator.Sample(waveform, phase + pm, inc);
            if (secondLevel > 0f)
            {
                v += secondLevel * Oscillator.Sample(secondWaveform, phase2, secondHz * bend / rate);
                phase2 += secondHz * bend / rate;
            }
            phase += inc;

            if (cutoff > 0f)
            {
                if (cutoffBoost > 0f && (i & 15) == 0 && boost > 1.0)
                {
                    var c = cutoff + (float)boost;
                    filter.SetCutoff(c, rate);
                    filter2.SetCutoff(c, rate);
                }
                if (cutoffBoost > 0f) boost *= boostFall;
                v = filter2.LowPass(filter.LowPass(v));
            }
            buffer.Add(first + i, v * env * amp);
        }
    }
}
