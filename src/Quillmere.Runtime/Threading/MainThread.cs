namespace Quillmere.Engine;

/// <summary>
/// Work handed to the game's main thread from other threads (backend answers). The engine drains
/// the queue once per frame, before components update, in the order the work was posted.
/// </summary>
public static class MainThread
{
    // The process's queue, drained by the first scene that lives; a scene made while another lives
    // gets a queue of its own for its flow of work, so answers reach the scene that asked.
    private static readonly object Gate = new();
    private static WorkQueue _shared = new();
    private static readonly AsyncLocal<WorkQueue?> Flow = new();
    private static object? _sharedOwner;
    private static long _postCount;

    /// <summary>The queue work posted from here goes to.</summary>
    public static WorkQueue queue => Flow.Value ?? Volatile.Read(ref _shared);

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

    /// <summary>
    /// Gives this thread (and the work that flows from it) a queue of its own, for a thread that will
    /// run a scene beside others: what it asks before its scene exists is answered to that scene too.
    /// </summary>
    public static WorkQueue UseOwnQueue() => Flow.Value ??= new WorkQueue();

    /// <summary>The queue an owner (a scene) drains: the process's queue if no one else drains it, else a new one for this flow.</summary>
    public static WorkQueue Claim(object owner)
    {
        if (Flow.Value is { } own) return own;
        lock (Gate)
        {
            if (_sharedOwner == null)
            {
                _sharedOwner = owner;
                return _shared;
            }
        }
        var fresh = new WorkQueue();
        Flow.Value = fresh;
        return fresh;
    }

    /// <summary>The owner is done with its queue: what is left is dropped and late work goes nowhere.</summary>
    public static void Release(object owner, WorkQueue work)
    {
        work.Clear();
        lock (Gate)
        {
            // The process gets a fresh queue, so answers to what the ended owner asked land in the old one.
            if (ReferenceEquals(work, _shared) && ReferenceEquals(_sharedOwner, owner))
            {
                _shared = new WorkQueue();
                _sharedOwner = null;
                return;
            }
        }
        // This thread keeps a queue of its own, a fresh one: the ended owner's late work lands in the old.
        if (ReferenceEquals(Flow.Value, work)) Flow.Value = new WorkQueue();
    }
}
