using Microsoft.Extensions.DependencyInjection;
using Quillmere.Server.Service;

namespace Quillmere.Server.Service.Tests;

public sealed class FailureThrottleTests
{
    private static readonly DateTimeOffset Now = new(2027, 1, 4, 10, 30, 30, TimeSpan.Zero);

    /// <summary>
    /// Requests beside each other: one reads the clock, another records a failure a moment later, then the
    /// first reads the record. Under the count that slows the key the first must still go on; over it, the
    /// wait is the policy's, counted from that failure.
    /// </summary>
    [Theory]
    [InlineData(1, 0.0)]
    [InlineData(2, 0.0)]
    [InlineData(3, 2.05)]
    [InlineData(4, 4.05)]
    public async Task A_failure_recorded_just_after_a_check_read_the_clock_slows_it_only_past_the_count(int failures, double waitSeconds)
    {
        var recorded = new ManualClock(Now.AddMilliseconds(50));
        await using var service = await TestService.StartAsync(TestService.Sqlite, o => o.Clock = recorded);
        var store = service.Service.Services.GetRequiredService<ISharedStateStore>();
        var policy = new ThrottlePolicy(DelayAfter: 3, LockAfter: 100, Lockout: TimeSpan.FromMinutes(15), Forget: TimeSpan.FromMinutes(15));
        var recording = new FailureThrottle(store, recorded);
        for (var i = 0; i < failures; i++)
            await recording.FailedAsync("login-address:test", policy);

        var (wait, any) = await new FailureThrottle(store, new ManualClock(Now)).WaitAsync(("login-address:test", policy));

        Assert.True(any);
        Assert.Equal(TimeSpan.FromSeconds(waitSeconds), wait);
    }
}
