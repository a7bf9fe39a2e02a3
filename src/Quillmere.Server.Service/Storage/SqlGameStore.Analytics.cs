/*
 * Stores analytics events and answers questions about them from counts that are kept up to date as
 * events arrive. WriteEventsAsync inserts a batch in one transaction, adds the events that were
 * new to the daily counts, then passes them to CountActivityAsync for the per-player counts.
 * AnalyticsBackfill and CountStoredActivityAsync produce the same counts from events already
 * stored, during the baseline migration, so a change to a counting rule has to be made on both
 * sides. New accounts per day are the exception: CountNewPlayersAsync counts them when asked and
 * keeps the finished days.
 */
using Dapper;

namespace Quillmere.Server.Service;

// Events sit in their own tables: one row per event and one per parameter (for listings and the
// console's own questions), and a count per name and day and per parameter value and day, kept in
// the same transaction as the events, so that counting reads a few rows per day whatever the volume.
public abstract partial class SqlGameStore : IAnalyticsStore
{
    /// <summary>
    /// Has to run after Schema.Statements, because the last index is on players. The unique index
    /// on (player_seq, event_id) and the primary keys of the count tables are the conflict targets
    /// named by the inserts below, so changing one of these keys means changing the matching ON
    /// CONFLICT clause too.
    /// </summary>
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
        // Per player: the days and months they were active and their first session's rounds; and the
        // players counted per period, kept with the events so that activity, retention and the
        // first-session funnel read one row per period, never the players themselves.
        "CREATE TABLE IF NOT EXISTS analytics_player_days (player_seq BIGINT NOT NULL, event_day INTEGER NOT NULL, PRIMARY KEY (player_seq, event_day))",
        "CREATE TABLE IF NOT EXISTS analytics_player_months (player_seq BIGINT NOT NULL, event_month INTEGER NOT NULL, PRIMARY KEY (player_seq, event_month))",
        "CREATE TABLE IF NOT EXISTS analytics_first_session (player_seq BIGINT PRIMARY KEY, rounds BIGINT NOT NULL)",
        """
        CREATE TABLE IF NOT EXISTS analytics_player_counts (
            kind TEXT NOT NULL,
            period INTEGER NOT NULL,
            players BIGINT NOT NULL,
            PRIMARY KEY (kind, period))
        """,
        // New accounts per day (cohort sizes) as a range of this index.
        "CREATE INDEX IF NOT EXISTS ix_players_created ON players (created)",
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

    /// <summary>
    /// An event that was really inserted by the current batch, reduced to what CountActivityAsync
    /// needs. Both times are carried because the first-session test accepts either the device's
    /// time or the arrival time.
    /// </summary>
    private sealed record Kept(string Name, int Day, long Time, long Received);

    /// <summary>Counts the players of the events stored before the per-player counts existed, in a few statements over them all.</summary>
    internal static async Task CountStoredActivityAsync(System.Data.Common.DbConnection c, System.Data.Common.DbTransaction t)
    {
        // These inserts have no ON CONFLICT clause, so the per-player tables must be empty; the
        // baseline migration calls this when analytics_player_counts did not exist before. The
        // days come first because the months and most period counts are derived from them.
        await c.ExecuteAsync(
            "INSERT INTO analytics_player_days (player_seq, event_day) SELECT DISTINCT player_seq, event_day FROM analytics_events", transaction: t);
        // The month of each day comes from here rather than from each database's own date functions.
        var days = (await c.QueryAsync<int>("SELECT DISTINCT event_day FROM analytics_player_days", transaction: t)).AsList();
        // A table of the service's own schema, made and dropped in this transaction: a temporary one would
        // need a right the deployment's least-privilege role does not have.
        await c.ExecuteAsync("CREATE TABLE analytics_day_months (event_day INTEGER PRIMARY KEY, event_month INTEGER NOT NULL)", transaction: t);
        // Dapper runs the statement once per element, and not at all when there are no days.
        // MonthOf is also what CountActivityAsync uses, so old and new events get the same month
        // numbers.
        await c.ExecuteAsync("INSERT INTO analytics_day_months (event_day, event_month) VALUES (@Day, @Month)",
            days.Select(d => new { Day = d, Month = PlayerCounts.MonthOf(d) }), t);
        // DISTINCT folds a player's days into months: activity on three days of one month gives
        // one row, where three would break the primary key.
        await c.ExecuteAsync(
            """
            INSERT INTO analytics_player_months (player_seq, event_month)
            SELECT DISTINCT d.player_seq, m.event_month FROM analytics_player_days d JOIN analytics_day_months m ON m.event_day = d.event_day
            """, transaction: t);
        await c.ExecuteAsync("DROP TABLE analytics_day_months", transaction: t);
        // In milliseconds, the unit of players.created and of both event times, so it can be added
        // to them directly in SQL.
        var window = (long)PlayerCounts.FirstSession.TotalMilliseconds;
        // The same either-clock test as in CountActivityAsync. A player with no round inside the
        // window gets no row, which the first-round count below relies on when it counts the rows
        // of this table.
        await c.ExecuteAsync(
            """
            INSERT INTO analytics_first_session (player_seq, rounds)
            SELECT e.player_seq, COUNT(*) FROM analytics_events e JOIN players p ON p.seq = e.player_seq
            WHERE e.event_name = @round AND (e.event_time < p.created + @window OR e.received < p.created + @window)
            GROUP BY e.player_seq
            """, new { round = PlayerCounts.RoundEvent, window }, t);
        // Dividing milliseconds by 86400000 as integers gives the day number: 1728050000000
        // becomes 20000. Returns are filed under the day the account was made, not the day of the
        // visit, so activity on day 20007 by a player of day 20000 adds to period 20000 of the
        // day-7 kind. Each branch groups to one row per period and writes its own kind, which
        // keeps (kind, period) unique.
        await c.ExecuteAsync(
            """
            INSERT INTO analytics_player_counts (kind, period, players)
            SELECT @activeDay, event_day, COUNT(*) FROM analytics_player_days GROUP BY event_day
            UNION ALL SELECT @activeMonth, event_month, COUNT(*) FROM analytics_player_months GROUP BY event_month
            UNION ALL SELECT @returned1, d.event_day - 1, COUNT(*) FROM analytics_player_days d JOIN players p ON p.seq = d.player_seq
                WHERE d.event_day = p.created / 86400000 + 1 GROUP BY d.event_day
            UNION ALL SELECT @returned7, d.event_day - 7, COUNT(*) FROM analytics_player_days d JOIN players p ON p.seq = d.player_seq
                WHERE d.event_day = p.created / 86400000 + 7 GROUP BY d.event_day
            UNION ALL SELECT @firstRound, p.created / 86400000, COUNT(*) FROM analytics_first_session f JOIN players p ON p.seq = f.player_seq
                GROUP BY p.created / 86400000
            UNION ALL SELECT @fifthRound, p.created / 86400000, COUNT(*) FROM analytics_first_session f JOIN players p ON p.seq = f.player_seq
                WHERE f.rounds >= 5 GROUP BY p.created / 86400000
            """, new
            {
                activeDay = PlayerCounts.ActiveDay, activeMonth = PlayerCounts.ActiveMonth, returned1 = PlayerCounts.ReturnedDay1,
                returned7 = PlayerCounts.ReturnedDay7, firstRound = PlayerCounts.FirstRound, fifthRound = PlayerCounts.FifthRound,
            }, t);
    }

    /// <summary>
    /// Adds a player's newly stored events to the per-period player counts: a day or month they had not
    /// been active in yet, a cohort's return on day 1 or 7, and the first session's first and fifth round.
    /// </summary>
    private static async Task CountActivityAsync(System.Data.Common.DbConnection c, System.Data.Common.DbTransaction t, long playerSeq,
        IReadOnlyList<Kept> events)
    {
        // Collected in memory first, so that a count touched several times by the batch costs one
        // upsert at the end.
        var counts = new Dictionary<(string Kind, int Period), long>();
        void Bump(string kind, int period) => counts[(kind, period)] = counts.GetValueOrDefault((kind, period)) + 1;
        // Most batches come from a player already active that day: one statement, nothing more to count.
        var newDays = new List<int>();
        // The insert itself is the test for a new day: it affects one row the first time and none
        // on a conflict, so two batches of one player cannot both count the same day. Ascending
        // order keeps such batches from waiting on each other in a circle.
        foreach (var day in events.Select(e => e.Day).Distinct().Order())
            if (await c.ExecuteAsync("INSERT INTO analytics_player_days (player_seq, event_day) VALUES (@playerSeq, @day) ON CONFLICT DO NOTHING",
                    new { playerSeq, day }, t) > 0)
                newDays.Add(day);
        // Rounds matter even without a new day, since a player can go on with the first session on
        // a day that is already recorded.
        var hasRounds = events.Any(e => e.Name == PlayerCounts.RoundEvent);
        // The creation time is read just when a cohort or first-session count may need it. It is
        // null when the player row is missing; the active day and month are still counted then,
        // and the cohort counts are skipped.
        var created = newDays.Count > 0 || hasRounds
            ? await c.ExecuteScalarAsync<long?>("SELECT created FROM players WHERE seq = @playerSeq", new { playerSeq }, t)
            : null;
        // Integer division gives the day number of the account's creation, the same formula as in
        // CountStoredActivityAsync; the two must agree or one cohort would be split over two
        // periods.
        var cohort = created is long made ? (int)(made / 86_400_000) : (int?)null;
        foreach (var day in newDays)
        {
            // Runs for newly recorded days alone, so a player adds at most one to a day however
            // many batches they send.
            Bump(PlayerCounts.ActiveDay, day);
            // The period is the cohort's day. For an account of day 20000 with new days 20001 and
            // 20007, this adds one to period 20000 of the day-1 kind and the next test adds one to
            // period 20000 of the day-7 kind.
            if (cohort is int first && day - first == 1)
                Bump(PlayerCounts.ReturnedDay1, first);
            if (cohort is int week && day - week == 7)
                Bump(PlayerCounts.ReturnedDay7, week);
        }
        // A player already active on a day is active in its month too.
        foreach (var month in newDays.Select(PlayerCounts.MonthOf).Distinct().Order())
            if (await c.ExecuteAsync("INSERT INTO analytics_player_months (player_seq, event_month) VALUES (@playerSeq, @month) ON CONFLICT DO NOTHING",
                    new { playerSeq, month }, t) > 0)
                Bump(PlayerCounts.ActiveMonth, month);
        if (created is long start && cohort is int day0)
        {
            // A round of the first session by the device's clock or, when that clock is off, by its arrival.
            var end = start + (long)PlayerCounts.FirstSession.TotalMilliseconds;
            // The end is exclusive, and there is no lower bound: a round stamped before the
            // account was made counts too. Repeated events are not in the list, so sending a batch
            // again adds no rounds.
            var rounds = events.Count(e => e.Name == PlayerCounts.RoundEvent && (e.Time < end || e.Received < end));
            // Without this test a batch with no such round would leave a total of 0 for a new
            // player, and the check below would count a first round that was not played.
            if (rounds > 0)
            {
                // The upsert adds and returns the new total in one statement, so the total before
                // this batch follows by subtraction, with no separate read that another batch
                // could slip behind.
                var total = await c.ExecuteScalarAsync<long>(
                    """
                    INSERT INTO analytics_first_session (player_seq, rounds) VALUES (@playerSeq, @rounds)
                    ON CONFLICT (player_seq) DO UPDATE SET rounds = analytics_first_session.rounds + excluded.rounds
                    RETURNING rounds
                    """, new { playerSeq, rounds }, t);
                // Each threshold is counted by the batch that crosses it. With 3 rounds stored and
                // 4 arriving, total is 7 and before is 3: the fifth round counts, the first does
                // not. A first batch of 6 gives before 0 and counts both; a later batch starting
                // from 7 counts neither.
                var before = total - rounds;
                if (before < 1)
                    Bump(PlayerCounts.FirstRound, day0);
                if (before < 5 && total >= 5)
                    Bump(PlayerCounts.FifthRound, day0);
            }
        }
        // In key order, so that two batches touching the same counts never wait on each other in a circle.
        foreach (var ((kind, period), players) in counts.OrderBy(x => x.Key.Kind, StringComparer.Ordinal).ThenBy(x => x.Key.Period))
            await c.ExecuteAsync(
                """
                INSERT INTO analytics_player_counts (kind, period, players) VALUES (@kind, @period, @players)
                ON CONFLICT (kind, period) DO UPDATE SET players = analytics_player_counts.players + excluded.players
                """, new { kind, period, players }, t);
    }

    /// <summary>
    /// Returns how many events were new; an event id the player has already sent is skipped without
    /// an error, so a client may send a batch again. The value of now becomes the arrival time of
    /// the whole batch. The lists and tallies are created inside the delegate, so every run of it
    /// starts from zero.
    /// </summary>
    public Task<int> WriteEventsAsync(long playerSeq, IReadOnlyList<NewEvent> events, long now) => WriteAsync(async (c, t) =>
    {
        var stored = 0;
        var kept = new List<Kept>(events.Count);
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
        // The primary key is (event_seq, param_name), so a parameter name may occur once per
        // event. Event name and day are copied into the row so that counting by parameter needs no
        // join.
        await using var insertParameter = Command(c, t,
            """
            INSERT INTO analytics_params (event_seq, param_name, event_name, event_day, param_value)
            VALUES (@seq, @name, @eventName, @day, @value)
            """, "seq", "name", "eventName", "day", "value");
        // Parameters are addressed by position, in the order of the names given to Command: 0 is
        // playerSeq, 5 is now, 6 is payload. Reordering the names without these indexes would put
        // values into the wrong columns. The player and the arrival time are the same for the
        // whole batch and are set once.
        insertEvent.Parameters[0].Value = playerSeq;
        insertEvent.Parameters[5].Value = now;
        foreach (var e in events)
        {
            insertEvent.Parameters[1].Value = e.EventId;
            insertEvent.Parameters[2].Value = e.EventName;
            insertEvent.Parameters[3].Value = e.Day;
            insertEvent.Parameters[4].Value = e.Timestamp;
            insertEvent.Parameters[6].Value = e.Payload;
            // On a conflict RETURNING yields no row and the scalar is null: the event is already
            // stored, perhaps from earlier in this batch. Skipping here keeps its parameters and
            // counts from being added twice.
            if (await insertEvent.ExecuteScalarAsync() is not { } inserted || inserted is DBNull)
                continue;
            stored++;
            kept.Add(new Kept(e.EventName, e.Day, e.Timestamp, now));
            foreach (var (name, value) in e.Parameters)
            {
                // The returned seq ties the parameter to its event; converting it to long makes
                // the code independent of the integer type the database driver hands back.
                insertParameter.Parameters[0].Value = Convert.ToInt64(inserted, System.Globalization.CultureInfo.InvariantCulture);
                insertParameter.Parameters[1].Value = name;
                insertParameter.Parameters[2].Value = e.EventName;
                insertParameter.Parameters[3].Value = e.Day;
                insertParameter.Parameters[4].Value = value;
                await insertParameter.ExecuteNonQueryAsync();
            }
            // Three new events of one name and day become a single entry of 3, and so a single
            // upsert that adds 3.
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
        // All four parts of the key take part in the ordering; leaving one out would let two
        // batches reach the same rows in different orders. Ordinal comparison keeps the order the
        // same whatever the culture of the process.
        foreach (var ((name, parameter, day, value), count) in values.OrderBy(v => v.Key.Name, StringComparer.Ordinal)
                     .ThenBy(v => v.Key.Parameter, StringComparer.Ordinal).ThenBy(v => v.Key.Day).ThenBy(v => v.Key.Value, StringComparer.Ordinal))
            await c.ExecuteAsync(
                """
                INSERT INTO analytics_param_daily (event_name, param_name, event_day, param_value, event_count)
                VALUES (@name, @parameter, @day, @value, @count)
                ON CONFLICT (event_name, param_name, event_day, param_value)
                    DO UPDATE SET event_count = analytics_param_daily.event_count + excluded.event_count
                """, new { name, parameter, day, value, count }, t);
        // In the same transaction, so the player counts are committed or rolled back with the
        // events they describe.
        if (kept.Count > 0)
            await CountActivityAsync(c, t, playerSeq, kept);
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

    /// <summary>
    /// Null for a filter means no restriction. The order is newest stored first, by row number and
    /// not by the device's event time, and the join leaves out events whose player row does not
    /// exist.
    /// </summary>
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

    /// <summary>
    /// Both ends of the range are included. A day without events has no row, so the caller has to
    /// treat a missing day as zero.
    /// </summary>
    public async Task<IReadOnlyList<EventCountRow>> CountEventsAsync(string? eventName, int fromDay, int toDay) => (await ReadAsync(c =>
        c.QueryAsync<EventCountRow>(
            $"""
            SELECT event_name, event_day, event_count AS count FROM analytics_daily
            WHERE {(eventName is null ? "" : "event_name = @eventName AND ")}event_day BETWEEN @fromDay AND @toDay
            ORDER BY event_day, event_name
            """, new { eventName, fromDay, toDay }))).AsList();

    /// <summary>
    /// Picks the values first and then reads their days. Ranking is by the sum over the whole
    /// range: 5 on each of two days beats 8 on one, and ties go by value. maxValues limits the
    /// values, not the rows, so 10 values over 7 days can give 70 rows. The second query sets no
    /// order.
    /// </summary>
    public async Task<IReadOnlyList<ParameterCountRow>> CountByParameterAsync(string eventName, string parameterName, int fromDay, int toDay,
        int maxValues) => (await ReadAsync(async c =>
    {
        var values = (await c.QueryAsync<string>(
            """
            SELECT param_value FROM analytics_param_daily
            WHERE event_name = @eventName AND param_name = @parameterName AND event_day BETWEEN @fromDay AND @toDay
            GROUP BY param_value ORDER BY SUM(event_count) DESC, param_value LIMIT @maxValues
            """, new { eventName, parameterName, fromDay, toDay, maxValues })).AsList();
        // Nothing was counted in the range, so there is no list to match and the second query is
        // spared.
        if (values.Count == 0)
            return [];
        return await c.QueryAsync<ParameterCountRow>(
            $"""
            SELECT param_value, event_day, event_count AS count FROM analytics_param_daily
            WHERE event_name = @eventName AND param_name = @parameterName AND event_day BETWEEN @fromDay AND @toDay
                AND {InList("param_value", "values")}
            """, new { eventName, parameterName, fromDay, toDay, values });
    })).AsList();

    public async Task<IReadOnlyList<string>> ListEventNamesAsync() => (await ReadAsync(c =>
        c.QueryAsync<string>("SELECT DISTINCT event_name FROM analytics_daily ORDER BY event_name"))).AsList();

    /// <summary>
    /// The kind decides whether a period is a day or a month number. Periods without a row are left
    /// out. For the new-players kind this sees just the days CountNewPlayersAsync has already kept,
    /// so new accounts should be asked for there.
    /// </summary>
    public async Task<IReadOnlyList<PeriodCountRow>> CountPlayersAsync(string kind, int fromPeriod, int toPeriod) => (await ReadAsync(c =>
        c.QueryAsync<PeriodCountRow>(
            "SELECT period, players FROM analytics_player_counts WHERE kind = @kind AND period BETWEEN @fromPeriod AND @toPeriod ORDER BY period",
            new { kind, fromPeriod, toPeriod }))).AsList();

    /// <summary>
    /// A read that may also write: past days it had to count are stored for the next call. The
    /// result is in day order and leaves out days with no new accounts.
    /// </summary>
    public async Task<IReadOnlyList<PeriodCountRow>> CountNewPlayersAsync(int fromDay, int toDay, int today)
    {
        var counts = new Dictionary<int, long>();
        // Splits the range at today. From 100 to 105 with today 103, days 100 to 102 come from the
        // kept counts and days from 103 on are counted afresh.
        var lastPast = Math.Min(toDay, today - 1);
        if (fromDay <= lastPast)
            foreach (var row in await CountPlayersAsync(PlayerCounts.NewPlayers, fromDay, lastPast))
                counts[row.Period] = row.Players;
        // Past days not kept yet, in runs, from the index; kept (zeros too) so the next look is a few rows.
        var missing = Enumerable.Range(fromDay, Math.Max(0, lastPast - fromDay + 1)).Where(d => !counts.ContainsKey(d)).ToList();
        // One range query and one write per unbroken run, so a first look at a long range does not
        // cost a query per day.
        foreach (var run in Runs(missing))
        {
            var found = (await CountCreatedAsync(run.From, run.To)).ToDictionary(r => r.Period, r => r.Players);
            // CountCreatedAsync returns no row for an empty day, so zeros are filled in here;
            // otherwise such a day would look missing and be counted again on every call.
            var rows = Enumerable.Range(run.From, run.To - run.From + 1)
                .Select(d => new { kind = PlayerCounts.NewPlayers, period = d, players = found.GetValueOrDefault(d) }).ToList();
            // Another caller may have stored the same finished day in the meantime; DO NOTHING
            // lets that row stand.
            await WriteAsync((c, t) => c.ExecuteAsync(
                "INSERT INTO analytics_player_counts (kind, period, players) VALUES (@kind, @period, @players) ON CONFLICT (kind, period) DO NOTHING",
                rows, t));
            foreach (var row in rows)
                counts[row.period] = row.players;
        }
        // Today is still growing and so is not stored: with DO NOTHING above, a partial count once
        // kept would stay. A range that lies wholly after today gives nothing.
        if (toDay >= today && fromDay <= today)
            foreach (var row in await CountCreatedAsync(Math.Max(fromDay, today), toDay))
                counts[row.Period] = row.Players;
        // The dictionary was filled in separate passes, so the days are sorted here, and the zeros
        // kept for the table are dropped.
        return counts.Where(c => c.Value > 0).OrderBy(c => c.Key).Select(c => new PeriodCountRow { Period = c.Key, Players = c.Value }).ToList();

        // Needs ascending days without duplicates, which the filtered range gives. For 3, 4, 5, 9
        // it yields (3, 5) and (9, 9); an empty list yields nothing.
        static IEnumerable<(int From, int To)> Runs(List<int> days)
        {
            for (var i = 0; i < days.Count;)
            {
                var j = i;
                while (j + 1 < days.Count && days[j + 1] == days[j] + 1)
                    j++;
                yield return (days[i], days[j]);
                // Continues after the run just returned, which is why the loop header has no
                // increment of its own.
                i = j + 1;
            }
        }
    }

    /// <summary>
    /// The bounds are half-open: day 20000 alone covers 1728000000000 up to but not including
    /// 1728086400000. The long factors matter, as such products do not fit an int. Comparing the
    /// bare created column lets the database use ix_players_created for the range.
    /// </summary>
    private async Task<IReadOnlyList<PeriodCountRow>> CountCreatedAsync(int fromDay, int toDay) => (await ReadAsync(c =>
        c.QueryAsync<PeriodCountRow>(
            """
            SELECT created / 86400000 AS period, COUNT(*) AS players FROM players
            WHERE created >= @fromMs AND created < @toMs GROUP BY created / 86400000
            """, new { fromMs = fromDay * 86_400_000L, toMs = (toDay + 1L) * 86_400_000L }))).AsList();
}
