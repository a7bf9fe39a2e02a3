namespace Quillmere.Server.Service;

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

    /// <summary>Every event name ever counted.</summary>
    Task<IReadOnlyList<string>> ListEventNamesAsync();

    /// <summary>
    /// Players counted per period: <see cref="PlayerCounts"/> names the kinds (active per day or month,
    /// a cohort's returns and first-session rounds); periods are days, or months for monthly activity.
    /// </summary>
    Task<IReadOnlyList<PeriodCountRow>> CountPlayersAsync(string kind, int fromPeriod, int toPeriod);

    /// <summary>
    /// New accounts per UTC day of their making. A day before <paramref name="today"/> is counted once and
    /// kept (no account is made on a past day); today is counted each time.
    /// </summary>
    Task<IReadOnlyList<PeriodCountRow>> CountNewPlayersAsync(int fromDay, int toDay, int today);
}

/// <summary>
/// What the per-player counts hold. A player is active on a day when the game sent at least one event
/// of theirs for it (it sends events only after the privacy consent); a cohort is the players whose
/// account was made on one UTC day, and its day-1 and day-7 returns are those active one and seven days
/// later; the first session is the first hour after the account was made.
/// </summary>
public static class PlayerCounts
{
    public const string ActiveDay = "active_day";
    public const string ActiveMonth = "active_month";
    public const string ReturnedDay1 = "returned_1";
    public const string ReturnedDay7 = "returned_7";
    public const string FirstRound = "first_round";
    public const string FifthRound = "fifth_round";
    public const string NewPlayers = "new_players";
    public const string RoundEvent = "GamesPlayed";
    public static readonly TimeSpan FirstSession = TimeSpan.FromHours(1);

    /// <summary>Months are numbered year * 12 + month - 1.</summary>
    public static int MonthOf(int day)
    {
        var date = DateOnly.FromDateTime(DateTime.UnixEpoch).AddDays(day);
        return date.Year * 12 + date.Month - 1;
    }

    public static DateOnly FirstDayOfMonth(int month) => new(month / 12, month % 12 + 1, 1);
}

public sealed class PeriodCountRow
{
    public int Period { get; set; }
    public long Players { get; set; }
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
