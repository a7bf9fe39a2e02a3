namespace Quillmere.Engine;

/// <summary>What of a clip's samples stays in memory once it is known how the clips will be played.</summary>
public enum ClipSamples
{
    /// <summary>Floats, as made (tools, tests, the synthesiser).</summary>
    Float,
    /// <summary>16-bit, exactly what a sound card is given: half the memory, the same sound.</summary>
    Pcm16,
    /// <summary>None: a silent device only needs each clip's length.</summary>
    None,
}

/// <summary>A sound in memory: interleaved float samples in -1..1.</summary>
public sealed class AudioClip
{
    private volatile float[] _samples;
    private volatile short[]? _pcm16;

    public AudioClip(string name, float[] samples, int sampleRate = 44100, int channels = 1)
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        if (channels is < 1 or > 2) throw new ArgumentOutOfRangeException(nameof(channels), "Clips are mono or stereo.");
        this.name = name;
        _samples = samples;
        this.sampleRate = sampleRate;
        this.channels = channels;
        frames = samples.Length / channels;
    }

    public string name { get; }
    /// <summary>The samples as floats; made again from the 16-bit copy when only that is kept, empty when none is.</summary>
    public float[] samples => _pcm16 is { } pcm && _samples.Length == 0 ? Array.ConvertAll(pcm, s => s / 32767f) : _samples;
    public int sampleRate { get; }
    public int channels { get; }
    public int frames { get; }
    /// <summary>Length in seconds.</summary>
    public float length => frames / (float)sampleRate;
    /// <summary>What is kept of the samples.</summary>
    public ClipSamples kept => _pcm16 is not null ? ClipSamples.Pcm16 : _samples.Length == 0 && frames > 0 ? ClipSamples.None : ClipSamples.Float;

    /// <summary>The samples as a sound card takes them.</summary>
    public short[] ToPcm16()
    {
        if (_pcm16 is { } pcm) return pcm;
        var floats = _samples;
        var result = new short[floats.Length];
        for (var i = 0; i < result.Length; i++)
            result[i] = (short)Math.Clamp((int)MathF.Round(floats[i] * 32767f), short.MinValue, short.MaxValue);
        return result;
    }

    /// <summary>Keeps less of the samples (never more: what is dropped is gone); the length stays.</summary>
    public void Keep(ClipSamples what)
    {
        if (what == ClipSamples.Float || kept == ClipSamples.None) return;
        if (what == ClipSamples.Pcm16 && kept == ClipSamples.Float) _pcm16 = ToPcm16();
        if (what == ClipSamples.None) _pcm16 = null;
        _samples = [];
    }

    public override string ToString() => name;
}
