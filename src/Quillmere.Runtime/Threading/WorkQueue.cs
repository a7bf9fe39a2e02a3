using System.Collections.Concurrent;

namespace Quillmere.Runtime;

/// <summary>Work handed from other threads to the one thread that drains it, in the order it was posted.</summary>
public sealed class WorkQueue
{
    private readonly ConcurrentQueue<Action> _queue = new();
    private readonly SemaphoreSlim _posted = new(0);
    private long _postCount;
    private int _generation;

    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        _queue.Enqueue(action);
        Interlocked.Increment(ref _postCount);
        MainThread.CountPost();
        // Only a waiter needs the wake-up; posts nobody waits for must not pile up releases.
        if (_posted.CurrentCount == 0) _posted.Release();
    }

    public int Pending => _queue.Count;

    /// <summary>Work posted here since the queue was made (drained or not).</summary>
    public long PostCount => Interlocked.Read(ref _postCount);

    /// <summary>Moves on when what was asked so far stops mattering (a session forgotten); work can check it was asked in this one.</summary>
    public int generation => Volatile.Read(ref _generation);

    public void Forget() => Interlocked.Increment(ref _generation);

    private int _owed;

    /// <summary>Posts promised with <see cref="Owe"/> and not made yet: answers on their way here.</summary>
    public int owed => Volatile.Read(ref _owed);

    /// <summary>Promises one post (an answer that will come, whatever it is).</summary>
    public void Owe() => Interlocked.Increment(ref _owed);

    /// <summary>Makes a post promised with <see cref="Owe"/>.</summary>
    public void PostOwed(Action action)
    {
        Post(action);
        Interlocked.Decrement(ref _owed);
    }

    /// <summary>Blocks until work is posted or the time is up, without running it; true when work is pending.</summary>
    public bool WaitForWork(TimeSpan timeout)
    {
        // A wake-up left by work already drained is not work: keep waiting out the time.
        var deadline = System.Diagnostics.Stopwatch.GetTimestamp() + (long)(timeout.TotalSeconds * System.Diagnostics.Stopwatch.Frequency);
        while (_queue.IsEmpty)
        {
            var left = deadline - System.Diagnostics.Stopwatch.GetTimestamp();
            if (left <= 0) return false;
            _posted.Wait(TimeSpan.FromSeconds(left / (double)System.Diagnostics.Stopwatch.Frequency));
        }
        return true;
    }

    /// <summary>Runs everything posted so far; work posted while draining waits for the next drain.</summary>
    public void Drain()
    {
        var count = _queue.Count;
        for (var i = 0; i < count && _queue.TryDequeue(out var action); i++)
        {
            try { action(); }
            catch (Exception e) { Debug.LogError(e.ToString()); }
        }
    }

    public void Clear() => _queue.Clear();
}
