
namespace Quillmere.Server.Service;

/// <summary>
/// How failures of one key (an account, an address) slow its next tries: after DelayAfter failures
/// each try waits 2, 4, 8 ... seconds after the last one (never more than Lockout); after LockAfter
/// it waits Lockout. Failures older than Forget no longer count.
/// </summary>
public sealed record ThrottlePolicy(int DelayAfter, int LockAfter, TimeSpan Lockout, TimeSpan Forget);

/// <summary>
/// Wrong passwords and wrong keys, counted in the database so every process sharing it refuses the
/// same guesser. A check reads one row per key; only failures write.
/// </summary>
public sealed class FailureThrottle(ISharedStateStore store, TimeProvider clock)
{
    /// <summary>The longest wait of the keys, and whether any of them has failures on record.</summary>
    public async Task<(TimeSpan Wait, bool AnyFailures)> WaitAsync(params (string Key, ThrottlePolicy Policy)[] keys)
    {
        var now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        var rows = await store.FindFailuresAsync(keys.Select(k => k.Key).ToArray());
        var wait = TimeSpan.Zero;
        var any = false;
        foreach (var row in rows)
        {
            var policy = keys.First(k => k.Key == row.FailureKey).Policy;
            if (now - row.LastFailure > policy.Forget.TotalMilliseconds)
                continue;
            any = true;
            var until = WaitOf(row.Failures, policy);
            // Below the count that slows a key there is nothing to wait for, even when another request
            // recorded a failure after this check read the clock (its time is then ahead of "now").
            if (until <= TimeSpan.Zero)
                continue;
            var left = TimeSpan.FromMilliseconds(row.LastFailure - now) + until;
            if (left > wait)
                wait = left;
        }
        return (wait, any);
    }

    public Task FailedAsync(string key, ThrottlePolicy policy)
    {
        var now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        return store.RecordFailureAsync(key, now, now - (long)policy.Forget.TotalMilliseconds);
    }

    public Task ClearAsync(string key) => store.ClearFailuresAsync(key);

    private static TimeSpan WaitOf(long failures, ThrottlePolicy policy)
    {
        if (failures >= policy.LockAfter)
            return policy.Lockout;
        if (failures < policy.DelayAfter)
            return TimeSpan.Zero;
        var seconds = Math.Pow(2, Math.Min(40, failures - policy.DelayAfter + 1));
        return TimeSpan.FromSeconds(Math.Min(seconds, policy.Lockout.TotalSeconds));
    }
}
