using System.Text.Json;
using Quillmere.Engine;
using Quillmere.Server.Client;
using Quillmere.Server.Contracts;

namespace CloverSkillet.Desktop;

/// <summary>The analytics queue's way to the game service: one WriteEvents request per batch, under the game's session.</summary>
public sealed class ServiceAnalyticsTransport : IAnalyticsTransport
{
    public int MaxBatchSize => ServiceLimits.MaxEventsPerWrite;

    public async Task<AnalyticsDelivery> SendAsync(IReadOnlyList<QueuedAnalyticsEvent> batch, CancellationToken ct)
    {
        var events = batch.Select(e => new EventContents
        {
            EventId = e.Id,
            EventName = e.Name,
            Timestamp = e.TimeUtc,
            Payload = JsonSerializer.Deserialize<Dictionary<string, JsonElement>>(e.ParametersJson),
        }).ToList();
        var (result, detail) = await EventUpload.WriteEventsAsync(events, ct).ConfigureAwait(false);
        if (result == EventUploadResult.Refused)
            Debug.LogWarning($"Analytics events refused by the game service: {detail}");
        return result switch
        {
            EventUploadResult.Stored => AnalyticsDelivery.Sent,
            EventUploadResult.Refused => AnalyticsDelivery.Refused,
            // Before the game's log-in, or after its session ran out until the next one.
            EventUploadResult.NotLoggedIn => AnalyticsDelivery.NotReady,
            _ => AnalyticsDelivery.RetryLater,
        };
    }
}
