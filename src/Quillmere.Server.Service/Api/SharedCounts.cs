using System.Collections.Concurrent;

namespace Quillmere.Server.Service;

/// <summary>
/// Request counts in fixed windows that hold over every process on one database. A request is
/// counted here in memory and decided at once against this process's count plus the other
/// processes' as last read; every ShareIntervalMs the new counts are added to the database in one
/// write, which answers each key's total. So the hot path never waits for the database, and the
/// processes together let through at most one interval's worth more than the limit. Rare events
/// whose count must be exact (new accounts) are counted in the database as they happen.
/// </summary>
public sealed class SharedCounts : IAsyncDisposable
{
    private static readonly TimeSpan SweepEvery = TimeSpan.FromMinutes(1);
    private const int SessionBatch = 5_000;
    private const int MaxSessionBatches = 20;

    private readonly ISharedStateStore _store;
    private readonly TimeProvider _clock;
    private readonly ILogger _logger;
    private readonly ConcurrentDictionary<(string Key, long Start), Window> _windows = new();
    private readonly CancellationTokenSource _stop = new();
    private readonly SemaphoreSlim _flushing = new(1, 1);
    private Task _loop = Task.CompletedTask;
    private long _lastSweep;
    private int _failedFlushes;

    public SharedCounts(ISharedStateStore store, TimeProvider clock, ServiceSettings settings, ILogger<SharedCounts> logger,
        IHostApplicationLifetime lifetime)
    {
        _store = store;
        _clock = clock;
        _logger = logger;
        // Not before the service starts: its tables are made by the migrations that run first.
        var interval = TimeSpan.FromMilliseconds(settings.RateLimits.ShareIntervalMs);
        lifetime.ApplicationStarted.Register(() => _loop = LoopAsync(interval));
        // Sharing ends when the service begins to stop, before anything it writes to is closed.
        lifetime.ApplicationStopping.Register(() => _stop.Cancel());
    }

    private sealed class Window(long expires)
    {
        public readonly long Expires = expires;
        public long Local;
        public long Pending;
        public long Flushed;
        public long Others;
        public bool Touched;
    }

    private long NowMs => _clock.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>Counts one request of the key unless the key has used its allowance in this window (0 = no limit).</summary>
    public bool TryTake(string key, int limit, TimeSpan window, out TimeSpan retryAfter)
    {
        retryAfter = TimeSpan.Zero;
        if (limit <= 0)
            return true;
        var now = NowMs;
        var windowMs = Math.Max(1, (long)window.TotalMilliseconds);
        var start = now - now % windowMs;
        var counts = _windows.GetOrAdd((key, start), static (_, expires) => new Window(expires), start + windowMs);
        lock (counts)
        {
            counts.Touched = true;
            if (counts.Local + counts.Others >= limit)
            {
                retryAfter = TimeSpan.FromMilliseconds(start + windowMs - now);
                return false;
            }
            counts.Local++;
            counts.Pending++;
            return true;
        }
    }

    /// <summary>Counts one event of the key in the database itself, so every process sees it before it answers.</summary>
    public async Task<TimeSpan> TakeExactAsync(string key, int limit, TimeSpan window)
    {
        if (limit <= 0)
            return TimeSpan.Zero;
        var (total, left) = await CountExactAsync(key, window);
        return total <= limit ? TimeSpan.Zero : left;
    }

    /// <summary>Counts one event of the key in the database; everyone's count in this window and the time the window has left.</summary>
    public async Task<(long Total, TimeSpan WindowLeft)> CountExactAsync(string key, TimeSpan window)
    {
        var now = NowMs;
        var windowMs = Math.Max(1, (long)window.TotalMilliseconds);
        var start = now - now % windowMs;
        var totals = await _store.AddLimitHitsAsync([new LimitHits(key, start, start + windowMs, 1)]);
        return (totals[0], TimeSpan.FromMilliseconds(start + windowMs - now));
    }

    /// <summary>Adds this process's new counts to the database and reads everyone's totals of the keys it uses.</summary>
    public async Task FlushAsync()
    {
        await _flushing.WaitAsync();
        try
        {
            var now = NowMs;
            var batch = new List<(Window Counts, LimitHits Hits)>();
            foreach (var (key, counts) in _windows)
            {
                if (counts.Expires <= now)
                {
                    _windows.TryRemove(key, out _);
                    continue;
                }
                lock (counts)
                {
                    if (!counts.Touched && counts.Pending == 0)
                        continue;
                    counts.Touched = false;
                    batch.Add((counts, new LimitHits(key.Key, key.Start, counts.Expires, counts.Pending)));
                    counts.Pending = 0;
                }
            }
            if (batch.Count > 0)
            {
                // One order for every process, so two flushes of the same keys cannot lock each other's rows.
                batch.Sort((x, y) => x.Hits.Key == y.Hits.Key ? x.Hits.WindowStart.CompareTo(y.Hits.WindowStart) : string.CompareOrdinal(x.Hits.Key, y.Hits.Key));
                IReadOnlyList<long> totals;
                try
                {
                    totals = await _store.AddLimitHitsAsync(batch.ConvertAll(b => b.Hits));
                }
                catch
                {
                    // Counted again with the next flush.
                    foreach (var (counts, hits) in batch)
                        lock (counts)
                            counts.Pending += hits.Hits;
                    throw;
                }
                for (var i = 0; i < batch.Count; i++)
                {
                    var (counts, hits) = batch[i];
                    lock (counts)
                    {
                        counts.Flushed += hits.Hits;
                        counts.Others = Math.Max(0, totals[i] - counts.Flushed);
                    }
                }
            }
            if (now - _lastSweep >= SweepEvery.TotalMilliseconds)
            {
                _lastSweep = now;
                await _store.DeleteEndedLimitsAsync(now);
                // Players' expired sessions go here, not at each log-in: they are refused anyway, and a
                // log-in is one statement less. In batches, so no sweep holds the writer long.
                for (var i = 0; i < MaxSessionBatches && await _store.DeleteExpiredSessionsAsync(now, SessionBatch) == SessionBatch; i++) { }
            }
        }
        finally
        {
            _flushing.Release();
        }
    }

    private async Task LoopAsync(TimeSpan interval)
    {
        await Task.Yield();
        using var timer = new PeriodicTimer(interval);
        try
        {
            while (await timer.WaitForNextTickAsync(_stop.Token))
            {
                try
                {
                    await FlushAsync();
                    _failedFlushes = 0;
                }
                catch (ObjectDisposedException)
                {
                    // The store closed under us: the service is going away.
                    return;
                }
                catch (Exception e) when (e is not OperationCanceledException)
                {
                    // Logged once per run of failures, not every interval while the database is away.
                    if (_failedFlushes++ == 0)
                        _logger.LogWarning("Could not share the request counts with the database: {Reason}", e.GetType().Name + ": " + e.Message.ReplaceLineEndings(" "));
                }
            }
        }
        catch (OperationCanceledException)
        {
        }
    }

    public async ValueTask DisposeAsync()
    {
        if (!_stop.IsCancellationRequested)
            await _stop.CancelAsync();
        await _loop;
    }
}
