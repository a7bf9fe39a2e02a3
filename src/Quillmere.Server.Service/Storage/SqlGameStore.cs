using System.Data.Common;
using Dapper;
using Quillmere.Server.Contracts;
using Quillmere.Server.Service.Api;

namespace Quillmere.Server.Service.Storage;

/// <summary>
/// The store over any SQL database that speaks the common subset used here (upserts with
/// ON CONFLICT, RETURNING, row-value comparisons). Every value goes in as a parameter.
/// </summary>
public abstract partial class SqlGameStore : IGameStore
{
    private long _boardWrites;

    static SqlGameStore() => DefaultTypeMap.MatchNamesWithUnderscores = true;

    protected abstract Task<DbConnection> OpenAsync(CancellationToken ct = default);

    /// <summary>Starts a write transaction; the returned scope also holds any writer gate.</summary>
    protected abstract Task<WriteScope> BeginWriteAsync(DbConnection connection, CancellationToken ct = default);

    protected abstract bool IsUniqueViolation(Exception exception);

    protected abstract string RowNumberPrimaryKey { get; }

    /// <summary>For migrations that set what only PostgreSQL has.</summary>
    protected virtual bool IsPostgres => false;

    /// <summary>"column is one of the list parameter" in this database's words.</summary>
    protected abstract string InList(string column, string parameter);

    protected abstract Task<bool> TableExistsAsync(DbConnection connection, DbTransaction transaction, string table);


    /// <summary>Runs before the schema statements inside the creating transaction (e.g. a lock).</summary>
    protected virtual Task BeforeSchemaAsync(DbConnection connection, DbTransaction transaction) => Task.CompletedTask;

    public abstract ValueTask DisposeAsync();

    protected sealed class WriteScope(DbTransaction transaction, IDisposable? gate) : IAsyncDisposable
    {
        public DbTransaction Transaction { get; } = transaction;

        public async ValueTask DisposeAsync()
        {
            await Transaction.DisposeAsync();
            gate?.Dispose();
        }
    }

    private const int TransientAttempts = 6;

    /// <summary>
    /// Runs one write transaction. A deadlock or serialization failure rolls the whole transaction back,
    /// so it is run again from the start a few times before the caller is told the store is busy.
    /// </summary>
    protected virtual Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, Task<T>> work) =>
        RetryTransientAsync(async () =>
        {
            await using var connection = await OpenAsync();
            await using var scope = await BeginWriteAsync(connection);
            var result = await work(connection, scope.Transaction);
            await scope.Transaction.CommitAsync();
            return result;
        });

    /// <summary>
    /// A write that is one command, its statements sent together, all kept or none. Where the database
    /// runs such a command as a transaction of its own, none is opened around it (a round trip less).
    /// </summary>
    protected virtual Task<T> WriteCommandAsync<T>(Func<DbConnection, DbTransaction?, Task<T>> work) =>
        WriteAsync<T>((c, t) => work(c, t));

    /// <summary>Sheds calls while the database does not answer; set by the host (one per store).</summary>
    public StoreBreaker Breaker { get; set; } = new(TimeProvider.System, null);

    /// <summary>A failure that means the database did not answer (down, unreachable, timed out).</summary>
    protected virtual bool IsUnavailable(Exception exception) => false;

    /// <summary>A failure that means every connection was busy for the whole wait: the database answers, this process is overloaded.</summary>
    protected virtual bool IsOverloaded(Exception exception) => false;

    // The outcome of one call for the breaker; the exception to throw instead, or null to rethrow.
    private protected Exception? Observe(Exception exception)
    {
        if (exception is StoreUnavailableException)
            return null;
        if (IsOverloaded(exception))
            return new StoreBusyException(exception);
        if (!IsUnavailable(exception))
        {
            Breaker.Answered();
            return null;
        }
        Breaker.Failed(exception);
        return new StoreUnavailableException(exception);
    }

    /// <summary>How long a call waits before the breaker asks whether the database answers at all; infinite for never.</summary>
    protected virtual TimeSpan CallSuspicion => Timeout.InfiniteTimeSpan;

    /// <summary>Opens a connection of its own, outside the pool: a database that does not answer takes none.</summary>
    protected virtual Task ProbeAsync(CancellationToken ct) => Task.CompletedTask;

    /// <summary>Longest the probe may take.</summary>
    protected static readonly TimeSpan ProbeTimeout = TimeSpan.FromMilliseconds(800);

    // A call waiting on a database that does not answer is given up within the suspicion time and the
    // probe's; one waiting on a slow database, or on locks, waits on.
    private protected Task<T> BoundedAsync<T>(Task<T> call) =>
        call.IsCompleted || CallSuspicion == Timeout.InfiniteTimeSpan ? call : Breaker.WaitAsync(call, CallSuspicion, ProbeAsync, ProbeTimeout);

    protected async Task<T> RetryTransientAsync<T>(Func<Task<T>> write)
    {
        Breaker.Enter();
        for (var attempt = 1; ; attempt++)
        {
            try
            {
                var result = await BoundedAsync(write());
                Breaker.Answered();
                return result;
            }
            catch (Exception e) when (!IsTransient(e) && Observe(e) is { } instead)
            {
                throw instead;
            }
            catch (Exception e) when (IsTransient(e))
            {
                if (attempt >= TransientAttempts)
                    throw new StoreBusyException(e);
                // Spread the retries so the transactions that collided do not meet again at once.
                await Task.Delay(Random.Shared.Next(1, 5 << attempt));
            }
        }
    }

    /// <summary>A failure that leaves nothing written and is worth running again (deadlock, serialization).</summary>
    protected virtual bool IsTransient(Exception exception) => false;

    protected async Task WriteAsync(Func<DbConnection, DbTransaction, Task> work) =>
        await WriteAsync<bool>(async (c, t) => { await work(c, t); return true; });

    protected async Task<T> ReadAsync<T>(Func<DbConnection, Task<T>> work)
    {
        Breaker.Enter();
        try
        {
            var result = await BoundedAsync(ReadOnceAsync(work));
            Breaker.Answered();
            return result;
        }
        catch (Exception e) when (Observe(e) is { } instead)
        {
            throw instead;
        }
    }

    private async Task<T> ReadOnceAsync<T>(Func<DbConnection, Task<T>> work)
    {
        await using var connection = await OpenAsync();
        return await work(connection);
    }

    public async Task<bool> InitializeAsync(CancellationToken ct) => (await MigrateAsync(ct)).Created;

    /// <summary>Who applied a migration: this process, told apart from others on the same host.</summary>
    public string InstanceId { get; } = $"{Environment.MachineName}:{Environment.ProcessId}:{Guid.NewGuid().ToString("N")[..8]}";

    /// <summary>
    /// Applies the migrations the database lacks, in order, in one transaction under the database's
    /// lock; a service that finds another applying them waits for it and then finds none left.
    /// </summary>
    /// <param name="through">The last version to apply (an older schema, made for upgrade tests).</param>
    public async Task<MigrationOutcome> MigrateAsync(CancellationToken ct, int through = int.MaxValue)
    {
        await using var connection = await OpenAsync(ct);
        await using var scope = await BeginWriteAsync(connection, ct);
        var t = scope.Transaction;
        await BeforeSchemaAsync(connection, t);
        var created = !await TableExistsAsync(connection, t, "meta");
        await connection.ExecuteAsync(Migrations.TableStatement, transaction: t);
        var applied = (await connection.QueryAsync<long>("SELECT version FROM schema_migrations", transaction: t)).ToHashSet();
        if (applied.Count > 0 && applied.Max() > Migrations.Latest)
            throw new InvalidOperationException(
                $"The database has schema version {applied.Max()}, newer than this service knows ({Migrations.Latest}): run the newer service");
        var context = new MigrationContext(connection, t, RowNumberPrimaryKey, table => TableExistsAsync(connection, t, table),
            (table, column) => ColumnExistsAsync(connection, t, table, column), LongCommandSeconds, IsPostgres);
        var done = new List<Migration>();
        foreach (var migration in Migrations.All)
        {
            if (applied.Contains(migration.Version) || migration.Version > through)
                continue;
            await migration.Apply(context);
            await connection.ExecuteAsync(
                "INSERT INTO schema_migrations (version, name, applied_at, applied_by) VALUES (@Version, @Name, @now, @by)",
                new { migration.Version, migration.Name, now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds(), by = InstanceId }, t);
            done.Add(migration);
        }
        await t.CommitAsync(ct);
        return new MigrationOutcome(created, done, Math.Min(through, Migrations.Latest));
    }

    public async Task<bool> PingAsync(CancellationToken ct) =>
        await ReadAsync(async c => await c.ExecuteScalarAsync<long>("SELECT 1") == 1);

    // ---- Players, identities, sessions

    protected const string PlayerColumns =
        "seq, player_id, display_name, username, login_email, contact_email, password_hash, created, first_login, last_login, data_version";

    public Task<PlayerRow?> FindPlayerAsync(long seq) => ReadAsync(c =>
        c.QuerySingleOrDefaultAsync<PlayerRow>($"SELECT {PlayerColumns} FROM players WHERE seq = @seq", new { seq }));

    // A player id never changes hands and players are never removed, so one found stays right.
    private const int MaxKnownPlayerIds = 200_000;
    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, long> _playerSeqs = new(StringComparer.Ordinal);

    public async Task<long?> FindPlayerSeqAsync(string playerId)
    {
        if (_playerSeqs.TryGetValue(playerId, out var known))
            return known;
        if (await ReadAsync(c => c.QuerySingleOrDefaultAsync<long?>("SELECT seq FROM players WHERE player_id = @playerId", new { playerId }))
            is not long seq)
            return null;
        if (_playerSeqs.Count >= MaxKnownPlayerIds)
            _playerSeqs.Clear();
        _playerSeqs[playerId] = seq;
        return seq;
    }

    public Task<PlayerRow?> FindPlayerByIdAsync(string playerId) => ReadAsync(c =>
        c.QuerySingleOrDefaultAsync<PlayerRow>($"SELECT {PlayerColumns} FROM players WHERE player_id = @playerId", new { playerId }));

    public Task<PlayerRow?> FindPlayerByUsernameAsync(string usernameNorm) => ReadAsync(c =>
        c.QuerySingleOrDefaultAsync<PlayerRow>($"SELECT {PlayerColumns} FROM players WHERE username_norm = @usernameNorm", new { usernameNorm }));

    public Task<PlayerRow?> FindPlayerByEmailAsync(string emailNorm) => ReadAsync(c =>
        c.QuerySingleOrDefaultAsync<PlayerRow>($"SELECT {PlayerColumns} FROM players WHERE login_email_norm = @emailNorm", new { emailNorm }));

    public Task<long?> FindIdentityAsync(string kind, string externalId) => ReadAsync(c =>
        c.QuerySingleOrDefaultAsync<long?>(
            "SELECT player_seq FROM identities WHERE kind = @kind AND external_id = @externalId", new { kind, externalId }));

    public Task<PlayerRow?> FindPlayerByIdentityAsync(string kind, string externalId) => ReadAsync(c =>
        c.QuerySingleOrDefaultAsync<PlayerRow>(
            $"SELECT {PlayerColumns} FROM players WHERE seq = (SELECT player_seq FROM identities WHERE kind = @kind AND external_id = @externalId)",
            new { kind, externalId }));

    public async Task<(PlayerRow Player, bool Created)> FindOrCreatePlayerAsync(string kind, string externalId, string newPlayerId, long now)
    {
        for (var attempt = 0; ; attempt++)
        {
            var existing = await FindIdentityAsync(kind, externalId);
            if (existing is long seq)
                return (await FindPlayerAsync(seq) ?? throw new InvalidOperationException("Identity without player"), false);
            try
            {
                var created = await WriteAsync(async (c, t) =>
                {
                    var newSeq = await c.ExecuteScalarAsync<long>(
                        "INSERT INTO players (player_id, created, data_version) VALUES (@newPlayerId, @now, 0) RETURNING seq",
                        new { newPlayerId, now }, t);
                    await c.ExecuteAsync(
                        "INSERT INTO identities (kind, external_id, player_seq, created) VALUES (@kind, @externalId, @newSeq, @now)",
                        new { kind, externalId, newSeq, now }, t);
                    return newSeq;
                });
                return (await FindPlayerAsync(created) ?? throw new InvalidOperationException("Created player missing"), true);
            }
            catch (Exception e) when (IsUniqueViolation(e) && attempt < 3)
            {
                // Another request created the same identity at the same moment: use theirs.
            }
        }
    }

    public Task<long> LinkIdentityAsync(long playerSeq, string kind, string externalId, bool force, long now) => WriteAsync(async (c, t) =>
    {
        var holder = await c.QuerySingleOrDefaultAsync<long?>(
            "SELECT player_seq FROM identities WHERE kind = @kind AND external_id = @externalId", new { kind, externalId }, t);
        if (holder == playerSeq)
            return playerSeq;
        if (holder is not null && !force)
            throw Errors.Conflict(ErrorNames.LinkedAccountAlreadyClaimed, "This device is already linked to another account");
        await c.ExecuteAsync(
            """
            INSERT INTO identities (kind, external_id, player_seq, created) VALUES (@kind, @externalId, @playerSeq, @now)
            ON CONFLICT (kind, external_id) DO UPDATE SET player_seq = excluded.player_seq, created = excluded.created
            """, new { kind, externalId, playerSeq, now }, t);
        return playerSeq;
    });

    // Expired sessions are refused when used and removed by the sweep, not here.
    public Task CreateSessionAsync(string tokenHash, long playerSeq, long now, long expires) => WriteCommandAsync(async (c, t) =>
        await c.ExecuteAsync(
            """
            INSERT INTO sessions (token_hash, player_seq, created, expires) VALUES (@tokenHash, @playerSeq, @now, @expires);
            UPDATE players SET last_login = @now, first_login = COALESCE(first_login, @now) WHERE seq = @playerSeq
            """, new { tokenHash, playerSeq, now, expires }, t));

    public virtual async Task<IdentityLogin?> LoginByIdentityAsync(string kind, string externalId, string tokenHash, long now, long expires)
    {
        if (await FindPlayerByIdentityAsync(kind, externalId) is not { } player)
            return null;
        if (await FindActiveBanAsync(player.Seq, now) is { } ban)
            return new IdentityLogin(player, ban);
        await CreateSessionAsync(tokenHash, player.Seq, now, expires);
        return new IdentityLogin(player, null);
    }

    public Task<int> DeleteExpiredSessionsAsync(long now, int batch) => WriteAsync((c, t) => c.ExecuteAsync(
        "DELETE FROM sessions WHERE token_hash IN (SELECT token_hash FROM sessions WHERE expires < @now LIMIT @batch)",
        new { now, batch }, t));

    public Task<SessionRow?> FindSessionAsync(string tokenHash) => ReadAsync(c =>
        c.QuerySingleOrDefaultAsync<SessionRow>(
            """
            SELECT s.player_seq, p.player_id, s.expires FROM sessions s
            JOIN players p ON p.seq = s.player_seq WHERE s.token_hash = @tokenHash
            """, new { tokenHash }));

    // ---- Account

    public async Task<bool> SetDisplayNameAsync(long playerSeq, string displayName, string displayNameNorm)
    {
        try
        {
            await WriteAsync(async (c, t) =>
            {
                var holder = await c.QuerySingleOrDefaultAsync<long?>(
                    "SELECT seq FROM players WHERE display_name_norm = @displayNameNorm", new { displayNameNorm }, t);
                if (holder is not null && holder != playerSeq)
                    throw new NameTakenException();
                await c.ExecuteAsync(
                    "UPDATE players SET display_name = @displayName, display_name_norm = @displayNameNorm WHERE seq = @playerSeq",
                    new { playerSeq, displayName, displayNameNorm }, t);
                // Numbered under the counter's lock, held until commit, so the numbers follow commit order.
                var changeSeq = await c.ExecuteScalarAsync<long>(
                    "UPDATE counters SET counter_value = counter_value + 1 WHERE name = 'display_name' RETURNING counter_value", transaction: t);
                await c.ExecuteAsync(
                    """
                    INSERT INTO display_name_changes (player_seq, change_seq) VALUES (@playerSeq, @changeSeq)
                    ON CONFLICT (player_seq) DO UPDATE SET change_seq = excluded.change_seq
                    """, new { playerSeq, changeSeq }, t);
            });
            return true;
        }
        catch (NameTakenException)
        {
            return false;
        }
        catch (Exception e) when (IsUniqueViolation(e))
        {
            return false;
        }
        finally
        {
            // Also when the outcome is unknown: a board that reads again for nothing costs one round trip.
            Interlocked.Increment(ref _boardWrites);
        }
    }

    private sealed class NameTakenException : Exception;

    public async Task AddUsernamePasswordAsync(long playerSeq, string username, string usernameNorm, string email, string emailNorm, string passwordHash)
    {
        try
        {
            await WriteAsync(async (c, t) =>
            {
                var current = await c.QuerySingleOrDefaultAsync<string?>(
                    "SELECT username FROM players WHERE seq = @playerSeq", new { playerSeq }, t);
                if (current is not null)
                    throw Errors.Conflict(ErrorNames.AccountAlreadyHasUsername, "This account already has a user name");
                if (await c.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM players WHERE username_norm = @usernameNorm", new { usernameNorm }, t) > 0)
                    throw Errors.Conflict(ErrorNames.UsernameNotAvailable, "User name not available");
                if (await c.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM players WHERE login_email_norm = @emailNorm", new { emailNorm }, t) > 0)
                    throw Errors.Conflict(ErrorNames.EmailAddressNotAvailable, "Email address not available");
                await c.ExecuteAsync(
                    """
                    UPDATE players SET username = @username, username_norm = @usernameNorm, login_email = @email,
                        login_email_norm = @emailNorm, password_hash = @passwordHash,
                        contact_email = COALESCE(contact_email, @email)
                    WHERE seq = @playerSeq
                    """, new { playerSeq, username, usernameNorm, email, emailNorm, passwordHash }, t);
            });
        }
        catch (Exception e) when (IsUniqueViolation(e))
        {
            throw Errors.Conflict(ErrorNames.UsernameNotAvailable, "User name or email address not available");
        }
    }

    public Task SetContactEmailAsync(long playerSeq, string? email) => WriteAsync(async (c, t) =>
        await c.ExecuteAsync("UPDATE players SET contact_email = @email WHERE seq = @playerSeq", new { playerSeq, email }, t));

    public async Task<IReadOnlyList<PlayerRow>> ListPlayersAsync(int start, int count) => (await ReadAsync(c =>
        c.QueryAsync<PlayerRow>($"SELECT {PlayerColumns} FROM players ORDER BY seq LIMIT @count OFFSET @start", new { start, count }))).AsList();

    public Task<long> CountPlayersAsync() => ReadAsync(c => c.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM players"));

    // ---- Player data

    public virtual Task<long> UpdateUserDataAsync(long playerSeq, string scope, IReadOnlyList<DataWrite> writes, long now) => WriteCommandAsync(async (c, t) =>
    {
        // One round trip: taking the player's row first orders concurrent writers of one player, so each
        // write lands whole; then one statement for the removals and one for the values (stored only
        // for a player who exists: the command may commit by itself).
        await using var command = c.CreateCommand();
        command.Transaction = t;
        AddParameter(command, "playerSeq", playerSeq);
        AddParameter(command, "scope", scope);
        AddParameter(command, "now", now);
        var sql = new System.Text.StringBuilder("UPDATE players SET data_version = data_version + 1 WHERE seq = @playerSeq RETURNING data_version");
        var removed = writes.Where(w => w.Value is null).Select(w => w.Key).ToList();
        if (removed.Count > 0)
        {
            for (var i = 0; i < removed.Count; i++)
                AddParameter(command, "r" + i, removed[i]);
            sql.Append(";\nDELETE FROM user_data WHERE player_seq = @playerSeq AND scope = @scope AND data_key IN (")
                .AppendJoin(", ", Enumerable.Range(0, removed.Count).Select(i => "@r" + i)).Append(')');
        }
        var stored = writes.Where(w => w.Value is not null).OrderBy(w => w.Key, StringComparer.Ordinal).ToList();
        if (stored.Count > 0)
        {
            sql.Append(";\nINSERT INTO user_data (player_seq, scope, data_key, data_value, last_updated, permission)")
                .Append(" SELECT @playerSeq, @scope, v.column1, v.column2, @now, v.column3 FROM (VALUES ");
            for (var i = 0; i < stored.Count; i++)
            {
                AddParameter(command, "k" + i, stored[i].Key);
                AddParameter(command, "v" + i, stored[i].Value!);
                AddParameter(command, "p" + i, (long)stored[i].Permission);
                sql.Append(i == 0 ? "" : ", ").Append($"(@k{i}, @v{i}, @p{i})");
            }
            sql.Append("""
                ) AS v WHERE EXISTS (SELECT 1 FROM players WHERE seq = @playerSeq)
                ON CONFLICT (player_seq, scope, data_key) DO UPDATE SET
                    data_value = excluded.data_value, last_updated = excluded.last_updated, permission = excluded.permission
                """);
        }
        command.CommandText = sql.ToString();
        // Every statement runs to the end; an unknown player has no row to update and stores nothing.
        await using var reader = await command.ExecuteReaderAsync();
        long? version = await reader.ReadAsync() ? reader.GetInt64(0) : null;
        while (await reader.NextResultAsync()) { }
        return version ?? throw Errors.AccountNotFound();
    });

    /// <summary>The first column of the first row of each of a batch's statements (null when one has no row).</summary>
    private static async Task<long?[]> FirstValuesAsync(DbCommand command, int statements)
    {
        var values = new long?[statements];
        await using var reader = await command.ExecuteReaderAsync();
        for (var i = 0; i < statements; i++)
        {
            if (i > 0 && !await reader.NextResultAsync())
                throw new InvalidOperationException($"A batch of {statements} statements answered {i}");
            if (await reader.ReadAsync() && !await reader.IsDBNullAsync(0))
                values[i] = reader.GetInt64(0);
        }
        return values;
    }

    protected static void AddParameter(DbCommand command, string name, object value)
    {
        var parameter = command.CreateParameter();
        parameter.ParameterName = name;
        parameter.Value = value;
        command.Parameters.Add(parameter);
    }

    // One statement: the version and the rows come from one snapshot, in one round trip. A player with no
    // rows gives one row of nulls beside the version; an unknown player none.
    public Task<(IReadOnlyList<DataRow> Rows, long DataVersion)> GetUserDataAsync(long playerSeq, string scope, IReadOnlyCollection<string>? keys) =>
        ReadAsync<(IReadOnlyList<DataRow>, long)>(async c =>
        {
            var filter = keys is null ? "" : $" AND {InList("d.data_key", "keys")}";
            var read = await c.QueryAsync<(long Version, string? Key, string? Value, long? Updated, long? Permission)>(
                $"""
                SELECT p.data_version, d.data_key, d.data_value, d.last_updated, d.permission
                FROM players p LEFT JOIN user_data d ON d.player_seq = p.seq AND d.scope = @scope{filter}
                WHERE p.seq = @playerSeq ORDER BY d.data_key
                """, new { playerSeq, scope, keys = keys?.ToArray() });
            var rows = new List<DataRow>();
            long dataVersion = 0;
            foreach (var row in read)
            {
                dataVersion = row.Version;
                if (row.Key is not null)
                    rows.Add(new DataRow { DataKey = row.Key, DataValue = row.Value!, LastUpdated = row.Updated ?? 0, Permission = row.Permission ?? 0 });
            }
            return (rows, dataVersion);
        });

    // ---- Title and publisher data

    // Title data changes only when an operator saves it but is read at every game start, so each process
    // keeps it in memory. Every write moves the shared 'title_data' counter in its own transaction; a
    // process reads that counter at most once per TitleChangeWindow, and its own writes show at once.

    /// <summary>Clock of the title data's change checks (the service's clock).</summary>
    public TimeProvider TitleClock { get; set; } = TimeProvider.System;

    /// <summary>Longest another process's title data change may take to show here; zero checks before every read.</summary>
    public TimeSpan TitleChangeWindow { get; set; } = TimeSpan.FromMilliseconds(100);

    private const string TitleCounterSql = "SELECT counter_value FROM counters WHERE name = 'title_data'";

    /// <summary>Run in every transaction that changes title data.</summary>
    protected const string TitleChangedSql =
        "INSERT INTO counters (name, counter_value) VALUES ('title_data', 1) ON CONFLICT (name) DO UPDATE SET counter_value = counters.counter_value + 1";

    // What one check of the counter found: the rows of each scope read since, none older than Version.
    private sealed class TitleSnapshot(long version, long writes, long checkedAt)
    {
        public readonly long Version = version;
        public readonly long Writes = writes;
        public readonly long CheckedAt = checkedAt;
        public readonly System.Collections.Concurrent.ConcurrentDictionary<string, IReadOnlyList<KeyValueRow>> Scopes = new(StringComparer.Ordinal);
    }

    private Task<TitleSnapshot>? _title;
    private long _titleWrites;

    private Task<TitleSnapshot> TitleSnapshotAsync()
    {
        var current = Volatile.Read(ref _title);
        if (current is not null && !(current.IsCompleted && TitleStale(current)))
            return current;
        var next = CheckTitleAsync(current);
        // Whoever replaces the old check first is the one the others wait on.
        var seen = Interlocked.CompareExchange(ref _title, next, current);
        return seen == current || seen is null ? next : seen;
    }

    private bool TitleStale(Task<TitleSnapshot> check) => !check.IsCompletedSuccessfully
        || check.Result.Writes != Volatile.Read(ref _titleWrites)
        || TitleClock.GetElapsedTime(check.Result.CheckedAt) >= TitleChangeWindow;

    private async Task<TitleSnapshot> CheckTitleAsync(Task<TitleSnapshot>? previous)
    {
        await Task.Yield();
        var writes = Volatile.Read(ref _titleWrites);
        var checkedAt = TitleClock.GetTimestamp();
        var version = await ReadAsync(async c => await c.ExecuteScalarAsync<long?>(TitleCounterSql) ?? 0);
        var snapshot = new TitleSnapshot(version, writes, checkedAt);
        // Nothing changed since the last check: the rows read then are still the stored ones.
        if (previous is { IsCompletedSuccessfully: true } && previous.Result.Version == version && previous.Result.Writes == writes)
            foreach (var (scope, rows) in previous.Result.Scopes)
                snapshot.Scopes[scope] = rows;
        return snapshot;
    }

    public async Task<IReadOnlyList<KeyValueRow>> GetTitleDataAsync(string scope, IReadOnlyCollection<string>? keys)
    {
        if (keys is { Count: 0 })
            return [];
        var snapshot = await TitleSnapshotAsync();
        if (!snapshot.Scopes.TryGetValue(scope, out var rows))
        {
            // Read after the counter, so the rows are never older than the version they are kept under.
            rows = (await ReadAsync(c => c.QueryAsync<KeyValueRow>(
                "SELECT data_key, data_value FROM title_data WHERE scope = @scope ORDER BY data_key", new { scope }))).AsList();
            snapshot.Scopes.TryAdd(scope, rows);
        }
        if (keys is null)
            return rows;
        var wanted = keys as IReadOnlySet<string> ?? keys.ToHashSet(StringComparer.Ordinal);
        return rows.Where(r => wanted.Contains(r.DataKey)).ToList();
    }

    /// <summary>A write of title data: this process's next read sees it, whatever the outcome.</summary>
    protected async Task<T> TitleWriteAsync<T>(Func<DbConnection, DbTransaction, Task<T>> work)
    {
        try
        {
            return await WriteAsync(async (c, t) =>
            {
                var result = await work(c, t);
                await c.ExecuteAsync(TitleChangedSql, transaction: t);
                return result;
            });
        }
        finally
        {
            Interlocked.Increment(ref _titleWrites);
        }
    }

    public Task SetTitleDataAsync(string scope, string key, string? value) =>
        TitleWriteAsync(async (c, t) => { await WriteTitleValueAsync(c, t, scope, key, value); return true; });

    /// <summary>Stores one title or publisher data value inside the caller's transaction (null removes the key); only inside <see cref="TitleWriteAsync{T}"/>.</summary>
    protected static async Task WriteTitleValueAsync(DbConnection c, DbTransaction t, string scope, string key, string? value)
    {
        if (value is null)
            await c.ExecuteAsync("DELETE FROM title_data WHERE scope = @scope AND data_key = @key", new { scope, key }, t);
        else
            await c.ExecuteAsync(
                """
                INSERT INTO title_data (scope, data_key, data_value) VALUES (@scope, @key, @value)
                ON CONFLICT (scope, data_key) DO UPDATE SET data_value = excluded.data_value
                """, new { scope, key, value }, t);
    }

    public Task SeedTitleDataAsync(string scope, IReadOnlyDictionary<string, string> values) => TitleWriteAsync(async (c, t) =>
    {
        foreach (var (key, value) in values)
            await c.ExecuteAsync(
                "INSERT INTO title_data (scope, data_key, data_value) VALUES (@scope, @key, @value) ON CONFLICT (scope, data_key) DO NOTHING",
                new { scope, key, value }, t);
        return true;
    });

    // ---- Statistics

    public async Task<uint> GetStatisticVersionAsync(string name) => await FindStatisticVersionAsync(name) ?? 0;

    public Task<uint?> FindStatisticVersionAsync(string name) => ReadAsync(async c =>
        await c.ExecuteScalarAsync<long?>("SELECT version FROM statistics WHERE name = @name", new { name }) is long v ? (uint?)v : null);

    public async Task<IReadOnlyList<(string Name, uint Version)>> ListStatisticsAsync() =>
        (await ReadAsync(c => c.QueryAsync<StatRow>("SELECT name AS stat_name, version FROM statistics ORDER BY name")))
        .Select(r => (r.StatName, (uint)r.Version)).ToList();

    public async Task<uint> IncrementStatisticVersionAsync(string name)
    {
        try
        {
            return await WriteAsync(async (c, t) =>
            {
                await c.ExecuteAsync("INSERT INTO statistics (name, version) VALUES (@name, 0) ON CONFLICT (name) DO NOTHING", new { name }, t);
                return (uint)await c.ExecuteScalarAsync<long>(
                    "UPDATE statistics SET version = version + 1 WHERE name = @name RETURNING version", new { name }, t);
            });
        }
        finally
        {
            Interlocked.Increment(ref _boardWrites);
        }
    }

    public long BoardWrites => Volatile.Read(ref _boardWrites);

    public async Task<IReadOnlyList<StatChange>> UpdateStatisticsAsync(long playerSeq, IReadOnlyList<StatWrite> writes, long now)
    {
        // New statistics are created in their own short transaction, so the score write below holds
        // no lock on the statistics table while it waits for the counter.
        var names = writes.Select(w => w.Name).Distinct(StringComparer.Ordinal).Order(StringComparer.Ordinal).ToArray();
        // A statistic is never removed, so one seen once needs no look-up again.
        if (!names.All(_knownStatistics.ContainsKey))
        {
            var known = (await ReadAsync(c => c.QueryAsync<string>($"SELECT name FROM statistics WHERE {InList("name", "names")}", new { names })))
                .ToHashSet(StringComparer.Ordinal);
            var missing = names.Where(n => !known.Contains(n)).ToArray();
            if (missing.Length > 0)
                await WriteAsync(async (c, t) =>
                {
                    foreach (var name in missing)
                        await c.ExecuteAsync("INSERT INTO statistics (name, version) VALUES (@name, 0) ON CONFLICT (name) DO NOTHING", new { name }, t);
                });
            if (_knownStatistics.Count > MaxKnownStatistics)
                _knownStatistics.Clear();
            foreach (var name in names)
                _knownStatistics.TryAdd(name, 0);
        }
        // A highest value kept can only grow: a post at or below it changes nothing, now or later, and
        // needs no write transaction (most rounds do not beat the player's best).
        if (writes is [{ Aggregation: StatAggregation.Max } only])
        {
            var kept = await ReadAsync(async c => (await c.QueryAsync<(long Version, long? Value)>(
                """
                SELECT s.version, v.stat_value FROM statistics s
                LEFT JOIN stat_values v ON v.stat_name = s.name AND v.version = s.version AND v.player_seq = @playerSeq
                WHERE s.name = @name
                """, new { name = only.Name, playerSeq })).FirstOrDefault());
            if (kept.Value >= only.Value && (only.ExpectedVersion is not uint expected || expected == kept.Version))
                return [];
        }
        return await WriteAsync<IReadOnlyList<StatChange>>(async (c, t) =>
        {
            var changes = new List<StatChange>();
            var first = true;
            foreach (var write in writes.OrderBy(w => w.Name, StringComparer.Ordinal))
            {
                var name = write.Name;
                // One round trip for the locks and reads. One lock order for every score write: the
                // player's row, then the player's value, then the shared change counter; two posts of
                // one player wait for each other before either takes the counter.
                long?[] read;
                await using (var command = c.CreateCommand())
                {
                    command.Transaction = t;
                    command.CommandText = (first ? "SELECT seq FROM players WHERE seq = @playerSeq" + ForUpdate + ";\n" : "") +
                        """
                        SELECT version FROM statistics WHERE name = @name;
                        SELECT stat_value FROM stat_values WHERE stat_name = @name AND player_seq = @playerSeq
                            AND version = (SELECT version FROM statistics WHERE name = @name)
                        """ + ForUpdate;
                    AddParameter(command, "name", name);
                    AddParameter(command, "playerSeq", playerSeq);
                    read = await FirstValuesAsync(command, first ? 3 : 2);
                }
                if (first && read[0] is null)
                    throw Errors.AccountNotFound();
                var version = read[^2] ?? throw new InvalidOperationException($"Statistic {name} was not created before its values");
                first = false;
                if (write.ExpectedVersion is uint wanted && wanted != version)
                    throw Errors.Conflict(ErrorNames.StatisticVersionMismatch,
                        $"Statistic {name} is at version {version}, not {wanted}");
                if (await StoreAsync(c, t, write, version, read[^1]) is { } change)
                    changes.Add(change);
            }
            return changes;
        });

        async Task<StatChange?> StoreAsync(DbConnection c, DbTransaction t, StatWrite write, long version, long? current)
        {
            var name = write.Name;
            // A first value that a concurrent post stored meanwhile is read again and aggregated with.
            for (var again = false; ; again = true)
            {
                if (again)
                    current = await c.QuerySingleOrDefaultAsync<long?>(
                        "SELECT stat_value FROM stat_values WHERE stat_name = @name AND version = @version AND player_seq = @playerSeq" + ForUpdate,
                        new { name, version, playerSeq }, t);
                var next = Aggregate(write.Aggregation, current, write.Value);
                if (current == next)
                    return null;
                if (await StoreStatValueAsync(c, t, new { name, version, playerSeq, next, neg = -next, now }, firstValue: current is null)
                    is long changeSeq)
                    return new StatChange(name, (uint)version, playerSeq, (int)next, changeSeq, changeSeq);
            }
        }
    }

    private const int MaxKnownStatistics = 10_000;
    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, byte> _knownStatistics = new(StringComparer.Ordinal);

    /// <summary>" FOR UPDATE" where rows read in a write transaction must be locked (SQLite has a single writer and needs none).</summary>
    protected virtual string ForUpdate => "";

    protected const string StatValueColumns = "stat_name, version, player_seq, stat_value, neg_value, reached_seq, change_seq, updated_at";

    protected const string StatValueConflict = """
        ON CONFLICT (stat_name, version, player_seq) DO UPDATE SET
            stat_value = excluded.stat_value, neg_value = excluded.neg_value, reached_seq = excluded.reached_seq,
            change_seq = excluded.change_seq, updated_at = excluded.updated_at
        """;

    /// <summary>
    /// Takes the next change number and stores the value with it (parameters name, version, playerSeq,
    /// next, neg, now). The counter row is held until commit, so change numbers follow commit order
    /// across processes. Null when <paramref name="firstValue"/> and another writer stored a first value
    /// meanwhile (never here: SQLite has a single writer).
    /// </summary>
    protected virtual async Task<long?> StoreStatValueAsync(DbConnection c, DbTransaction t, object value, bool firstValue)
    {
        var changeSeq = await c.ExecuteScalarAsync<long>(
            "UPDATE counters SET counter_value = counter_value + 1 WHERE name = 'stat_change' RETURNING counter_value", transaction: t);
        var parameters = new DynamicParameters(value);
        parameters.Add("changeSeq", changeSeq);
        await c.ExecuteAsync(
            $"INSERT INTO stat_values ({StatValueColumns}) VALUES (@name, @version, @playerSeq, @next, @neg, @changeSeq, @changeSeq, @now) {StatValueConflict}",
            parameters, t);
        return changeSeq;
    }

    private static long Aggregate(StatAggregation aggregation, long? current, int posted) => aggregation switch
    {
        StatAggregation.Max => current is long c ? Math.Max(c, posted) : posted,
        StatAggregation.Sum => Math.Clamp((current ?? 0) + posted, int.MinValue, int.MaxValue),
        _ => posted,
    };

    public async Task<IReadOnlyList<StatRow>> GetPlayerStatisticsAsync(long playerSeq, IReadOnlyCollection<string>? names) => (await ReadAsync(async c =>
    {
        const string sql = """
            SELECT v.stat_name, v.version, v.stat_value FROM stat_values v
            JOIN statistics s ON s.name = v.stat_name AND s.version = v.version
            WHERE v.player_seq = @playerSeq
            """;
        if (names is null)
            return await c.QueryAsync<StatRow>(sql + " ORDER BY v.stat_name", new { playerSeq });
        if (names.Count == 0)
            return [];
        return await c.QueryAsync<StatRow>(sql + $" AND {InList("v.stat_name", "names")} ORDER BY v.stat_name", new { playerSeq, names = names.ToArray() });
    })).AsList();

    public async Task<IReadOnlyList<BoardKeyRow>> ReadBoardChangesAsync(string name, uint version, long afterChangeSeq, int limit) =>
        (await ReadBoardChangesAsync(name, version, afterChangeSeq, long.MaxValue, limit)).Rows;

    private static async Task<List<BoardKeyRow>?> ReadBoardRowsAsync(DbDataReader reader)
    {
        List<BoardKeyRow>? rows = null;
        while (await reader.ReadAsync())
            (rows ??= []).Add(new BoardKeyRow(reader.GetInt64(0), reader.GetInt64(1), reader.GetInt64(2), reader.GetInt64(3),
                reader.GetString(4), reader.IsDBNull(5) ? null : reader.GetString(5)));
        return rows;
    }

    private const string BoardKeyColumns = "v.player_seq, v.stat_value, v.reached_seq, v.change_seq, p.player_id, p.display_name";

    // For a few changed rows: the player looked up per row returned, whatever plan a prepared statement settles on.
    private const string ChangedRowsSql = """
        SELECT v.player_seq, v.stat_value, v.reached_seq, v.change_seq,
            (SELECT p.player_id FROM players p WHERE p.seq = v.player_seq),
            (SELECT p.display_name FROM players p WHERE p.seq = v.player_seq)
        FROM stat_values v
        WHERE v.stat_name = @name AND v.version = @version AND v.change_seq > @afterChangeSeq
        ORDER BY v.change_seq LIMIT @limit
        """;

    // Values before names: a name read later is the newer one.
    protected const string BoardChangesSql = $"""
        SELECT version FROM statistics WHERE name = @name;
        {ChangedRowsSql};
        SELECT n.player_seq, n.change_seq, (SELECT p.display_name FROM players p WHERE p.seq = n.player_seq)
        FROM display_name_changes n WHERE n.change_seq > @afterNameSeq ORDER BY n.change_seq LIMIT @limit
        """;

    // Read before every leaderboard answer, so by hand: nothing is allocated when nothing changed.
    public virtual async Task<BoardRead> ReadBoardChangesAsync(string name, uint version, long afterChangeSeq, long afterNameSeq, int limit)
    {
        Breaker.Enter();
        try
        {
            var read = await BoundedAsync(ReadBoardChangesOnceAsync(name, version, afterChangeSeq, afterNameSeq, limit));
            Breaker.Answered();
            return read;
        }
        catch (Exception e) when (Observe(e) is { } instead)
        {
            throw instead;
        }
    }

    private async Task<BoardRead> ReadBoardChangesOnceAsync(string name, uint version, long afterChangeSeq, long afterNameSeq, int limit)
    {
        await using var connection = await OpenAsync();
        await using var command = connection.CreateCommand();
        command.CommandText = BoardChangesSql;
        AddParameter(command, "name", name);
        AddParameter(command, "version", (long)version);
        AddParameter(command, "afterChangeSeq", afterChangeSeq);
        AddParameter(command, "afterNameSeq", afterNameSeq);
        AddParameter(command, "limit", (long)limit);
        return await ReadBoardChangesAsync(command);
    }

    /// <summary>Runs <see cref="BoardChangesSql"/> with its parameters set and reads its three answers.</summary>
    protected static async Task<BoardRead> ReadBoardChangesAsync(DbCommand command)
    {
        await using var reader = await command.ExecuteReaderAsync();
        uint? current = await reader.ReadAsync() ? (uint)reader.GetInt64(0) : null;
        var rows = await reader.NextResultAsync() ? await ReadBoardRowsAsync(reader) : null;
        List<NameChangeRow>? names = null;
        if (await reader.NextResultAsync())
            while (await reader.ReadAsync())
                (names ??= []).Add(new NameChangeRow
                {
                    PlayerSeq = reader.GetInt64(0), ChangeSeq = reader.GetInt64(1), DisplayName = reader.IsDBNull(2) ? null : reader.GetString(2),
                });
        return new BoardRead(current, rows ?? (IReadOnlyList<BoardKeyRow>)[], names ?? (IReadOnlyList<NameChangeRow>)[], 0);
    }

    public async Task<BoardRead> ReadBoardAsync(string name, uint version)
    {
        Breaker.Enter();
        try
        {
            var read = await ReadBoardOnceAsync(name, version);
            Breaker.Answered();
            return read;
        }
        catch (Exception e) when (Observe(e) is { } instead)
        {
            throw instead;
        }
    }

    /// <summary>Seconds a command that reads or changes a whole table may take (building a board, a migration).</summary>
    protected const int LongCommandSeconds = 300;

    private async Task<BoardRead> ReadBoardOnceAsync(string name, uint version)
    {
        await using var connection = await OpenAsync();
        await using var command = connection.CreateCommand();
        // A whole board, perhaps millions of rows: more time than the driver gives a command by default.
        command.CommandTimeout = LongCommandSeconds;
        // The name change number first: a name changed while the rows are read is read again later.
        command.CommandText = $"""
            SELECT version FROM statistics WHERE name = @name;
            SELECT COALESCE(MAX(change_seq), 0) FROM display_name_changes;
            SELECT {BoardKeyColumns} FROM stat_values v JOIN players p ON p.seq = v.player_seq
            WHERE v.stat_name = @name AND v.version = @version
            """;
        AddParameter(command, "name", name);
        AddParameter(command, "version", (long)version);
        await using var reader = await command.ExecuteReaderAsync();
        uint? current = await reader.ReadAsync() ? (uint)reader.GetInt64(0) : null;
        var nameSeq = await reader.NextResultAsync() && await reader.ReadAsync() ? reader.GetInt64(0) : 0;
        var rows = await reader.NextResultAsync() ? await ReadBoardRowsAsync(reader) : null;
        return new BoardRead(current, rows ?? (IReadOnlyList<BoardKeyRow>)[], [], nameSeq);
    }

    public Task<long> GetLastStatChangeAsync() => ReadAsync(c =>
        c.ExecuteScalarAsync<long>("SELECT counter_value FROM counters WHERE name = 'stat_change'"));

    public async Task<IReadOnlyList<BoardRow>> ReadBoardForPlayersAsync(string name, uint version, IReadOnlyCollection<long> playerSeqs) =>
        playerSeqs.Count == 0 ? [] : (await ReadAsync(c => c.QueryAsync<BoardRow>(
            $"""
            SELECT v.player_seq, p.player_id, p.display_name, v.stat_value, v.reached_seq
            FROM stat_values v JOIN players p ON p.seq = v.player_seq
            WHERE v.stat_name = @name AND v.version = @version AND {InList("v.player_seq", "seqs")}
            ORDER BY v.neg_value, v.reached_seq
            """, new { name, version = (long)version, seqs = playerSeqs.ToArray() }))).AsList();

    // ---- Friends

    public Task<bool> AddFriendAsync(long playerSeq, long friendSeq, long now) => WriteAsync(async (c, t) =>
        await c.ExecuteAsync(
            "INSERT INTO friends (player_seq, friend_seq, tags, created) VALUES (@playerSeq, @friendSeq, '[]', @now) ON CONFLICT (player_seq, friend_seq) DO NOTHING",
            new { playerSeq, friendSeq, now }, t) == 1);

    public Task<bool> RemoveFriendAsync(long playerSeq, long friendSeq) => WriteAsync(async (c, t) =>
        await c.ExecuteAsync("DELETE FROM friends WHERE player_seq = @playerSeq AND friend_seq = @friendSeq", new { playerSeq, friendSeq }, t) == 1);

    public async Task<IReadOnlyList<FriendRow>> GetFriendsAsync(long playerSeq) => (await ReadAsync(c => c.QueryAsync<FriendRow>(
        """
        SELECT f.friend_seq, p.player_id, p.username, p.display_name, f.tags
        FROM friends f JOIN players p ON p.seq = f.friend_seq
        WHERE f.player_seq = @playerSeq ORDER BY f.created, f.friend_seq
        """, new { playerSeq }))).AsList();

    public Task<bool> SetFriendTagsAsync(long playerSeq, long friendSeq, string tagsJson) => WriteAsync(async (c, t) =>
        await c.ExecuteAsync("UPDATE friends SET tags = @tagsJson WHERE player_seq = @playerSeq AND friend_seq = @friendSeq",
            new { playerSeq, friendSeq, tagsJson }, t) == 1);

    // ---- News

    public Task AddNewsAsync(NewsRow news) => WriteAsync(async (c, t) =>
        await c.ExecuteAsync("INSERT INTO news (news_id, title, body, news_time) VALUES (@NewsId, @Title, @Body, @NewsTime)", news, t));

    public async Task<IReadOnlyList<NewsRow>> GetNewsAsync(int count) => (await ReadAsync(c => c.QueryAsync<NewsRow>(
        "SELECT news_id, title, body, news_time FROM news ORDER BY news_time DESC, news_id DESC LIMIT @count", new { count }))).AsList();

    // ---- Catalogue and stores

    public Task SetCatalogAsync(string catalogVersion, IReadOnlyList<(string ItemId, string Json)> items, bool setDefault) => TitleWriteAsync(async (c, t) =>
    {
        await c.ExecuteAsync(
            "INSERT INTO catalogs (catalog_version, updated) VALUES (@catalogVersion, 0) ON CONFLICT (catalog_version) DO NOTHING",
            new { catalogVersion }, t);
        await c.ExecuteAsync("DELETE FROM catalog_items WHERE catalog_version = @catalogVersion", new { catalogVersion }, t);
        for (var i = 0; i < items.Count; i++)
            await c.ExecuteAsync(
                "INSERT INTO catalog_items (catalog_version, item_id, item_json, position) VALUES (@catalogVersion, @itemId, @json, @position)",
                new { catalogVersion, itemId = items[i].ItemId, json = items[i].Json, position = (long)i }, t);
        if (setDefault)
            await c.ExecuteAsync(
                """
                INSERT INTO title_data (scope, data_key, data_value) VALUES ('system', 'DefaultCatalogVersion', @catalogVersion)
                ON CONFLICT (scope, data_key) DO UPDATE SET data_value = excluded.data_value
                """, new { catalogVersion }, t);
        return true;
    });

    public Task<IReadOnlyList<string>?> GetCatalogAsync(string catalogVersion) => ReadAsync<IReadOnlyList<string>?>(async c =>
    {
        var exists = await c.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM catalogs WHERE catalog_version = @catalogVersion", new { catalogVersion });
        if (exists == 0)
            return null;
        return (await c.QueryAsync<string>(
            "SELECT item_json FROM catalog_items WHERE catalog_version = @catalogVersion ORDER BY position", new { catalogVersion })).AsList();
    });

    public Task SetStoreAsync(string catalogVersion, string storeId, string storeJson) => WriteAsync(async (c, t) =>
        await c.ExecuteAsync(
            """
            INSERT INTO stores (catalog_version, store_id, store_json) VALUES (@catalogVersion, @storeId, @storeJson)
            ON CONFLICT (catalog_version, store_id) DO UPDATE SET store_json = excluded.store_json
            """, new { catalogVersion, storeId, storeJson }, t));

    public Task<string?> GetStoreAsync(string catalogVersion, string storeId) => ReadAsync(c =>
        c.QuerySingleOrDefaultAsync<string?>(
            "SELECT store_json FROM stores WHERE catalog_version = @catalogVersion AND store_id = @storeId", new { catalogVersion, storeId }));

    // ---- Inventory and currencies

    private const string InsertItemSql = """
        INSERT INTO inventory (instance_id, player_seq, item_id, catalog_version, item_class, display_name, purchase_date, remaining_uses)
        VALUES (@InstanceId, @playerSeq, @ItemId, @CatalogVersion, @ItemClass, @DisplayName, @PurchaseDate, @RemainingUses)
        """;

    private static object ItemParameters(long playerSeq, InventoryRow item) => new
    {
        item.InstanceId, playerSeq, item.ItemId, item.CatalogVersion, item.ItemClass, item.DisplayName, item.PurchaseDate, item.RemainingUses,
    };

    public Task GrantItemsAsync(long playerSeq, IReadOnlyList<InventoryRow> items) => WriteAsync(async (c, t) =>
    {
        foreach (var item in items)
            await c.ExecuteAsync(InsertItemSql, ItemParameters(playerSeq, item), t);
    });

    private const string ItemColumns = "instance_id, item_id, catalog_version, item_class, display_name, purchase_date, remaining_uses";

    public async Task<IReadOnlyList<InventoryRow>> GetInventoryAsync(long playerSeq) => (await ReadAsync(c => c.QueryAsync<InventoryRow>(
        $"SELECT {ItemColumns} FROM inventory WHERE player_seq = @playerSeq ORDER BY purchase_date, instance_id", new { playerSeq }))).AsList();

    public Task<InventoryRow?> FindItemAsync(long playerSeq, string instanceId) => ReadAsync(c => c.QuerySingleOrDefaultAsync<InventoryRow>(
        $"SELECT {ItemColumns} FROM inventory WHERE player_seq = @playerSeq AND instance_id = @instanceId", new { playerSeq, instanceId }));

    public Task<long?> ConsumeItemAsync(long playerSeq, string instanceId, int count) => WriteAsync(async (c, t) =>
    {
        var left = await c.ExecuteScalarAsync<long?>(
            """
            UPDATE inventory SET remaining_uses = remaining_uses - @count
            WHERE player_seq = @playerSeq AND instance_id = @instanceId AND remaining_uses >= @count
            RETURNING remaining_uses
            """, new { playerSeq, instanceId, count = (long)count }, t);
        if (left == 0)
            await c.ExecuteAsync("DELETE FROM inventory WHERE instance_id = @instanceId", new { instanceId }, t);
        return left;
    });

    public Task<bool> OpenContainerAsync(long playerSeq, string containerInstanceId, string? keyInstanceId,
        IReadOnlyList<InventoryRow> granted, IReadOnlyDictionary<string, uint> currencies) => WriteAsync(async (c, t) =>
    {
        if (await c.ExecuteAsync("DELETE FROM inventory WHERE player_seq = @playerSeq AND instance_id = @containerInstanceId",
                new { playerSeq, containerInstanceId }, t) != 1)
            return false;
        if (keyInstanceId is not null && await c.ExecuteAsync(
                "DELETE FROM inventory WHERE player_seq = @playerSeq AND instance_id = @keyInstanceId", new { playerSeq, keyInstanceId }, t) != 1)
            throw Errors.NotFound(ErrorNames.ItemNotFound, "The key item is not in the inventory");
        foreach (var item in granted)
            await c.ExecuteAsync(InsertItemSql, ItemParameters(playerSeq, item), t);
        foreach (var (code, amount) in currencies)
            await AddCurrencyAsync(c, t, playerSeq, code, amount);
        return true;
    });

    private static async Task<long?> AddCurrencyAsync(DbConnection c, DbTransaction t, long playerSeq, string code, long delta)
    {
        await c.ExecuteAsync(
            "INSERT INTO currencies (player_seq, currency_code, balance) VALUES (@playerSeq, @code, 0) ON CONFLICT (player_seq, currency_code) DO NOTHING",
            new { playerSeq, code }, t);
        return await c.ExecuteScalarAsync<long?>(
            """
            UPDATE currencies SET balance = balance + @delta
            WHERE player_seq = @playerSeq AND currency_code = @code AND balance + @delta >= 0 AND balance + @delta <= 2147483647
            RETURNING balance
            """, new { playerSeq, code, delta }, t);
    }

    public async Task<IReadOnlyList<CurrencyRow>> GetCurrenciesAsync(long playerSeq) => (await ReadAsync(c => c.QueryAsync<CurrencyRow>(
        "SELECT currency_code, balance FROM currencies WHERE player_seq = @playerSeq ORDER BY currency_code", new { playerSeq }))).AsList();

    public Task<long?> ModifyCurrencyAsync(long playerSeq, string code, long delta) => WriteAsync(async (c, t) =>
        await AddCurrencyAsync(c, t, playerSeq, code, delta));

    // ---- Push registration

    public Task RegisterPushAsync(long playerSeq, string platform, string? deviceToken, string? confirmationMessage, long now) =>
        WriteAsync(async (c, t) => await c.ExecuteAsync(
            """
            INSERT INTO push_registrations (player_seq, platform, device_token, confirmation_message, created)
            VALUES (@playerSeq, @platform, @deviceToken, @confirmationMessage, @now)
            ON CONFLICT (player_seq, platform) DO UPDATE SET device_token = excluded.device_token,
                confirmation_message = excluded.confirmation_message, created = excluded.created
            """, new { playerSeq, platform, deviceToken, confirmationMessage, now }, t));
}
