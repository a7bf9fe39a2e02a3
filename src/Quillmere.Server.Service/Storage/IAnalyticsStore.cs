namespace Quillmere.Server.Service.Storage;

/// <summary>
/// Analytics events: kept once per (player, event id), counted by name and day and by a parameter's value.
/// Days are UTC days since 1970-01-01.
/// </summary>
public interface IAnalyticsStore
{
    /// <summary>Stores the events in one transaction, skipping ids the player has stored before; returns how many were new.</summary>
    Task<int> WriteEventsAsync(long playerSeq, IReadOnlyList<NewEvent> events, long now);

    /// <summary>Newest first.</summary>
    Task<IReadOnlyList<EventRow>> GetEventsAsync(string? eventName, long? playerSeq, int count);

    Task<IReadOnlyList<EventCountRow>> CountEventsAsync(string? eventName, int fromDay, int toDay);

    /// <summary>The <paramref name="maxValues"/> values with the most events, each with its count per day.</summary>
    Task<IReadOnlyList<ParameterCountRow>> CountByParameterAsync(string eventName, string parameterName, int fromDay, int toDay, int maxValues);
}

public sealed record NewEvent(string EventId, string EventName, long Timestamp, int Day, string Payload,
    IReadOnlyList<(string Name, string Value)> Parameters);

public sealed class EventRow
{
    public string EventId { get; set; } = "";
    public string PlayerId { get; set; } = "";
    public string EventName { get; set; } = "";
    public long EventTime { get; set; }
    public long Received { get; set; }
    public string Payload { get; set; } = "{}";
}

public sealed class EventCountRow
{
    public string EventName { get; set; } = "";
    public int EventDay { get; set; }
    public long Count { get; set; }
}

public sealed class ParameterCountRow
{
    public string ParamValue { get; set; } = "";
    public int EventDay { get; set; }
    public long Count { get; set; }
}
