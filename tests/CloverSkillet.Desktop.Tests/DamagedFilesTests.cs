using CloverSkillet.Desktop.Tests.Support;

namespace CloverSkillet.Desktop.Tests;

/// <summary>The real program started on a player folder whose files are damaged or cannot be written.</summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public class DamagedFilesTests
{
    private static readonly Dictionary<string, string> NoDisplay = new() { ["DISPLAY"] = "" };

    [Fact]
    public void A_database_that_cannot_be_opened_is_kept_aside_and_a_fresh_one_started()
    {
        using var temp = new TempFolder("damaged-db");
        var folder = temp.Path;
        var garbage = new byte[8192];
        new Random(5).NextBytes(garbage);
        File.WriteAllBytes(Path.Combine(folder, "service.db"), garbage);

        var result = GameProgram.Run(new[] { "--headless", "--autoplay", "--frames", "300", "--profile", folder }, NoDisplay);

        Assert.True(result.ExitCode == 0, result.ToString());
        Assert.StartsWith("summary frames=300", result.OutputLines.Last());
        Assert.Contains("[warn] The game's database", result.StandardError);
        Assert.Contains("kept as", result.StandardError);
        Assert.DoesNotContain("Unhandled exception", result.StandardError);
        Assert.Equal(garbage, File.ReadAllBytes(Path.Combine(folder, "service.db.damaged")));
        // The fresh database took the player's first log-in.
        Assert.Contains("Terminamos carga", result.StandardError);
        Assert.True(new FileInfo(Path.Combine(folder, "service.db")).Length > 0);
    }

    [Fact]
    public void The_sounds_are_kept_in_the_cache_and_a_damaged_cache_file_is_synthesised_again()
    {
        using var temp = new TempFolder("sound-cache");
        var folder = temp.Path;
        var cache = Path.Combine(folder, "cache");
        var environment = new Dictionary<string, string>(NoDisplay) { ["XDG_CACHE_HOME"] = cache };
        string[] arguments = ["--headless", "--offline", "--frames", "5", "--profile", Path.Combine(folder, "profile")];
        var first = GameProgram.Run(arguments, environment);
        Assert.True(first.ExitCode == 0, first.ToString());
        Assert.Contains("Sounds synthesised in", first.StandardError);
        var file = Assert.Single(Directory.GetFiles(Path.Combine(cache, "CloverSkilletDiner")));
        Assert.Matches(@"sounds-[0-9a-f]{32}\.bin$", file);

        var second = GameProgram.Run(arguments, environment);
        Assert.True(second.ExitCode == 0, second.ToString());
        Assert.Contains("Sounds read from the cache", second.StandardError);

        // Torn in the middle, as a disk that filled up or a crash of the file system would leave it.
        var bytes = File.ReadAllBytes(file);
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
        var folder = temp?.Path ?? "/proc/self/task";
        try
        {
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
            if (temp != null) File.SetUnixFileMode(temp.Path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
    }
}
