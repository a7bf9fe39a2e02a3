using Xunit.Abstractions;

namespace CloverSkillet.Desktop.Tests;

/// <summary>
/// Keys sent with xdotool to the game's real window: Tab and Enter press Play on the main menu, and
/// the arrow key serves the dish. What the player sees is read from the game's own F12 screenshots.
/// </summary>
[Collection("Busy windows")]
public class KeysWindowTests(ITestOutputHelper output)
{
    private const int Sigterm = 15;
    private const string Mint = "#6CC5A1";
    private const string Tomato = "#E9573F";
    private const string Outline = "#4A2C1A";
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(90);

    // Places in the 540×960 window: the strip just above Play where its focus ring runs, the gap
    // above the item where the tutorial's key shows, and the middle of the score band.
    private static bool AbovePlay(int x, int y) => x is > 150 and < 390 && y is >= 462 and <= 471;
    private static bool KeySpot(int x, int y) => x is > 240 and < 300 && y is > 545 and < 612;
    private static bool ScoreDigits(int x, int y) => x is > 200 and < 340 && y is > 15 and < 90;

    [SkippableFact]
    public void Tab_and_enter_press_play_on_the_menu_and_the_arrow_key_serves_the_dish_in_the_round()
    {
        using var display = WindowTest.StartDisplay();
        var xdotool = XDoTool.Required();
        using var temp = new TempFolder("keys-window");
        var folder = temp.Path;
        var profile = Path.Combine(folder, "profile");
        var shots = Path.Combine(profile, "screenshots");
        // A player who has started once (logged in, past the age gate, today's reward taken) and
        // never played: the menu comes up alone, and the first dish asks for a swipe to the right.
        var first = GameProgram.Run(["--headless", "--autoplay", "--seed", "11", "--frames", "150", "--profile", profile],
            new Dictionary<string, string> { ["DISPLAY"] = "" }, TimeSpan.FromSeconds(150));
        Assert.True(first.ExitCode == 0, first.ToString());
        Assert.Matches(@"^summary frames=150 rounds=0 .*claims=1", first.OutputLines.Last());

        using var game = GameProgram.Start(["--seed", "11", "--frames", "1000000", "--profile", profile],
            new Dictionary<string, string> { ["DISPLAY"] = display.Display });
        game.WaitForLog("First frame drawn", Patience);
        game.WaitForLog("Terminamos carga", Patience); // records loaded: the main menu is up
        var window = XDoTool.Run(xdotool, display, "search", "--sync", "--name", "Clover Skillet Diner").Split('\n')[0];

        void Press(string key)
        {
            // Held for a fifth of a second: a press and release read in one poll would cancel out.
            XDoTool.Run(xdotool, display, "keydown", "--window", window, key);
            Thread.Sleep(200);
            XDoTool.Run(xdotool, display, "keyup", "--window", window, key);
        }
        PngPixels Shot()
        {
            var before = game.CountLog("Screenshot written to");
            Press("F12");
            game.WaitForLog("Screenshot written to", before + 1, Patience);
            var image = PngPixels.Load(Directory.GetFiles(shots, "*.png").Order(StringComparer.Ordinal).Last());
            Assert.Equal((540, 960), (image.Width, image.Height));
            return image;
        }
        PngPixels ShotUntil(Func<PngPixels, bool> seen, string what, Action? before = null)
        {
            var until = DateTime.UtcNow + Patience;
            while (true)
            {
                before?.Invoke();
                var image = Shot();
                if (seen(image)) return image;
                if (DateTime.UtcNow > until) throw new TimeoutException($"The window never showed {what}.");
            }
        }

        // Tab walks the menu in reading order; the mint ring shows where the focus is.
        var tabs = 0;
        ShotUntil(image => image.Share(Mint, 24, AbovePlay) > 0.3, "the focus ring around Play", () =>
        {
            Assert.True(++tabs <= 30, "Tab never reached Play"); // round the menu twice at most
            Press("Tab");
        });
        output.WriteLine($"Play took {tabs} Tab presses");
        Press("Return");

        // The round starts; the first dish waits for the tutorial's swipe, and since the player
        // uses the keyboard the hint shows the right arrow key beside the hand.
        var waiting = ShotUntil(image => image.Share(Tomato, 40, KeySpot) > 0.03, "the tutorial's arrow key");
        var scoreBefore = waiting.Share(Outline, 30, ScoreDigits);
        Assert.Equal(0, waiting.Share(Mint, 24, AbovePlay)); // no ring in the round

        // The arrow key serves it: the score changes and the hint goes away.
        Press("Right");
        var served = ShotUntil(image => Math.Abs(image.Share(Outline, 30, ScoreDigits) - scoreBefore) > 0.005, "a new score");
        output.WriteLine($"score digits {scoreBefore:P1} -> {served.Share(Outline, 30, ScoreDigits):P1}");
        Assert.True(served.Share(Tomato, 40, KeySpot) < 0.01, "the tutorial's key still shows after the dish was served");

        game.Signal(Sigterm);
        var result = game.Finish(TimeSpan.FromSeconds(120));
        Assert.True(result.ExitCode == 0, result.ToString());
    }
}
