namespace Quillmere.Engine;

public enum DrumKind
{
    Kick,
    Snare,
    Hat,
    /// <summary>A long, airy shaker.</summary>
    Shaker,
    /// <summary>A wood block knock (pitched by the track).</summary>
    Block,
}
