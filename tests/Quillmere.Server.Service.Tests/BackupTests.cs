/*
 * Checks that a store can be copied and brought back: SQLite through the service program's own
 * backup and restore commands, PostgreSQL through pg_dump and pg_restore. The SQLite test lets 16
 * writers count upwards while the backup runs, then logs in to each restored store and compares
 * the stored numbers with counts noted just before and just after the command. StoredAsync turns
 * ten keys into one number, which works only because writers send all ten in one call. The
 * PostgreSQL test starts the service twice with the same options around a dump, drop and restore
 * of its schema.
 */
using System.Diagnostics;
using System.Net;
using System.Text.Json;
using Npgsql;
using Quillmere.Server.Contracts;
using Quillmere.Server.Service;
using static Quillmere.Server.Service.Tests.Calls;

namespace Quillmere.Server.Service.Tests;

/// <summary>Backups taken while the service writes, and restores from them.</summary>
public sealed class BackupTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each case gets its own
    /// folder and the fixed file names below cannot collide between tests.
    /// </summary>
    private readonly DirectoryInfo _folder = Directory.CreateTempSubdirectory("quillmere-backup-test-");
    private string PathOf(string name) => Path.Combine(_folder.FullName, name);

    /// <summary>
    /// Runs after each test case. An IOException, such as one from a file still held open, is
    /// swallowed so that cleanup cannot turn a passed test into a failed one.
    /// </summary>
    public void Dispose()
    {
        try { _folder.Delete(recursive: true); } catch (IOException) { }
    }

    // Ten keys written together with the same number: a copy of one moment holds one number per player.
    private static async Task<int> StoredAsync(HttpClient http, string ticket)
    {
        // The request names no keys, and the count of ten below relies on that returning all of
        // the player's data.
        var (status, body) = await PostAsync(http, Routes.GetUserData, new GetUserDataRequest(), ticket);
        Assert.Equal(HttpStatusCode.OK, status);
        var data = JsonSerializer.Deserialize<ServiceResult<GetUserDataResult>>(body, WireJson.Options)!.Data!.Data!;
        Assert.Equal(10, data.Count);
        // Distinct leaves one number only if all ten keys agree. A copy torn in the middle of a
        // write, say seven keys at 41 and three at 42, leaves two numbers and Assert.Single fails.
        return Assert.Single(data.Values.Select(v => int.Parse(v.Value, System.Globalization.CultureInfo.InvariantCulture)).Distinct());
    }

    // The service program's own command (backup or restore) on a store.
    private static async Task<(int Code, string Output)> RunCommandAsync(string verb, string file, string store)
    {
        // Redirecting the streams requires UseShellExecute to be false.
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // ArgumentList passes each entry as one argument, so paths with spaces need no quoting.
        // The assembly path comes first because dotnet takes it as the program to run; the rest
        // goes to that program.
        foreach (var a in new[] { typeof(ServiceHost).Assembly.Location, verb, file, "--Storage:SqlitePath=" + store })
            info.ArgumentList.Add(a);
        using var process = Process.Start(info) ?? throw new InvalidOperationException("dotnet did not start");
        // Both reads start before the wait: a child that fills an unread pipe blocks on its next
        // write and would never exit.
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        // A command that hangs makes the wait throw after 120 seconds instead of stalling the test
        // run.
        using var bound = new CancellationTokenSource(TimeSpan.FromSeconds(120));
        await process.WaitForExitAsync(bound.Token);
        // The exit code is returned rather than asserted, because callers expect 0 from some runs
        // and 1 from the refused ones.
        return (process.ExitCode, await output + await errors);
    }

    [Fact]
    public async Task A_backup_taken_during_a_write_storm_is_one_consistent_moment_and_restores_into_a_working_store()
    {
        const int players = 16;
        var store = PathOf("service.db");
        var backup = PathOf("backup.db");
        int[] before, after;
        // The device names identify the accounts: logging in with the same name after a restore
        // must reach the player whose numbers were noted here.
        string[] devices = Enumerable.Range(0, players).Select(p => "backup-" + p).ToArray();
        await using (var service = await ServiceProcess.StartAsync(store, NoLimits))
        {
            // Task.WhenAll keeps the order of its input, so tickets[p] belongs to devices[p].
            var tickets = await Task.WhenAll(devices.Select(d => LoginAsync(service.Http, d)));
            // Holds, per player, the highest number whose write was answered with 200. Each slot
            // has a single writer, and the test thread only reads.
            var acknowledged = new int[players];
            using var stop = new CancellationTokenSource();
            // One loop per player, each awaiting its answer before the next write, so a player has
            // at most one write in flight. The range check after the restore depends on that.
            var writers = Enumerable.Range(0, players).Select(p => Task.Run(async () =>
            {
                // The token is checked between writes only and is not passed to the call, so a
                // write already begun still runs to its answer.
                for (var n = 1; !stop.IsCancellationRequested; n++)
                {
                    var data = Enumerable.Range(0, 10).ToDictionary(k => "key" + k, _ => (string?)n.ToString(System.Globalization.CultureInfo.InvariantCulture));
                    var (status, _) = await PostAsync(service.Http, Routes.UpdateUserData, new UpdateUserDataRequest { Data = data }, tickets[p]);
                    Assert.Equal(HttpStatusCode.OK, status);
                    // Stored only after the answer, so the store can be one number ahead of this
                    // count but not behind it.
                    Volatile.Write(ref acknowledged[p], n);
                }
            })).ToList();
            var waited = Stopwatch.StartNew();
            // Waits until each player has ten acknowledged writes, so the backup starts in the
            // middle of the storm. If a writer dies early its count stands still and the time
            // limit ends the loop.
            while (acknowledged.Min() < 10)
            {
                Assert.True(waited.Elapsed < TimeSpan.FromSeconds(60), "the writes never got going");
                await Task.Delay(10);
            }
            // This copy must be taken before the command starts and the next one after it ends,
            // since together they bracket the unknown moment of the backup.
            before = acknowledged.ToArray();
            var (code, output) = await RunCommandAsync("backup", backup, store);
            after = acknowledged.ToArray();
            stop.Cancel();
            // Rethrows a failed assertion from a writer, which would otherwise go unnoticed.
            await Task.WhenAll(writers);
            Assert.True(code == 0, output);
            // A second backup to the same file is refused: a backup never overwrites one.
            Assert.Equal(1, (await RunCommandAsync("backup", backup, store)).Code);
        }

        // Restored into a new place, and over the store it was taken from.
        foreach (var target in new[] { PathOf("restored.db"), store })
        {
            var (code, output) = await RunCommandAsync("restore", backup, target);
            Assert.True(code == 0, output);
            // Disposed at the end of each pass, so no service holds the target when the next
            // command works on it.
            await using var restored = await ServiceProcess.StartAsync(target, NoLimits);
            var stored = new int[players];
            for (var p = 0; p < players; p++)
            {
                stored[p] = await StoredAsync(restored.Http, await LoginAsync(restored.Http, devices[p]));
                // The upper bound allows for the write in flight. With before 12 and after 20,
                // number 21 may already be stored though its answer was not yet counted, so 12 to
                // 21 is accepted.
                Assert.InRange(stored[p], before[p], after[p] + 1);
            }
            // And the restored store takes writes.
            var ticket = await LoginAsync(restored.Http, devices[0]);
            var fresh = Enumerable.Range(0, 10).ToDictionary(k => "key" + k, _ => (string?)"999999");
            // The second pass writes this to the original store, where it marks the state that the
            // damaged restore further down must leave alone.
            Assert.Equal(HttpStatusCode.OK, (await PostAsync(restored.Http, Routes.UpdateUserData, new UpdateUserDataRequest { Data = fresh }, ticket)).Status);
        }

        // A damaged backup is refused and leaves the store as it was.
        var damaged = PathOf("damaged.db");
        var bytes = await File.ReadAllBytesAsync(backup);
        // Overwrites up to 8192 bytes from offset 4096 and leaves the start of the file, with its
        // SQLite header, intact. A 20480-byte backup is damaged in bytes 4096 to 12287; one of
        // 10000 bytes from 4096 to its end.
        Array.Fill(bytes, (byte)0x5A, 4096, Math.Min(8192, bytes.Length - 4096));
        await File.WriteAllBytesAsync(damaged, bytes);
        Assert.Equal(1, (await RunCommandAsync("restore", damaged, store)).Code);
        // 999999 was written after the last restore and is not in the backup, so finding it shows
        // that the refused command replaced nothing.
        await using (var service = await ServiceProcess.StartAsync(store, NoLimits))
            Assert.Equal(999999, await StoredAsync(service.Http, await LoginAsync(service.Http, devices[0])));
    }

    [SkippableTheory]
    [PostgresData]
    public async Task Pg_dump_and_pg_restore_carry_a_whole_store_over(string provider)
    {
        Skip.If(!File.Exists("/usr/bin/pg_dump") && !File.Exists("/usr/local/bin/pg_dump"), "pg_dump is not installed (apt-get install postgresql-client)");
        var baseConnection = new NpgsqlConnectionStringBuilder(TestService.PostgresConnectionString);
        // A schema of its own keeps this run apart from others in the same database. The name is
        // only lower-case letters, digits and an underscore, so it can stand unquoted in the SQL
        // below.
        var schema = "test_" + Guid.NewGuid().ToString("N")[..16];
        // Both service starts use these options. SearchPath directs unqualified table names to the
        // test's schema, which is what the dump then selects.
        var options = new ServiceHostOptions
        {
            Provider = provider, QuietLogs = true, TitleDataSeedPath = "",
            ConnectionString = new NpgsqlConnectionStringBuilder(baseConnection.ConnectionString) { SearchPath = schema, MaxPoolSize = 4 }.ToString(),
        };
        var dump = PathOf("store.dump");
        try
        {
            string playerId;
            await using (var service = await ServiceHost.StartAsync(options))
            {
                using var http = new HttpClient { BaseAddress = service.BaseAddress };
                var ticket = await LoginAsync(http, "dumped-device");
                var data = Enumerable.Range(0, 10).ToDictionary(k => "key" + k, _ => (string?)"7");
                Assert.Equal(HttpStatusCode.OK, (await PostAsync(http, Routes.UpdateUserData, new UpdateUserDataRequest { Data = data }, ticket)).Status);
                var (_, body) = await PostAsync(http, Routes.GetAccountInfo, new GetAccountInfoRequest(), ticket);
                // Kept for the comparison after the restore. LoginAsync creates missing accounts,
                // so a successful login alone would not show that the old player came back.
                playerId = JsonSerializer.Deserialize<ServiceResult<GetAccountInfoResult>>(body, WireJson.Options)!.Data!.AccountInfo!.PlayerId;
            }
            // The documented path: a custom-format dump of the service's schema, restored into an empty database (here: the schema dropped).
            await RunAsync("pg_dump", baseConnection, "--format=custom", "--no-owner", "--schema=" + schema, "--file=" + dump);
            // With the schema gone, whatever the second service finds must have come from the dump
            // file.
            await ExecuteAsync(baseConnection.ConnectionString, $"DROP SCHEMA {schema} CASCADE");
            // By default pg_restore carries on after an SQL error; --exit-on-error stops it at the
            // first one. --dbname makes it connect and load instead of printing a script.
            await RunAsync("pg_restore", baseConnection, "--no-owner", "--exit-on-error", "--dbname=" + baseConnection.Database, dump);

            await using (var service = await ServiceHost.StartAsync(options))
            {
                using var http = new HttpClient { BaseAddress = service.BaseAddress };
                var ticket = await LoginAsync(http, "dumped-device");
                var (_, body) = await PostAsync(http, Routes.GetAccountInfo, new GetAccountInfoRequest(), ticket);
                Assert.Equal(playerId, JsonSerializer.Deserialize<ServiceResult<GetAccountInfoResult>>(body, WireJson.Options)!.Data!.AccountInfo!.PlayerId);
                Assert.Equal(7, await StoredAsync(http, ticket));
            }
        }
        finally
        {
            // Closes idle pooled connections left by the services before the cleanup. IF EXISTS
            // covers a failure between the drop above and the restore.
            NpgsqlConnection.ClearAllPools();
            await ExecuteAsync(baseConnection.ConnectionString, $"DROP SCHEMA IF EXISTS {schema} CASCADE");
        }
    }

    /// <summary>
    /// Runs a PostgreSQL client program and asserts exit code 0 itself, unlike RunCommandAsync. The
    /// connection travels in the PG* environment variables that these programs read, which keeps
    /// the password off the command line.
    /// </summary>
    private static async Task RunAsync(string program, NpgsqlConnectionStringBuilder connection, params string[] args)
    {
        var info = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args)
            info.ArgumentList.Add(a);
        info.Environment["PGHOST"] = connection.Host;
        info.Environment["PGPORT"] = connection.Port.ToString(System.Globalization.CultureInfo.InvariantCulture);
        info.Environment["PGUSER"] = connection.Username;
        info.Environment["PGPASSWORD"] = connection.Password;
        info.Environment["PGDATABASE"] = connection.Database;
        using var process = Process.Start(info) ?? throw new InvalidOperationException(program + " did not start");
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        await process.WaitForExitAsync();
        Assert.True(process.ExitCode == 0, $"{program} failed: {await output}{await errors}");
    }

    /// <summary>
    /// Runs one statement on its own connection. Callers build the schema name into the text
    /// because an identifier cannot be a command parameter.
    /// </summary>
    private static async Task ExecuteAsync(string connectionString, string sql)
    {
        await using var connection = new NpgsqlConnection(connectionString);
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand(sql, connection);
        await command.ExecuteNonQueryAsync();
    }
}
