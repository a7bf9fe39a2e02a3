namespace Quillmere.Engine;

/// <summary>Calendar time: UTC for stamps, local for what the player's day looks like.</summary>
public interface IClock
{
    DateTime UtcNow { get; }
    DateTime Now { get; }
}
