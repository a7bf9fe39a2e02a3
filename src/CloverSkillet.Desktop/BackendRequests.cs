using System.Diagnostics;
using System.Diagnostics.Tracing;
using Quillmere.Engine;

namespace CloverSkillet.Desktop;

/// <summary>
/// Follows the HTTP requests of this process through the runtime's HTTP client events, so a
/// headless run waits for the backend only while an answer is actually on its way. The client
/// raises its start event on the caller's thread before the request goes out, so a request sent
/// in a frame is seen by the end of that frame; every request's outcome is then posted to the
/// main thread.
/// </summary>
internal sealed class BackendRequests : EventListener
{
    // Each listener hears every request of the process; it counts those of the thread it follows
    // (and the work flowing from it), so runs beside each other never wait for one another.
    private static readonly AsyncLocal<BackendRequests?> Followed = new();

    /// <summary>Follows the thread that makes it; <see cref="Follow"/> moves it to another (the scene's).</summary>
    public BackendRequests() => Follow();

    /// <summary>Counts the requests made from here on this thread (the scene's).</summary>
    public void Follow() => Followed.Value = this;

    public const string SourceName = "System.Net.Http";

    /// <summary>How long an answer the server gave may take to be posted before it is given up on.</summary>
    private static readonly long PostGraceTicks = Stopwatch.Frequency;

    /// <summary>Requests whose outcome is never posted to the main thread (analytics uploads run on their own).</summary>
    public static readonly string[] UnpostedPaths = { "/client/WriteEvents" };

    // Initialised before the base constructor, which may already report event sources.
    private long _started;
    private long _unposted;
    private long _stopped;
    private long _lastStop;
    private long _startedSeen;
    private WorkQueue _queue = MainThread.queue;
    private long _postsSeen = MainThread.queue.PostCount;
    private long _owed;

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == SourceName) EnableEvents(source, EventLevel.Informational);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (!ReferenceEquals(Followed.Value, this)) return;
        switch (e.EventName)
        {
            case "RequestStart":
                if (IsUnposted(e)) Interlocked.Increment(ref _unposted);
                Interlocked.Increment(ref _started);
                break;
            case "RequestStop":
                Interlocked.Exchange(ref _lastStop, Stopwatch.GetTimestamp());
                Interlocked.Increment(ref _stopped);
                break;
        }
    }

    private static bool IsUnposted(EventWrittenEventArgs e)
    {
        var index = e.PayloadNames?.IndexOf("pathAndQuery") ?? -1;
        return index >= 0 && e.Payload?[index] is string path && UnpostedPaths.Any(p => path.EndsWith(p, StringComparison.Ordinal));
    }

    /// <summary>Requests sent and not finished on the wire yet.</summary>
    public long inFlight => Math.Max(0, Interlocked.Read(ref _started) - Interlocked.Read(ref _stopped));

    /// <summary>
    /// True while a request has been sent whose outcome has not been posted to the main thread yet.
    /// Main thread only.
    /// </summary>
    public bool AnswerComing()
    {
        // The client's own calls say so themselves, however long their outcome takes to be posted.
        if (MainThread.queue.owed > 0) return true;
        // Posts first: every post counted here comes from a request already started.
        // Counted on the queue of the thread asking; a new one (its scene's) starts the count again.
        if (!ReferenceEquals(MainThread.queue, _queue))
        {
            _queue = MainThread.queue;
            _postsSeen = _queue.PostCount;
        }
        var posts = _queue.PostCount;
        var started = Interlocked.Read(ref _started);
        // Only requests that post an outcome are owed one; the others are waited for while on the wire.
        var posting = started - Interlocked.Read(ref _unposted);
        _owed = Math.Max(0, _owed + (posting - _startedSeen) - (posts - _postsSeen));
        _startedSeen = posting;
        _postsSeen = posts;
        if (_owed == 0) return false;
        if (started > Interlocked.Read(ref _stopped)) return true;
        if (Stopwatch.GetTimestamp() - Interlocked.Read(ref _lastStop) < PostGraceTicks) return true;
        // Finished on the wire long ago and never posted: not one of the game's calls.
        _owed = 0;
        return false;
    }
}
