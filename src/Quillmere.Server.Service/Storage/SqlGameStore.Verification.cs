using System.Data.Common;
using Dapper;

namespace Quillmere.Server.Service;

/// <summary>A verified round: the replay's seed, who handed it out, and the replay kept if it is the player's best.</summary>
public sealed record VerifiedPost(int Seed, bool SeedFromService, string ReplayBase64);

/// <summary>What a verified post did: its score changes, or that its seed was not one to take.</summary>
public sealed record VerifiedOutcome(bool SeedAccepted, IReadOnlyList<StatChange> Changes);

public sealed class VerificationCountRow
{
    public string StatName { get; set; } = "";
    public string Outcome { get; set; } = "";
    public long Posts { get; set; }
}

public sealed class RefusedPostRow
{
    public long Seq { get; set; }
    public string StatName { get; set; } = "";
    public long PlayerSeq { get; set; }
    public string? PlayerId { get; set; }
    public string? DisplayName { get; set; }
    public long PostedValue { get; set; }
    public string Reason { get; set; } = "";
    public string Message { get; set; } = "";
    public long RefusedAt { get; set; }
    /// <summary>1 when the refused replay is kept.</summary>
    public long HasReplay { get; set; }
}

public sealed class StoredReplayRow
{
    public long PlayerSeq { get; set; }
    public long StatValue { get; set; }
    public string Replay { get; set; } = "";
    public long StoredAt { get; set; }
}

/// <summary>Seeds handed out, verified posts, their counts and refusals, and the best replays kept.</summary>
public interface IVerificationStore
{
    /// <summary>Keeps a new seed for the player's next round; past <paramref name="maxOutstanding"/> the oldest are dropped.</summary>
    Task IssueSeedAsync(long playerSeq, string statName, int seed, long now, int maxOutstanding);

    /// <summary>
    /// In one transaction: takes the round's seed (issued and unused, or a game-derived one not seen
    /// before from this player), stores the value, keeps the replay when it is the player's best on
    /// the version, and counts the verification. Nothing is written when the seed is refused.
    /// </summary>
    Task<VerifiedOutcome> StoreVerifiedAsync(long playerSeq, StatWrite write, VerifiedPost post, long now);

    /// <summary>Counts a refusal and keeps the post (the newest <paramref name="kept"/> per statistic).</summary>
    Task RecordRefusalAsync(string statName, long playerSeq, long postedValue, string reason, string message, string? replayBase64, long now, int kept);

    Task<IReadOnlyList<VerificationCountRow>> GetVerificationCountsAsync();

    /// <summary>The newest refused posts of a statistic, before a row number when given.</summary>
    Task<IReadOnlyList<RefusedPostRow>> ListRefusedPostsAsync(string statName, long? before, int count);

    Task<string?> GetRefusedReplayAsync(long seq);

    Task<StoredReplayRow?> GetStoredReplayAsync(string statName, uint version, long playerSeq);

    /// <summary>Of the given players, those with a kept replay on the board, with its value.</summary>
    Task<IReadOnlyDictionary<string, long>> ReplayValuesAsync(string statName, uint version, IReadOnlyCollection<string> playerIds);
}

public abstract partial class SqlGameStore : IVerificationStore
{
    internal static IEnumerable<string> VerificationSchema(string rowNumberPrimaryKey) =>
    [
        """
        CREATE TABLE IF NOT EXISTS round_seeds (
            player_seq BIGINT NOT NULL,
            stat_name TEXT NOT NULL,
            seed BIGINT NOT NULL,
            issued_at BIGINT NOT NULL,
            PRIMARY KEY (player_seq, stat_name, seed))
        """,
        """
        CREATE TABLE IF NOT EXISTS offline_seeds (
            player_seq BIGINT NOT NULL,
            stat_name TEXT NOT NULL,
            seed BIGINT NOT NULL,
            used_at BIGINT NOT NULL,
            PRIMARY KEY (player_seq, stat_name, seed))
        """,
        // Base64 text: the same column type on both databases, and what the wire carries anyway.
        """
        CREATE TABLE IF NOT EXISTS stat_replays (
            stat_name TEXT NOT NULL,
            version BIGINT NOT NULL,
            player_seq BIGINT NOT NULL,
            stat_value BIGINT NOT NULL,
            replay TEXT NOT NULL,
            stored_at BIGINT NOT NULL,
            PRIMARY KEY (stat_name, version, player_seq))
        """,
        """
        CREATE TABLE IF NOT EXISTS verification_counts (
            stat_name TEXT NOT NULL,
            outcome TEXT NOT NULL,
            posts BIGINT NOT NULL,
            PRIMARY KEY (stat_name, outcome))
        """,
        $"""
        CREATE TABLE IF NOT EXISTS refused_posts (
            seq {rowNumberPrimaryKey},
            stat_name TEXT NOT NULL,
            player_seq BIGINT NOT NULL,
            posted_value BIGINT NOT NULL,
            reason TEXT NOT NULL,
            message TEXT NOT NULL,
            refused_at BIGINT NOT NULL,
            replay TEXT NULL)
        """,
        "CREATE INDEX IF NOT EXISTS ix_refused_posts_stat ON refused_posts (stat_name, seq)",
    ];

    /// <summary>The outcome counted for a post that was verified and stored.</summary>
    public const string VerifiedOutcomeName = "Verified";

    public Task IssueSeedAsync(long playerSeq, string statName, int seed, long now, int maxOutstanding) =>
        WriteAsync(async (c, t) =>
        {
            await c.ExecuteAsync(
                "INSERT INTO round_seeds (player_seq, stat_name, seed, issued_at) VALUES (@playerSeq, @statName, @seed, @now) ON CONFLICT (player_seq, stat_name, seed) DO NOTHING",
                new { playerSeq, statName, seed = (long)seed, now }, t);
            // A client that starts rounds and never posts them keeps only its newest few.
            await c.ExecuteAsync(
                """
                DELETE FROM round_seeds WHERE player_seq = @playerSeq AND stat_name = @statName AND seed IN (
                    SELECT seed FROM round_seeds WHERE player_seq = @playerSeq AND stat_name = @statName
                    ORDER BY issued_at DESC, seed LIMIT 1000000 OFFSET @maxOutstanding)
                """,
                new { playerSeq, statName, maxOutstanding }, t);
        });

    public Task<VerifiedOutcome> StoreVerifiedAsync(long playerSeq, StatWrite write, VerifiedPost post, long now) =>
        WriteAsync(async (c, t) =>
        {
            var name = write.Name;
            var seed = (long)post.Seed;
            // The player's row first: the lock order of every score write.
            if (await c.QuerySingleOrDefaultAsync<long?>("SELECT seq FROM players WHERE seq = @playerSeq" + ForUpdate, new { playerSeq }, t) is null)
                throw Quillmere.Server.Service.Errors.AccountNotFound();
            var taken = post.SeedFromService
                ? await c.ExecuteAsync("DELETE FROM round_seeds WHERE player_seq = @playerSeq AND stat_name = @name AND seed = @seed",
                    new { playerSeq, name, seed }, t)
                : await c.ExecuteAsync(
                    "INSERT INTO offline_seeds (player_seq, stat_name, seed, used_at) VALUES (@playerSeq, @name, @seed, @now) ON CONFLICT (player_seq, stat_name, seed) DO NOTHING",
                    new { playerSeq, name, seed, now }, t);
            if (taken != 1)
                return new VerifiedOutcome(false, []);

            await c.ExecuteAsync("INSERT INTO statistics (name, version) VALUES (@name, 0) ON CONFLICT (name) DO NOTHING", new { name }, t);
            var version = await c.QuerySingleAsync<long>("SELECT version FROM statistics WHERE name = @name", new { name }, t);
            if (write.ExpectedVersion is uint wanted && wanted != version)
                throw Quillmere.Server.Service.Errors.Conflict(Contracts.ErrorNames.StatisticVersionMismatch, $"Statistic {name} is at version {version}, not {wanted}");
            var current = await c.QuerySingleOrDefaultAsync<long?>(
                "SELECT stat_value FROM stat_values WHERE stat_name = @name AND version = @version AND player_seq = @playerSeq" + ForUpdate,
                new { name, version, playerSeq }, t);
            var changes = new List<StatChange>(1);
            var next = Aggregate(write.Aggregation, current, write.Value);
            if (current != next
                && await StoreStatValueAsync(c, t, new { name, version, playerSeq, next, neg = -next, now }, firstValue: current is null) is long changeSeq)
                changes.Add(new StatChange(name, (uint)version, playerSeq, (int)next, changeSeq, changeSeq));
            // The best round posted on this version is the one kept to watch.
            await c.ExecuteAsync(
                """
                INSERT INTO stat_replays (stat_name, version, player_seq, stat_value, replay, stored_at)
                VALUES (@name, @version, @playerSeq, @value, @replay, @now)
                ON CONFLICT (stat_name, version, player_seq) DO UPDATE SET
                    stat_value = excluded.stat_value, replay = excluded.replay, stored_at = excluded.stored_at
                WHERE excluded.stat_value > stat_replays.stat_value
                """, new { name, version, playerSeq, value = (long)write.Value, replay = post.ReplayBase64, now }, t);
            await CountOutcomeAsync(c, t, name, VerifiedOutcomeName);
            return new VerifiedOutcome(true, changes);
        });

    private static Task CountOutcomeAsync(DbConnection c, DbTransaction t, string statName, string outcome) =>
        c.ExecuteAsync(
            """
            INSERT INTO verification_counts (stat_name, outcome, posts) VALUES (@statName, @outcome, 1)
            ON CONFLICT (stat_name, outcome) DO UPDATE SET posts = verification_counts.posts + 1
            """, new { statName, outcome }, t);

    public Task RecordRefusalAsync(string statName, long playerSeq, long postedValue, string reason, string message, string? replayBase64, long now, int kept) =>
        WriteAsync(async (c, t) =>
        {
            await CountOutcomeAsync(c, t, statName, reason);
            await c.ExecuteAsync(
                """
                INSERT INTO refused_posts (stat_name, player_seq, posted_value, reason, message, refused_at, replay)
                VALUES (@statName, @playerSeq, @postedValue, @reason, @message, @now, @replayBase64)
                """, new { statName, playerSeq, postedValue, reason, message, now, replayBase64 }, t);
            // Only the newest are kept: a flood of bad posts cannot fill the disk.
            await c.ExecuteAsync(
                """
                DELETE FROM refused_posts WHERE stat_name = @statName AND seq <= (
                    SELECT seq FROM refused_posts WHERE stat_name = @statName ORDER BY seq DESC LIMIT 1 OFFSET @kept)
                """, new { statName, kept }, t);
        });

    public async Task<IReadOnlyList<VerificationCountRow>> GetVerificationCountsAsync() => (await ReadAsync(c =>
        c.QueryAsync<VerificationCountRow>("SELECT stat_name, outcome, posts FROM verification_counts ORDER BY stat_name, outcome"))).AsList();

    public async Task<IReadOnlyList<RefusedPostRow>> ListRefusedPostsAsync(string statName, long? before, int count) => (await ReadAsync(c =>
        c.QueryAsync<RefusedPostRow>(
            """
            SELECT r.seq, r.stat_name, r.player_seq, p.player_id, p.display_name, r.posted_value, r.reason, r.message, r.refused_at,
                CASE WHEN r.replay IS NULL THEN 0 ELSE 1 END AS has_replay
            FROM refused_posts r LEFT JOIN players p ON p.seq = r.player_seq
            WHERE r.stat_name = @statName AND r.seq < @before
            ORDER BY r.seq DESC LIMIT @count
            """, new { statName, before = before ?? long.MaxValue, count }))).AsList();

    public Task<string?> GetRefusedReplayAsync(long seq) => ReadAsync(c =>
        c.QuerySingleOrDefaultAsync<string?>("SELECT replay FROM refused_posts WHERE seq = @seq", new { seq }));

    public Task<StoredReplayRow?> GetStoredReplayAsync(string statName, uint version, long playerSeq) => ReadAsync(c =>
        c.QuerySingleOrDefaultAsync<StoredReplayRow?>(
            "SELECT player_seq, stat_value, replay, stored_at FROM stat_replays WHERE stat_name = @statName AND version = @version AND player_seq = @playerSeq",
            new { statName, version = (long)version, playerSeq }));

    public async Task<IReadOnlyDictionary<string, long>> ReplayValuesAsync(string statName, uint version, IReadOnlyCollection<string> playerIds)
    {
        if (playerIds.Count == 0)
            return new Dictionary<string, long>();
        var rows = await ReadAsync(c => c.QueryAsync<(string PlayerId, long StatValue)>(
            $"""
            SELECT p.player_id, r.stat_value FROM stat_replays r JOIN players p ON p.seq = r.player_seq
            WHERE r.stat_name = @statName AND r.version = @version AND {InList("p.player_id", "ids")}
            """, new { statName, version = (long)version, ids = playerIds.ToArray() }));
        return rows.ToDictionary(r => r.PlayerId, r => r.StatValue, StringComparer.Ordinal);
    }
}
