
/*
 * Runs the game as a separate process and judges it by its exit code, its standard error and the
 * picture it saves. The tests that need a window start a virtual display, pass it on in DISPLAY
 * and let the run end at its screenshot frame; PngPixels then measures how much of a region has an
 * expected colour. Screenshot makes the ordinary run, while the tests with a read-only folder or
 * an unwritable picture build their own arguments. Mount serves the read-only case, where its exit
 * code decides between running and skipping.
 */
namespace CloverSkillet.Desktop.Tests;

/// <summary>The game program in a real window under Xvfb, checked through its own screenshot.</summary>
public class WindowScreenshotTests
{
    /// <summary>
    /// Returns the paths along with the result whatever the exit code was, so callers must check
    /// the exit code before they load the picture. Picture and profile lie side by side in the
    /// test's folder, and the extra arguments go last.
    /// </summary>
    private static (ProcessResult result, string png, string profile) Screenshot(VirtualDisplay display, string folder, params string[] extra)
    {
        var png = Path.Combine(folder, "shot.png");
        var profile = Path.Combine(folder, "profile");
        var args = new List<string> { "--screenshot", png, "--screenshot-frame", "30", "--profile", profile };
        args.AddRange(extra);
        var result = GameProgram.Run(args, new Dictionary<string, string> { ["DISPLAY"] = display.Display });
        return (result, png, profile);
    }

    [SkippableFact]
    public void The_demo_shows_the_diner_wall_and_the_dish_on_the_counter()
    {
        using var display = WindowTest.StartDisplay();
        using var temp = new TempFolder("demo-window");
        var folder = temp.Path;
        var (result, png, _) = Screenshot(display, folder, "--demo");
        Assert.True(result.ExitCode == 0, result.ToString());
        Assert.Contains($"Screenshot written to {png}", result.StandardError);

        var image = PngPixels.Load(png);
        Assert.Equal(540, image.Width);
        Assert.Equal(960, image.Height);
        // A wall-coloured blank window could pass a single colour check, so the number of
        // different colours is tested before the shares.
        Assert.True(image.DistinctColours() > 50, $"only {image.DistinctColours()} colours: the window looks blank");
        // The cream wall fills most of the upper half.
        var wall = image.Share("#FFF3E0", 6, (_, y) => y < image.Height / 2);
        Assert.True(wall > 0.35, $"cream wall covers {wall:P0} of the upper half");
        // Half a second in (screenshot runs use a fixed step), the pancake sits on the middle of
        // the counter: its batter colour fills a good part of that spot.
        var pancake = image.Share("#E9A94B", 14, (x, y) => x is > 190 and < 350 && y is > 380 and < 530);
        // The region is 159 by 149 pixels, 23691 in all, so 2 % asks for about 474 pixels of
        // batter colour.
        Assert.True(pancake > 0.02, $"pancake colour covers {pancake:P2} of the middle of the counter");
        // The counter's wood.
        Assert.True(image.Share("#B86F3C", 24) + image.Share("#8A4B22", 24) > 0.05, "no counter wood in sight");
    }

    [SkippableFact]
    public void A_read_only_player_folder_is_told_in_the_window_by_the_banner()
    {
        using var display = WindowTest.StartDisplay();
        using var temp = new TempFolder("read-only-window");
        var folder = temp.Path;
        var profile = Path.Combine(folder, "profile");
        Directory.CreateDirectory(profile);
        var mounted = false;
        try
        {
            // A read-only file system of its own: root writes through permission bits, not through this.
            var mount = Mount("-t", "tmpfs", "-o", "ro,size=64k", "tmpfs", profile);
            // Mounting usually needs root. Any exit code but 0, including the 127 for a missing
            // mount program, skips the test instead of failing it.
            Skip.If(mount != 0, "A read-only tmpfs cannot be mounted here; the banner needs a folder that refuses writes.");
            // Set only after the skip, which leaves by an exception, so the finally block unmounts
            // only what was really mounted.
            mounted = true;
            var png = Path.Combine(folder, "shot.png");
            var result = GameProgram.Run(["--screenshot", png, "--screenshot-frame", "30", "--offline", "--profile", profile],
                new Dictionary<string, string> { ["DISPLAY"] = display.Display });

            Assert.True(result.ExitCode == 0, result.ToString());
            // The tomato strip along the foot of the screen, which a folder that can be written does not show.
            static double Strip(string file)
            {
                var image = PngPixels.Load(file);
                // In a picture 960 high the bounds are 878.4 and 945.6, so rows 879 to 945 count.
                // Both runs are measured by this one function and stay comparable.
                return image.Share("#E9573F", 10, (_, y) => y > image.Height * 0.915 && y < image.Height * 0.985);
            }
            var strip = Strip(png);
            Assert.True(strip > 0.4, $"the banner's colour covers {strip:P0} of the foot of the screen\n{result}");
            // The same run with a writable profile is the control: without it, a screen that has
            // this colour at its foot anyway would pass as a banner.
            var writable = Path.Combine(folder, "writable.png");
            var plain = GameProgram.Run(["--screenshot", writable, "--screenshot-frame", "30", "--offline", "--profile", Path.Combine(folder, "writable")],
                new Dictionary<string, string> { ["DISPLAY"] = display.Display });
            Assert.True(plain.ExitCode == 0, plain.ToString());
            Assert.True(Strip(writable) < 0.05, $"a writable folder shows the banner's colour on {Strip(writable):P0} of the foot");
        }
        finally
        {
            // The unmount must come before the removal, because a folder cannot be deleted while a
            // file system is mounted on it.
            if (mounted) Mount("-u", profile);
            TempFolder.Remove(folder);
        }
    }

    /// <summary>
    /// Gives the exit code of mount, or of umount when the arguments are exactly "-u" and a folder.
    /// Failure is returned, not thrown, so the caller can skip and the cleanup can ignore it.
    /// </summary>
    private static int Mount(params string[] arguments)
    {
        var unmount = arguments is ["-u", _];
        var start = new System.Diagnostics.ProcessStartInfo(unmount ? "umount" : "mount") { RedirectStandardError = true, UseShellExecute = false };
        // The "-u" only picks the program and is cut off here: "-u", "/x" runs umount with "/x"
        // alone. ArgumentList passes a path with spaces as one argument.
        foreach (var a in unmount ? arguments[1..] : arguments) start.ArgumentList.Add(a);
        try
        {
            using var process = System.Diagnostics.Process.Start(start)!;
            // Read to the end before waiting: a child that fills the error pipe would block on it
            // and never exit.
            process.StandardError.ReadToEnd();
            process.WaitForExit();
            // Process.Start throws Win32Exception when the program cannot be started. The catch
            // below turns that into 127, the code shells use for a command not found.
            return process.ExitCode;
        }
        catch (System.ComponentModel.Win32Exception) { return 127; }
    }

    [SkippableFact]
    public void The_game_opens_its_window_and_draws_its_first_screen()
    {
        using var display = WindowTest.StartDisplay();
        using var temp = new TempFolder("game-window");
        var folder = temp.Path;
        var (result, png, profile) = Screenshot(display, folder, "--offline");
        Assert.True(result.ExitCode == 0, result.ToString());
        var image = PngPixels.Load(png);
        Assert.Equal((540, 960), (image.Width, image.Height));
        Assert.True(image.DistinctColours() > 20, $"only {image.DistinctColours()} colours: the window looks blank");
        Assert.True(Directory.Exists(profile), "the player data folder was not made");
    }

    [SkippableFact]
    public void A_screenshot_that_cannot_be_written_fails_the_run()
    {
        using var display = WindowTest.StartDisplay();
        using var temp = new TempFolder("bad-shot");
        var folder = temp.Path;
        // A plain file stands where the picture's folder should be, so the write fails even for
        // root, whom permission bits would not stop.
        var blocker = Path.Combine(folder, "file");
        File.WriteAllText(blocker, "a file where a folder should be");
        var result = GameProgram.Run(
            new[] { "--demo", "--screenshot", Path.Combine(blocker, "shot.png"), "--screenshot-frame", "2", "--profile", Path.Combine(folder, "profile") },
            new Dictionary<string, string> { ["DISPLAY"] = display.Display });
        Assert.NotEqual(0, result.ExitCode);
        Assert.Contains("Screenshot could not be written", result.StandardError);
    }

    /// <summary>
    /// A plain Fact, since it needs no virtual display and has nothing to skip for. Both display
    /// variables are overridden so that the desktop session running the tests cannot lend its own
    /// window, and the frame limit ends the run should one open after all.
    /// </summary>
    [Fact]
    public void Without_a_display_the_program_says_so_and_fails()
    {
        using var temp = new TempFolder("no-display");
        var folder = temp.Path;
        var result = GameProgram.Run(new[] { "--demo", "--frames", "5", "--profile", folder },
            new Dictionary<string, string> { ["DISPLAY"] = "", ["WAYLAND_DISPLAY"] = "" });
        Assert.Equal(1, result.ExitCode);
        Assert.Contains("window could not be opened", result.StandardError);
    }
}
