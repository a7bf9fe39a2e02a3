using System.Data.Common;
using System.Text.Json;
using Microsoft.Data.Sqlite;
using Quillmere.Engine;
using Quillmere.Server.Service;

namespace CloverSkillet.Desktop;

/// <summary>
/// Starts the game's own backend service on loopback with its SQLite file in the player's folder.
/// A database that does not read as one is kept aside (never deleted) and a fresh one is started
/// with the device's account restored; a database on a full or read-only disk is left as it is;
/// a player folder that cannot be written, or a database that cannot be opened there, runs on a
/// stand-in copy in the temporary folder, and the player is told that nothing of this session
/// will be kept.
/// </summary>
internal static class EmbeddedService
{
    public const string DatabaseFileName = GameLauncher.DatabaseFileName;

    /// <summary>The files SQLite keeps beside the database in write-ahead mode.</summary>
    private static readonly string[] Companions = { "", "-wal", "-shm" };

    /// <summary>Tells the player, once at start, when their folder cannot be written; true when it can.</summary>
    public static bool CheckWritable(string profileDir)
    {
        if (CanWrite(profileDir)) return true;
        var message = $"The player data folder \"{profileDir}\" cannot be written: the game runs, but nothing of this session will be kept.";
        Console.Error.WriteLine(message);
        Debug.LogWarning(message);
        return false;
    }

    public static async Task<RunningService?> StartAsync(string profileDir, bool writable, CancellationToken ct, string? deviceId = null)
    {
        var databaseDir = profileDir;
        if (!writable)
        {
            databaseDir = StandInFolder(profileDir);
            CopyForThisRun(profileDir, databaseDir);
        }
        var path = Path.Combine(databaseDir, DatabaseFileName);
        Exception failure;
        try
        {
            var service = await StartOnAsync(path, ct);
            if (writable) await RememberAccountAsync(service, profileDir, deviceId);
            return service;
        }
        catch (Exception e) when (IsStorageFailure(e))
        {
            failure = e;
        }

        if (!IsDamage(failure))
        {
            // A full or read-only disk, or one that failed to answer, says nothing about the file:
            // it is left where it is, whole, and this run works on a copy that nothing keeps.
            if (!writable || !File.Exists(path)) return Unavailable(path, failure);
            Debug.LogWarning($"The game's database {path} could not be opened ({failure.Message}); it was left as it is, and this session runs on a copy that will not be kept.");
            var standIn = StandInFolder(profileDir);
            CopyForThisRun(profileDir, standIn);
            try
            {
                return await StartOnAsync(Path.Combine(standIn, DatabaseFileName), ct);
            }
            catch (Exception e) when (IsStorageFailure(e))
            {
                return Unavailable(path, e);
            }
        }

        string kept;
        try { kept = KeepAside(path); }
        catch (Exception move) when (move is IOException or UnauthorizedAccessException) { return Unavailable(path, move); }
        Debug.LogWarning($"The game's database {path} could not be opened ({failure.Message}); it was kept as {kept} and a fresh one was started.");
        try
        {
            var fresh = await StartOnAsync(path, ct);
            if (writable) await RestoreAccountAsync(fresh, profileDir, deviceId);
            return fresh;
        }
        catch (Exception e) when (IsStorageFailure(e))
        {
            return Unavailable(path, e);
        }
    }

    /// <summary>Beside the database: the device's account, so a database found damaged does not cost the player it.</summary>
    public const string AccountFileName = "service-account.json";

    /// <summary>Keeps the device's account (player id and display name) outside the database; no-op when it has none yet.</summary>
    public static async Task RememberAccountAsync(RunningService service, string profileDir, string? deviceId)
    {
        if (string.IsNullOrEmpty(deviceId)) return;
        try
        {
            if (await service.FindDeviceAccountAsync(deviceId) is not { } account) return;
            var file = Path.Combine(profileDir, AccountFileName);
            var text = JsonSerializer.Serialize(new StoredAccount { playerId = account.PlayerId, displayName = account.DisplayName });
            if (File.Exists(file) && File.ReadAllText(file) == text) return;
            var temporary = file + ".tmp";
            File.WriteAllText(temporary, text);
            File.Move(temporary, file, overwrite: true);
        }
        catch (Exception e) when (IsStorageFailure(e))
        {
            Debug.LogWarning($"The game's account could not be noted in {profileDir}: {e.Message}");
        }
    }

    // The fresh database gives this device its old player id and name back.
    private static async Task RestoreAccountAsync(RunningService service, string profileDir, string? deviceId)
    {
        if (string.IsNullOrEmpty(deviceId)) return;
        var file = Path.Combine(profileDir, AccountFileName);
        try
        {
            if (!File.Exists(file)) return;
            var stored = JsonSerializer.Deserialize<StoredAccount>(File.ReadAllText(file));
            if (stored is not { playerId: { Length: > 0 } playerId }) return;
            if (await service.RestoreDeviceAccountAsync(new DeviceAccount(deviceId, playerId, stored.displayName)))
                Debug.LogWarning($"The player's account {playerId} was restored on the fresh database.");
        }
        catch (Exception e) when (IsStorageFailure(e) || e is JsonException or ArgumentException)
        {
            Debug.LogWarning($"The player's account could not be restored from {file}: {e.Message}");
        }
    }

    private sealed class StoredAccount
    {
        public string? playerId { get; set; }
        public string? displayName { get; set; }
    }

    // Only a file that SQLite does not read as a database is damaged; "disk I/O error", a full disk
    // or a read-only one are the disk's state, not the file's.
    private static bool IsDamage(Exception e)
    {
        for (var inner = e; inner is not null; inner = inner.InnerException)
            if (inner is SqliteException sqlite && (sqlite.SqliteErrorCode & 0xFF) is SqliteCorrupt or SqliteNotADatabase) return true;
        return false;
    }

    private const int SqliteCorrupt = 11, SqliteNotADatabase = 26;

    private static Task<RunningService> StartOnAsync(string path, CancellationToken ct) => ServiceHost.StartAsync(new ServiceHostOptions
    {
        Urls = "http://127.0.0.1:0",
        Provider = "sqlite",
        SqlitePath = path,
        QuietLogs = true,
        // The game calls only the client routes; the rest of the service would only take memory here.
        ClientOnly = true,
        // The game's own statistic, declared here too: a profile's database made before the title data
        // declared it, or given other title data, still takes the game's scores.
        Settings = { ["Statistics:Aggregation:" + StatisticNames.HighestScore] = "max" },
    }, ct);

    // Whatever SQLite or the file system says about the database; a bug elsewhere still surfaces.
    private static bool IsStorageFailure(Exception e) => e is DbException or IOException or UnauthorizedAccessException or InvalidDataException
        || (e is InvalidOperationException && e.InnerException is DbException or IOException);

    private static RunningService? Unavailable(string path, Exception e)
    {
        var message = $"The game's backend could not be started on {path} ({e.Message}); the game runs with local data only.";
        Console.Error.WriteLine(message);
        Debug.LogError(message);
        return null;
    }

    /// <summary>Moves the database and its companion files to the first free "service.db.damaged[.N]".</summary>
    public static string KeepAside(string path)
    {
        var target = path + ".damaged";
        for (var n = 2; Companions.Any(c => File.Exists(target + c)); n++) target = path + ".damaged." + n;
        foreach (var companion in Companions)
            if (File.Exists(path + companion)) File.Move(path + companion, target + companion);
        return target;
    }

    public static bool CanWrite(string folder)
    {
        var probe = Path.Combine(folder, ".write-probe-" + Environment.ProcessId);
        try
        {
            using (new FileStream(probe, FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose)) { }
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    private static string StandInFolder(string profileDir) =>
        Path.Combine(Path.GetTempPath(), "CloverSkilletDiner-unsaved-" + Environment.ProcessId);

    // The player keeps their account for this run: the stand-in starts as a copy of their database.
    private static void CopyForThisRun(string profileDir, string standIn)
    {
        Directory.CreateDirectory(standIn);
        foreach (var companion in Companions)
        {
            var source = Path.Combine(profileDir, DatabaseFileName + companion);
            try
            {
                if (File.Exists(source)) File.Copy(source, Path.Combine(standIn, DatabaseFileName + companion), overwrite: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Debug.LogWarning($"The game's database could not be copied from {source}: {e.Message}");
            }
        }
    }

    /// <summary>True when this run's service works on the stand-in copy rather than the player's database.</summary>
    public static bool UsesStandIn(string profileDir) => Directory.Exists(StandInFolder(profileDir));

    public static void RemoveStandIn(string profileDir)
    {
        var standIn = StandInFolder(profileDir);
        try
        {
            if (Directory.Exists(standIn)) Directory.Delete(standIn, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
