using Quillmere.Engine;
using Xunit.Abstractions;

namespace CloverSkillet.Desktop.Tests;

/// <summary>
/// The reward calendar and the main menu's timed reward in the real window under Xvfb, offline, with the
/// built-in player on a device that logged in and accepted the policy before. Screenshot runs use a
/// fixed step; the player looks at each screen for a moment before it taps, so these frames show them.
/// </summary>
public class RetentionWindowTests(ITestOutputHelper output)
{
    private const string Outline = "#4A2C1A";
    private const string CalendarFrame = "110";
    private const string MenuFrame = "235";

    private static PngPixels Shot(string folder, string frame)
    {
        using var display = WindowTest.StartDisplay();
        var profile = Path.Combine(folder, "profile");
        Directory.CreateDirectory(profile);
        // Logged in once and consented: the offline start goes on to the birthday question and the menu.
        File.WriteAllText(Path.Combine(profile, Platform.PreferencesFileName), "{\"int\":{\"AYQMCBQAP283\":1,\"DA98U3289FJA0AEDF\":1},\"float\":{},\"string\":{}}");
        var png = Path.Combine(folder, "shot.png");
        var result = GameProgram.Run(
            new[] { "--offline", "--autoplay", "--seed", "11", "--screenshot", png, "--screenshot-frame", frame, "--profile", profile },
            new Dictionary<string, string> { ["DISPLAY"] = display.Display },
            TimeSpan.FromSeconds(300)); // a loaded machine draws slowly; the frame shown is the same
        Assert.True(result.ExitCode == 0, result.ToString());
        var image = PngPixels.Load(png);
        Assert.Equal((540, 960), (image.Width, image.Height));
        return image;
    }

    [SkippableFact]
    public void A_new_player_sees_the_calendar_with_seven_numbered_days_and_today_glowing()
    {
        using var temp = new TempFolder("calendar-window");
        var folder = temp.Path;
        var image = Shot(folder, CalendarFrame);
        var ribbon = image.Share("#E9573F", 30, (x, y) => x is > 70 and < 470 && y is > 165 and < 205);
        // Day cards: 4 on top, 3 below; each shows its number and its gold in dark ink.
        (int x, int y)[] centres = [(94, 368), (211, 368), (328, 368), (445, 368), (153, 538), (270, 538), (387, 538)];
        var ink = centres.Select(c => image.Share(Outline, 40, (x, y) => Math.Abs(x - c.x) < 38 && y > c.y - 35 && y < c.y + 45)).ToArray();
        var today = image.Share("#FFF1B8", 24, (x, y) => Math.Abs(x - 94) < 40 && Math.Abs(y - 375) < 30);
        var later = image.Share("#FFF1B8", 24, (x, y) => Math.Abs(x - 445) < 40 && Math.Abs(y - 375) < 30);
        var wallet = image.Share("#FFF3E0", 16, (x, y) => x is > 30 and < 190 && y is > 30 and < 75);
        output.WriteLine($"ribbon {ribbon:P1} ink {string.Join(" ", ink.Select(i => i.ToString("P1")))} today {today:P1} later {later:P1} wallet {wallet:P1}");

        Assert.True(ribbon > 0.3, $"the calendar's ribbon covers {ribbon:P0} of its strip");
        Assert.All(ink, i => Assert.True(i > 0.04, $"a day card holds only {i:P1} of ink: its number or gold is missing"));
        Assert.True(today > 0.25 && later < 0.1, $"today's butter card {today:P0}, a later day {later:P0}");
        Assert.True(wallet > 0.3, $"the wallet pill covers {wallet:P0} of its corner");
    }

    [SkippableFact]
    public void The_menu_shows_the_timed_reward_button_with_its_text_and_the_line_under_the_name()
    {
        using var temp = new TempFolder("timed-reward-window");
        var folder = temp.Path;
        var image = Shot(folder, MenuFrame);
        // The button and its tag stand in the menu's right-hand column, wherever its layout puts them.
        var tag = image.Share(Outline, 40, (x, y) => x is > 430 and < 535 && y is > 430 and < 550);
        var coin = image.Share("#F7C948", 30, (x, y) => x is > 455 and < 510 && y is > 360 and < 500);
        var line = image.Share(Outline, 50, (x, y) => x is > 40 and < 500 && y is > 356 and < 380);
        output.WriteLine($"tag {tag:P1} coin {coin:P1} line {line:P1}");

        Assert.True(tag > 0.04, $"the timed reward's tag holds {tag:P1} of ink: no \"Get reward\" text");
        Assert.True(coin > 0.06, $"the timed reward's coin covers {coin:P0} of its button");
        Assert.True(line > 0.06, $"the line under the name holds {line:P1} of ink");
    }
}
