using System.Collections.Concurrent;

namespace Quillmere.Server.Service;

/// <summary>Counts requests per key in fixed windows; a key over its allowance waits for the next window.</summary>
public sealed class FixedWindowLimiter(TimeProvider clock, int permitsPerWindow, TimeSpan window)
{
    private readonly ConcurrentDictionary<string, Counter> _counters = new();
    private long _lastSweep;

    private sealed class Counter
    {
        public long WindowStart;
        public int Count;
    }

    /// <summary>False when the key has used its allowance; <paramref name="retryAfter"/> says until when.</summary>
    public bool TryAcquire(string key, out TimeSpan retryAfter)
    {
        retryAfter = TimeSpan.Zero;
        if (permitsPerWindow <= 0 || window <= TimeSpan.Zero)
            return true;
        var now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        var windowMs = (long)window.TotalMilliseconds;
        var start = now - now % windowMs;
        Sweep(start, windowMs);
        var counter = _counters.GetOrAdd(key, _ => new Counter { WindowStart = start });
        lock (counter)
        {
            if (counter.WindowStart != start)
            {
                counter.WindowStart = start;
                counter.Count = 0;
            }
            if (counter.Count >= permitsPerWindow)
            {
                retryAfter = TimeSpan.FromMilliseconds(start + windowMs - now);
                return false;
            }
            counter.Count++;
            return true;
        }
    }

    // Old windows are dropped now and then so the table does not grow without end.
    private void Sweep(long currentStart, long windowMs)
    {
        var last = Interlocked.Read(ref _lastSweep);
        if (currentStart - last < windowMs || Interlocked.CompareExchange(ref _lastSweep, currentStart, last) != last)
            return;
        foreach (var (key, counter) in _counters)
            if (counter.WindowStart < currentStart)
                _counters.TryRemove(key, out _);
    }
}
