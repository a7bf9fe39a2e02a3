using System.Collections.Concurrent;

namespace Quillmere.Engine;

/// <summary>
/// Work handed to the game's main thread from other threads (backend answers). The engine drains
/// the queue once per frame, before components update, in the order the work was posted.
/// </summary>
public static class MainThread
{
    private static readonly ConcurrentQueue<Action> Queue = new();

    public static void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        Queue.Enqueue(action);
    }

    public static int Pending => Queue.Count;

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
