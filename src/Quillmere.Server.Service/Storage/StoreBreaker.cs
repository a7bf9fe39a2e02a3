namespace Quillmere.Server.Service;

/// <summary>The store does not answer (down, unreachable, frozen): nothing was read or written by this call.</summary>
public sealed class StoreUnavailableException(Exception? inner)
    : Exception("The storage does not answer", inner);

/// <summary>
/// Sheds load while the database does not answer. A failure that finds no answer from the database
/// for a whole period, or a call left waiting while the database takes no new connection, opens the breaker: calls are then refused at once instead of each waiting for
/// its own timeout, and connections waiting to be opened give up. Once a period, one call tries the
/// database again; its answer closes the breaker. An outage is logged when it starts, every
/// <see cref="ReportEvery"/> while it lasts and when it ends, each line with its counts.
/// </summary>
public sealed class StoreBreaker(TimeProvider clock, ILogger? logger)
{
    public static readonly TimeSpan OpenPeriod = TimeSpan.FromSeconds(1);
    public static readonly TimeSpan ReportEvery = TimeSpan.FromSeconds(30);
    public static readonly TimeSpan WaitCeiling = TimeSpan.FromSeconds(10);

    private readonly long _openTicks = (long)(OpenPeriod.TotalSeconds * clock.TimestampFrequency);
    private readonly long _reportTicks = (long)(ReportEvery.TotalSeconds * clock.TimestampFrequency);
    private CancellationTokenSource _trip = new();
    private long _lastAnswer;
    private long _openUntil;
    private int _open;
    private long _openedAt;
    private long _refused;
    private long _failed;
    private long _lastReport;
    private long _loneFailures;
    private long _loneReported;

    public bool IsOpen => Volatile.Read(ref _open) == 1;

    /// <summary>Cancelled when the breaker opens: waits for a connection stop then.</summary>
    public CancellationToken TripToken => Volatile.Read(ref _trip).Token;

    /// <summary>Before a call: refuses it while the breaker is open, except the one call per period that tries again.</summary>
    public void Enter()
    {
        if (Volatile.Read(ref _open) == 0)
            return;
        var now = clock.GetTimestamp();
        var until = Volatile.Read(ref _openUntil);
        if (now >= until && Interlocked.CompareExchange(ref _openUntil, now + _openTicks, until) == until)
            return;
        Interlocked.Increment(ref _refused);
        ReportOutage(now);
        throw new StoreUnavailableException(null);
    }

    /// <summary>The database answered (an error it reports counts as an answer).</summary>
    public void Answered()
    {
        var now = clock.GetTimestamp();
        Volatile.Write(ref _lastAnswer, now);
        if (Volatile.Read(ref _open) == 1 && Interlocked.Exchange(ref _open, 0) == 1)
            logger?.LogWarning("Storage answers again after {Seconds:0.0} s down: {Refused} calls were refused meanwhile and {Failed} failed",
                (now - Volatile.Read(ref _openedAt)) / (double)clock.TimestampFrequency,
                Interlocked.Exchange(ref _refused, 0), Interlocked.Exchange(ref _failed, 0));
    }

    /// <summary>The database did not answer this call.</summary>
    public void Failed(Exception error)
    {
        var now = clock.GetTimestamp();
        if (Volatile.Read(ref _open) == 1)
        {
            Interlocked.Increment(ref _failed);
            Volatile.Write(ref _openUntil, now + _openTicks);
            ReportOutage(now);
            return;
        }
        // A lone failure among answers is that call's own; counted, and logged at most once a report period.
        if (now - Volatile.Read(ref _lastAnswer) < _openTicks)
        {
            Interlocked.Increment(ref _loneFailures);
            var last = Volatile.Read(ref _loneReported);
            if (now - last >= _reportTicks && Interlocked.CompareExchange(ref _loneReported, now, last) == last)
                logger?.LogWarning("Storage call failed ({Error}); {Count} such failures since the last report", error.Message,
                    Interlocked.Exchange(ref _loneFailures, 0));
            return;
        }
        Open(error, now);
    }

    private void Open(Exception error, long now)
    {
        if (Interlocked.CompareExchange(ref _open, 1, 0) != 0)
            return;
        Volatile.Write(ref _openedAt, now);
        Volatile.Write(ref _lastReport, now);
        Volatile.Write(ref _openUntil, now + _openTicks);
        Interlocked.Exchange(ref _failed, 1);
        Interlocked.Exchange(ref _refused, 0);
        var tripped = Interlocked.Exchange(ref _trip, new CancellationTokenSource());
        logger?.LogError("Storage unavailable ({Error}): calls are refused with 503 until it answers again", error.Message);
        // Not disposed: a caller may still be reading the token it took a moment ago.
        tripped.Cancel();
    }

    private Task<bool>? _probing;
    private long _probedAt;

    /// <summary>
    /// Waits for a call to the database. A call still waiting after <paramref name="suspicion"/> makes
    /// the breaker ask whether the database answers at all (<paramref name="probe"/>, shared by every
    /// call waiting then): a database that is slow or busy with locks answers it, and the call goes on
    /// waiting; one that does not answer, while no other call got an answer either, opens the breaker,
    /// and every waiting call gives up at once.
    /// </summary>
    public async Task<T> WaitAsync<T>(Task<T> call, TimeSpan suspicion, Func<CancellationToken, Task> probe, TimeSpan probeTimeout)
    {
        // Asked again each suspicion period while the call waits: a first answer may have come from the
        // last calls a freezing database finished. However well the database answers others, no call
        // waits longer than the ceiling.
        var waited = clock.GetTimestamp();
        while (true)
        {
            if (clock.GetElapsedTime(waited) > WaitCeiling)
                throw Abandon(call);
            var trip = TripToken;
            try
            {
                return await call.WaitAsync(suspicion, trip);
            }
            catch (TimeoutException)
            {
            }
            catch (OperationCanceledException) when (trip.IsCancellationRequested)
            {
                throw Abandon(call);
            }
            if (!await AnswersAsync(probe, probeTimeout))
            {
                Open(new TimeoutException("The database took no new connection in time, and no call got an answer meanwhile"), clock.GetTimestamp());
                throw Abandon(call);
            }
        }
    }

    // The call ends by itself in the background; its fault, if any, is observed there.
    private static StoreUnavailableException Abandon(Task call)
    {
        _ = call.ContinueWith(static t => _ = t.Exception, CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted, TaskScheduler.Default);
        return new StoreUnavailableException(null);
    }

    // One probe at a time; a recent result serves the calls that ask just after it.
    private Task<bool> AnswersAsync(Func<CancellationToken, Task> probe, TimeSpan probeTimeout)
    {
        var running = Volatile.Read(ref _probing);
        if (running is not null && (!running.IsCompleted || clock.GetTimestamp() - Volatile.Read(ref _probedAt) < _openTicks / 4))
            return running;
        var next = ProbeAsync(probe, probeTimeout);
        return Interlocked.CompareExchange(ref _probing, next, running) == running ? next : Volatile.Read(ref _probing)!;
    }

    private async Task<bool> ProbeAsync(Func<CancellationToken, Task> probe, TimeSpan probeTimeout)
    {
        await Task.Yield();
        var started = clock.GetTimestamp();
        using var bound = new CancellationTokenSource(probeTimeout);
        var attempt = probe(bound.Token);
        try
        {
            // Bounded here too: the driver does not stop every step of opening a connection when told to.
            await attempt.WaitAsync(probeTimeout);
            Answered();
            return true;
        }
        catch (Exception)
        {
            if (!attempt.IsCompleted)
                Abandon(attempt);
            // Under heavy load a new connection can be slow while calls still get answers.
            return Volatile.Read(ref _lastAnswer) > started;
        }
        finally
        {
            Volatile.Write(ref _probedAt, clock.GetTimestamp());
        }
    }

    private void ReportOutage(long now)
    {
        var last = Volatile.Read(ref _lastReport);
        if (now - last < _reportTicks || Interlocked.CompareExchange(ref _lastReport, now, last) != last)
            return;
        logger?.LogWarning("Storage still unavailable after {Seconds:0} s: {Refused} calls refused, {Failed} failed so far",
            (now - Volatile.Read(ref _openedAt)) / (double)clock.TimestampFrequency, Volatile.Read(ref _refused), Volatile.Read(ref _failed));
    }
}
