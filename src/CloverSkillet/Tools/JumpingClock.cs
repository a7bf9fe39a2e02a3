using Quillmere.Engine;

namespace CloverSkillet;

/// <summary>A clock moved only by the game itself (headless runs that jump days): UTC plus a fixed local offset.</summary>
public sealed class JumpingClock(DateTime utcNow, TimeSpan localOffset) : IClock
{
    public DateTime UtcNow { get; private set; } = DateTime.SpecifyKind(utcNow, DateTimeKind.Utc);

    public TimeSpan LocalOffset { get; } = localOffset;

    public DateTime Now => DateTime.SpecifyKind(UtcNow + LocalOffset, DateTimeKind.Local);

    public void Advance(TimeSpan by) => UtcNow += by;
}
