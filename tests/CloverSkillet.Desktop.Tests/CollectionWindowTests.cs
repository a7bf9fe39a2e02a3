using Xunit.Abstractions;

namespace CloverSkillet.Desktop.Tests;

/// <summary>The collection screen and the dress-up editor in the game's real window under Xvfb, checked through screenshots.</summary>
public class CollectionWindowTests(ITestOutputHelper output)
{
    // With seed 11 the built-in player has answered the start-up panels and the day's calendar by
    // this frame, and the screen asked for has eased in over the menu.
    private const string Seed = "11";
    private const string Frame = "900";
    private const string Outline = "#4A2C1A";

    private PngPixels Shot(string screen, bool reuseFrames = true)
    {
        using var display = WindowTest.StartDisplay();
        using var temp = new TempFolder("collection-window");
        var folder = temp.Path;
        var png = Path.Combine(folder, screen + ".png");
        var result = GameProgram.Run(
            new[] { "--autoplay", "--seed", Seed, "--open-screen", screen, "--screenshot", png, "--screenshot-frame", Frame, "--profile", Path.Combine(folder, "profile") },
            new Dictionary<string, string> { ["DISPLAY"] = display.Display, ["QUILLMERE_FRAME_REUSE"] = reuseFrames ? "shots" : "0" },
            TimeSpan.FromSeconds(240));
        Assert.True(result.ExitCode == 0, result.ToString());
        var image = PngPixels.Load(png);
        Assert.Equal((540, 960), (image.Width, image.Height));
        Assert.True(image.DistinctColours() > 100, $"only {image.DistinctColours()} colours: the window looks blank");
        return image;
    }

    private void Covers(PngPixels image, string what, string hex, int tolerance, double least, Func<int, int, bool> where)
    {
        var share = image.Share(hex, tolerance, where);
        output.WriteLine($"{what}: {share:P1}");
        Assert.True(share > least, $"{what} covers only {share:P1} of its area");
    }

    [SkippableFact]
    public void The_collection_shows_its_ribbon_tabs_and_wall_cards_with_their_select_buttons()
    {
        var image = Shot("walls");
        Covers(image, "the tomato ribbon", "#E9573F", 30, 0.3, (x, y) => x is > 60 and < 480 && y is > 66 and < 118);
        Covers(image, "the white title letters", "#FFFFFF", 20, 0.08, (x, y) => x is > 175 and < 365 && y is > 75 and < 108);
        Covers(image, "the tab labels' letters", Outline, 40, 0.05, (x, y) => x is > 60 and < 480 && y is > 162 and < 188);
        Covers(image, "the mint frame of the wall in use", "#6CC5A1", 30, 0.04, (x, y) => x is > 272 and < 490 && y is > 225 and < 490);
        Covers(image, "the white letters of Select", "#FFFFFF", 30, 0.08, (x, y) => x is > 118 and < 200 && y is > 426 and < 452);
        // The walls' own pictures: the galaxy's night sky on the first card.
        Assert.True(image.DistinctColours() > 300, $"only {image.DistinctColours()} colours: the wall pictures are missing");
    }

    [SkippableFact]
    public void The_editor_shows_the_live_figure_its_name_the_strip_and_the_item_rows()
    {
        var image = Shot("editor");
        Covers(image, "the white title letters", "#FFFFFF", 20, 0.08, (x, y) => x is > 175 and < 365 && y is > 75 and < 108);
        // The figure drawn by the editor's own camera: its outline and its body in the box.
        Covers(image, "the figure's outline", Outline, 40, 0.03, (x, y) => x is > 150 and < 390 && y is > 170 and < 410);
        Covers(image, "the rug under the figure", "#6CC5A1", 30, 0.1, (x, y) => x is > 170 and < 370 && y is > 380 and < 410);
        Covers(image, "the animal's name", Outline, 40, 0.08, (x, y) => x is > 225 and < 315 && y is > 440 and < 472);
        Covers(image, "the mint ring of the selected head", "#6CC5A1", 30, 0.05, (x, y) => x is > 45 and < 130 && y is > 485 and < 570);
        Covers(image, "the white letters of Select", "#FFFFFF", 30, 0.08, (x, y) => x is > 370 and < 450 && y is > 690 and < 716);
    }

    [SkippableFact]
    public void The_collection_put_back_from_the_copy_of_the_screen_looks_as_drawn_afresh()
    {
        // By frame 900 the screen has stood still for many frames: all of it comes from the copy (the
        // screenshot too, which it does not in a normal run).
        var copied = Task.Run(() => Shot("walls"));
        var fresh = Task.Run(() => Shot("walls", reuseFrames: false));
        var differing = copied.Result.DifferingShare(fresh.Result, 8);
        output.WriteLine($"differing pixels: {differing:P2}");
        // Only the antialiased rims of rounded shapes may differ (the copy holds the resolved samples).
        Assert.True(differing < 0.015, $"{differing:P2} of the pixels differ");
    }
}
