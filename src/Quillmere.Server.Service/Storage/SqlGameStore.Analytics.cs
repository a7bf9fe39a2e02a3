using Dapper;

namespace Quillmere.Server.Service.Storage;

// Events sit in their own tables: one row per event and one per parameter, so that a day's count of
// a name, or of a parameter's values, reads only an index range and never the payloads.
public abstract partial class SqlGameStore : IAnalyticsStore
{
    private IEnumerable<string> AnalyticsSchema() =>
    [
        $"""
        CREATE TABLE IF NOT EXISTS analytics_events (
            seq {RowNumberPrimaryKey},
            player_seq BIGINT NOT NULL,
            event_id TEXT NOT NULL,
            event_name TEXT NOT NULL,
            event_day INTEGER NOT NULL,
            event_time BIGINT NOT NULL,
            received BIGINT NOT NULL,
            payload TEXT NOT NULL)
        """,
        "CREATE UNIQUE INDEX IF NOT EXISTS ux_analytics_events_id ON analytics_events (player_seq, event_id)",
        "CREATE INDEX IF NOT EXISTS ix_analytics_events_name_day ON analytics_events (event_name, event_day)",
        """
        CREATE TABLE IF NOT EXISTS analytics_params (
            event_seq BIGINT NOT NULL,
            param_name TEXT NOT NULL,
            event_name TEXT NOT NULL,
            event_day INTEGER NOT NULL,
            param_value TEXT NOT NULL,
            PRIMARY KEY (event_seq, param_name))
        """,
        "CREATE INDEX IF NOT EXISTS ix_analytics_params_count ON analytics_params (event_name, param_name, event_day, param_value)",
    ];

    public Task InitializeAnalyticsAsync(CancellationToken ct) => WriteAsync(async (c, t) =>
    {
        await BeforeSchemaAsync(c, t);
        foreach (var statement in AnalyticsSchema())
            await c.ExecuteAsync(statement, transaction: t);
    });

    public Task<int> WriteEventsAsync(long playerSeq, IReadOnlyList<NewEvent> events, long now) => WriteAsync(async (c, t) =>
    {
        var stored = 0;
        foreach (var e in events)
        {
            var seq = await c.ExecuteScalarAsync<long?>(
                """
                INSERT INTO analytics_events (player_seq, event_id, event_name, event_day, event_time, received, payload)
                VALUES (@playerSeq, @EventId, @EventName, @Day, @Timestamp, @now, @Payload)
                ON CONFLICT (player_seq, event_id) DO NOTHING
                RETURNING seq
                """, new { playerSeq, e.EventId, e.EventName, e.Day, e.Timestamp, now, e.Payload }, t);
            if (seq is not long eventSeq)
                continue;
            stored++;
            foreach (var (name, value) in e.Parameters)
                await c.ExecuteAsync(
                    """
                    INSERT INTO analytics_params (event_seq, param_name, event_name, event_day, param_value)
                    VALUES (@eventSeq, @name, @EventName, @Day, @value)
                    """, new { eventSeq, name, e.EventName, e.Day, value }, t);
        }
        return stored;
    });

    public async Task<IReadOnlyList<EventRow>> GetEventsAsync(string? eventName, long? playerSeq, int count) => (await ReadAsync(c =>
    {
        // Fixed fragments only; the filter values stay parameters.
        var where = new List<string>();
        if (eventName is not null) where.Add("e.event_name = @eventName");
        if (playerSeq is not null) where.Add("e.player_seq = @playerSeq");
        var filter = where.Count == 0 ? "" : "WHERE " + string.Join(" AND ", where);
        return c.QueryAsync<EventRow>(
            $"""
            SELECT e.event_id, p.player_id, e.event_name, e.event_time, e.received, e.payload
            FROM analytics_events e JOIN players p ON p.seq = e.player_seq {filter}
            ORDER BY e.seq DESC LIMIT @count
            """, new { eventName, playerSeq, count });
    })).AsList();

    public async Task<IReadOnlyList<EventCountRow>> CountEventsAsync(string? eventName, int fromDay, int toDay) => (await ReadAsync(c =>
        c.QueryAsync<EventCountRow>(
            eventName is null
                ? """
                  SELECT event_name, event_day, COUNT(*) AS count FROM analytics_events
                  WHERE event_day BETWEEN @fromDay AND @toDay
                  GROUP BY event_day, event_name ORDER BY event_day, event_name
                  """
                : """
                  SELECT event_name, event_day, COUNT(*) AS count FROM analytics_events
                  WHERE event_name = @eventName AND event_day BETWEEN @fromDay AND @toDay
                  GROUP BY event_name, event_day ORDER BY event_day
                  """, new { eventName, fromDay, toDay }))).AsList();

    public async Task<IReadOnlyList<ParameterCountRow>> CountByParameterAsync(string eventName, string parameterName, int fromDay, int toDay,
        int maxValues) => (await ReadAsync(async c =>
    {
        var values = (await c.QueryAsync<string>(
            """
            SELECT param_value FROM analytics_params
            WHERE event_name = @eventName AND param_name = @parameterName AND event_day BETWEEN @fromDay AND @toDay
            GROUP BY param_value ORDER BY COUNT(*) DESC, param_value LIMIT @maxValues
            """, new { eventName, parameterName, fromDay, toDay, maxValues })).AsList();
        if (values.Count == 0)
            return [];
        return await c.QueryAsync<ParameterCountRow>(
            $"""
            SELECT param_value, event_day, COUNT(*) AS count FROM analytics_params
            WHERE event_name = @eventName AND param_name = @parameterName AND event_day BETWEEN @fromDay AND @toDay
                AND {InList("param_value", "values")}
            GROUP BY param_value, event_day
            """, new { eventName, parameterName, fromDay, toDay, values });
    })).AsList();
}
