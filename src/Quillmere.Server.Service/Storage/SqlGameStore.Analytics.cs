using Dapper;

namespace Quillmere.Server.Service.Storage;

// Events sit in their own tables: one row per event and one per parameter (for listings and the
// console's own questions), and a count per name and day and per parameter value and day, kept in
// the same transaction as the events, so that counting reads a few rows per day whatever the volume.
public abstract partial class SqlGameStore : IAnalyticsStore
{
    internal static IEnumerable<string> AnalyticsSchema(string rowNumberPrimaryKey) =>
    [
        $"""
        CREATE TABLE IF NOT EXISTS analytics_events (
            seq {rowNumberPrimaryKey},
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
        """
        CREATE TABLE IF NOT EXISTS analytics_daily (
            event_name TEXT NOT NULL,
            event_day INTEGER NOT NULL,
            event_count BIGINT NOT NULL,
            PRIMARY KEY (event_name, event_day))
        """,
        "CREATE INDEX IF NOT EXISTS ix_analytics_daily_day ON analytics_daily (event_day)",
        """
        CREATE TABLE IF NOT EXISTS analytics_param_daily (
            event_name TEXT NOT NULL,
            param_name TEXT NOT NULL,
            event_day INTEGER NOT NULL,
            param_value TEXT NOT NULL,
            event_count BIGINT NOT NULL,
            PRIMARY KEY (event_name, param_name, event_day, param_value))
        """,
    ];

    // Counts of a database whose events were stored before the count tables existed.
    internal static readonly string[] AnalyticsBackfill =
    [
        """
        INSERT INTO analytics_daily (event_name, event_day, event_count)
        SELECT event_name, event_day, COUNT(*) FROM analytics_events GROUP BY event_name, event_day
        """,
        """
        INSERT INTO analytics_param_daily (event_name, param_name, event_day, param_value, event_count)
        SELECT event_name, param_name, event_day, param_value, COUNT(*) FROM analytics_params
        GROUP BY event_name, param_name, event_day, param_value
        """,
    ];

    public Task<int> WriteEventsAsync(long playerSeq, IReadOnlyList<NewEvent> events, long now) => WriteAsync(async (c, t) =>
    {
        var stored = 0;
        var daily = new Dictionary<(string Name, int Day), long>();
        var values = new Dictionary<(string Name, string Parameter, int Day, string Value), long>();
        // One prepared command each, run once per event and parameter: a batch costs one statement
        // preparation, not hundreds.
        await using var insertEvent = Command(c, t,
            """
            INSERT INTO analytics_events (player_seq, event_id, event_name, event_day, event_time, received, payload)
            VALUES (@playerSeq, @eventId, @eventName, @day, @time, @now, @payload)
            ON CONFLICT (player_seq, event_id) DO NOTHING
            RETURNING seq
            """, "playerSeq", "eventId", "eventName", "day", "time", "now", "payload");
        await using var insertParameter = Command(c, t,
            """
            INSERT INTO analytics_params (event_seq, param_name, event_name, event_day, param_value)
            VALUES (@seq, @name, @eventName, @day, @value)
            """, "seq", "name", "eventName", "day", "value");
        insertEvent.Parameters[0].Value = playerSeq;
        insertEvent.Parameters[5].Value = now;
        foreach (var e in events)
        {
            insertEvent.Parameters[1].Value = e.EventId;
            insertEvent.Parameters[2].Value = e.EventName;
            insertEvent.Parameters[3].Value = e.Day;
            insertEvent.Parameters[4].Value = e.Timestamp;
            insertEvent.Parameters[6].Value = e.Payload;
            if (await insertEvent.ExecuteScalarAsync() is not { } inserted || inserted is DBNull)
                continue;
            stored++;
            foreach (var (name, value) in e.Parameters)
            {
                insertParameter.Parameters[0].Value = Convert.ToInt64(inserted, System.Globalization.CultureInfo.InvariantCulture);
                insertParameter.Parameters[1].Value = name;
                insertParameter.Parameters[2].Value = e.EventName;
                insertParameter.Parameters[3].Value = e.Day;
                insertParameter.Parameters[4].Value = value;
                await insertParameter.ExecuteNonQueryAsync();
            }
            daily[(e.EventName, e.Day)] = daily.GetValueOrDefault((e.EventName, e.Day)) + 1;
            foreach (var (name, value) in e.Parameters)
                values[(e.EventName, name, e.Day, value)] = values.GetValueOrDefault((e.EventName, name, e.Day, value)) + 1;
        }
        // In key order, so that two batches touching the same counts never wait on each other in a circle.
        foreach (var ((name, day), count) in daily.OrderBy(d => d.Key.Name, StringComparer.Ordinal).ThenBy(d => d.Key.Day))
            await c.ExecuteAsync(
                """
                INSERT INTO analytics_daily (event_name, event_day, event_count) VALUES (@name, @day, @count)
                ON CONFLICT (event_name, event_day) DO UPDATE SET event_count = analytics_daily.event_count + excluded.event_count
                """, new { name, day, count }, t);
        foreach (var ((name, parameter, day, value), count) in values.OrderBy(v => v.Key.Name, StringComparer.Ordinal)
                     .ThenBy(v => v.Key.Parameter, StringComparer.Ordinal).ThenBy(v => v.Key.Day).ThenBy(v => v.Key.Value, StringComparer.Ordinal))
            await c.ExecuteAsync(
                """
                INSERT INTO analytics_param_daily (event_name, param_name, event_day, param_value, event_count)
                VALUES (@name, @parameter, @day, @value, @count)
                ON CONFLICT (event_name, param_name, event_day, param_value)
                    DO UPDATE SET event_count = analytics_param_daily.event_count + excluded.event_count
                """, new { name, parameter, day, value, count }, t);
        return stored;
    });

    private static System.Data.Common.DbCommand Command(System.Data.Common.DbConnection c, System.Data.Common.DbTransaction t, string sql,
        params string[] parameters)
    {
        var command = c.CreateCommand();
        command.Transaction = t;
        command.CommandText = sql;
        foreach (var name in parameters)
        {
            var parameter = command.CreateParameter();
            parameter.ParameterName = name;
            command.Parameters.Add(parameter);
        }
        return command;
    }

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
            $"""
            SELECT event_name, event_day, event_count AS count FROM analytics_daily
            WHERE {(eventName is null ? "" : "event_name = @eventName AND ")}event_day BETWEEN @fromDay AND @toDay
            ORDER BY event_day, event_name
            """, new { eventName, fromDay, toDay }))).AsList();

    public async Task<IReadOnlyList<ParameterCountRow>> CountByParameterAsync(string eventName, string parameterName, int fromDay, int toDay,
        int maxValues) => (await ReadAsync(async c =>
    {
        var values = (await c.QueryAsync<string>(
            """
            SELECT param_value FROM analytics_param_daily
            WHERE event_name = @eventName AND param_name = @parameterName AND event_day BETWEEN @fromDay AND @toDay
            GROUP BY param_value ORDER BY SUM(event_count) DESC, param_value LIMIT @maxValues
            """, new { eventName, parameterName, fromDay, toDay, maxValues })).AsList();
        if (values.Count == 0)
            return [];
        return await c.QueryAsync<ParameterCountRow>(
            $"""
            SELECT param_value, event_day, event_count AS count FROM analytics_param_daily
            WHERE event_name = @eventName AND param_name = @parameterName AND event_day BETWEEN @fromDay AND @toDay
                AND {InList("param_value", "values")}
            """, new { eventName, parameterName, fromDay, toDay, values });
    })).AsList();
}
