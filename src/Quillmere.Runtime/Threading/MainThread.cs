using System.Collections.Concurrent;

namespace Quillmere.Engine;

/// <summary>
/// Work handed to the game's main thread from other threads (backend answers). The engine drains
/// the queue once per frame, before components update, in the order the work was posted.
/// </summary>
public static class MainThread
{
    private static readonly ConcurrentQueue<Action> Queue = new();
    private static readonly SemaphoreSlim Posted = new(0);
    private static long _postCount;

    public static void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        Queue.Enqueue(action);
        Interlocked.Increment(ref _postCount);
        // Only a waiter needs the wake-up; posts nobody waits for must not pile up releases.
        if (Posted.CurrentCount == 0) Posted.Release();
    }

    public static int Pending => Queue.Count;

    /// <summary>Work posted since the process started (drained or not).</summary>
    public static long PostCount => Interlocked.Read(ref _postCount);

    /// <summary>
    /// Blocks until work is posted or the time is up, without running it; true when work is
    /// pending. Headless runs use it to give an answer that is on its way a moment to arrive.
    /// </summary>
    public static bool WaitForWork(TimeSpan timeout)
    {
        // A wake-up left by work already drained is not work: keep waiting out the time.
        var deadline = System.Diagnostics.Stopwatch.GetTimestamp() + (long)(timeout.TotalSeconds * System.Diagnostics.Stopwatch.Frequency);
        while (Queue.IsEmpty)
        {
            var left = deadline - System.Diagnostics.Stopwatch.GetTimestamp();
            if (left <= 0) return false;
            Posted.Wait(TimeSpan.FromSeconds(left / (double)System.Diagnostics.Stopwatch.Frequency));
        }
        return true;
    }

    /// <summary>Runs everything posted so far; work posted while draining waits for the next drain.</summary>
    public static void Drain()
    {
        var count = Queue.Count;
        for (var i = 0; i < count && Queue.TryDequeue(out var action); i++)
        {
            try { action(); }
            catch (Exception e) { Debug.LogError(e.ToString()); }
        }
    }

    /// <summary>Drops anything queued (a host being disposed, tests).</summary>
    public static void Clear() => Queue.Clear();
}
