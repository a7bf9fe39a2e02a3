namespace Quillmere.Server.Client.Tests;

/// <summary>The service's clock in tests: stands still until a test moves it.</summary>
public sealed class ManualTimeProvider : TimeProvider
{
    private long _ticks;

    // Whole seconds, so every time read back compares exactly whatever precision the store keeps.
    public ManualTimeProvider()
    {
        var now = DateTime.UtcNow;
        _ticks = new DateTime(now.Year, now.Month, now.Day, now.Hour, now.Minute, now.Second, DateTimeKind.Utc).Ticks;
    }

    public DateTime UtcNow => new(Interlocked.Read(ref _ticks), DateTimeKind.Utc);

    public override DateTimeOffset GetUtcNow() => new(UtcNow);

    public void Advance(TimeSpan by) => Interlocked.Add(ref _ticks, by.Ticks);
}
