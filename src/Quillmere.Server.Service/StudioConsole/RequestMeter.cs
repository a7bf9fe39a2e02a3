using System.Diagnostics;

namespace Quillmere.Server.Service;

/// <summary>
/// Requests and their durations over the last minute, one slot per second, each with a coarse
/// log-scale histogram (four buckets per doubling), so the rate and p99 cost a few hundred additions.
/// </summary>
public sealed class RequestMeter(TimeProvider clock)
{
    private const int Seconds = 60;
    private const int Buckets = 112; // 1 µs · 2^(111/4) ≈ 230 s

    private readonly Slot[] _slots = Enumerable.Range(0, Seconds).Select(_ => new Slot()).ToArray();

    private sealed class Slot
    {
        public long Second = -1;
        public long Count;
        public readonly long[] Histogram = new long[Buckets];
    }

    public void Record(TimeSpan elapsed)
    {
        var second = clock.GetUtcNow().ToUnixTimeSeconds();
        var slot = _slots[second % Seconds];
        var micros = Math.Max(1.0, elapsed.TotalMicroseconds);
        var bucket = Math.Clamp((int)(Math.Log2(micros) * 4), 0, Buckets - 1);
        lock (slot)
        {
            if (slot.Second != second)
            {
                slot.Second = second;
                slot.Count = 0;
                Array.Clear(slot.Histogram);
            }
            slot.Count++;
            slot.Histogram[bucket]++;
        }
    }

    /// <summary>Requests per second and the 99th percentile over the last full minute (the current second left out).</summary>
    public (double PerSecond, TimeSpan? P99, long Count) LastMinute()
    {
        var now = clock.GetUtcNow().ToUnixTimeSeconds();
        var histogram = new long[Buckets];
        long count = 0;
        foreach (var slot in _slots)
            lock (slot)
            {
                if (slot.Second >= now - Seconds && slot.Second < now)
                {
                    count += slot.Count;
                    for (var i = 0; i < Buckets; i++)
                        histogram[i] += slot.Histogram[i];
                }
            }
        if (count == 0)
            return (0, null, 0);
        var rank = (long)Math.Ceiling(count * 0.99);
        long seen = 0;
        for (var i = 0; i < Buckets; i++)
        {
            seen += histogram[i];
            if (seen >= rank)
                // The bucket's upper edge: the figure errs on the slow side by at most a fifth.
                return (count / (double)Seconds, TimeSpan.FromMicroseconds(Math.Pow(2, (i + 1) / 4.0)), count);
        }
        return (count / (double)Seconds, null, count);
    }

    /// <summary>Times every request that reaches the service.</summary>
    public sealed class Middleware(RequestDelegate next, RequestMeter meter)
    {
        public async Task InvokeAsync(HttpContext http)
        {
            var started = Stopwatch.GetTimestamp();
            try
            {
                await next(http);
            }
            finally
            {
                meter.Record(Stopwatch.GetElapsedTime(started));
            }
        }
    }
}
