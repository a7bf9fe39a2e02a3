namespace Quillmere.Engine;

/// <summary>Attack, decay, sustain, release in seconds (sustain is a level 0..1); the release starts when the note is let go.</summary>
public readonly record struct Envelope(float attack, float decay, float sustain, float release)
{
    /// <summary>A percussive shape: quick attack, falls to nothing.</summary>
    public static Envelope Pluck(float decay) => new(0.004f, decay, 0f, Math.Min(0.08f, decay));

    /// <summary>Level at <paramref name="t"/> seconds into a note held for <paramref name="held"/> seconds.</summary>
    public float Level(float t, float held)
    {
        if (t < 0f) return 0f;
        if (t < held) return Holding(t);
        var from = Holding(held);
        if (release <= 0f) return 0f;
        var r = (t - held) / release;
        return r >= 1f ? 0f : from * (1f - r) * (1f - r);
    }

    /// <summary>Seconds of sound after the note is let go.</summary>
    public float tail => release;

    private float Holding(float t)
    {
        if (t < attack) return attack <= 0f ? 1f : t / attack;
        t -= attack;
        if (decay <= 0f) return sustain;
        if (t >= decay * 6f) return sustain;
        // Exponential-looking fall that reaches the sustain level.
        var k = MathF.Exp(-t / decay * 2.2f);
        return sustain + (1f - sustain) * k;
    }
}
