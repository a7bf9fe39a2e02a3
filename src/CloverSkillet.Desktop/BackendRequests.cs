using System.Diagnostics;
using System.Diagnostics.Metrics;
using Quillmere.Engine;

namespace CloverSkillet.Desktop;

/// <summary>
/// Follows the HTTP requests of this process through the runtime's own HTTP client meter, so a
/// headless run waits for the backend only while an answer is actually on its way.
/// </summary>
internal sealed class BackendRequests : IDisposable
{
    public const string MeterName = "System.Net.Http";
    public const string ActiveRequests = "http.client.active_requests";

    /// <summary>The longest an ended request's answer is expected to take to reach the main thread.</summary>
    private static readonly long AnswerGraceTicks = Stopwatch.Frequency / 20;

    private readonly MeterListener _listener = new();
    private long _inFlight;
    private long _ended;
    private long _lastEnd;
    private long _answered;
    private long _postsSeen;

    public BackendRequests()
    {
        _postsSeen = MainThread.PostCount;
        _listener.InstrumentPublished = (instrument, listener) =>
        {
            if (instrument.Meter.Name == MeterName && instrument.Name == ActiveRequests) listener.EnableMeasurementEvents(instrument);
        };
        _listener.SetMeasurementEventCallback<long>((_, change, _, _) =>
        {
            if (change < 0)
            {
                Interlocked.Exchange(ref _lastEnd, Stopwatch.GetTimestamp());
                Interlocked.Add(ref _ended, -change);
            }
            Interlocked.Add(ref _inFlight, change);
        });
        _listener.Start();
    }

    /// <summary>Requests sent whose server answer has not come back yet.</summary>
    public long inFlight => Math.Max(0, Interlocked.Read(ref _inFlight));

    /// <summary>
    /// True while a request is out, or one has ended and its answer has not been posted to the
    /// main thread yet (the client reads the body and posts just after the request ends).
    /// Main thread only.
    /// </summary>
    public bool AnswerComing()
    {
        var ended = Interlocked.Read(ref _ended);
        var posts = MainThread.PostCount;
        _answered = Math.Min(ended, _answered + (posts - _postsSeen));
        _postsSeen = posts;
        if (inFlight > 0) return true;
        if (_answered >= ended) return false;
        if (Stopwatch.GetTimestamp() - Interlocked.Read(ref _lastEnd) < AnswerGraceTicks) return true;
        // An ended request that posted nothing: stop expecting it.
        _answered = ended;
        return false;
    }

    public void Dispose() => _listener.Dispose();
}
