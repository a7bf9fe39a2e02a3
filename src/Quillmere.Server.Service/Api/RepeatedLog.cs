using System.Collections.Concurrent;

namespace Quillmere.Server.Service;

/// <summary>
/// A fault that repeats is logged once, then again at most once per period with the number of times
/// it happened in between, so a fault that hits every request cannot flood the log.
/// </summary>
public sealed class RepeatedLog(TimeProvider clock)
{
    public static readonly TimeSpan Period = TimeSpan.FromSeconds(30);
    private const int MaxKeys = 1_000;
    private readonly ConcurrentDictionary<string, Entry> _entries = new(StringComparer.Ordinal);

    private sealed class Entry
    {
        public long LoggedAt;
        public long Since;
    }

    /// <summary>True when this occurrence is to be logged; <paramref name="repeats"/> tells how many were left out before it.</summary>
    public bool ShouldLog(string key, out long repeats)
    {
        var now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        if (_entries.Count >= MaxKeys && !_entries.ContainsKey(key))
            _entries.Clear();
        var entry = _entries.GetOrAdd(key, _ => new Entry { LoggedAt = long.MinValue });
        lock (entry)
        {
            if (entry.LoggedAt != long.MinValue && now - entry.LoggedAt < (long)Period.TotalMilliseconds)
            {
                entry.Since++;
                repeats = 0;
                return false;
            }
            repeats = entry.Since;
            entry.Since = 0;
            entry.LoggedAt = now;
            return true;
        }
    }
}
