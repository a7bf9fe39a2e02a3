namespace Quillmere.Engine;

/// <summary>What became of one batch handed to the analytics service.</summary>
public enum AnalyticsDelivery
{
    /// <summary>Stored (or known already): the events leave the queue.</summary>
    Sent,

    /// <summary>Not now (no connection, not logged in, service busy): the events stay and are sent again later.</summary>
    RetryLater,

    /// <summary>The service will never take this batch: the events are dropped with a warning.</summary>
    Refused,

    /// <summary>Not yet (no session): asked again in a second, without the growing pause of a failure.</summary>
    NotReady,
}

/// <summary>Sends a batch of queued events to the analytics service; called off the main thread.</summary>
public interface IAnalyticsTransport
{
    /// <summary>The most events one call may carry.</summary>
    int MaxBatchSize { get; }

    Task<AnalyticsDelivery> SendAsync(IReadOnlyList<QueuedAnalyticsEvent> batch, CancellationToken ct);
}
