
/*
 * Each test prepares a player folder with one kind of damage or obstacle, runs the game on it as a
 * separate process through GameProgram, then judges the run by its exit code, its log on standard
 * error and the files left behind. The runs are headless, so no window is needed. PlayerId reads
 * the log-in out of a finished run's log, Journal reads a file the game may still be writing, and
 * Fill and Command set up the full disk. Where a test runs the game several times, the order
 * matters: the first run creates the healthy state that is then damaged and compared with.
 */
namespace CloverSkillet.Desktop.Tests;

/// <summary>The real program started on a player folder whose files are damaged or cannot be written.</summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public class DamagedFilesTests
{
    /// <summary>
    /// One dictionary shared by the tests as the environment of their runs, so it must not be
    /// changed in place; the sound cache test copies it before adding an entry.
    /// </summary>
    private static readonly Dictionary<string, string> NoDisplay = new() { ["DISPLAY"] = "" };

    /// <summary>
    /// Exit code 0 alone would not prove recovery, so the test also looks for the warning, the
    /// untouched damaged bytes under a new name, and a log-in served by the replacement database.
    /// </summary>
    [Fact]
    public void A_database_that_cannot_be_opened_is_kept_aside_and_a_fresh_one_started()
    {
        using var temp = new TempFolder("damaged-db");
        var folder = temp.Path;
        var garbage = new byte[8192];
        // A fixed seed gives the same 8192 bytes at each run, so a failure can be repeated.
        new Random(5).NextBytes(garbage);
        File.WriteAllBytes(Path.Combine(folder, "service.db"), garbage);

        var result = GameProgram.Run(new[] { "--headless", "--autoplay", "--frames", "300", "--profile", folder }, NoDisplay);

        Assert.True(result.ExitCode == 0, result.ToString());
        Assert.StartsWith("summary frames=300", result.OutputLines.Last());
        Assert.Contains("[warn] The game's database", result.StandardError);
        Assert.Contains("kept as", result.StandardError);
        Assert.DoesNotContain("Unhandled exception", result.StandardError);
        // The comparison is byte for byte: the damaged file has to be set aside whole, not
        // truncated or partly repaired.
        Assert.Equal(garbage, File.ReadAllBytes(Path.Combine(folder, "service.db.damaged")));
        // The fresh database took the player's first log-in.
        Assert.Contains("Terminamos carga", result.StandardError);
        // Length throws when the file does not exist, so this line checks both that a new
        // service.db was made and that something was written to it.
        Assert.True(new FileInfo(Path.Combine(folder, "service.db")).Length > 0);
    }

    /// <summary>
    /// One bad value must cost only that value. The wallet beside it has to survive, which tells
    /// this recovery apart from one that discards the whole preferences file.
    /// </summary>
    [Fact]
    public void A_preferences_value_of_the_wrong_type_is_kept_aside_and_the_gold_is_kept()
    {
        using var temp = new TempFolder("wrong-type");
        var folder = temp.Path;
        var path = Path.Combine(folder, "preferences.json");
        // A number where the language record's text belongs, beside a wallet of 555 gold.
        File.WriteAllText(path, """{"int":{"AYQMCBQAP283":1},"float":{},"string":{"GoldManager+UserData":"{\"goldAmount\":555}","LanguageManager+UserData":7}}""");

        var result = GameProgram.Run(new[] { "--headless", "--offline", "--autoplay", "--seed", "3", "--frames", "300", "--profile", folder }, NoDisplay);

        Assert.True(result.ExitCode == 0, result.ToString());
        Assert.Contains("Terminamos carga", result.StandardError);
        Assert.Contains("value of \"LanguageManager+UserData\" is not a valid string", result.StandardError);
        // Read only after the run has ended, so this is the file as the last save left it.
        using var saved = System.Text.Json.JsonDocument.Parse(File.ReadAllText(path));
        var strings = saved.RootElement.GetProperty("string");
        // The wallet is JSON text stored inside a JSON string, so it takes a second parse: the
        // outer one yields the text {"goldAmount":555}, the inner one the number.
        using var gold = System.Text.Json.JsonDocument.Parse(strings.GetProperty("GoldManager+UserData").GetString()!);
        // The wallet read: what the rounds of this run earned came on top of it.
        Assert.True(gold.RootElement.GetProperty("goldAmount").GetInt32() >= 555, gold.RootElement.GetRawText());
        // The misplaced number 7 comes back as the text "7" under the key with .damaged added,
        // because the entries of this section are strings.
        Assert.Equal("7", strings.GetProperty("LanguageManager+UserData.damaged").GetString());
        // The language record is written afresh by the quit's save.
        Assert.True(strings.TryGetProperty("LanguageManager+UserData", out var language) && language.ValueKind == System.Text.Json.JsonValueKind.String);
    }

    /// <summary>
    /// The queue file exists but has no bytes, which is a different case from a missing file. The
    /// run must both announce the new queue and record a finished round in it.
    /// </summary>
    [Fact]
    public void An_empty_analytics_queue_is_begun_again_and_the_rounds_are_still_recorded()
    {
        using var temp = new TempFolder("empty-analytics");
        var folder = temp.Path;
        File.WriteAllText(Path.Combine(folder, "preferences.json"), """{"int":{"AYQMCBQAP283":1},"float":{},"string":{}}""");
        var journal = Path.Combine(folder, Quillmere.Engine.AnalyticsQueue.FileName);
        // What a full disk leaves: the journal made, nothing in it.
        File.WriteAllBytes(journal, []);
        // Started without a frame count, so the test decides when it ends: it watches the journal
        // for a played round and then sends the signal.
        var game = GameProgram.Start(new[] { "--headless", "--offline", "--autoplay", "--seed", "3", "--profile", folder }, NoDisplay);
        // Running out of these 90 seconds does not fail the test by itself; the loop just ends,
        // and the assertion on the journal below reports the missing event.
        var until = DateTime.UtcNow + TimeSpan.FromSeconds(90);
        while (DateTime.UtcNow < until && !Journal(journal).Contains("\"name\":\"GamesPlayed\"", StringComparison.Ordinal)) Thread.Sleep(20);
        // Signal 15 is SIGTERM, a request to quit that the game can handle; the exit code of 0
        // checked below depends on it shutting down in order.
        game.Signal(15);
        var result = game.Finish(TimeSpan.FromSeconds(30));

        Assert.True(result.ExitCode == 0, result.ToString());
        Assert.Contains("\"name\":\"GamesPlayed\"", File.ReadAllText(journal));
        Assert.Contains("was empty; a new one is begun", result.StandardError);
        Assert.DoesNotContain("Analytics queue stopped", result.StandardError);
    }

    /// <summary>
    /// Returns the journal's present text for polling. A file that is not there counts as empty, so
    /// the caller simply tries again; other read errors are let through and fail the test.
    /// </summary>
    private static string Journal(string path)
    {
        try
        {
            // The wide sharing mode lets the game keep the file open for writing, or replace it,
            // while it is read here. A narrower mode could make the open fail in the middle of
            // polling.
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            return new StreamReader(stream).ReadToEnd();
        }
        catch (FileNotFoundException) { return ""; }
    }

    /// <summary>
    /// The account file lies outside the database, so it can carry the identity over. Both runs use
    /// the same arguments, which leaves the overwritten service.db as the difference between them.
    /// </summary>
    [Fact]
    public void A_damaged_database_is_replaced_and_the_player_keeps_their_player_id_and_name()
    {
        using var temp = new TempFolder("damaged-account");
        var folder = temp.Path;
        string[] arguments = ["--headless", "--autoplay", "--seed", "3", "--frames", "600", "--profile", folder];
        var first = GameProgram.Run(arguments, NoDisplay);
        Assert.True(first.ExitCode == 0, first.ToString());
        // Taken before the damage, as the text the account file must match exactly after the
        // second run.
        var account = File.ReadAllText(Path.Combine(folder, EmbeddedService.AccountFileName));
        var playerId = PlayerId(first);
        Assert.Contains(playerId, account);
        Assert.Contains("\"displayName\":\"", account);

        var garbage = new byte[8192];
        new Random(7).NextBytes(garbage);
        File.WriteAllBytes(Path.Combine(folder, "service.db"), garbage);
        var second = GameProgram.Run(arguments, NoDisplay);

        Assert.True(second.ExitCode == 0, second.ToString());
        Assert.Equal(garbage, File.ReadAllBytes(Path.Combine(folder, "service.db.damaged")));
        Assert.Equal(playerId, PlayerId(second));
        // Although the database is new, the log-in must report an existing account; a matching id
        // alone would not show that.
        Assert.Contains("NewlyCreated = False", second.StandardError);
        // The fresh database holds the name as well: noted again from it at the end of the run.
        Assert.Equal(account, File.ReadAllText(Path.Combine(folder, EmbeddedService.AccountFileName)));
    }

    /// <summary>
    /// A full disk looks like a broken database to a careless check. The test demands the opposite
    /// of the damaged case: nothing renamed, no byte changed, and the same player before, during
    /// and after the shortage.
    /// </summary>
    [SkippableFact]
    public void A_full_disk_leaves_the_database_where_it_is_and_the_player_keeps_their_account()
    {
        using var temp = new TempFolder("full-disk");
        var folder = temp.Path;
        // Set only once the mount has succeeded, so that the clean-up does not try to unmount a
        // folder when the test was skipped.
        var mounted = false;
        try
        {
            // A small file system of its own that can be filled without touching anyone else's disk.
            var mount = Command("mount", "-t", "tmpfs", "-o", "size=2m", "tmpfs", folder);
            // Skip.If leaves by an exception, so the finally block still runs and removes the
            // folder.
            Skip.If(mount.ExitCode != 0, $"A tmpfs cannot be mounted here (mount said: {mount.StandardError.Trim()}); the full disk needs one.");
            mounted = true;
            string[] arguments = ["--headless", "--autoplay", "--seed", "3", "--frames", "600", "--profile", folder];
            var first = GameProgram.Run(arguments, NoDisplay);
            Assert.True(first.ExitCode == 0, first.ToString());
            var playerId = PlayerId(first);
            var database = Path.Combine(folder, "service.db");
            // Read before the filler is written, as the reference for the check that the run on
            // the full disk left the database alone.
            var before = File.ReadAllBytes(database);

            var filler = Path.Combine(folder, "filler");
            Fill(filler);
            var full = GameProgram.Run(arguments, NoDisplay);

            Assert.True(full.ExitCode == 0, full.ToString());
            Assert.Equal(playerId, PlayerId(full));
            Assert.Contains("it was left as it is", full.StandardError);
            Assert.DoesNotContain("kept as", full.StandardError);
            Assert.DoesNotContain("Analytics queue stopped", full.StandardError);
            Assert.Empty(Directory.GetFiles(folder, "*.damaged*"));
            Assert.Equal(before, File.ReadAllBytes(database));

            // Space again: the same account, still nothing set aside.
            File.Delete(filler);
            var again = GameProgram.Run(arguments, NoDisplay);
            Assert.True(again.ExitCode == 0, again.ToString());
            Assert.Equal(playerId, PlayerId(again));
            Assert.Empty(Directory.GetFiles(folder, "*.damaged*"));
        }
        finally
        {
            // Unmounting has to come before the removal, since a folder that is still a mount
            // point cannot be deleted.
            if (mounted) Command("umount", folder);
            TempFolder.Remove(folder);
        }
    }

    /// <summary>
    /// Takes the first log-in line of the log and returns the word after "PlayerId = ", stopping at
    /// the first character that is not a letter, digit or underscore. A run without a log-in fails
    /// here with its whole output.
    /// </summary>
    private static string PlayerId(ProcessResult run)
    {
        var match = System.Text.RegularExpressions.Regex.Match(run.StandardError, @"Login: LoginResult \{ PlayerId = (\w+)");
        Assert.True(match.Success, "no log-in in the run\n" + run);
        return match.Groups[1].Value;
    }

    /// <summary>
    /// Writes until the file system refuses, so call it only on one with a small limit. On the 2 MB
    /// mount that is at most 512 blocks of 4096 bytes, less what is already stored there.
    /// </summary>
    private static void Fill(string path)
    {
        // A buffer size of 1 turns buffering off: each write reaches the disk inside the try, and
        // nothing is left for Dispose to flush, and fail on, outside it.
        using var stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, 1);
        var block = new byte[4096];
        try
        {
            while (true) stream.Write(block);
        }
        catch (IOException) { }
    }

    /// <summary>
    /// Runs a system program and collects its result. A program that cannot be started gives exit
    /// code 127, as a shell would, so the caller can treat it like any other failure.
    /// </summary>
    private static ProcessResult Command(string program, params string[] arguments)
    {
        var start = new System.Diagnostics.ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in arguments) start.ArgumentList.Add(a);
        try
        {
            using var process = System.Diagnostics.Process.Start(start)!;
            // Standard output is drained in the background while standard error is read. Reading
            // them one after the other could hang once the program fills the pipe nobody is
            // reading.
            var output = process.StandardOutput.ReadToEndAsync();
            var errors = process.StandardError.ReadToEnd();
            process.WaitForExit();
            return new ProcessResult(process.ExitCode, output.Result, errors);
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            return new ProcessResult(127, "", e.Message);
        }
    }

    /// <summary>
    /// Three runs share one cache folder: the first fills it, the second must read from it, and the
    /// third finds it cut short and has to rebuild it.
    /// </summary>
    [Fact]
    public void The_sounds_are_kept_in_the_cache_and_a_damaged_cache_file_is_synthesised_again()
    {
        using var temp = new TempFolder("sound-cache");
        var folder = temp.Path;
        var cache = Path.Combine(folder, "cache");
        // Points the cache into the temporary folder, so the first run starts with no cached
        // sounds and the user's own cache is not touched.
        var environment = new Dictionary<string, string>(NoDisplay) { ["XDG_CACHE_HOME"] = cache };
        string[] arguments = ["--headless", "--offline", "--frames", "5", "--profile", Path.Combine(folder, "profile")];
        var first = GameProgram.Run(arguments, environment);
        Assert.True(first.ExitCode == 0, first.ToString());
        Assert.Contains("Sounds synthesised in", first.StandardError);
        // Single fails unless exactly one file is there, and returns its path for the steps below.
        var file = Assert.Single(Directory.GetFiles(Path.Combine(cache, "CloverSkilletDiner")));
        Assert.Matches(@"sounds-[0-9a-f]{32}\.bin$", file);

        var second = GameProgram.Run(arguments, environment);
        Assert.True(second.ExitCode == 0, second.ToString());
        Assert.Contains("Sounds read from the cache", second.StandardError);

        // Torn in the middle, as a disk that filled up or a crash of the file system would leave it.
        var bytes = File.ReadAllBytes(file);
        // Keeps the first half, rounded down: a file of 1001 bytes would be left with 500. The
        // start stays intact, so only a check reaching beyond it can notice the damage.
        File.WriteAllBytes(file, bytes[..(bytes.Length / 2)]);
        var damaged = GameProgram.Run(arguments, environment);
        Assert.True(damaged.ExitCode == 0, damaged.ToString());
        Assert.Contains("[warn] The sound cache", damaged.StandardError);
        Assert.Contains("Sounds synthesised in", damaged.StandardError);
        Assert.DoesNotContain("Unhandled exception", damaged.StandardError);
        Assert.Equal(bytes, File.ReadAllBytes(file)); // written whole again: the same sounds
    }

    [Fact]
    public void A_player_folder_that_cannot_be_written_runs_the_game_and_says_nothing_will_be_kept()
    {
        // Root writes through permission bits, so a kernel folder stands in for a read-only one there.
        using var temp = Environment.UserName == "root" ? null : new TempFolder("read-only");
        // With no temporary folder, under root, the run gets the kernel's folder, and the
        // permission changes below are skipped.
        var folder = temp?.Path ?? "/proc/self/task";
        try
        {
            // Read and execute still let the game list and enter the folder; without the write bit
            // it cannot create files in it.
            if (temp != null) File.SetUnixFileMode(temp.Path, UnixFileMode.UserRead | UnixFileMode.UserExecute);

            var result = GameProgram.Run(new[] { "--headless", "--autoplay", "--frames", "300", "--profile", folder }, NoDisplay);

            Assert.True(result.ExitCode == 0, result.ToString());
            Assert.StartsWith("summary frames=300", result.OutputLines.Last());
            Assert.Contains("cannot be written: the game runs, but nothing of this session will be kept", result.StandardError);
            Assert.DoesNotContain("Unhandled exception", result.StandardError);
            // The same failure to save is reported once, not at every save.
            Assert.True(result.StandardError.Split('\n').Count(l => l.Contains("Preferences file") && l.Contains("could not be saved")) <= 1, result.StandardError);
        }
        finally
        {
            // The write bit is given back before the temporary folder is disposed of, because
            // deleting what is in a folder needs it.
            if (temp != null) File.SetUnixFileMode(temp.Path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
    }
}
