namespace Quillmere.Engine;

public enum ForceMode2D
{
    /// <summary>Acts over the next physics step (mass × acceleration).</summary>
    Force,
    /// <summary>Changes the velocity at once (mass × velocity change).</summary>
    Impulse,
}
