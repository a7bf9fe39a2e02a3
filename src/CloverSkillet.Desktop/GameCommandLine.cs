using System.CommandLine;
using System.CommandLine.Parsing;
using CloverSkillet;

namespace CloverSkillet.Desktop;

/// <summary>The game's command line: its options, their checks and the run they start.</summary>
internal static class GameCommandLine
{
    public static RootCommand Create(Func<LaunchOptions, int> run, Func<string, string?>? environment = null)
    {
        var server = new Option<string?>("--server") { Description = "Use a shared game-backend service instead of the embedded one", HelpName = "URL" };
        var offline = new Option<bool>("--offline") { Description = "No backend at all (local data only)" };
        var profile = new Option<string?>("--profile") { Description = "Player data folder (default: the XDG data folder of the game)", HelpName = "DIR" };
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
        // Headless: the clock jumps a day every N frames, so one run collects a week of rewards.
        var dayFrames = new Option<int?>("--day-frames") { Hidden = true };
        // Started by a reminder's systemd timer: shows that one reminder and exits.
        var showNotification = new Option<int?>(Quillmere.Engine.LinuxNotifications.ShowOption) { Hidden = true };

        frames.Validators.Add(r => RequirePositive(r, "--frames"));
        screenshotFrame.Validators.Add(r => RequirePositive(r, "--screenshot-frame"));
        dayFrames.Validators.Add(r => RequirePositive(r, "--day-frames"));
        server.Validators.Add(r =>
        {
            var text = r.GetValueOrDefault<string?>();
            if (!Uri.TryCreate(text, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
                r.AddError($"--server needs an absolute http:// or https:// address, got \"{text}\".");
        });
        profile.Validators.Add(r =>
        {
            var text = r.GetValueOrDefault<string?>();
            if (string.IsNullOrWhiteSpace(text) || text.IndexOfAny(Path.GetInvalidPathChars()) >= 0)
                r.AddError($"--profile needs a folder path, got \"{text}\".");
        });
        screenshot.Validators.Add(r =>
        {
            var text = r.GetValueOrDefault<string?>();
            if (string.IsNullOrWhiteSpace(text) || !text.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
                r.AddError($"--screenshot needs a .png file name, got \"{text}\".");
        });

        var root = new RootCommand("Clover Skillet Diner: serve each falling dish to the animal that wants it.")
        {
            server, offline, profile, language, headless, frames, autoplay, seed, screenshot, screenshotFrame, demo, frameStats, uncapped, noMsaa,
            showNotification, dayFrames,
        };
        root.Validators.Add(r =>
        {
            if (r.GetResult(server) != null && r.GetValue(offline)) r.AddError("--server and --offline cannot be used together.");
            if (r.GetResult(screenshot) != null && r.GetValue(headless)) r.AddError("--screenshot needs a window; leave out --headless.");
            if (r.GetResult(screenshotFrame) != null && r.GetResult(screenshot) == null) r.AddError("--screenshot-frame needs --screenshot FILE.");
            if (r.GetResult(dayFrames) != null && !r.GetValue(headless)) r.AddError("--day-frames needs --headless.");
        });

        root.SetAction(result =>
        {
            if (result.GetValue(showNotification) is int reminder) return DesktopReminders.Show(reminder, environment);
            var profileDir = result.GetValue(profile);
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
                    dayFrames = result.GetValue(dayFrames),
                },
                Demo = result.GetValue(demo),
                ScreenshotPath = result.GetValue(screenshot) is { } shot ? Path.GetFullPath(shot) : null,
                ScreenshotFrame = result.GetValue(screenshotFrame) ?? 1,
                FrameStats = result.GetValue(frameStats),
                Uncapped = result.GetValue(uncapped),
                Multisampling = !result.GetValue(noMsaa),
            };
            return run(options);
        });
        return root;
    }

    private static void RequirePositive(OptionResult result, string name)
    {
        // A token that is not a number at all is already reported by the parser.
        if (result.Tokens.Count == 0 || !int.TryParse(result.Tokens[^1].Value, out var value)) return;
        if (value <= 0) result.AddError($"{name} needs a whole number above 0, got {value}.");
    }
}
