using System.Numerics;
using CloverSkillet;
using Xunit.Abstractions;

namespace CloverSkillet.Desktop.Tests;

/// <summary>
/// The main menu and every screen it registers in the game's real window under Xvfb: a profile that
/// has been through the start-up panels once, then one run per screen opening it with --open-screen.
/// </summary>
[Collection("Busy windows")]
public class MenuScreensWindowTests(ITestOutputHelper output)
{
    private const string Tomato = "#E9573F";
    private const string Outline = "#4A2C1A";
    private const string SoftText = "#7A5238";
    private const string Mint = "#6CC5A1";
    private const string Frame = "120";

    /// <summary>Each registered screen's screenshot, with its side panel's card size in canvas units (the screenshot is half the reference size).</summary>
    private static readonly Dictionary<string, Vector2?> Shots = MenuScreens.all.ToDictionary(s => s.screenshot, s => s.cardSize);

    [SkippableFact]
    public void The_main_menu_and_every_side_panel_are_drawn_with_their_texts()
    {
        using var display = WindowTest.StartDisplay();
        using var temp = new TempFolder("menu-screens");
        var folder = temp.Path;
        // Through privacy, birthday and nickname once, headless; every screen then starts from a copy.
        var ready = Path.Combine(folder, "ready");
        var prepared = GameProgram.Run(new[] { "--headless", "--autoplay", "--seed", "3", "--frames", "1200", "--profile", ready },
            timeout: TimeSpan.FromSeconds(300));
        Assert.True(prepared.ExitCode == 0, prepared.ToString());

        var screens = new[] { "menu" }.Concat(Shots.Keys).ToArray();
        (string screen, ProcessResult result, string png) Shoot(string screen)
        {
            var profile = Path.Combine(folder, screen);
            CopyFolder(ready, profile);
            var png = Path.Combine(folder, screen + ".png");
            var args = new List<string> { "--screenshot", png, "--screenshot-frame", Frame, "--profile", profile };
            if (screen != "menu") args.AddRange(new[] { "--open-screen", screen });
            return (screen, GameProgram.Run(args, new Dictionary<string, string> { ["DISPLAY"] = display.Display }, TimeSpan.FromSeconds(300)), png);
        }
        // Three windows at a time: quick enough, and a busy machine does not starve them.
        using var turns = new SemaphoreSlim(3);
        var runs = screens.Select(screen => Task.Run(() =>
        {
            turns.Wait();
            try { return Shoot(screen); }
            finally { turns.Release(); }
        })).ToArray();
        Task.WaitAll(runs);

        foreach (var (screen, result, png) in runs.Select(r => r.Result))
        {
            Assert.True(result.ExitCode == 0, screen + ": " + result);
            var image = PngPixels.Load(png);
            Assert.Equal((540, 960), (image.Width, image.Height));
            Assert.True(image.DistinctColours() > 40, $"{screen}: only {image.DistinctColours()} colours, the window looks blank");
            if (screen == "menu") CheckMenu(image);
            else if (Shots[screen] is { } card) CheckPanel(screen, card, image);
        }
    }

    private void CheckMenu(PngPixels image)
    {
        // The game's name in dark letters, Play's white word on its green face, the best score's digits,
        // and the labels of the row of menu buttons.
        var title = image.Share(Outline, 40, (_, y) => y is > 300 and < 350);
        var play = image.Share("#FFFFFF", 30, (x, y) => x is > 240 and < 360 && y is > 495 and < 550);
        var best = image.Share(Outline, 40, (x, y) => x is > 320 and < 375 && y is > 398 and < 432);
        var labels = image.Share(Outline, 50, (_, y) => y is > 832 and < 852);
        output.WriteLine($"menu: title {title:P1} play {play:P1} best {best:P1} labels {labels:P1}");
        Assert.True(title > 0.08, $"the game's name covers {title:P1} of its line");
        Assert.True(play > 0.08, $"Play's word covers {play:P1} of the button's middle");
        Assert.True(best > 0.05, $"the best score covers {best:P1} of its pill");
        Assert.True(labels > 0.05, $"the menu buttons' labels cover {labels:P1} of their line");
        // Centred by their measured width: a text measured wrong (as nothing, say) starts at the middle instead.
        var name = image.Columns(Outline, 40, (_, y) => y is > 300 and < 350);
        Assert.NotNull(name);
        Assert.True(Math.Abs(name.Value.left - (image.Width - 1 - name.Value.right)) < 24, $"the game's name spans x {name} of {image.Width}: not centred");
        var word = image.Columns("#FFFFFF", 30, (x, y) => x is > 130 and < 410 && y is > 495 and < 550);
        Assert.NotNull(word);
        Assert.True(Math.Abs((word.Value.left + word.Value.right) / 2 - image.Width / 2) < 30, $"Play's icon and word span x {word}: not centred on the button");
    }

    private void CheckPanel(string screen, Vector2 card, PngPixels image)
    {
        // The card is centred a little below the middle; its tomato ribbon with the white title sits on its top edge.
        var size = card / 2f;
        var top = 490f - size.Y / 2f;
        var left = 270f - size.X / 2f;
        var ribbon = image.Share(Tomato, 30, (x, y) => x > left + 40 && x < left + size.X - 40 && y > top - 10 && y < top + 30);
        var title = image.Share("#FFFFFF", 30, (x, y) => x > left + 90 && x < left + size.X - 90 && y > top - 10 && y < top + 30);
        var body = image.Share(Outline, 50, (x, y) => x > left + 30 && x < left + size.X - 30 && y > top + 60 && y < top + size.Y - 30)
                   + image.Share(SoftText, 40, (x, y) => x > left + 30 && x < left + size.X - 30 && y > top + 60 && y < top + size.Y - 30);
        output.WriteLine($"{screen}: ribbon {ribbon:P1} title {title:P1} body text {body:P1}");
        Assert.True(ribbon > 0.5, $"{screen}: the ribbon's tomato covers {ribbon:P1} of its band");
        Assert.True(title > 0.04, $"{screen}: the title's letters cover {title:P1} of the ribbon");
        Assert.True(body > 0.02, $"{screen}: texts and outlines cover {body:P1} of the card");
        if (screen == "options")
        {
            // Both volume sliders full: their mint fill across the two rows.
            var fill = image.Share(Mint, 30, (x, y) => x > 200 && x < 420 && y is > 320 and < 460);
            Assert.True(fill > 0.1, $"options: the sliders' fill covers {fill:P1} of their rows");
        }
        if (screen == "ranking")
        {
            // The player's own rows (top three and around): position in tomato, name and score in dark letters.
            var rows = image.Share(Outline, 50, (x, y) => x is > 140 and < 460 && y is > 270 and < 440);
            Assert.True(rows > 0.03, $"ranking: the rows' texts cover {rows:P1} of the list's top");
        }
    }

    private static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }
}
