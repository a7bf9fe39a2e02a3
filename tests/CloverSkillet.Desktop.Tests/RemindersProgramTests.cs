/*
 * Covers reminders from the desktop program's side, without touching the tester's own session. The
 * first test runs the real program against a private session bus with a recording notification
 * server, and checks both what was shown and which files are left. The others call the naming,
 * switching and icon code directly, passing in a fake environment lookup where one is needed. They
 * share a temporary folder field, which is new for each test because xUnit creates an instance per
 * test and disposes it afterwards.
 */
using CloverSkillet;
using CloverSkillet.Desktop;
using Quillmere.Engine;
using Quillmere.Engine.Raylib;
using Quillmere.Engine.Tests;
using SkiaSharp;

namespace CloverSkillet.Desktop.Tests;

/// <summary>The desktop program's side of the reminders: the run a timer starts, the timer names, the icon.</summary>
public sealed class RemindersProgramTests : IDisposable
{
    private readonly TempFolder _temp = new("reminders");

    private string _folder => _temp.Path;

    public void Dispose() => _temp.Dispose();

    [SkippableFact]
    public async Task The_run_a_reminder_timer_starts_shows_that_reminder_on_the_session_bus_and_exits()
    {
        using var bus = new PrivateSessionBus();
        using var server = await RecordingNotificationServer.StartAsync(bus.Address);
        var notifications = new NotificationFolder(_folder);
        // The run learns what to show from this pending record, stored under the number later
        // given to --show-notification, so it must be written before the program starts.
        notifications.WritePending(1, new DesktopNotification(DesktopReminders.AppName, "Clover Skillet Diner", "Your daily reward is ready!",
            Path.Combine(_folder, "icon.png"), "x-QuillmereStudiosChannel"));
        // The timer that starts the run is a pair of unit files; the run removes them once it has shown its reminder.
        var units = Path.Combine(_folder, "systemd-user");
        Directory.CreateDirectory(units);
        const string unit = "clover-skillet-diner-reminder-1";
        File.WriteAllText(Path.Combine(units, unit + ".timer"), "[Timer]\n");
        File.WriteAllText(Path.Combine(units, unit + ".service"), "[Service]\n");
        // A second reminder's timer that must survive: it shows that the run removes its own pair
        // of units and not everything in the folder.
        File.WriteAllText(Path.Combine(units, "clover-skillet-diner-reminder-2.timer"), "[Timer]\n");
        var environment = new Dictionary<string, string>
        {
            [LinuxNotifications.FolderVariable] = _folder,
            [LinuxNotifications.UnitVariable] = unit,
            [LinuxNotifications.UnitFolderVariable] = units,
            ["DBUS_SESSION_BUS_ADDRESS"] = bus.Address,
            ["DISPLAY"] = "",
        };

        // The same command runs twice on purpose. The first run uses up the pending record, so the
        // second finds nothing under 1, says so in its log and still exits with 0.
        var shown = GameProgram.Run(["--show-notification", "1"], environment);
        var again = GameProgram.Run(["--show-notification", "1"], environment);

        Assert.True(shown.ExitCode == 0, shown.ToString());
        // Single also proves that the second run sent nothing to the server.
        var call = Assert.Single(server.Notified);
        Assert.Equal(("Clover Skillet Diner", "Your daily reward is ready!", "x-QuillmereStudiosChannel"), (call.AppName, call.Body, call.Hints["category"]));
        // The reminder's number is stored with the id the server assigned to the notification,
        // tying the record on disk to the call the server received.
        Assert.Equal(new Dictionary<int, uint> { [1] = call.AssignedId }, notifications.ReadShown());
        Assert.Equal(["clover-skillet-diner-reminder-2.timer"], Directory.GetFiles(units).Select(Path.GetFileName));
        Assert.True(again.ExitCode == 0, again.ToString());
        Assert.Contains("Notifications: nothing is scheduled under 1", again.StandardError);
        // No preferences file means the run showed its reminder without saving any player
        // preferences to this folder.
        Assert.False(File.Exists(Path.Combine(_folder, Platform.PreferencesFileName)));
    }

    [Fact]
    public void Timers_of_the_default_player_folder_are_named_after_the_game_and_other_folders_add_a_tag()
    {
        // Answers for one variable and gives null for the rest, so the result does not depend on
        // the machine running the test.
        string? Environment(string name) => name == "XDG_DATA_HOME" ? "/home/cook/.local/share" : null;

        var player = DesktopReminders.UnitPrefixFor("/home/cook/.local/share/CloverSkilletDiner", Environment);
        var other = DesktopReminders.UnitPrefixFor("/tmp/profile-a", Environment);

        Assert.Equal("clover-skillet-diner-reminder-", player);
        // The tag is eight hexadecimal digits between the shared prefix and a closing dash, so
        // timers of different folders get different names.
        Assert.Matches("^clover-skillet-diner-reminder-[0-9a-f]{8}-$", other);
        // A trailing slash names the same folder, so it must give the same tag; otherwise one
        // profile could end up with two sets of timers.
        Assert.Equal(other, DesktopReminders.UnitPrefixFor("/tmp/profile-a/", Environment));
        Assert.NotEqual(other, DesktopReminders.UnitPrefixFor("/tmp/profile-b", Environment));
    }

    [Fact]
    public void Headless_runs_and_a_switched_off_desktop_keep_reminders_in_memory()
    {
        // Null means no desktop reminders. Each line tests one cause alone: headless with no
        // variable set, then a windowed game with the switch off.
        Assert.Null(DesktopReminders.For(new GameOptions { headless = true }, _folder, _ => null));
        Assert.Null(DesktopReminders.For(new GameOptions(), _folder, n => n == DesktopReminders.SwitchVariable ? "off" : null));
    }

    [Fact]
    public void The_notification_icon_is_a_square_png_of_the_game_logo_written_once()
    {
        var path = NotificationIcon.Install(Picture.Get(PanelStyle.Logo), _folder);
        Assert.NotNull(path);
        // Taken before the second Install call, so an equal time at the end shows that the
        // existing file was reused and not written again.
        var written = File.GetLastWriteTimeUtc(path);

        using var bitmap = SKBitmap.Decode(path);
        Assert.Equal((NotificationIcon.Size, NotificationIcon.Size), (bitmap.Width, bitmap.Height));
        // Transparent in the corners, the logo's colours in the middle.
        Assert.Equal(0, bitmap.GetPixel(0, 0).Alpha);
        // Alpha runs from 0 for clear to 255 for solid; together with the clear corner this rules
        // out an empty image and one filled to its edges.
        Assert.Equal(255, bitmap.GetPixel(NotificationIcon.Size / 2, NotificationIcon.Size / 2).Alpha);
        Assert.Equal(path, NotificationIcon.Install(Picture.Get(PanelStyle.Logo), _folder));
        Assert.Equal(written, File.GetLastWriteTimeUtc(path));
    }
}
