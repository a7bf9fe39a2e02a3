using Quillmere.Engine;

namespace CloverSkillet;

public partial class GameManager
{
    /// <summary>Why a hit was taken.</summary>
    public enum HitCause
    {
        /// <summary>An animal was served something it does not want.</summary>
        WrongFood = 0,
        /// <summary>An item a seated animal wants was thrown away.</summary>
        ThrownAway = 1,
        /// <summary>An item was left waiting until the next one landed.</summary>
        LeftWaiting = 2,
    }

    public delegate void OnHitEvent(HitCause cause);

    /// <summary>Raised for every hit of a running round, just before it costs a life or ends the round.</summary>
    public readonly EventSource<OnHitEvent> onHit = new();

    /// <summary>Reports a hit and why; the hit itself is <see cref="GameOver"/>'s (or the waiting item's life).</summary>
    public void RaiseHit(HitCause cause)
    {
        if (_roundOver) return;
        onHit.handlers?.Invoke(cause);
    }
}
