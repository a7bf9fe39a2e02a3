/*
 * Reads the system time afresh at each call, UTC or local.
 */
namespace Quillmere.Engine;

public sealed class SystemClock : IClock
{
    public DateTime UtcNow => DateTime.UtcNow;
    public DateTime Now => DateTime.Now;
}
