namespace Quillmere.Engine;

/// <summary>Which clock an animator follows.</summary>
public enum AnimatorUpdateMode
{
    /// <summary>Game time: slows and stops with the time scale.</summary>
    Normal,
    /// <summary>Real time: runs while the game is frozen (countdowns, tutorial hands).</summary>
    UnscaledTime,
}
