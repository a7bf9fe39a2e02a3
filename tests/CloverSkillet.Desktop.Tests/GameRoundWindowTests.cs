using Xunit.Abstractions;

namespace CloverSkillet.Desktop.Tests;

/// <summary>A round played by the built-in player in the game's real window under Xvfb, checked through its screenshot.</summary>
[Collection("Busy windows")]
public class GameRoundWindowTests(ITestOutputHelper output)
{
    // Seed 11 has the tutorial answered and the second item of the first round on the counter at
    // this frame (screenshot runs use a fixed step, so the frame is the same moment every run).
    private const string Seed = "11";
    // The autoplay claims the calendar and the timed reward first; at this frame a dish is on the counter.
    private const string Frame = "668";
    private const string Outline = "#4A2C1A";

    [SkippableFact]
    public void A_round_in_progress_shows_the_score_band_the_counter_two_animals_and_an_item()
    {
        using var display = WindowTest.StartDisplay();
        using var temp = new TempFolder("round-window");
        var folder = temp.Path;
        var png = Path.Combine(folder, "round.png");
        var result = GameProgram.Run(
            new[] { "--autoplay", "--seed", Seed, "--screenshot", png, "--screenshot-frame", Frame, "--profile", Path.Combine(folder, "profile") },
            new Dictionary<string, string> { ["DISPLAY"] = display.Display },
            TimeSpan.FromSeconds(150));
        Assert.True(result.ExitCode == 0, result.ToString());
        var image = PngPixels.Load(png);
        Assert.Equal((540, 960), (image.Width, image.Height));

        // The cream score band across the top, with the score's dark digits in its middle.
        var band = image.Share("#FFF3E0", 12, (_, y) => y is > 12 and < 90);
        var digits = image.Share(Outline, 30, (x, y) => x is > 200 and < 340 && y is > 15 and < 90);
        // The counter's honey-brown wood over the bottom of the screen.
        var wood = image.Share("#B86F3C", 30, (_, y) => y > 660) + image.Share("#8A4B22", 30, (_, y) => y > 660);
        // Two outlined animals on their seats, left and right of the item.
        var left = image.Share(Outline, 40, (x, y) => x is > 60 and < 230 && y is > 420 and < 650);
        var right = image.Share(Outline, 40, (x, y) => x is > 310 and < 480 && y is > 420 and < 650);
        // An outlined item on the wall's quiet middle strip or on the counter's centre.
        var item = image.Share(Outline, 40, (x, y) => x is > 235 and < 335 && y is > 340 and < 645);
        output.WriteLine($"band {band:P1} digits {digits:P1} wood {wood:P1} left {left:P1} right {right:P1} item {item:P1}");

        Assert.True(band > 0.3, $"the score band covers {band:P0} of the top strip");
        Assert.True(digits > 0.03, $"score digits cover {digits:P1} of the band's middle");
        Assert.True(wood > 0.2, $"counter wood covers {wood:P0} of the bottom");
        Assert.True(left > 0.02, $"outlines cover {left:P1} of the left seat: no animal there");
        Assert.True(right > 0.02, $"outlines cover {right:P1} of the right seat: no animal there");
        Assert.True(item > 0.03, $"outlines cover {item:P2} of the middle of the counter: no item in sight");
    }
}
