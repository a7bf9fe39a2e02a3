namespace Quillmere.Engine.Testing;

/// <summary>
/// A clock that moves only when told, for tests. Local time is UTC plus a fixed offset, so a test
/// reads the same local time on every machine whatever its time zone.
/// </summary>
public sealed class ManualClock : IClock
{
    private DateTime _utcNow;

    public ManualClock(DateTime utcNow, TimeSpan localOffset = default)
    {
        UtcNow = utcNow;
        LocalOffset = localOffset;
    }

    public DateTime UtcNow
    {
        get => _utcNow;
        set
        {
            if (value.Kind == DateTimeKind.Local)
                throw new ArgumentException("ManualClock.UtcNow takes a UTC time; convert a local time first.", nameof(value));
            _utcNow = DateTime.SpecifyKind(value, DateTimeKind.Utc);
        }
    }

    public TimeSpan LocalOffset { get; set; }

    public DateTime Now => DateTime.SpecifyKind(_utcNow + LocalOffset, DateTimeKind.Local);

    public void Advance(TimeSpan by) => UtcNow = _utcNow + by;
}
