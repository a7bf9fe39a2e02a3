using Xunit.Abstractions;

namespace CloverSkillet.Desktop.Tests;

/// <summary>
/// A round in real windows of other shapes (landscape, fullscreen by F11, very flat, square): the
/// portrait play area is whole and centred, the favourite-food signs, the score, the time bar and the
/// pause button show in it where they show at 540×960, and the sides show the diner's wall.
/// </summary>
[Collection("Busy windows")]
public class PlayAreaWindowTests(ITestOutputHelper output)
{
    private const string Seed = "11";
    // As the round's own window test: the second item of the first round is on the counter here.
    private const string Frame = "668";
    private const string Wood = "#B86F3C";
    private const string Outline = "#4A2C1A";
    private const string BarBack = "#6E4A33";
    private const string BarFill = "#FABD5B";
    private const string Cream = "#FFF3E0";
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(90);

    /// <summary>Where the game draws in a window: its 9:16 area, whole pixels, centred.</summary>
    private static (float x, float y, float w, float h) Area(int width, int height)
    {
        if (width > height * 9f / 16f)
        {
            var w = Math.Clamp((int)MathF.Round(height * 9f / 16f), 1, width);
            return ((width - w) / 2, 0f, w, height);
        }
        var h = Math.Clamp((int)MathF.Round(width * 16f / 9f), 1, height);
        return (0f, (height - h) / 2, width, h);
    }

    /// <summary>A region given in the 540×960 layout, placed in the play area of this image.</summary>
    private static Func<int, int, bool> In(PngPixels image, float left, float top, float right, float bottom)
    {
        var a = Area(image.Width, image.Height);
        var k = a.w / 540f;
        return (x, y) => x >= a.x + left * k && x < a.x + right * k && y >= a.y + top * k && y < a.y + bottom * k;
    }

    /// <summary>What a player must see of the round: signs, score, pause button, time bar; and wall art beside it.</summary>
    private void AssertRoundShows(PngPixels image, string shape)
    {
        var signs = new[] { image.Share(Wood, 30, In(image, 48, 226, 158, 334)), image.Share(Wood, 30, In(image, 383, 226, 492, 334)) };
        var score = image.Share(Outline, 60, In(image, 240, 25, 330, 88));
        var pause = image.Share(Outline, 60, In(image, 445, 20, 512, 90));
        var bar = image.Share(BarBack, 30, In(image, 68, 806, 472, 834)) + image.Share(BarFill, 40, In(image, 68, 806, 472, 834));
        var a = Area(image.Width, image.Height);
        bool Beside(int x, int y) => x < a.x - 1 || x > a.x + a.w + 1 || y < a.y - 1 || y > a.y + a.h + 1;
        var sides = a.w < image.Width - 4 || a.h < image.Height - 4;
        var flat = sides ? image.Share(Cream, 4, Beside) : 0;
        output.WriteLine($"{shape}: signs {signs[0]:P1} {signs[1]:P1} score {score:P1} pause {pause:P1} bar {bar:P1} flat sides {flat:P1}");

        Assert.All(signs, s => Assert.True(s > 0.08, $"{shape}: a favourite-food sign is not where it belongs in the play area ({s:P1} of its frame's wood)"));
        Assert.True(score > 0.04, $"{shape}: no score digits in the score band ({score:P1})");
        Assert.True(pause > 0.04, $"{shape}: no pause button in its corner ({pause:P1})");
        Assert.True(bar > 0.5, $"{shape}: the time bar is not across the bottom ({bar:P1})");
        Assert.True(flat < 0.2, $"{shape}: the sides are flat background, not the diner's wall ({flat:P1})");
    }

    // Places a player reads, in the 540×960 layout: both signs, the pause button, the time bar.
    private static readonly (string what, float left, float top, float right, float bottom)[] Places =
    [
        ("left sign", 48, 226, 158, 334), ("right sign", 383, 226, 492, 334),
        ("pause button", 445, 20, 512, 90), ("time bar", 68, 806, 472, 834),
    ];

    private static PngPixels Screenshot(VirtualDisplay display, string folder, string name, int width, int height)
    {
        var png = Path.Combine(folder, name + ".png");
        var result = GameProgram.Run(
            ["--autoplay", "--seed", Seed, "--screenshot", png, "--screenshot-frame", Frame, "--window-size", $"{width}x{height}", "--profile", Path.Combine(folder, name)],
            new Dictionary<string, string> { ["DISPLAY"] = display.Display },
            TimeSpan.FromSeconds(150));
        Assert.True(result.ExitCode == 0, result.ToString());
        var image = PngPixels.Load(png);
        Assert.Equal((width, height), (image.Width, image.Height));
        return image;
    }

    [SkippableTheory]
    [InlineData(1920, 1080)]
    [InlineData(1000, 200)]
    [InlineData(300, 300)]
    public void A_round_keeps_its_portrait_play_area_in_a_window_of_any_shape(int width, int height)
    {
        using var display = WindowTest.StartDisplay(2560, 1600);
        using var temp = new TempFolder("play-area-window");
        var folder = temp.Path;
        // The same moment of the same round at 540×960: every place shows there what it shows here,
        // only scaled (its mean colour stays), however small the play area.
        var portrait = Screenshot(display, folder, "portrait", 540, 960);
        AssertRoundShows(portrait, "540×960");
        var image = Screenshot(display, folder, "shape", width, height);
        foreach (var (what, left, top, right, bottom) in Places)
        {
            var expected = portrait.Mean(In(portrait, left, top, right, bottom))!.Value;
            var seen = image.Mean(In(image, left, top, right, bottom));
            Assert.NotNull(seen);
            var off = Math.Max(Math.Abs(seen.Value.red - expected.red), Math.Max(Math.Abs(seen.Value.green - expected.green), Math.Abs(seen.Value.blue - expected.blue)));
            output.WriteLine($"{width}×{height} {what}: mean colour {off:F1} off the portrait window's");
            // Outlines keep at least a pixel in a tiny area, so small shots come out a little darker;
            // a covered or missing sign, score or bar shows the cream band or the wall instead, 50 and more off.
            Assert.True(off < 40, $"{width}×{height}: the {what} does not show in its place in the play area (mean colour {off:F1} off)");
        }
        // Text keeps a readable size in a tiny area, so the score is looked for, not compared.
        var digits = image.Share(Outline, 60, In(image, 240, 25, 330, 88));
        Assert.True(digits > 0.04, $"{width}×{height}: no score digits in the score band ({digits:P1})");
        // Beside the play area: the diner's wall, not the flat background.
        var a = Area(width, height);
        var flat = image.Share(Cream, 4, (x, y) => x < a.x - 1 || x > a.x + a.w + 1 || y < a.y - 1 || y > a.y + a.h + 1);
        Assert.True(flat < 0.2, $"{width}×{height}: the sides are flat background, not the diner's wall ({flat:P1})");
    }

    [SkippableFact]
    public void Fullscreen_by_F11_on_a_2560_by_1600_monitor_keeps_the_play_area_whole()
    {
        using var display = WindowTest.StartDisplay(2560, 1600);
        var xdotool = XDoTool.Required();
        using var temp = new TempFolder("play-area-fullscreen");
        var folder = temp.Path;
        var profile = Path.Combine(folder, "profile");
        var shots = Path.Combine(profile, "screenshots");
        // The built-in player plays rounds on its own; F11 and F12 come from outside.
        var game = GameProgram.Start(["--autoplay", "--seed", Seed, "--frames", "1000000", "--profile", profile],
            new Dictionary<string, string> { ["DISPLAY"] = display.Display });
        game.WaitForLog("First frame drawn", Patience);
        var window = XDoTool.Run(xdotool, display, "search", "--sync", "--name", "Clover Skillet Diner").Split('\n')[0];
        void Press(string key)
        {
            XDoTool.Run(xdotool, display, "keydown", "--window", window, key);
            Thread.Sleep(200);
            XDoTool.Run(xdotool, display, "keyup", "--window", window, key);
        }
        Press("F11");
        game.WaitForLog("Window fullscreen: on", Patience);

        // Screenshots until one shows a round with its dish on the counter, the time bar running.
        var until = DateTime.UtcNow + Patience;
        while (true)
        {
            var before = game.CountLog("Screenshot written to");
            Press("F12");
            while (game.CountLog("Screenshot written to") <= before)
            {
                if (DateTime.UtcNow > until) throw new TimeoutException("F12 wrote no screenshot.");
                Thread.Sleep(50);
            }
            var image = PngPixels.Load(Directory.GetFiles(shots, "*.png").Order(StringComparer.Ordinal).Last());
            Assert.Equal((2560, 1600), (image.Width, image.Height));
            // The signs hang only in a round (the loading bar sits where the time bar does).
            var signs = Math.Min(image.Share(Wood, 30, In(image, 48, 226, 158, 334)), image.Share(Wood, 30, In(image, 383, 226, 492, 334)));
            if (signs > 0.08)
            {
                AssertRoundShows(image, "fullscreen 2560×1600");
                break;
            }
            if (DateTime.UtcNow > until) throw new TimeoutException("No screenshot in fullscreen showed a round.");
        }
        game.Signal(15);
        var result = game.Finish(TimeSpan.FromSeconds(120));
        Assert.True(result.ExitCode == 0, result.ToString());
    }
}
