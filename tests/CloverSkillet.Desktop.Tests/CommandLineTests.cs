/*
 * Checks how GameCommandLine turns arguments and environment variables into LaunchOptions, and
 * which lines it refuses. Parse builds the command with a handler that only records the options,
 * so no game starts, and with a dictionary in place of the real environment. It returns the exit
 * code, the recorded options and the error text. Accepted lines are then checked option by option,
 * refused ones by a non-zero code, missing options and the words of the error.
 */
using System.CommandLine;
using CloverSkillet.Desktop;

namespace CloverSkillet.Desktop.Tests;

public class CommandLineTests
{
    /// <summary>
    /// Only HOME is set, so the expected default paths do not depend on the machine running the
    /// tests.
    /// </summary>
    private static readonly Dictionary<string, string?> Home = new() { ["HOME"] = "/home/player" };

    /// <summary>
    /// The options stay null unless the handler was called, which is how a test tells a refused
    /// line from an accepted one. Normal output is thrown away; only errors are returned.
    /// </summary>
    private static (int code, LaunchOptions? options, string errors) Parse(string[] args, Dictionary<string, string?>? environment = null)
    {
        LaunchOptions? seen = null;
        var env = environment ?? Home;
        var root = GameCommandLine.Create(o => { seen = o; return 0; }, name => env.GetValueOrDefault(name));
        var error = new StringWriter();
        var code = root.Parse(args).Invoke(new InvocationConfiguration { Output = new StringWriter(), Error = error });
        return (code, seen, error.ToString());
    }

    [Fact]
    public void With_no_options_the_window_opens_on_the_default_profile()
    {
        var (code, options, _) = Parse(Array.Empty<string>());
        Assert.Equal(0, code);
        Assert.NotNull(options);
        Assert.False(options!.Game.headless);
        Assert.False(options.Demo);
        Assert.True(options.Multisampling);
        Assert.False(options.FrameStats);
        Assert.Null(options.Game.frames);
        Assert.Null(options.Game.serverUrl);
        Assert.Null(options.ScreenshotPath);
        Assert.Equal("/home/player/.local/share/CloverSkilletDiner", options.ProfileDirectory);
    }

    /// <summary>
    /// An absolute XDG_DATA_HOME replaces ~/.local/share; a relative or empty one counts as not
    /// set, and the path falls back to HOME.
    /// </summary>
    [Theory]
    [InlineData("/data/xdg", "/data/xdg/CloverSkilletDiner")]
    [InlineData("relative/xdg", "/home/player/.local/share/CloverSkilletDiner")]
    [InlineData("", "/home/player/.local/share/CloverSkilletDiner")]
    public void The_default_profile_follows_XDG_DATA_HOME_when_it_is_absolute(string xdg, string expected)
    {
        var (_, options, _) = Parse(Array.Empty<string>(), new() { ["HOME"] = "/home/player", ["XDG_DATA_HOME"] = xdg });
        Assert.Equal(expected, options!.ProfileDirectory);
    }

    [Fact]
    public void Every_option_is_read()
    {
        // These options have to be allowed together: --screenshot-frame needs --screenshot, which
        // in turn needs a window, so --headless is not among them.
        var (code, o, errors) = Parse(new[]
        {
            "--server", "https://games.example.test/api", "--profile", "/tmp/p1", "--language", "Spanish",
            "--frames", "12", "--autoplay", "--seed", "42", "--screenshot", "/tmp/shot.png", "--screenshot-frame", "30", "--demo",
        });
        Assert.True(code == 0, errors);
        Assert.Equal("https://games.example.test/api", o!.Game.serverUrl);
        Assert.Equal("/tmp/p1", o.ProfileDirectory);
        // The profile is held twice, in the launch options and in the game's own, and both must
        // agree.
        Assert.Equal("/tmp/p1", o.Game.profileDir);
        Assert.Equal("Spanish", o.Game.language);
        Assert.Equal(12, o.Game.frames);
        Assert.True(o.Game.autoplay);
        Assert.Equal(42, o.Game.seed);
        Assert.True(o.Demo);
        Assert.Equal("/tmp/shot.png", o.ScreenshotPath);
        Assert.Equal(30, o.ScreenshotFrame);
    }

    /// <summary>
    /// 0 is a real choice, uncapped, and must stay distinct from null, which means that no rate was
    /// given.
    /// </summary>
    [Theory]
    [InlineData("--fps 144", 144)]
    [InlineData("--fps 60", 60)]
    [InlineData("--fps 0", 0)]
    [InlineData("", null)]
    public void The_window_frame_rate_is_read_and_left_to_the_game_without_it(string line, int? expected)
    {
        // Without RemoveEmptyEntries the empty line would become one empty argument instead of
        // none.
        var (code, o, errors) = Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries));
        Assert.True(code == 0, errors);
        Assert.Equal(expected, o!.FrameRate);
    }

    [Fact]
    public void A_relative_profile_or_screenshot_becomes_absolute()
    {
        // --uncapped is accepted beside --headless, although --fps is refused there.
        var (_, o, _) = Parse(new[] { "--headless", "--offline", "--profile", "saves", "--no-msaa", "--frame-stats", "--uncapped" });
        Assert.False(o!.Multisampling);
        Assert.True(o.FrameStats && o.Uncapped);
        // The relative name is resolved against the current folder and not against the player data
        // folder.
        Assert.Equal(Path.GetFullPath("saves"), o.ProfileDirectory);
        Assert.True(o.Game.headless);
        Assert.True(o.Game.offline);
        Assert.Null(o.Game.dayFrames);
        // Parsed on its own line, with --headless because --day-frames is refused without it.
        Assert.Equal(900, Parse(new[] { "--headless", "--day-frames", "900" }).options!.Game.dayFrames);
    }

    /// <summary>
    /// The rows cover values out of range, values of the wrong kind, options that need or exclude
    /// another, and an unknown option. Limits are tried just outside, such as 1001 where --fps
    /// allows 0 to 1000. Lines are split at single spaces, so no value here can contain one.
    /// </summary>
    [Theory]
    [InlineData("--frames 0", "--frames")]
    [InlineData("--frames -5", "--frames")]
    [InlineData("--frames many", "--frames needs a whole number above 0, got \"many\"")]
    [InlineData("--frames 1.5", "--frames needs a whole number")]
    [InlineData("--seed x", "--seed needs a whole number, got \"x\"")]
    [InlineData("--screenshot-frame abc --screenshot a.png", "--screenshot-frame needs a whole number")]
    [InlineData("--language Klingon", "--language needs a language name")]
    [InlineData("--screenshot-frame 0 --screenshot a.png", "--screenshot-frame")]
    [InlineData("--screenshot-frame 3", "--screenshot-frame needs --screenshot")]
    [InlineData("--screenshot a.jpg", ".png")]
    [InlineData("--headless --screenshot a.png", "needs a window")]
    [InlineData("--server ftp://x.test", "--server")]
    [InlineData("--server not-a-url", "--server")]
    [InlineData("--server http://x.test --offline", "cannot be used together")]
    [InlineData("--no-such-option", "--no-such-option")]
    [InlineData("--day-frames 100", "--day-frames needs --headless")]
    [InlineData("--headless --day-frames 0", "--day-frames")]
    [InlineData("--fps -1", "--fps needs frames a second from 0 (uncapped) to 1000, got \"-1\"")]
    [InlineData("--fps fast", "--fps needs frames a second")]
    [InlineData("--fps 1001", "--fps needs frames a second")]
    [InlineData("--headless --fps 60", "--fps needs a window")]
    [InlineData("--fps 60 --uncapped", "cannot be used together")]
    [InlineData("--watch r.cskr --autoplay", "--watch plays a replay by itself")]
    public void Bad_options_are_refused_with_a_clear_error_and_nothing_runs(string line, string mentioned)
    {
        var (code, options, errors) = Parse(line.Split(' '));
        Assert.NotEqual(0, code);
        // Null shows that the handler was never called, so a bad line is stopped before anything
        // could start.
        Assert.Null(options);
        Assert.Contains(mentioned, errors);
        // A type name such as System.FormatException in the text would mean a raw exception had
        // reached the player.
        Assert.DoesNotContain("System.", errors);
    }

    /// <summary>
    /// These names go in as a ready array, since splitting a line at spaces could not carry a blank
    /// value.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("  ")]
    public void An_empty_language_name_is_refused(string name)
    {
        var (code, options, errors) = Parse(new[] { "--language", name });
        Assert.NotEqual(0, code);
        Assert.Null(options);
        Assert.Contains("--language needs a language name", errors);
    }

    /// <summary>
    /// A locale or a lower-case name passes, and the text is kept as typed: "russian" stays
    /// "russian" in the options.
    /// </summary>
    [Theory]
    [InlineData("es-ES")]
    [InlineData("russian")]
    public void Language_names_and_locales_are_taken(string name)
    {
        var (code, options, errors) = Parse(new[] { "--language", name });
        Assert.True(code == 0, errors);
        Assert.Equal(name, options!.Game.language);
    }

    [Fact]
    public void Help_names_the_player_data_folder_in_use()
    {
        // Help goes to normal output, which Parse discards, so this test builds and invokes the
        // command itself.
        var output = new StringWriter();
        // Every other variable, HOME included, reads as null, so the folder named in the help can
        // come only from XDG_DATA_HOME.
        var root = GameCommandLine.Create(_ => 0, name => name == "XDG_DATA_HOME" ? "/data/player" : null);
        Assert.Equal(0, root.Parse(["--help"]).Invoke(new InvocationConfiguration { Output = output, Error = new StringWriter() }));
        Assert.Contains(Path.Combine("/data/player", PlayerDataFolder.FolderName), output.ToString(), StringComparison.Ordinal);
        Assert.Contains("--version", output.ToString(), StringComparison.Ordinal);
    }
}
