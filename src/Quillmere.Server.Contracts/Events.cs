using System.Text.Json;

namespace Quillmere.Server.Contracts;

/// <summary>One analytics event: a name and named parameters (numbers, texts, ...).</summary>
public sealed record EventContents
{
    /// <summary>
    /// The device's own id of the event (letters, digits, '-', '_', at most 64). A second write of the
    /// same id by the same player is ignored, so a batch sent again after a lost answer counts once.
    /// Absent: the service makes one, and the event is never recognised again.
    /// </summary>
    public string? EventId { get; init; }
    public string? EventName { get; init; }
    /// <summary>When it happened on the device, UTC; absent for the time it arrives.</summary>
    public DateTime? Timestamp { get; init; }
    /// <summary>At most 10 parameters; each a number, true/false or a text of at most 256 characters.</summary>
    public Dictionary<string, JsonElement>? Payload { get; init; }
}

/// <summary>Request <c>WriteEvents</c>: stores up to ServiceLimits.MaxEventsPerWrite (250) events of the caller at once.</summary>
public sealed record WriteEventsRequest
{
    public List<EventContents>? Events { get; init; }
}

public sealed record WriteEventsResult
{
    /// <summary>The id of every event of the request, in order (the device's own, or the one made for it).</summary>
    public List<string> AssignedEventIds { get; init; } = new();
    /// <summary>How many of them were new; the others had been stored before.</summary>
    public int Stored { get; init; }
}
