namespace Quillmere.Runtime;

/// <summary>
/// Work handed to the game's main thread from other threads (backend answers). The engine drains
/// the queue once per frame, before components update, in the order the work was posted.
/// </summary>
public static class MainThread
{
    // A thread that runs a scene (or forgot a backend session) has a queue of its own, for itself and
    // the work that flows from it, so answers reach the scene that asked and no other; the process's
    // queue is left for threads that never had one.
    private static readonly WorkQueue Shared = new();
    private static readonly AsyncLocal<WorkQueue?> Flow = new();
    private static long _postCount;

    /// <summary>The queue work posted from here goes to.</summary>
    public static WorkQueue queue => Flow.Value ?? Shared;

    public static void Post(Action action) => queue.Post(action);

    public static int Pending => queue.Pending;

    /// <summary>Work posted since the process started (drained or not).</summary>
    public static long PostCount => Interlocked.Read(ref _postCount);

    internal static void CountPost() => Interlocked.Increment(ref _postCount);

    /// <summary>
    /// Blocks until work is posted or the time is up, without running it; true when work is
    /// pending. Headless runs use it to give an answer that is on its way a moment to arrive.
    /// </summary>
    public static bool WaitForWork(TimeSpan timeout) => queue.WaitForWork(timeout);

    /// <summary>Runs everything posted so far; work posted while draining waits for the next drain.</summary>
    public static void Drain() => queue.Drain();

    /// <summary>Drops anything queued (a host being disposed, tests).</summary>
    public static void Clear() => queue.Clear();

    /// <summary>This thread's own queue, made now if it has none; what it asks from here on is answered there.</summary>
    public static WorkQueue UseOwnQueue() => Flow.Value ??= new WorkQueue();

    /// <summary>The queue an owner (a scene) drains: this thread's own.</summary>
    public static WorkQueue Claim(object owner)
    {
        ArgumentNullException.ThrowIfNull(owner);
        return UseOwnQueue();
    }

    /// <summary>The owner is done with its queue: what is left is dropped, and late work lands there, never in the next owner's.</summary>
    public static void Release(object owner, WorkQueue work)
    {
        ArgumentNullException.ThrowIfNull(owner);
        work.Clear();
        if (ReferenceEquals(Flow.Value, work)) Flow.Value = new WorkQueue();
    }
}
