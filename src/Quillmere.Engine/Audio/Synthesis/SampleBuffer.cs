namespace Quillmere.Engine;

/// <summary>
/// A mono sound being made. A looping buffer wraps what is written past its end back to its start,
/// so tails of the last notes ring into the first bar and the loop has no seam.
/// </summary>
public sealed class SampleBuffer
{
    public const int DefaultRate = 44100;

    public SampleBuffer(int length, int sampleRate = DefaultRate, bool looping = false)
    {
        samples = new float[Math.Max(1, length)];
        this.sampleRate = sampleRate;
        this.looping = looping;
    }

    public static SampleBuffer OfSeconds(float seconds, int sampleRate = DefaultRate, bool looping = false) =>
        new((int)MathF.Ceiling(seconds * sampleRate), sampleRate, looping);

    public float[] samples { get; }
    public int sampleRate { get; }
    public bool looping { get; }
    public int length => samples.Length;
    public float seconds => length / (float)sampleRate;

    /// <summary>Adds a sample at an index; outside the buffer it wraps (looping) or is dropped.</summary>
    public void Add(int index, float value)
    {
        if ((uint)index < (uint)samples.Length) samples[index] += value;
        else if (looping) samples[((index % samples.Length) + samples.Length) % samples.Length] += value;
    }

    public int IndexOf(double seconds) => (int)Math.Round(seconds * sampleRate);

    /// <summary>Mixes another buffer in at a sample offset.</summary>
    public void Mix(SampleBuffer other, int offset = 0, float gain = 1f)
    {
        for (var i = 0; i < other.length; i++) Add(offset + i, other.samples[i] * gain);
    }

    public float Peak()
    {
        var peak = 0f;
        foreach (var s in samples) peak = Math.Max(peak, Math.Abs(s));
        return peak;
    }

    public float Rms()
    {
        double sum = 0;
        foreach (var s in samples) sum += s * (double)s;
        return (float)Math.Sqrt(sum / samples.Length);
    }

    /// <summary>Scales the whole sound so that its loudest sample sits at <paramref name="decibels"/> below full scale.</summary>
    public SampleBuffer NormalizePeak(float decibels)
    {
        var peak = Peak();
        if (peak <= 0f) return this;
        Scale(Decibels.ToLinear(decibels) / peak);
        return this;
    }

    /// <summary>Scales to an average loudness, never letting a peak go above <paramref name="peakCeilingDb"/>.</summary>
    public SampleBuffer NormalizeRms(float rmsDb, float peakCeilingDb)
    {
        var rms = Rms();
        var peak = Peak();
        if (rms <= 0f || peak <= 0f) return this;
        var gain = Math.Min(Decibels.ToLinear(rmsDb) / rms, Decibels.ToLinear(peakCeilingDb) / peak);
        Scale(gain);
        return this;
    }

    public void Scale(float gain)
    {
        for (var i = 0; i < samples.Length; i++) samples[i] *= gain;
    }

    /// <summary>Short fades at both ends so a one-shot never starts or stops with a click.</summary>
    public SampleBuffer Declick(float seconds = 0.003f)
    {
        var n = Math.Min(samples.Length / 2, (int)(seconds * sampleRate));
        for (var i = 0; i < n; i++)
        {
            var g = i / (float)n;
            samples[i] *= g;
            samples[^(i + 1)] *= g;
        }
        return this;
    }

    /// <summary>Soft limiting of peaks (tanh-like) for dense mixes.</summary>
    public SampleBuffer SoftClip(float drive = 1f)
    {
        for (var i = 0; i < samples.Length; i++)
        {
            var x = samples[i] * drive;
            samples[i] = x / (1f + Math.Abs(x));
        }
        return this;
    }

    public AudioClip ToClip(string name) => new(name, samples, sampleRate, 1);
}
