using System.Text.Json;

namespace Quillmere.Server.Contracts;

/// <summary>One analytics event: a name and named parameters (numbers, texts, ...).</summary>
public sealed record EventContents
{
    public string? EventName { get; init; }
    /// <summary>When it happened on the device, UTC; absent for the time it arrives.</summary>
    public DateTime? Timestamp { get; init; }
    public Dictionary<string, JsonElement>? Payload { get; init; }
}

/// <summary>Request <c>WriteEvents</c>: stores up to 100 events of the caller at once.</summary>
public sealed record WriteEventsRequest
{
    public List<EventContents>? Events { get; init; }
}

public sealed record WriteEventsResult
{
    public List<string> AssignedEventIds { get; init; } = new();
}
