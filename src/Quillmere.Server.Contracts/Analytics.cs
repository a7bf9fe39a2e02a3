namespace Quillmere.Server.Contracts;

// The admin counts of analytics events (POST /admin/CountEvents, POST /admin/CountEventsByParameter,
// header X-Admin-Key). Days are UTC calendar days written "yyyy-MM-dd"; an event counts on the day it
// happened on the device (the time it reached the service when the device's clock was plainly wrong:
// later than its arrival, or before 2000). Both ends of a range are included; a range is at most
// 366 days. Without From and To: the 30 days up to today.
//
// CountEvents
//   request  {"EventName": "GamesPlayed" | null for every name, "From": "2026-12-01", "To": "2026-12-30"}
//   answer   {"data": {"From": "2026-12-01", "To": "2026-12-30",
//             "Counts": [{"EventName": "GamesPlayed", "Day": "2026-12-01", "Count": 42}, ...]}}
//            ordered by day then name; days without events are left out.
//
// CountEventsByParameter
//   request  {"EventName": "TestAB", "ParameterName": "id", "From": ..., "To": ..., "MaxValues": 100}
//   answer   {"data": {"From": ..., "To": ..., "Truncated": false,
//             "Values": [{"Value": "B", "Total": 120, "Days": [{"Day": "2026-12-01", "Count": 7}, ...]}, ...]}}
//            values with the most events first (at most MaxValues, default 100, up to 1000; Truncated
//            when there were more); numbers and true/false are counted by their JSON text ("3", "true").

public sealed record CountEventsRequest
{
    /// <summary>Only this name; null or empty for every name.</summary>
    public string? EventName { get; init; }
    public DateOnly? From { get; init; }
    public DateOnly? To { get; init; }
}

public sealed record EventDayCount
{
    public string EventName { get; init; } = "";
    public DateOnly Day { get; init; }
    public long Count { get; init; }
}

public sealed record CountEventsResult
{
    public DateOnly From { get; init; }
    public DateOnly To { get; init; }
    public List<EventDayCount> Counts { get; init; } = new();
}

public sealed record CountEventsByParameterRequest
{
    public string? EventName { get; init; }
    public string? ParameterName { get; init; }
    public DateOnly? From { get; init; }
    public DateOnly? To { get; init; }
    public int? MaxValues { get; init; }
}

public sealed record DayCount
{
    public DateOnly Day { get; init; }
    public long Count { get; init; }
}

public sealed record ParameterValueCount
{
    public string Value { get; init; } = "";
    public long Total { get; init; }
    /// <summary>Oldest day first; days without events are left out.</summary>
    public List<DayCount> Days { get; init; } = new();
}

public sealed record CountEventsByParameterResult
{
    public DateOnly From { get; init; }
    public DateOnly To { get; init; }
    /// <summary>Most events first.</summary>
    public List<ParameterValueCount> Values { get; init; } = new();
    /// <summary>More values than MaxValues had events; the rarest were left out.</summary>
    public bool Truncated { get; init; }
}
