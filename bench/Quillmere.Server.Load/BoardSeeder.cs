/*
 * Generates a reproducible leaderboard and loads it into either SQLite or PostgreSQL. Both paths
 * take their rows from the same seeded generator, so equal player counts and seeds give the same
 * board in either database. SQLite gets prepared-style inserts grouped into transactions, while
 * PostgreSQL gets one binary copy per table. Each path ends by registering the statistic, moving
 * the change counter past the numbers already used and refreshing the planner's statistics. The
 * schema, including the stat_change counter row that is updated, must exist beforehand.
 */
using System.Globalization;
using Microsoft.Data.Sqlite;
using Npgsql;
using NpgsqlTypes;

namespace Quillmere.Server.Load;

/// <summary>
/// Writes a large leaderboard straight into the service's tables, in batches: players, a device
/// identity each (so any of them can log in), and one "Highest Score" value each. Values are drawn
/// from a narrow range so that ties are common; change numbers are a shuffled order of arrival.
/// </summary>
public sealed class BoardSeeder(int players, int seed)
{
    public const string DevicePrefix = "lb-";
    /// <summary>
    /// Players per SQLite transaction; each brings three inserts, so a full batch commits 150,000
    /// rows.
    /// </summary>
    private const int Batch = 50_000;

    /// <summary>
    /// Fixed width of 16 characters, the letter plus 15 padded hex digits: 255 becomes
    /// B0000000000000FF.
    /// </summary>
    public static string PlayerIdOf(long seq) => "B" + seq.ToString("X15", CultureInfo.InvariantCulture);

    public static string DeviceOf(long seq) => DevicePrefix + seq.ToString(CultureInfo.InvariantCulture);

    /// <summary>(player seq, value, change number) for every seeded player, seq from 1.</summary>
    private IEnumerable<(long Seq, long Value, long Change)> Rows()
    {
        // Created anew for each enumeration, so repeated passes yield identical rows. The order of
        // draws matters: moving the shuffle after the values would change the board for a given
        // seed.
        var random = new Random(seed);
        // A permutation of 1 to players: every change number occurs exactly once, which lets the
        // final counter simply equal the player count.
        var arrival = new long[players];
        for (var i = 0; i < players; i++)
            arrival[i] = i + 1;
        random.Shuffle(arrival);
        // About four players share each possible value on a large board: 1,000,000 players draw
        // from 0 to 249,999. Small boards keep at least ten values.
        var range = Math.Max(10, players / 4);
        for (var i = 0; i < players; i++)
            yield return (i + 1, random.Next(range), arrival[i]);
    }

    public async Task SeedSqliteAsync(string path, string statistic)
    {
        await using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
        await c.OpenAsync();
        var player = Command(c, "INSERT INTO players (seq, player_id, created, data_version) VALUES ($seq, $id, 0, 0)", "$seq", "$id");
        var identity = Command(c, "INSERT INTO identities (kind, external_id, player_seq, created) VALUES ('android', $device, $seq, 0)", "$device", "$seq");
        // $change appears twice in the statement but is bound once, so reached_seq and change_seq
        // always get the same number.
        var value = Command(c,
            "INSERT INTO stat_values (stat_name, version, player_seq, stat_value, neg_value, reached_seq, change_seq, updated_at) " +
            "VALUES ($name, 0, $seq, $value, $neg, $change, $change, 0)", "$name", "$seq", "$value", "$neg", "$change");
        value.Parameters["$name"].Value = statistic;
        SqliteTransaction? transaction = null;
        var n = 0;
        foreach (var (seq, stat, change) in Rows())
        {
            // True for the first row and then every 50,000th. With 120,000 players, transactions
            // open at rows 0, 50,000 and 100,000, and the last 20,000 rows are committed after the
            // loop.
            if (n++ % Batch == 0)
            {
                if (transaction is not null)
                    await transaction.CommitAsync();
                transaction = c.BeginTransaction();
                // The reused commands must move to the new transaction, because
                // Microsoft.Data.Sqlite refuses to execute a command whose transaction is not the
                // connection's current one.
                player.Transaction = identity.Transaction = value.Transaction = transaction;
            }
            player.Parameters["$seq"].Value = seq;
            player.Parameters["$id"].Value = PlayerIdOf(seq);
            player.ExecuteNonQuery();
            identity.Parameters["$device"].Value = DeviceOf(seq);
            identity.Parameters["$seq"].Value = seq;
            identity.ExecuteNonQuery();
            value.Parameters["$seq"].Value = seq;
            value.Parameters["$value"].Value = stat;
            // Stored alongside the value as its exact negation; the two columns have to stay in
            // step.
            value.Parameters["$neg"].Value = -stat;
            value.Parameters["$change"].Value = change;
            value.ExecuteNonQuery();
        }
        // Commits the last batch, full or partial. With zero players no transaction was ever
        // opened, hence the null check.
        if (transaction is not null)
            await transaction.CommitAsync();
        await using var finish = c.CreateCommand();
        // The counter is overwritten, not increased, to the highest change number handed out
        // above. An existing statistics row is left as it is.
        finish.CommandText =
            "INSERT INTO statistics (name, version) VALUES ($name, 0) ON CONFLICT (name) DO NOTHING; " +
            "UPDATE counters SET counter_value = $count WHERE name = 'stat_change'; ANALYZE;";
        finish.Parameters.AddWithValue("$name", statistic);
        finish.Parameters.AddWithValue("$count", (long)players);
        await finish.ExecuteNonQueryAsync();
    }

    /// <summary>
    /// Parameters are created without values, so the caller must assign each one before executing;
    /// the loop then only swaps values on the same command object.
    /// </summary>
    private static SqliteCommand Command(SqliteConnection c, string sql, params string[] parameters)
    {
        var command = c.CreateCommand();
        command.CommandText = sql;
        foreach (var p in parameters)
            command.Parameters.Add(new SqliteParameter { ParameterName = p });
        return command;
    }

    public async Task SeedPostgresAsync(string connectionString, string statistic)
    {
        await using var c = new NpgsqlConnection(connectionString);
        await c.OpenAsync();
        // Three binary copies; the rows are produced again for each (same seed, same rows).
        await using (var copy = await c.BeginBinaryImportAsync("COPY players (seq, player_id, created, data_version) FROM STDIN (FORMAT BINARY)"))
        {
            // Binary copy converts nothing on the server: the columns must be written in the
            // listed order and with the table's exact types, hence 0L and explicit bigint.
            foreach (var (seq, _, _) in Rows())
            {
                await copy.StartRowAsync();
                await copy.WriteAsync(seq, NpgsqlDbType.Bigint);
                await copy.WriteAsync(PlayerIdOf(seq), NpgsqlDbType.Text);
                await copy.WriteAsync(0L, NpgsqlDbType.Bigint);
                await copy.WriteAsync(0L, NpgsqlDbType.Bigint);
            }
            // Without this call, disposing the importer cancels the copy and its rows are
            // discarded. The importer must also be disposed before the connection can start the
            // next copy.
            await copy.CompleteAsync();
        }
        await using (var copy = await c.BeginBinaryImportAsync("COPY identities (kind, external_id, player_seq, created) FROM STDIN (FORMAT BINARY)"))
        {
            foreach (var (seq, _, _) in Rows())
            {
                await copy.StartRowAsync();
                await copy.WriteAsync("android", NpgsqlDbType.Text);
                await copy.WriteAsync(DeviceOf(seq), NpgsqlDbType.Text);
                await copy.WriteAsync(seq, NpgsqlDbType.Bigint);
                await copy.WriteAsync(0L, NpgsqlDbType.Bigint);
            }
            await copy.CompleteAsync();
        }
        // Each copy commits on its own, as no transaction spans them; a failure here leaves the
        // players and identities already loaded.
        await using (var copy = await c.BeginBinaryImportAsync(
            "COPY stat_values (stat_name, version, player_seq, stat_value, neg_value, reached_seq, change_seq, updated_at) FROM STDIN (FORMAT BINARY)"))
        {
            foreach (var (seq, stat, change) in Rows())
            {
                await copy.StartRowAsync();
                await copy.WriteAsync(statistic, NpgsqlDbType.Text);
                await copy.WriteAsync(0L, NpgsqlDbType.Bigint);
                await copy.WriteAsync(seq, NpgsqlDbType.Bigint);
                await copy.WriteAsync(stat, NpgsqlDbType.Bigint);
                await copy.WriteAsync(-stat, NpgsqlDbType.Bigint);
                await copy.WriteAsync(change, NpgsqlDbType.Bigint);
                await copy.WriteAsync(change, NpgsqlDbType.Bigint);
                await copy.WriteAsync(0L, NpgsqlDbType.Bigint);
            }
            await copy.CompleteAsync();
        }
        // Copying explicit seq values does not advance the column's sequence, so setval moves it
        // to the player count. After seeding 1,000 players, the next generated seq is 1001;
        // without this it could collide with a seeded one.
        await using var finish = new NpgsqlCommand(
            """
            INSERT INTO statistics (name, version) VALUES (@name, 0) ON CONFLICT (name) DO NOTHING;
            UPDATE counters SET counter_value = @count WHERE name = 'stat_change';
            SELECT setval(pg_get_serial_sequence('players', 'seq'), @count);
            ANALYZE players; ANALYZE identities; ANALYZE stat_values;
            """, c);
        finish.Parameters.AddWithValue("name", statistic);
        finish.Parameters.AddWithValue("count", (long)players);
        await finish.ExecuteNonQueryAsync();
    }
}
