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
        var folder = WindowTest.TempFolder("damaged-db");
        try
        {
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
        finally { Directory.Delete(folder, recursive: true); }
    }

    [Fact]
    public void A_player_folder_that_cannot_be_written_runs_the_game_and_says_nothing_will_be_kept()
    {
        // Root writes through permission bits, so a kernel folder stands in for a read-only one there.
        var temp = Environment.UserName == "root" ? null : WindowTest.TempFolder("read-only");
        var folder = temp ?? "/proc/self/task";
        try
        {
            if (temp != null) File.SetUnixFileMode(temp, UnixFileMode.UserRead | UnixFileMode.UserExecute);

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
            if (temp != null)
            {
                File.SetUnixFileMode(temp, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
                Directory.Delete(temp, recursive: true);
            }
        }
    }
}
