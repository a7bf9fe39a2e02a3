/*
 * Builds the root command that turns the program's arguments into a LaunchOptions and hands it to
 * the caller's run function. Checking happens in two stages: parsers and validators on single
 * options judge one value each, then a validator on the root judges combinations. The action,
 * which is reached when no check has added an error, either shows a single reminder or copies the
 * parsed values across, filling in defaults and making paths absolute. The option objects are
 * locals captured by these lambdas, and they serve as the keys for reading results.
 */
using System.CommandLine;
using System.CommandLine.Parsing;
using CloverSkillet;
using Quillmere.Engine;

namespace CloverSkillet.Desktop;

/// <summary>The game's command line: its options, their checks and the run they start.</summary>
internal static class GameCommandLine
{
    /// <summary>The highest frame rate --fps takes.</summary>
    public const int MaxFrameRate = 1000;

    /// <summary>
    /// Only sets the command up; nothing runs until the caller parses and invokes it. The number
    /// returned by run becomes the exit code. The environment lookup is passed on to the default
    /// player folder and to the reminder run, so a caller can supply its own variables.
    /// </summary>
    public static RootCommand Create(Func<LaunchOptions, int> run, Func<string, string?>? environment = null)
    {
        var server = new Option<string?>("--server") { Description = "Use a shared game-backend service instead of the embedded one", HelpName = "URL" };
        var offline = new Option<bool>("--offline") { Description = "No backend at all (local data only)" };
        // The default folder is just named in the help text here. The option itself stays null
        // when not given, and the action then asks for the same folder.
        var profile = new Option<string?>("--profile") { Description = $"Player data folder (default: {PlayerDataFolder.Default(environment)})", HelpName = "DIR" };
        var language = new Option<string?>("--language") { Description = "Act as if the device language were NAME (e.g. Spanish)", HelpName = "NAME" };
        var headless = new Option<bool>("--headless") { Description = "No window; with --frames N, --autoplay, --seed S" };
        var frames = new Option<int?>("--frames") { Description = "Stop after N frames; a headless run ends with a summary line", HelpName = "N" };
        var autoplay = new Option<bool>("--autoplay") { Description = "A built-in player answers every screen (demos, soak runs, balancing)" };
        var seed = new Option<int?>("--seed") { Description = "Seed every random draw (same seed + same input = same round)", HelpName = "S" };
        var screenshot = new Option<string?>("--screenshot") { Description = "Write one screenshot and exit", HelpName = "FILE" };
        var screenshotFrame = new Option<int?>("--screenshot-frame") { Description = "The frame after which --screenshot is written (default 1)", HelpName = "N" };
        var demo = new Option<bool>("--demo") { Description = "Show the engine's demo scene instead of the game" };
        var frameStats = new Option<bool>("--frame-stats") { Hidden = true };
        var uncapped = new Option<bool>("--uncapped") { Hidden = true };
        var noMsaa = new Option<bool>("--no-msaa") { Hidden = true };
        // The window draws N frames a second (0 = uncapped) while the game moves on its fixed step.
        var fps = new Option<int?>("--fps") { Hidden = true, HelpName = "N" };
        // A custom parser lets the message name the option and its range.
        fps.CustomParser = r =>
        {
            var text = r.Tokens.Count > 0 ? r.Tokens[^1].Value : "";
            // NumberStyles.None takes digits only, so a sign, a space or a decimal point fails and
            // no lower bound has to be tested: 0 and 1000 pass, -1 and 1001 do not. A number too
            // big for an int fails to parse and gets the same message.
            if (int.TryParse(text, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var n) && n <= MaxFrameRate) return n;
            r.AddError($"--fps needs frames a second from 0 (uncapped) to {MaxFrameRate}, got \"{text}\".");
            return null;
        };
        // Screenshots and benchmarks of the menu's screens: collection, walls, items, editor.
        var openScreen = new Option<string?>("--open-screen") { Hidden = true, HelpName = "NAME" };
        openScreen.Validators.Add(r =>
        {
            var text = r.Tokens.Count > 0 ? r.Tokens[^1].Value : "";
            // The check and the list in the message both come from ScreenOpener, so a screen added
            // there needs no change here.
            if (!ScreenOpener.Knows(text)) r.AddError($"--open-screen needs one of {string.Join(", ", ScreenOpener.names)}, got \"{text}\".");
        });
        // Screenshots of other window shapes: the window opens at WIDTHxHEIGHT.
        var windowSize = new Option<(int width, int height)?>("--window-size") { Hidden = true, HelpName = "WIDTHxHEIGHT" };
        windowSize.CustomParser = r =>
        {
            var text = r.Tokens.Count > 0 ? r.Tokens[^1].Value : "";
            var parts = text.Split('x');
            // The text must split at a lower-case x into exactly two runs of digits, each from 1
            // to 16384: 1920x1080 gives (1920, 1080), while 1920X1080, 0x600 and 1x2x3 are
            // refused. The range test also keeps a zero-sized window out.
            if (parts.Length == 2 && int.TryParse(parts[0], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var w) &&
                int.TryParse(parts[1], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var h) &&
                w is >= 1 and <= 16384 && h is >= 1 and <= 16384)
                return (w, h);
            r.AddError($"--window-size needs WIDTHxHEIGHT in pixels (for example 1920x1080), got \"{text}\".");
            return null;
        };
        // Plays a replay file (one of replays/, or one downloaded from the console) once the menu is up.
        var watch = new Option<string?>("--watch") { Hidden = true, HelpName = "FILE" };
        watch.Validators.Add(r =>
        {
            var text = r.GetValueOrDefault<string?>();
            // Looks at the text alone, not at whether the file exists. Empty text or an invalid
            // character would otherwise make Path.GetFullPath throw in the action.
            if (string.IsNullOrWhiteSpace(text) || text.IndexOfAny(Path.GetInvalidPathChars()) >= 0)
                r.AddError($"--watch needs a replay file, got \"{text}\".");
        });
        // Started by a reminder's systemd timer: shows that one reminder and exits.
        var showNotification = new Option<int?>(Quillmere.Engine.LinuxNotifications.ShowOption) { Hidden = true };

        // Headless: the clock jumps a day every N frames, so one run collects a week of rewards.
        var dayFrames = new Option<int?>("--day-frames") { Hidden = true };
        // A series of screenshots for the documentation's animated capture.
        var screenshotCount = new Option<int?>("--screenshot-count") { Hidden = true };
        var screenshotEvery = new Option<int?>("--screenshot-every") { Hidden = true };
        screenshotCount.CustomParser = r => WholeNumber(r, "--screenshot-count", min: 1);
        screenshotEvery.CustomParser = r => WholeNumber(r, "--screenshot-every", min: 1);
        // The built-in player stops at the first game-over card with gold earned and leaves it showing (tests that end the game there).
        var stayOnCard = new Option<bool>("--autoplay-stay-on-card") { Hidden = true };
        dayFrames.CustomParser = r => WholeNumber(r, "--day-frames", min: 1);
        frames.CustomParser = r => WholeNumber(r, "--frames", min: 1);
        screenshotFrame.CustomParser = r => WholeNumber(r, "--screenshot-frame", min: 1);
        // With int.MinValue as the minimum, every int is a valid seed, negative ones and 0
        // included.
        seed.CustomParser = r => WholeNumber(r, "--seed", min: int.MinValue);
        language.Validators.Add(r =>
        {
            var text = r.GetValueOrDefault<string?>();
            try
            {
                // Called only to see whether it throws. The result is dropped, and the game
                // options receive the text as typed.
                SystemLanguages.Parse(text!);
            }
            catch (ArgumentException)
            {
                r.AddError($"--language needs a language name such as English, Spanish or Russian (or a locale such as es-ES), got \"{text}\".");
            }
        });
        server.Validators.Add(r =>
        {
            var text = r.GetValueOrDefault<string?>();
            // Being absolute is not enough: on Linux a rooted path such as /srv also reads as an
            // absolute URI, with the file scheme, so the scheme is checked as well.
            if (!Uri.TryCreate(text, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
                r.AddError($"--server needs an absolute http:// or https:// address, got \"{text}\".");
        });
        profile.Validators.Add(r =>
        {
            var text = r.GetValueOrDefault<string?>();
            // Keeps out text that Path.GetFullPath would reject in the action. The folder does not
            // have to exist yet.
            if (string.IsNullOrWhiteSpace(text) || text.IndexOfAny(Path.GetInvalidPathChars()) >= 0)
                r.AddError($"--profile needs a folder path, got \"{text}\".");
        });
        screenshot.Validators.Add(r =>
        {
            var text = r.GetValueOrDefault<string?>();
            // The ending is compared without regard to case, so shot.PNG passes.
            if (string.IsNullOrWhiteSpace(text) || !text.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
                r.AddError($"--screenshot needs a .png file name, got \"{text}\".");
        });

        // An option is recognised on the command line only if it is listed here; hidden ones are
        // listed too, since Hidden affects just the help.
        var root = new RootCommand("Clover Skillet Diner: serve each falling dish to the animal that wants it.")
        {
            server, offline, profile, language, headless, frames, autoplay, seed, screenshot, screenshotFrame, demo, frameStats, uncapped, noMsaa,
            showNotification, openScreen, dayFrames, screenshotCount, screenshotEvery, stayOnCard, windowSize, fps, watch,
        };
        // Each rule adds its own error, so one run can report several clashes. Options with a
        // value are tested with GetResult, which asks whether they were given at all; switches are
        // tested with GetValue, because a switch can be given as false.
        root.Validators.Add(r =>
        {
            // For example, --server URL --offline false passes, since the switch is present but
            // off.
            if (r.GetResult(server) != null && r.GetValue(offline)) r.AddError("--server and --offline cannot be used together.");
            if (r.GetResult(screenshot) != null && r.GetValue(headless)) r.AddError("--screenshot needs a window; leave out --headless.");
            if (r.GetResult(screenshotFrame) != null && r.GetResult(screenshot) == null) r.AddError("--screenshot-frame needs --screenshot FILE.");
            if (r.GetResult(dayFrames) != null && !r.GetValue(headless)) r.AddError("--day-frames needs --headless.");
            // Either option alone is enough to need --screenshot, as both only shape a series of
            // its pictures.
            if ((r.GetResult(screenshotCount) != null || r.GetResult(screenshotEvery) != null) && r.GetResult(screenshot) == null)
                r.AddError("--screenshot-count and --screenshot-every need --screenshot FILE.");
            if (r.GetValue(stayOnCard) && !r.GetValue(autoplay)) r.AddError("--autoplay-stay-on-card needs --autoplay.");
            // Presence counts, not the number: --fps 0 together with --headless is refused too.
            if (r.GetResult(fps) != null && r.GetValue(headless)) r.AddError("--fps needs a window; leave out --headless.");
            if (r.GetResult(fps) != null && r.GetValue(uncapped)) r.AddError("--fps and --uncapped cannot be used together.");
            if (r.GetResult(watch) != null && r.GetValue(autoplay)) r.AddError("--watch plays a replay by itself; leave out --autoplay.");
        });

        root.SetAction(result =>
        {
            // Comes first so that a run started by a timer never reaches the game: the other
            // options are ignored and the reminder's result is the exit code. An id of 0 still
            // counts as given; only null falls through.
            if (result.GetValue(showNotification) is int reminder) return DesktopReminders.Show(reminder, environment);
            var profileDir = result.GetValue(profile);
            // Relative paths are resolved against the current folder now, so a later change of
            // folder cannot move them. Numbers that were not given stay null for the game to
            // interpret, except the three screenshot ones, which become 1: --screenshot a.png
            // --screenshot-count 3 means first frame 1, three pictures, one frame apart.
            // Multisampling is the reverse of its switch.
            var options = new LaunchOptions
            {
                Game = new GameOptions
                {
                    serverUrl = result.GetValue(server),
                    offline = result.GetValue(offline),
                    profileDir = Path.GetFullPath(profileDir ?? PlayerDataFolder.Default(environment)),
                    language = result.GetValue(language),
                    headless = result.GetValue(headless),
                    frames = result.GetValue(frames),
                    autoplay = result.GetValue(autoplay),
                    seed = result.GetValue(seed),
                    openScreen = result.GetValue(openScreen),
                    dayFrames = result.GetValue(dayFrames),
                    autoplayStaysOnCard = result.GetValue(stayOnCard),
                    watchFile = result.GetValue(watch) is { } replay ? Path.GetFullPath(replay) : null,
                },
                Demo = result.GetValue(demo),
                ScreenshotPath = result.GetValue(screenshot) is { } shot ? Path.GetFullPath(shot) : null,
                ScreenshotFrame = result.GetValue(screenshotFrame) ?? 1,
                ScreenshotCount = result.GetValue(screenshotCount) ?? 1,
                ScreenshotEvery = result.GetValue(screenshotEvery) ?? 1,
                FrameStats = result.GetValue(frameStats),
                Uncapped = result.GetValue(uncapped),
                FrameRate = result.GetValue(fps),
                Multisampling = !result.GetValue(noMsaa),
                WindowSize = result.GetValue(windowSize),
            };
            return run(options);
        });
        return root;
    }

    // The parser's own message for a bad number names an internal type; this one names the option.
    private static int? WholeNumber(ArgumentResult result, string name, int min)
    {
        // With several tokens the last one counts; with none, the empty text fails the parse below
        // and is reported like any other bad value.
        var text = result.Tokens.Count == 0 ? "" : result.Tokens[^1].Value;
        // A leading sign is allowed so that negative seeds parse; spaces, decimal points and
        // thousands separators are not. The invariant culture makes the result independent of the
        // machine's language. A value beyond int, such as 3000000000, also ends up here.
        if (!int.TryParse(text, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out var value))
        {
            // The words "above 0" appear for a minimum of 1 and are left out for --seed, which
            // accepts negative numbers.
            result.AddError($"{name} needs a whole number{(min == 1 ? " above 0" : "")}, got \"{text}\".");
            return null;
        }
        // Catches input that is a number but too small, such as 0 or -5 for --frames. It cannot be
        // true for --seed, so the fixed wording "above 0" always matches the minimum of 1 that the
        // other callers pass.
        if (value < min)
        {
            result.AddError($"{name} needs a whole number above 0, got {value}.");
            return null;
        }
        return value;
    }
}
