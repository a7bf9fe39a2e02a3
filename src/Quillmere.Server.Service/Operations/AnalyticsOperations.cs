/*
 * Takes in players' analytics events and answers the studio's questions about them. WriteEvents
 * turns a batch into rows through ToRow, which validates names, ids and parameters and gives each
 * event a UTC day number. The count methods turn a range of dates into the same day numbers, so
 * ToRow and DayNumber must keep the same epoch and the same UTC day boundary. Name guards event
 * and parameter names when they are written and when they are counted.
 */
using System.Text.Json;
using Quillmere.Server.Contracts;

namespace Quillmere.Server.Service;

/// <summary>Analytics events: the players' batches in, the studio's listings and counts out.</summary>
public sealed class AnalyticsOperations(IAnalyticsStore analytics, IGameStore store, TimeProvider clock)
{
    /// <summary>
    /// The number of days counted when From is left out, with the last day included.
    /// </summary>
    private const int DefaultCountDays = 30;
    private const int DefaultCountedValues = 100;

    // A device clock before this, or later than the event's arrival plus a day, is plainly wrong.
    private static readonly long EarliestEventTime = new DateTimeOffset(2000, 1, 1, 0, 0, 0, TimeSpan.Zero).ToUnixTimeMilliseconds();
    private const long ClockSkewMs = 24 * 3600 * 1000L;
    /// <summary>
    /// Equal to ClockSkewMs but used for another purpose: it divides a time into day numbers and
    /// must stay exactly one day.
    /// </summary>
    private const long DayMs = 24 * 3600 * 1000L;

    public static void Map(WebApplication app)
    {
        var ops = app.Services.GetRequiredService<AnalyticsOperations>();
        app.MapClient<WriteEventsRequest, WriteEventsResult>(Routes.WriteEvents, ops.WriteEvents);
        app.MapAdmin<GetEventsRequest, GetEventsResult>(Routes.GetEvents, ops.GetEvents, changes: false);
        app.MapAdmin<CountEventsRequest, CountEventsResult>(Routes.CountEvents, ops.CountEvents, changes: false);
        app.MapAdmin<CountEventsByParameterRequest, CountEventsByParameterResult>(Routes.CountEventsByParameter, ops.CountEventsByParameter, changes: false);
    }

    /// <summary>
    /// Stores a batch of 1 to MaxEventsPerWrite events for the calling player. The size is tested
    /// before duplicates are dropped, so repeated ids count towards the limit.
    /// </summary>
    public async Task<WriteEventsResult> WriteEvents(CallContext call, WriteEventsRequest request)
    {
        if (request.Events is not { Count: > 0 } events)
            throw Errors.InvalidParams("Events", "At least one event is required");
        if (events.Count > ServiceLimits.MaxEventsPerWrite)
            throw Errors.InvalidParams("Events", $"At most {ServiceLimits.MaxEventsPerWrite} events can be written at once");
        // Everything is checked before anything is stored: a bad batch is refused whole.
        var rows = events.Select((e, i) => ToRow(e, i, call.NowMs)).ToList();
        // The same id twice in one batch counts once, like a batch sent twice.
        var unique = rows.DistinctBy(r => r.EventId, StringComparer.Ordinal).ToList();
        var stored = await analytics.WriteEventsAsync(call.PlayerSeq, unique, call.NowMs);
        // The ids come from rows, not from unique, so the nth id answers the nth event sent.
        // Events with ids "a", "a" and none give three ids back while two rows go to the store.
        return new WriteEventsResult { AssignedEventIds = rows.Select(r => r.EventId).ToList(), Stored = stored };
    }

    /// <summary>
    /// Builds the row for one event or throws; index goes into the field name, so a fault in the
    /// third event is reported under "Events[2]".
    /// </summary>
    private static NewEvent ToRow(EventContents? e, int index, long now)
    {
        var at = $"Events[{index}]";
        if (e is null)
            throw Errors.InvalidParams(at, "An event is missing");
        var name = Name(e.EventName, at + ".EventName");
        // An event without an id gets a fresh one, so sending it again cannot be recognised as a
        // repeat. An empty id is not treated as missing; Id refuses it.
        var id = e.EventId is null ? Tokens.NewId() : Id(e.EventId, at + ".EventId");
        var payload = e.Payload ?? [];
        if (payload.Count > ServiceLimits.MaxEventParameters)
            throw Errors.InvalidParams(at + ".Payload", $"An event has at most {ServiceLimits.MaxEventParameters} parameters");
        var parameters = new List<(string, string)>(payload.Count);
        foreach (var (key, value) in payload)
        {
            var field = $"{at}.Payload";
            Name(key, field);
            // Values are flattened to text for counting: "red" is kept without quotes, while 12.50
            // and true keep the text they were sent with. So 1 and 1.0 count as different values,
            // but true and the text "true" count as one. Null, arrays and objects are refused.
            parameters.Add((key, value.ValueKind switch
            {
                JsonValueKind.String when value.GetString()!.Length <= ServiceLimits.MaxEventTextLength => value.GetString()!,
                JsonValueKind.String => throw Errors.InvalidParams(field,
                    $"Parameter '{key}' is longer than {ServiceLimits.MaxEventTextLength} characters"),
                JsonValueKind.Number or JsonValueKind.True or JsonValueKind.False => value.GetRawText(),
                _ => throw Errors.InvalidParams(field, $"Parameter '{key}' must be a number, true, false or a text"),
            }));
        }
        var time = e.Timestamp is DateTime t ? new DateTimeOffset(t.ToUniversalTime()).ToUnixTimeMilliseconds() : now;
        // An implausible time is replaced by the arrival time instead of refusing the event. Both
        // limits are themselves accepted.
        if (time < EarliestEventTime || time > now + ClockSkewMs)
            time = now;
        // Whole-number division gives days since 1970 in UTC: the earliest accepted time,
        // 946,684,800,000 ms, gives day 10957. The payload is kept as JSON for listings, next to
        // the flattened parameters used for counts.
        return new NewEvent(id, name, time, (int)(time / DayMs), JsonSerializer.Serialize(payload, WireJson.Options), parameters);
    }

    // Names end up in the studio's charts and console: plain printable ASCII, no markup.
    private static string Name(string? value, string field)
    {
        // Required also refuses a name made up only of spaces, which the loop below would let
        // through.
        var name = Check.Required(value, field, ServiceLimits.MaxEventNameLength);
        foreach (var ch in name)
            if (!(char.IsAsciiLetterOrDigit(ch) || ch is '_' or '-' or '.' or ' ' or ':'))
                throw Errors.InvalidParams(field, $"'{name}' may hold only letters, digits, spaces and _ - . :");
        return name;
    }

    /// <summary>
    /// Stricter than Name: no spaces, dots or colons. The length test comes first, and an empty id
    /// needs it because All is true for an empty string.
    /// </summary>
    private static string Id(string value, string field)
    {
        if (value.Length is 0 or > ServiceLimits.MaxEventIdLength || !value.All(ch => char.IsAsciiLetterOrDigit(ch) || ch is '_' or '-'))
            throw Errors.InvalidParams(field, $"An event id is 1 to {ServiceLimits.MaxEventIdLength} letters, digits, '-' or '_'");
        return value;
    }

    public async Task<GetEventsResult> GetEvents(GetEventsRequest request)
    {
        var count = Check.Count(request.MaxResultsCount, "MaxResultsCount", 100, 1000);
        long? playerSeq = null;
        // Without a player id the events of all players are listed. An unknown id is an error, so
        // it cannot be mistaken for a player without events.
        if (!string.IsNullOrEmpty(request.PlayerId))
            playerSeq = (await store.FindPlayerByIdAsync(Check.Required(request.PlayerId, "PlayerId", 64)) ?? throw Errors.AccountNotFound()).Seq;
        var rows = await analytics.GetEventsAsync(Check.Optional(request.EventName, "EventName", ServiceLimits.MaxEventNameLength), playerSeq, count);
        return new GetEventsResult
        {
            Events = rows.Select(e => new StoredEvent
            {
                EventId = e.EventId,
                PlayerId = e.PlayerId,
                EventName = e.EventName,
                Timestamp = Time.FromMs(e.EventTime),
                Received = Time.FromMs(e.Received),
                Payload = JsonSerializer.Deserialize<Dictionary<string, JsonElement>>(e.Payload, WireJson.Options) ?? [],
            }).ToList(),
        };
    }

    /// <summary>
    /// An empty name means no name filter, passed on as null. Days without a row from the store are
    /// not filled in with zero. From and To are returned so the caller sees which defaults were
    /// used.
    /// </summary>
    public async Task<CountEventsResult> CountEvents(CountEventsRequest request)
    {
        var name = string.IsNullOrEmpty(request.EventName) ? null : Name(request.EventName, "EventName");
        var (from, to) = Range(request.From, request.To);
        var rows = await analytics.CountEventsAsync(name, DayNumber(from), DayNumber(to));
        return new CountEventsResult
        {
            From = from,
            To = to,
            Counts = rows.Select(r => new EventDayCount { EventName = r.EventName, Day = FromDayNumber(r.EventDay), Count = r.Count }).ToList(),
        };
    }

    public async Task<CountEventsByParameterResult> CountEventsByParameter(CountEventsByParameterRequest request)
    {
        var name = Name(request.EventName, "EventName");
        var parameter = Name(request.ParameterName, "ParameterName");
        var max = Check.Count(request.MaxValues, "MaxValues", DefaultCountedValues, ServiceLimits.MaxCountedValues);
        var (from, to) = Range(request.From, request.To);
        // One value more than asked for is requested, to learn whether there are others. With max
        // 100 the store is asked for 101; if 101 come back, 100 are returned and Truncated is
        // true.
        var rows = await analytics.CountByParameterAsync(name, parameter, DayNumber(from), DayNumber(to), max + 1);
        // The store's rows hold one value and day; grouping gathers the days of a value and sums
        // them. Equal totals are ordered by value, so the order does not shift between calls.
        var values = rows.GroupBy(r => r.ParamValue, StringComparer.Ordinal)
            .Select(g => new ParameterValueCount
            {
                Value = g.Key,
                Total = g.Sum(r => r.Count),
                Days = g.OrderBy(r => r.EventDay).Select(r => new DayCount { Day = FromDayNumber(r.EventDay), Count = r.Count }).ToList(),
            })
            .OrderByDescending(v => v.Total).ThenBy(v => v.Value, StringComparer.Ordinal)
            .ToList();
        return new CountEventsByParameterResult
        {
            From = from,
            To = to,
            Values = values.Take(max).ToList(),
            Truncated = values.Count > max,
        };
    }

    /// <summary>
    /// Both ends belong to the range. A missing To is today in UTC, and a missing From is reckoned
    /// back from To, not from today.
    /// </summary>
    private (DateOnly From, DateOnly To) Range(DateOnly? from, DateOnly? to)
    {
        var last = to ?? DateOnly.FromDateTime(clock.GetUtcNow().UtcDateTime);
        // The 1 accounts for the last day itself: To on 30 March goes back 29 days to 1 March,
        // which makes 30 days.
        var first = from ?? last.AddDays(1 - DefaultCountDays);
        if (first > last)
            throw Errors.InvalidParams("From", "From must not be later than To");
        // The difference is one less than the number of days covered, so a difference equal to the
        // limit is already a day too many.
        if (last.DayNumber - first.DayNumber >= ServiceLimits.MaxCountDays)
            throw Errors.InvalidParams("From", $"A count covers at most {ServiceLimits.MaxCountDays} days");
        return (first, last);
    }

    private static readonly int EpochDayNumber = new DateOnly(1970, 1, 1).DayNumber;

    /// <summary>
    /// DateOnly counts days from year 1, so the epoch's 719162 is taken off to match the numbers
    /// ToRow stores: 730119 becomes 10957.
    /// </summary>
    private static int DayNumber(DateOnly day) => day.DayNumber - EpochDayNumber;

    private static DateOnly FromDayNumber(int day) => DateOnly.FromDayNumber(day + EpochDayNumber);
}
