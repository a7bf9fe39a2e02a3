using System.Data.Common;
using Quillmere.Engine;
using Quillmere.Server.Service.Hosting;

namespace CloverSkillet.Desktop;

/// <summary>
/// Starts the game's own backend service on loopback with its SQLite file in the player's folder.
/// A database that cannot be opened is kept aside (never deleted) and a fresh one is started; a
/// player folder that cannot be written runs on a stand-in copy in the temporary folder, and the
/// player is told that nothing of this session will be kept.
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

    public static async Task<RunningService?> StartAsync(string profileDir, bool writable, CancellationToken ct)
    {
        var databaseDir = profileDir;
        if (!writable)
        {
            databaseDir = StandInFolder(profileDir);
            CopyForThisRun(profileDir, databaseDir);
        }
        var path = Path.Combine(databaseDir, DatabaseFileName);
        try
        {
            return await StartOnAsync(path, ct);
        }
        catch (Exception e) when (IsStorageFailure(e))
        {
            if (!File.Exists(path)) return Unavailable(path, e);
            string kept;
            try { kept = KeepAside(path); }
            catch (Exception move) when (move is IOException or UnauthorizedAccessException) { return Unavailable(path, move); }
            Debug.LogWarning($"The game's database {path} could not be opened ({e.Message}); it was kept as {kept} and a fresh one was started.");
        }
        try
        {
            return await StartOnAsync(path, ct);
        }
        catch (Exception e) when (IsStorageFailure(e))
        {
            return Unavailable(path, e);
        }
    }

    private static Task<RunningService> StartOnAsync(string path, CancellationToken ct) => ServiceHost.StartAsync(new ServiceHostOptions
    {
        Urls = "http://127.0.0.1:0",
        Provider = "sqlite",
        SqlitePath = path,
        QuietLogs = true,
        // The game's own statistic, declared here too: a profile's database made before the title data
        // declared it, or given other title data, still takes the game's scores.
        Settings = { ["Statistics:Aggregation:" + LeaderboardManager.HighestScore] = "max" },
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
