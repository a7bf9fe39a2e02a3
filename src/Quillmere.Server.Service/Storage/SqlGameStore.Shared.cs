/*
 * Stores what several service processes share in one SQL database: console operators and their
 * sessions, rate-limit counts, wrong-password counts and player bans, plus the removal of
 * leaderboard values and of whole players. Reads go through ReadAsync; changes go through
 * WriteAsync, which hands each delegate a connection and a transaction, so all the statements of
 * one delegate belong together. Most rules are kept inside single SQL statements, such as upserts
 * and conditional updates. Leaderboard removals also leave numbered rows that other processes read
 * back, and only after the write do they touch this process's own memory, _boardWrites and
 * _playerSeqs.
 */
using System.Data.Common;
using Dapper;

namespace Quillmere.Server.Service;

/// <summary>
/// One row of console_operators. The columns are in snake case, so filling these properties depends
/// on Dapper being set to match names across underscores.
/// </summary>
public sealed class OperatorRow
{
    /// <summary>The name in upper case: unique, what sign-in looks up.</summary>
    public string NameNorm { get; set; } = "";
    public string Name { get; set; } = "";
    public string Role { get; set; } = "";
    public string PasswordHash { get; set; } = "";
    /// <summary>
    /// Times here and in the other rows are plain numbers that the SQL only stores, sorts and
    /// compares, so all callers must use the same unit and starting point.
    /// </summary>
    public long Created { get; set; }
    public long PasswordChanged { get; set; }
}

public sealed class ConsoleSessionRow
{
    public string TokenHash { get; set; } = "";
    public string SessionId { get; set; } = "";
    /// <summary>
    /// Equals the operator's NameNorm. The table declares no foreign key, so the code that deletes
    /// an operator has to delete the sessions itself.
    /// </summary>
    public string OperatorNorm { get; set; } = "";
    public string Csrf { get; set; } = "";
    public long Started { get; set; }
    public long LastSeen { get; set; }
    public string Address { get; set; } = "";
    public string UserAgent { get; set; } = "";
    /// <summary>
    /// Null when nothing is waiting; a new session starts that way whatever this property holds.
    /// </summary>
    public string? Flash { get; set; }
    /// <summary>Of the operator, read with the session so a changed role counts at once.</summary>
    public string OperatorName { get; set; } = "";
    /// <summary>
    /// Comes from console_operators through the join and is never written with the session.
    /// </summary>
    public string Role { get; set; } = "";
}

/// <summary>Hits of one limit key in one fixed window, added to what every process counted.</summary>
public readonly record struct LimitHits(string Key, long WindowStart, long Expires, long Hits);

public sealed class FailureRow
{
    public string FailureKey { get; set; } = "";
    /// <summary>
    /// Failures since the count last started again, not over all time.
    /// </summary>
    public long Failures { get; set; }
    public long LastFailure { get; set; }
}

/// <summary>
/// What several service processes on one database must agree on: the console's operators and
/// sessions, the request counts of the rate limits and the wrong-password counts.
/// </summary>
public interface ISharedStateStore
{
    Task EnsureSharedSchemaAsync();

    /// <summary>Creates the operator, or sets the role and password of the one of that name (ending its sessions); true when created.</summary>
    Task<bool> PutOperatorAsync(OperatorRow row);
    /// <summary>False when an operator of that name exists.</summary>
    Task<bool> AddOperatorAsync(OperatorRow row);
    Task<OperatorRow?> FindOperatorAsync(string nameNorm);
    Task<IReadOnlyList<OperatorRow>> ListOperatorsAsync();
    Task<bool> SetOperatorRoleAsync(string nameNorm, string role);
    /// <summary>Sets the password and ends every session of the operator.</summary>
    Task<bool> SetOperatorPasswordAsync(string nameNorm, string passwordHash, long now);
    Task<bool> DeleteOperatorAsync(string nameNorm);

    Task AddConsoleSessionAsync(ConsoleSessionRow row);
    /// <summary>
    /// Null for an unknown hash, and also when the session's operator no longer exists.
    /// </summary>
    Task<ConsoleSessionRow?> FindConsoleSessionAsync(string tokenHash);
    Task TouchConsoleSessionAsync(string tokenHash, long lastSeen);
    Task SetConsoleSessionFlashAsync(string tokenHash, string? flash);
    Task DeleteConsoleSessionAsync(string tokenHash);
    /// <summary>Ends one session by its id; with <paramref name="operatorNorm"/>, only if it is that operator's.</summary>
    Task<bool> RevokeConsoleSessionAsync(string sessionId, string? operatorNorm);
    Task<IReadOnlyList<ConsoleSessionRow>> ListConsoleSessionsAsync(string? operatorNorm);
    Task DeleteEndedConsoleSessionsAsync(long idleBefore, long startedBefore);

    /// <summary>Adds the hits and returns each key's total over all processes, in the same order.</summary>
    Task<IReadOnlyList<long>> AddLimitHitsAsync(IReadOnlyList<LimitHits> hits);
    Task DeleteEndedLimitsAsync(long now);

    /// <summary>Counts one failure; a count whose last failure is older than <paramref name="forgetBefore"/> starts again.</summary>
    Task RecordFailureAsync(string key, long now, long forgetBefore);
    /// <summary>
    /// Keys without a recorded failure are missing from the result, so match rows by FailureKey and
    /// not by position.
    /// </summary>
    Task<IReadOnlyList<FailureRow>> FindFailuresAsync(IReadOnlyList<string> keys);
    Task ClearFailuresAsync(string key);
    Task DeleteOldFailuresAsync(long lastBefore);

    /// <summary>Stores the ban and ends the player's sessions in one transaction; the number of sessions ended.</summary>
    Task<int> AddBanAsync(BanRow ban);
    /// <summary>Ends the player's bans in force; how many.</summary>
    Task<int> RevokeBansAsync(long playerSeq, long now);
    /// <summary>Ends one of the player's bans if it is still in force; false when it was not.</summary>
    Task<bool> RevokeBanAsync(long playerSeq, string banId, long now);
    Task<IReadOnlyList<BanRow>> ListBansAsync(long playerSeq);
    /// <summary>The ban in force that ends last (one until revoked first), or null.</summary>
    Task<BanRow?> FindActiveBanAsync(long playerSeq, long now);
    Task<int> DeletePlayerSessionsAsync(long playerSeq);
    /// <summary>Removes up to <paramref name="batch"/> of the players' sessions that expired before <paramref name="now"/>; how many.</summary>
    Task<int> DeleteExpiredSessionsAsync(long now, int batch);
    Task<IReadOnlyList<IdentityRow>> ListIdentitiesAsync(long playerSeq);

    /// <summary>Takes the player's values off the leaderboards: one statistic's version, or with a null name every value. The entries removed.</summary>
    Task<IReadOnlyList<(string Name, uint Version)>> RemoveStatValuesAsync(long playerSeq, string? name, uint version);
    /// <summary>Removals of one board after a change number, oldest first.</summary>
    Task<IReadOnlyList<(long ChangeSeq, long PlayerSeq)>> ReadStatRemovalsAsync(string name, uint version, long afterChangeSeq, int limit);
    /// <summary>Removes the player and everything stored about them (counts of analytics days stay, they name no one).</summary>
    Task DeletePlayerAsync(long playerSeq);
}

public sealed class BanRow
{
    public string BanId { get; set; } = "";
    public long PlayerSeq { get; set; }
    public string Reason { get; set; } = "";
    public long Created { get; set; }
    /// <summary>
    /// Null means the ban has no end and lasts until it is revoked.
    /// </summary>
    public long? Expires { get; set; }
    public long? Revoked { get; set; }

    /// <summary>
    /// The end is exclusive: with Expires 100 the ban holds at 99 and is over at 100. The SQL of
    /// RevokeBansAsync, RevokeBanAsync and FindActiveBanAsync repeats this test, so change all of
    /// them together.
    /// </summary>
    public bool ActiveAt(long now) => Revoked is null && (Expires is null || Expires > now);
}

public sealed class IdentityRow
{
    public string Kind { get; set; } = "";
    public string ExternalId { get; set; } = "";
    public long Created { get; set; }
}

// Operators, console sessions and the shared limit counts. Kept in one block of their own so the
// statements can move into a schema migration as they are.
public abstract partial class SqlGameStore : ISharedStateStore
{
    // The tables are made by the schema's migrations; nothing is left to make on first use.
    public Task EnsureSharedSchemaAsync() => Task.CompletedTask;

    /// <summary>
    /// Each index follows the table it is built on, so the statements must run in this order. IF
    /// NOT EXISTS makes a second run harmless, but it also means that editing a column here does
    /// not alter a table that already exists.
    /// </summary>
    internal static IEnumerable<string> SharedSchema(string rowNumberPrimaryKey) =>
    [
        """
        CREATE TABLE IF NOT EXISTS console_operators (
            name_norm TEXT PRIMARY KEY,
            name TEXT NOT NULL,
            role TEXT NOT NULL,
            password_hash TEXT NOT NULL,
            created BIGINT NOT NULL,
            password_changed BIGINT NOT NULL)
        """,
        """
        CREATE TABLE IF NOT EXISTS console_sessions (
            token_hash TEXT PRIMARY KEY,
            session_id TEXT NOT NULL UNIQUE,
            operator_norm TEXT NOT NULL,
            csrf TEXT NOT NULL,
            started BIGINT NOT NULL,
            last_seen BIGINT NOT NULL,
            address TEXT NOT NULL,
            user_agent TEXT NOT NULL,
            flash TEXT NULL)
        """,
        "CREATE INDEX IF NOT EXISTS ix_console_sessions_operator ON console_sessions (operator_norm)",
        """
        CREATE TABLE IF NOT EXISTS limit_counts (
            limit_key TEXT NOT NULL,
            window_start BIGINT NOT NULL,
            expires BIGINT NOT NULL,
            hits BIGINT NOT NULL,
            PRIMARY KEY (limit_key, window_start))
        """,
        "CREATE INDEX IF NOT EXISTS ix_limit_counts_expires ON limit_counts (expires)",
        """
        CREATE TABLE IF NOT EXISTS failure_counts (
            failure_key TEXT PRIMARY KEY,
            failures BIGINT NOT NULL,
            last_failure BIGINT NOT NULL)
        """,
        "CREATE INDEX IF NOT EXISTS ix_failure_counts_last ON failure_counts (last_failure)",
        """
        CREATE TABLE IF NOT EXISTS player_bans (
            ban_id TEXT PRIMARY KEY,
            player_seq BIGINT NOT NULL,
            reason TEXT NOT NULL,
            created BIGINT NOT NULL,
            expires BIGINT NULL,
            revoked BIGINT NULL)
        """,
        "CREATE INDEX IF NOT EXISTS ix_player_bans_player ON player_bans (player_seq)",
        // Leaderboard entries taken away, numbered like score changes, so every process's rank index drops them.
        """
        CREATE TABLE IF NOT EXISTS stat_removals (
            change_seq BIGINT PRIMARY KEY,
            stat_name TEXT NOT NULL,
            version BIGINT NOT NULL,
            player_seq BIGINT NOT NULL)
        """,
        "CREATE INDEX IF NOT EXISTS ix_stat_removals_board ON stat_removals (stat_name, version, change_seq)",
    ];

    protected abstract Task<bool> ColumnExistsAsync(DbConnection connection, DbTransaction transaction, string table, string column);

    /// <summary>
    /// Serves both the SELECTs and the INSERTs, so its order must match the VALUES lists of
    /// PutOperatorAsync and AddOperatorAsync.
    /// </summary>
    private const string OperatorColumns = "name_norm, name, role, password_hash, created, password_changed";

    /// <summary>
    /// On a conflict only the role, the hash and the password time are replaced; the stored name
    /// and creation time stay as they were.
    /// </summary>
    public Task<bool> PutOperatorAsync(OperatorRow row) => WriteAsync(async (c, t) =>
    {
        // Has to be asked before the upsert, which reports one affected row whether it inserted or
        // updated.
        var existed = await c.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM console_operators WHERE name_norm = @NameNorm", row, t) > 0;
        await c.ExecuteAsync(
            $"""
            INSERT INTO console_operators ({OperatorColumns}) VALUES (@NameNorm, @Name, @Role, @PasswordHash, @Created, @PasswordChanged)
            ON CONFLICT (name_norm) DO UPDATE SET role = excluded.role, password_hash = excluded.password_hash,
                password_changed = excluded.password_changed
            """, row, t);
        // Sessions opened under the earlier password end in the same transaction as the change.
        // For a new operator this normally deletes nothing.
        await c.ExecuteAsync("DELETE FROM console_sessions WHERE operator_norm = @NameNorm", row, t);
        return !existed;
    });

    /// <summary>
    /// A taken name makes DO NOTHING affect zero rows, which gives false without an exception, even
    /// when two processes add the same name at once.
    /// </summary>
    public Task<bool> AddOperatorAsync(OperatorRow row) => WriteAsync(async (c, t) =>
        await c.ExecuteAsync(
            $"""
            INSERT INTO console_operators ({OperatorColumns}) VALUES (@NameNorm, @Name, @Role, @PasswordHash, @Created, @PasswordChanged)
            ON CONFLICT (name_norm) DO NOTHING
            """, row, t) == 1);

    /// <summary>
    /// Compares the name exactly as given, so the caller must pass the upper-case form.
    /// </summary>
    public Task<OperatorRow?> FindOperatorAsync(string nameNorm) => ReadAsync(c =>
        c.QuerySingleOrDefaultAsync<OperatorRow>($"SELECT {OperatorColumns} FROM console_operators WHERE name_norm = @nameNorm", new { nameNorm }));

    public async Task<IReadOnlyList<OperatorRow>> ListOperatorsAsync() => (await ReadAsync(c =>
        c.QueryAsync<OperatorRow>($"SELECT {OperatorColumns} FROM console_operators ORDER BY name_norm"))).AsList();

    /// <summary>
    /// Sessions are left alone: the role is joined in on each session lookup, so the next one
    /// already sees the new value.
    /// </summary>
    public Task<bool> SetOperatorRoleAsync(string nameNorm, string role) => WriteAsync(async (c, t) =>
        await c.ExecuteAsync("UPDATE console_operators SET role = @role WHERE name_norm = @nameNorm", new { nameNorm, role }, t) == 1);

    /// <summary>
    /// True only if the operator exists. The session delete runs either way, and both statements
    /// share one transaction, so a new password is not stored with the old sessions still open.
    /// </summary>
    public Task<bool> SetOperatorPasswordAsync(string nameNorm, string passwordHash, long now) => WriteAsync(async (c, t) =>
    {
        var changed = await c.ExecuteAsync("UPDATE console_operators SET password_hash = @passwordHash, password_changed = @now WHERE name_norm = @nameNorm",
            new { nameNorm, passwordHash, now }, t) == 1;
        await c.ExecuteAsync("DELETE FROM console_sessions WHERE operator_norm = @nameNorm", new { nameNorm }, t);
        return changed;
    });

    /// <summary>
    /// The result comes from the second delete alone, so it tells whether the operator existed and
    /// not whether there were sessions.
    /// </summary>
    public Task<bool> DeleteOperatorAsync(string nameNorm) => WriteAsync(async (c, t) =>
    {
        await c.ExecuteAsync("DELETE FROM console_sessions WHERE operator_norm = @nameNorm", new { nameNorm }, t);
        return await c.ExecuteAsync("DELETE FROM console_operators WHERE name_norm = @nameNorm", new { nameNorm }, t) == 1;
    });

    /// <summary>
    /// Written for queries that name console_sessions s and console_operators o. The alias
    /// operator_name is what fills OperatorName, apart from the session's own operator_norm.
    /// </summary>
    private const string SessionColumns =
        "s.token_hash, s.session_id, s.operator_norm, s.csrf, s.started, s.last_seen, s.address, s.user_agent, s.flash, o.name AS operator_name, o.role";

    public Task AddConsoleSessionAsync(ConsoleSessionRow row) => WriteAsync((c, t) => c.ExecuteAsync(
        """
        INSERT INTO console_sessions (token_hash, session_id, operator_norm, csrf, started, last_seen, address, user_agent, flash)
        VALUES (@TokenHash, @SessionId, @OperatorNorm, @Csrf, @Started, @LastSeen, @Address, @UserAgent, NULL)
        """, row, t));

    /// <summary>
    /// The inner join hides a session whose operator row is gone. Age is not tested here; Started
    /// and LastSeen come back for the caller to judge.
    /// </summary>
    public Task<ConsoleSessionRow?> FindConsoleSessionAsync(string tokenHash) => ReadAsync(c =>
        c.QuerySingleOrDefaultAsync<ConsoleSessionRow>(
            $"SELECT {SessionColumns} FROM console_sessions s JOIN console_operators o ON o.name_norm = s.operator_norm WHERE s.token_hash = @tokenHash",
            new { tokenHash }));

    /// <summary>
    /// The time only moves forward: with 200 stored, a late write of 150 from another process
    /// matches no row and changes nothing.
    /// </summary>
    public Task TouchConsoleSessionAsync(string tokenHash, long lastSeen) => WriteAsync((c, t) =>
        c.ExecuteAsync("UPDATE console_sessions SET last_seen = @lastSeen WHERE token_hash = @tokenHash AND last_seen < @lastSeen",
            new { tokenHash, lastSeen }, t));

    public Task SetConsoleSessionFlashAsync(string tokenHash, string? flash) => WriteAsync((c, t) =>
        c.ExecuteAsync("UPDATE console_sessions SET flash = @flash WHERE token_hash = @tokenHash", new { tokenHash, flash }, t));

    public Task DeleteConsoleSessionAsync(string tokenHash) => WriteAsync((c, t) =>
        c.ExecuteAsync("DELETE FROM console_sessions WHERE token_hash = @tokenHash", new { tokenHash }, t));

    /// <summary>
    /// A null operator drops the second condition, so the id alone decides. session_id is unique,
    /// so at most one row goes and comparing with 1 is enough.
    /// </summary>
    public Task<bool> RevokeConsoleSessionAsync(string sessionId, string? operatorNorm) => WriteAsync(async (c, t) =>
        await c.ExecuteAsync(
            "DELETE FROM console_sessions WHERE session_id = @sessionId" + (operatorNorm is null ? "" : " AND operator_norm = @operatorNorm"),
            new { sessionId, operatorNorm }, t) == 1);

    /// <summary>
    /// A null operator lists the sessions of all of them, newest first within each name. The cut at
    /// 1000 rows follows that order, so in a full list the names sorted last are the ones left out.
    /// </summary>
    public async Task<IReadOnlyList<ConsoleSessionRow>> ListConsoleSessionsAsync(string? operatorNorm) => (await ReadAsync(c =>
        c.QueryAsync<ConsoleSessionRow>(
            $"""
            SELECT {SessionColumns} FROM console_sessions s JOIN console_operators o ON o.name_norm = s.operator_norm
            {(operatorNorm is null ? "" : "WHERE s.operator_norm = @operatorNorm")}
            ORDER BY s.operator_norm, s.started DESC LIMIT 1000
            """, new { operatorNorm }))).AsList();

    /// <summary>
    /// Either limit is enough to end a session: one used a moment ago still goes if it started
    /// before startedBefore. Times equal to a limit are kept.
    /// </summary>
    public Task DeleteEndedConsoleSessionsAsync(long idleBefore, long startedBefore) => WriteAsync((c, t) =>
        c.ExecuteAsync("DELETE FROM console_sessions WHERE last_seen < @idleBefore OR started < @startedBefore", new { idleBefore, startedBefore }, t));

    /// <summary>
    /// Each upsert adds and reads back in one statement, so hits from other processes are not lost
    /// between the two: 7 stored and 3 added returns 10. A key listed twice for the same window is
    /// added twice, and its second total includes the first. On a conflict the expiry of the first
    /// insert stays. An empty list returns an empty array.
    /// </summary>
    public virtual Task<IReadOnlyList<long>> AddLimitHitsAsync(IReadOnlyList<LimitHits> hits) => WriteAsync<IReadOnlyList<long>>(async (c, t) =>
    {
        var totals = new long[hits.Count];
        for (var i = 0; i < hits.Count; i++)
            totals[i] = await c.ExecuteScalarAsync<long>(
                """
                INSERT INTO limit_counts (limit_key, window_start, expires, hits) VALUES (@Key, @WindowStart, @Expires, @Hits)
                ON CONFLICT (limit_key, window_start) DO UPDATE SET hits = limit_counts.hits + excluded.hits
                RETURNING hits
                """, hits[i], t);
        return totals;
    });

    public Task DeleteEndedLimitsAsync(long now) => WriteAsync((c, t) =>
        c.ExecuteAsync("DELETE FROM limit_counts WHERE expires < @now", new { now }, t));

    /// <summary>
    /// Decides on the stored time inside the upsert, so parallel failures all count. With 4
    /// failures, the last at 100, a forgetBefore of 90 gives 5, while 101 starts again at 1. The
    /// last failure is set to now in both cases.
    /// </summary>
    public Task RecordFailureAsync(string key, long now, long forgetBefore) => WriteAsync((c, t) => c.ExecuteAsync(
        """
        INSERT INTO failure_counts (failure_key, failures, last_failure) VALUES (@key, 1, @now)
        ON CONFLICT (failure_key) DO UPDATE SET
            failures = CASE WHEN failure_counts.last_failure < @forgetBefore THEN 1 ELSE failure_counts.failures + 1 END,
            last_failure = @now
        """, new { key, now, forgetBefore }, t));

    /// <summary>
    /// InList is given the parameter's name as text, so "keys" there must stay the same as the
    /// property of the anonymous object.
    /// </summary>
    public async Task<IReadOnlyList<FailureRow>> FindFailuresAsync(IReadOnlyList<string> keys) => (await ReadAsync(c =>
        c.QueryAsync<FailureRow>($"SELECT failure_key, failures, last_failure FROM failure_counts WHERE {InList("failure_key", "keys")}",
            new { keys = keys.ToArray() }))).AsList();

    public Task ClearFailuresAsync(string key) => WriteAsync((c, t) =>
        c.ExecuteAsync("DELETE FROM failure_counts WHERE failure_key = @key", new { key }, t));

    public Task DeleteOldFailuresAsync(long lastBefore) => WriteAsync((c, t) =>
        c.ExecuteAsync("DELETE FROM failure_counts WHERE last_failure < @lastBefore", new { lastBefore }, t));

    private const string BanColumns = "ban_id, player_seq, reason, created, expires, revoked";

    /// <summary>
    /// The ban is stored as not revoked whatever ban.Revoked holds. The count returned is of rows
    /// in sessions, the players' table, not of console_sessions.
    /// </summary>
    public Task<int> AddBanAsync(BanRow ban) => WriteAsync(async (c, t) =>
    {
        await c.ExecuteAsync($"INSERT INTO player_bans ({BanColumns}) VALUES (@BanId, @PlayerSeq, @Reason, @Created, @Expires, NULL)", ban, t);
        return await c.ExecuteAsync("DELETE FROM sessions WHERE player_seq = @PlayerSeq", ban, t);
    });

    /// <summary>
    /// Touches only bans still in force, so one that ran out or was revoked earlier keeps its own
    /// record. A player may have several in force, hence a count.
    /// </summary>
    public Task<int> RevokeBansAsync(long playerSeq, long now) => WriteAsync((c, t) => c.ExecuteAsync(
        "UPDATE player_bans SET revoked = @now WHERE player_seq = @playerSeq AND revoked IS NULL AND (expires IS NULL OR expires > @now)",
        new { playerSeq, now }, t));

    /// <summary>
    /// The player is part of the condition, so a ban id belonging to someone else matches nothing
    /// and gives false.
    /// </summary>
    public async Task<bool> RevokeBanAsync(long playerSeq, string banId, long now) => await WriteAsync((c, t) => c.ExecuteAsync(
        "UPDATE player_bans SET revoked = @now WHERE ban_id = @banId AND player_seq = @playerSeq AND revoked IS NULL AND (expires IS NULL OR expires > @now)",
        new { playerSeq, banId, now }, t)) > 0;

    /// <summary>
    /// Includes bans that have run out or were revoked, newest first.
    /// </summary>
    public async Task<IReadOnlyList<BanRow>> ListBansAsync(long playerSeq) => (await ReadAsync(c =>
        c.QueryAsync<BanRow>($"SELECT {BanColumns} FROM player_bans WHERE player_seq = @playerSeq ORDER BY created DESC", new { playerSeq }))).AsList();

    /// <summary>
    /// Databases differ on where NULL sorts, so the CASE puts endless bans first explicitly. Of
    /// bans ending at 500, 900 and never, the endless one is returned; without it, the one ending
    /// at 900.
    /// </summary>
    public Task<BanRow?> FindActiveBanAsync(long playerSeq, long now) => ReadAsync(c => c.QueryFirstOrDefaultAsync<BanRow>(
        $"""
        SELECT {BanColumns} FROM player_bans
        WHERE player_seq = @playerSeq AND revoked IS NULL AND (expires IS NULL OR expires > @now)
        ORDER BY CASE WHEN expires IS NULL THEN 1 ELSE 0 END DESC, expires DESC LIMIT 1
        """, new { playerSeq, now }));

    public Task<int> DeletePlayerSessionsAsync(long playerSeq) => WriteAsync((c, t) =>
        c.ExecuteAsync("DELETE FROM sessions WHERE player_seq = @playerSeq", new { playerSeq }, t));

    /// <summary>
    /// With a null name the version is ignored. If the write throws, _boardWrites is not raised.
    /// </summary>
    public async Task<IReadOnlyList<(string Name, uint Version)>> RemoveStatValuesAsync(long playerSeq, string? name, uint version)
    {
        var removed = await WriteAsync((c, t) => RemoveStatValuesAsync(c, t, playerSeq, name, version));
        // Counted once committed, so this process's boards read the removal on their next answer.
        if (removed.Count > 0)
            Interlocked.Increment(ref _boardWrites);
        return removed;
    }

    /// <summary>
    /// Works inside the caller's transaction so that DeletePlayerWork can make it one step of a
    /// larger delete. Raising _boardWrites is therefore left to the callers, once their write is
    /// done.
    /// </summary>
    private async Task<IReadOnlyList<(string Name, uint Version)>> RemoveStatValuesAsync(DbConnection c, DbTransaction t, long playerSeq, string? name, uint version)
    {
        // Locks in the order a score write takes them (player, value, counter), so the two never wait on each other.
        await c.ExecuteAsync("SELECT seq FROM players WHERE seq = @playerSeq" + ForUpdate, new { playerSeq }, t);
        // The rows are read completely before the loop, which runs further commands on the same
        // connection. The fixed order makes two removals for one player take the locks in the same
        // sequence. The version is widened to long for the BIGINT column and cast back at the end.
        var rows = (await c.QueryAsync<(string Name, long Version)>(
            "SELECT stat_name, version FROM stat_values WHERE player_seq = @playerSeq" + (name is null ? "" : " AND stat_name = @name AND version = @version")
            + " ORDER BY stat_name, version" + ForUpdate,
            new { playerSeq, name, version = (long)version }, t)).AsList();
        // Every board gets a number of its own: with the counter at 41, two rows are logged as 42
        // and 43. Without rows the counter does not move and the result is empty.
        foreach (var (stat, statVersion) in rows)
        {
            // Numbered under the score counter's lock, so a later score of the player comes after the removal everywhere.
            var changeSeq = await c.ExecuteScalarAsync<long>(
                "UPDATE counters SET counter_value = counter_value + 1 WHERE name = 'stat_change' RETURNING counter_value", transaction: t);
            await c.ExecuteAsync("DELETE FROM stat_values WHERE stat_name = @stat AND version = @statVersion AND player_seq = @playerSeq",
                new { stat, statVersion, playerSeq }, t);
            // A removed entry's round is no longer shown as the player's best.
            await c.ExecuteAsync("DELETE FROM stat_replays WHERE stat_name = @stat AND version = @statVersion AND player_seq = @playerSeq",
                new { stat, statVersion, playerSeq }, t);
            // This row is what ReadStatRemovalsAsync later returns; it shares the transaction with
            // the delete, so neither is stored without the other.
            await c.ExecuteAsync("INSERT INTO stat_removals (change_seq, stat_name, version, player_seq) VALUES (@changeSeq, @stat, @statVersion, @playerSeq)",
                new { changeSeq, stat, statVersion, playerSeq }, t);
        }
        return rows.ConvertAll(r => (r.Name, (uint)r.Version));
    }

    /// <summary>
    /// afterChangeSeq is exclusive, so a reader goes on by passing the last number it got: from 42,
    /// 43 and 50, asking after 42 with limit 1 gives 43. Dapper fills the tuples by position, so
    /// the column order must match theirs.
    /// </summary>
    public async Task<IReadOnlyList<(long ChangeSeq, long PlayerSeq)>> ReadStatRemovalsAsync(string name, uint version, long afterChangeSeq, int limit) =>
        (await ReadAsync(c => c.QueryAsync<(long, long)>(
            """
            SELECT change_seq, player_seq FROM stat_removals
            WHERE stat_name = @name AND version = @version AND change_seq > @afterChangeSeq ORDER BY change_seq LIMIT @limit
            """, new { name, version = (long)version, afterChangeSeq, limit }))).AsList();

    public async Task DeletePlayerAsync(long playerSeq)
    {
        await WriteAsync(DeletePlayerWork(playerSeq));
        // Raised after the write has finished, and without checking whether the player had any
        // values.
        Interlocked.Increment(ref _boardWrites);
        // The map runs from id to seq, so it is searched by value, and more than one id may point
        // to the player. Removing entries while looping is allowed by a concurrent dictionary.
        foreach (var (id, seq) in _playerSeqs)
            if (seq == playerSeq)
                _playerSeqs.TryRemove(id, out _);
    }

    /// <summary>
    /// Returns the work as a delegate for WriteAsync to run in one transaction, so a failure part
    /// way does not leave a half-deleted player.
    /// </summary>
    private Func<DbConnection, DbTransaction, Task> DeletePlayerWork(long playerSeq) => async (c, t) =>
    {
        // The null name selects every board, so the 0 is not used as a version. Running this first
        // locks the player's row before anything else and logs the removals other processes need.
        await RemoveStatValuesAsync(c, t, playerSeq, null, 0);
        // Parameters are tied to a player only through their event, so they must go before
        // analytics_events; afterwards the subquery would find nothing.
        await c.ExecuteAsync("DELETE FROM analytics_params WHERE event_seq IN (SELECT seq FROM analytics_events WHERE player_seq = @playerSeq)",
            new { playerSeq }, t);
        // Table names cannot be SQL parameters, so they are put into the text from this constant
        // list. A new table with a player_seq column must be added here to be cleared.
        // stat_replays is repeated to catch replays on boards where the player has no value, and
        // stat_removals is left out because its rows still tell other processes what to drop.
        foreach (var table in new[]
            {
                "analytics_events", "identities", "sessions", "user_data", "display_name_changes", "inventory", "currencies",
                "push_registrations", "player_bans", "round_seeds", "offline_seeds", "stat_replays", "refused_posts",
            })
            await c.ExecuteAsync($"DELETE FROM {table} WHERE player_seq = @playerSeq", new { playerSeq }, t);
        // The player can stand on either side of a friendship, so both columns are tested.
        await c.ExecuteAsync("DELETE FROM friends WHERE player_seq = @playerSeq OR friend_seq = @playerSeq", new { playerSeq }, t);
        // Comes last, after the rows that refer to the player by number.
        await c.ExecuteAsync("DELETE FROM players WHERE seq = @playerSeq", new { playerSeq }, t);
    };

    /// <summary>
    /// Oldest first; a player without identities gives an empty list.
    /// </summary>
    public async Task<IReadOnlyList<IdentityRow>> ListIdentitiesAsync(long playerSeq) => (await ReadAsync(c =>
        c.QueryAsync<IdentityRow>("SELECT kind, external_id, created FROM identities WHERE player_seq = @playerSeq ORDER BY created",
            new { playerSeq }))).AsList();
}
