namespace Quillmere.Engine;

/// <summary>The synthesiser's voices. Each call gives a fresh copy that a song may adjust.</summary>
public static class Instruments
{
    /// <summary>A soft electric piano: sine with a little phase modulation that fades.</summary>
    public static Instrument Keys() => new()
    {
        waveform = Waveform.Sine, fmRatio = 1f, fmIndex = 1.6f, fmDecay = 0.25f,
        envelope = new Envelope(0.004f, 0.5f, 0.25f, 0.25f), gain = 0.5f,
    };

    /// <summary>A round bell or glockenspiel: bright, inharmonic partials that ring.</summary>
    public static Instrument Bell() => new()
    {
        waveform = Waveform.Sine, fmRatio = 3.5f, fmIndex = 2.4f, fmDecay = 0.35f,
        envelope = new Envelope(0.002f, 0.7f, 0f, 0.6f), gain = 0.45f,
    };

    /// <summary>A warm vibraphone: sine with a soft fourth-partial shimmer.</summary>
    public static Instrument Vibes() => new()
    {
        waveform = Waveform.Sine, fmRatio = 4f, fmIndex = 0.6f, fmDecay = 0.5f,
        envelope = new Envelope(0.003f, 0.9f, 0.1f, 0.5f), gain = 0.45f, vibratoCents = 4f, vibratoRate = 5.5f, vibratoDelay = 0.05f,
    };

    /// <summary>A mellow lead: a rounded square through a low-pass, with vibrato.</summary>
    public static Instrument Lead() => new()
    {
        waveform = Waveform.Square, cutoff = 1800f, cutoffBoost = 1500f, cutoffDecay = 0.12f,
        envelope = new Envelope(0.01f, 0.25f, 0.55f, 0.1f), gain = 0.28f, vibratoCents = 12f, vibratoRate = 5.5f,
    };

    /// <summary>A breathy flute: sine with a soft octave and slow vibrato.</summary>
    public static Instrument Flute() => new()
    {
        waveform = Waveform.Sine, secondLevel = 0.12f, secondRatio = 2f, secondWaveform = Waveform.Triangle,
        envelope = new Envelope(0.06f, 0.3f, 0.8f, 0.12f), gain = 0.45f, vibratoCents = 18f, vibratoRate = 5f, vibratoDelay = 0.2f,
    };

    /// <summary>A plucked string (guzheng, lute, harp): a bright saw that closes quickly.</summary>
    public static Instrument Pluck() => new()
    {
        waveform = Waveform.Saw, cutoff = 700f, cutoffBoost = 3500f, cutoffDecay = 0.06f,
        envelope = Envelope.Pluck(0.45f), gain = 0.4f,
    };

    /// <summary>A round bass: triangle with a touch of square body.</summary>
    public static Instrument Bass() => new()
    {
        waveform = Waveform.Triangle, secondLevel = 0.15f, secondWaveform = Waveform.Square, cutoff = 900f,
        envelope = new Envelope(0.005f, 0.3f, 0.6f, 0.08f), gain = 0.6f,
    };

    /// <summary>A short pizzicato bass for spooky tiptoeing.</summary>
    public static Instrument Pizzicato() => new()
    {
        waveform = Waveform.Triangle, cutoff = 1200f, cutoffBoost = 1200f, cutoffDecay = 0.05f,
        envelope = Envelope.Pluck(0.18f), gain = 0.7f,
    };

    /// <summary>A slow, soft pad: two detuned triangles.</summary>
    public static Instrument Pad() => new()
    {
        waveform = Waveform.Triangle, secondLevel = 0.8f, secondWaveform = Waveform.Triangle, secondDetuneCents = 9f,
        cutoff = 1400f, envelope = new Envelope(0.35f, 0.5f, 0.8f, 0.6f), gain = 0.16f,
    };

    /// <summary>A wobbly organ for Halloween: square through a low-pass with a slow vibrato.</summary>
    public static Instrument Organ() => new()
    {
        waveform = Waveform.Square, secondLevel = 0.5f, secondRatio = 2f, secondWaveform = Waveform.Sine, cutoff = 1100f,
        envelope = new Envelope(0.04f, 0.3f, 0.85f, 0.2f), gain = 0.11f, vibratoCents = 14f, vibratoRate = 4f, vibratoDelay = 0f,
    };

    /// <summary>A theremin-like sine that glides into its notes.</summary>
    public static Instrument Theremin() => new()
    {
        waveform = Waveform.Sine, slideSemitones = -2f, slideTime = 0.12f,
        envelope = new Envelope(0.08f, 0.4f, 0.85f, 0.2f), gain = 0.4f, vibratoCents = 30f, vibratoRate = 6f, vibratoDelay = 0.05f,
    };

    /// <summary>A synth arpeggio: detuned saws with a plucky filter.</summary>
    public static Instrument Arp() => new()
    {
        waveform = Waveform.Saw, secondLevel = 0.6f, secondWaveform = Waveform.Saw, secondDetuneCents = 12f,
        cutoff = 900f, cutoffBoost = 2600f, cutoffDecay = 0.08f, envelope = Envelope.Pluck(0.22f), gain = 0.22f,
    };

    /// <summary>A synth pad for space: detuned saws, dark and slow.</summary>
    public static Instrument SpacePad() => new()
    {
        waveform = Waveform.Saw, secondLevel = 0.9f, secondWaveform = Waveform.Saw, secondDetuneCents = 14f,
        cutoff = 900f, envelope = new Envelope(0.5f, 0.6f, 0.8f, 0.8f), gain = 0.08f,
    };

    /// <summary>A soft sine bubble that pops upwards.</summary>
    public static Instrument Bubble() => new()
    {
        waveform = Waveform.Sine, slideSemitones = -9f, slideTime = 0.06f,
        envelope = Envelope.Pluck(0.07f), gain = 0.3f,
    };

    /// <summary>A low sine bass for calm pieces.</summary>
    public static Instrument SubBass() => new()
    {
        waveform = Waveform.Sine, secondLevel = 0.2f, secondRatio = 2f,
        envelope = new Envelope(0.05f, 0.6f, 0.7f, 0.4f), gain = 0.55f,
    };
}
