using Xunit.Abstractions;

namespace CloverSkillet.Desktop.Tests;

/// <summary>
/// Escape pressed with xdotool in the game's real window, through a round: it pauses the round, resumes
/// it from the pause card, goes home from the game-over card, and the menu plays on. What the player
/// sees is read from the game's own F12 screenshots.
/// </summary>
[Collection("Busy windows")]
public class EscapeWindowTests(ITestOutputHelper output)
{
    private const int Sigterm = 15;
    private const string Mint = "#6CC5A1";
    private const string Gold = "#F7C948";
    private const string Tomato = "#E9573F";
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(90);

    // Places in the 540×960 window: the pause card's Resume and Home buttons, the game-over card's
    // header and "Keep playing", the menu's Play and Training, the tutorial's key beside the hand.
    private static bool PauseCard(PngPixels p) =>
        p.Share(Mint, 20, (x, y) => x is > 130 and < 175 && y is > 470 and < 510) > 0.5 &&
        p.Share(Gold, 20, (x, y) => x is > 130 and < 180 && y is > 565 and < 600) > 0.5;
    private static bool GameOverCard(PngPixels p) =>
        p.Share(Tomato, 20, (x, y) => x is > 400 and < 460 && y is > 165 and < 200) > 0.5 &&
        p.Share(Mint, 20, (x, y) => x is > 418 and < 436 && y is > 595 and < 635) > 0.5;
    private static bool Menu(PngPixels p) =>
        p.Share(Mint, 20, (x, y) => x is > 120 and < 190 && y is > 530 and < 555) > 0.5 &&
        p.Share(Gold, 20, (x, y) => x is > 140 and < 175 && y is > 615 and < 655) > 0.5;
    private static bool TutorialKey(PngPixels p) => p.Share(Tomato, 40, (x, y) => x is > 240 and < 300 && y is > 545 and < 612) > 0.03;
    private static string Seen(PngPixels p) =>
        PauseCard(p) ? "pause card" : GameOverCard(p) ? "game-over card" : Menu(p) ? "menu" : TutorialKey(p) ? "tutorial step" : "round";

    [SkippableFact]
    public void Escape_pauses_the_round_resumes_it_from_the_pause_card_and_goes_home_from_the_game_over_card()
    {
        using var display = WindowTest.StartDisplay();
        var xdotool = XDoTool.Required();
        using var temp = new TempFolder("escape-window");
        var folder = temp.Path;
        var profile = Path.Combine(folder, "profile");
        var shots = Path.Combine(profile, "screenshots");
        // A player who has started once and never played: the first dish waits for the tutorial's
        // swipe, so the round stands still until the test serves it.
        var first = GameProgram.Run(["--headless", "--autoplay", "--seed", "11", "--frames", "150", "--profile", profile],
            new Dictionary<string, string> { ["DISPLAY"] = "" }, TimeSpan.FromSeconds(150));
        Assert.True(first.ExitCode == 0, first.ToString());

        var game = GameProgram.Start(["--seed", "11", "--frames", "1000000", "--profile", profile],
            new Dictionary<string, string> { ["DISPLAY"] = display.Display });
        game.WaitForLog("First frame drawn", Patience);
        game.WaitForLog("Terminamos carga", Patience);
        var window = XDoTool.Run(xdotool, display, "search", "--sync", "--name", "Clover Skillet Diner").Split('\n')[0];

        void Press(string key)
        {
            // Held for a fifth of a second: a press and release read in one poll would cancel out.
            XDoTool.Run(xdotool, display, "keydown", "--window", window, key);
            Thread.Sleep(200);
            XDoTool.Run(xdotool, display, "keyup", "--window", window, key);
        }
        void Click(int x, int y)
        {
            XDoTool.Run(xdotool, display, "mousemove", "--window", window, x.ToString(), y.ToString());
            XDoTool.Run(xdotool, display, "mousedown", "1");
            Thread.Sleep(150);
            XDoTool.Run(xdotool, display, "mouseup", "1");
        }
        PngPixels Shot()
        {
            var before = game.CountLog("Screenshot written to");
            Press("F12");
            var until = DateTime.UtcNow + Patience;
            while (game.CountLog("Screenshot written to") <= before)
            {
                if (DateTime.UtcNow > until) throw new TimeoutException("F12 wrote no screenshot.");
                Thread.Sleep(50);
            }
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
                if (DateTime.UtcNow > until) throw new TimeoutException($"The window never showed {what}; it shows the {Seen(image)}.");
            }
        }

        // Played from the keys: Tab to Play (its mint ring), Enter; the tutorial then shows the arrow key.
        ShotUntil(Menu, "the main menu");
        var tabs = 0;
        ShotUntil(p => p.Share(Mint, 24, (x, y) => x is > 150 and < 390 && y is >= 462 and <= 471) > 0.3, "the focus ring around Play", () =>
        {
            Assert.True(++tabs <= 30, "Tab never reached Play");
            Press("Tab");
        });
        Press("Return");
        ShotUntil(TutorialKey, "the tutorial's first step");

        // Escape leaves a tutorial step as it is: it still waits for its swipe.
        Press("Escape");
        Assert.Equal("tutorial step", Seen(Shot()));

        // The swipe is done, the round runs: Escape pauses it.
        Press("Right");
        Press("Escape");
        ShotUntil(PauseCard, "the pause card");

        // Escape on the pause card: the countdown, then the round runs on.
        Press("Escape");
        var resumed = ShotUntil(p => !PauseCard(p), "the round after the pause card");
        Assert.NotEqual("menu", Seen(resumed));

        // Dishes thrown away or left waiting end the round (no extra life yet).
        var keys = new[] { "Up", "Right" };
        var presses = 0;
        ShotUntil(GameOverCard, "the game-over card", () => Press(keys[presses++ % keys.Length]));
        output.WriteLine($"the round ended after {presses} key presses");

        // Escape on the game-over card is Home: the menu, and Play starts the next round.
        Press("Escape");
        ShotUntil(Menu, "the main menu after the game-over card");
        Click(270, 520);
        ShotUntil(p => !Menu(p), "a round after the menu's Play");

        game.Signal(Sigterm);
        var result = game.Finish(TimeSpan.FromSeconds(120));
        Assert.True(result.ExitCode == 0, result.ToString());
    }
}
