/*
 * Checks reminders on the Linux desktop from the D-Bus call up to the program a timer starts.
 * LinuxNotifications shows a reminder that is due over the session bus and turns a later one into
 * systemd user timer files, which run the game again to show it. Most tests replace the outside
 * world: Make supplies a temporary folder, a manual clock and a command runner that records
 * systemctl calls, and the bus tests start a private dbus-daemon. Tests that use Make call Flush
 * or GetStatus after scheduling or cancelling, before they look at files, commands or the server.
 */
using System.Diagnostics;
using Debug = Quillmere.Runtime.Debug;

namespace Quillmere.Engine.Tests;

public sealed class LinuxNotificationsTests : IDisposable
{
    /// <summary>
    /// Unit names are this prefix plus the reminder id, for example
    /// clover-skillet-diner-reminder-2.timer. It must equal the prefix LinuxNotifications uses,
    /// because the tests look up files and commands by it.
    /// </summary>
    private const string Prefix = "clover-skillet-diner-reminder-";
    private static readonly NotificationChannel Channel = new("QuillmereStudiosChannel", "Quillmere Studios Channel", "Notifications", NotificationImportance.High);
    private static readonly string[] ShowCommand = ["/opt/clover/CloverSkillet.Desktop"];

    /// <summary>
    /// xUnit creates a new instance of the class for each test, so files and clock changes aren't
    /// shared between tests.
    /// </summary>
    private readonly TempFolder _folder = new();
    /// <summary>
    /// Starting from a set 09:30 UTC lets the expected calendar times be worked out by hand: a
    /// reminder in two hours must read 11:30:00 UTC.
    /// </summary>
    private readonly ManualClock _clock = new(new DateTime(2030, 5, 1, 9, 30, 0, DateTimeKind.Utc), TimeSpan.FromHours(2));

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// Only the path is built here. Some tests check that the folder isn't created at all when no
    /// timer file is needed.
    /// </summary>
    private string Units => _folder.File("systemd-user");

    private string UnitFile(int id, string kind) => Path.Combine(Units, $"{Prefix}{id}.{kind}");

    /// <summary>
    /// A null bus stands for a session without D-Bus. A test that schedules only later reminders
    /// can pass a made-up address, since it is just copied into the service file.
    /// </summary>
    private LinuxNotifications Make(RecordingCommandRunner runner, string? bus) => new(new LinuxNotificationsOptions
    {
        AppName = "Clover Skillet Diner",
        DataFolder = _folder.Path,
        IconPath = _folder.File("icon.png"),
        ShowCommand = ShowCommand,
        UnitFolder = Units,
        BusAddress = bus,
        Runner = runner,
    }, _clock);

    /// <summary>
    /// The delay counts from the manual clock: zero or a negative one makes the reminder due now, a
    /// positive one sends it to a timer.
    /// </summary>
    private LocalNotification Reminder(int id, TimeSpan after, string text = "Come back!") =>
        new(id, Channel.Id, "Clover Skillet Diner", text, _clock.Now + after, "icon_small", "icon_large");

    /// <summary>
    /// Skippable because PrivateSessionBus skips the test when dbus-daemon isn't installed.
    /// </summary>
    [SkippableFact]
    public async Task The_desktop_service_gets_the_app_name_icon_category_and_replaces_id_and_withdraws_by_its_id()
    {
        using var bus = new PrivateSessionBus();
        using var server = await RecordingNotificationServer.StartAsync(bus.Address);
        using var client = await FreedesktopNotifications.ConnectAsync(bus.Address);

        var first = await client.NotifyAsync(new DesktopNotification("Clover Skillet Diner", "Title", "Body", "/tmp/icon.png", "x-QuillmereStudiosChannel"));
        // Passing the first id as ReplacesId makes the server reuse it, so second equals first and
        // closing second withdraws the first id.
        var second = await client.NotifyAsync(new DesktopNotification("Clover Skillet Diner", "Title", "Again", ReplacesId: first));
        await client.CloseAsync(second);

        var calls = server.Notified;
        // 0 means that nothing is replaced, and -1 leaves the display time to the server. The icon
        // path is sent twice, as the icon argument here and as the image-path hint below.
        Assert.Equal(("Clover Skillet Diner", 0u, "/tmp/icon.png", "Title", "Body", -1), (calls[0].AppName, calls[0].ReplacesId, calls[0].Icon, calls[0].Summary, calls[0].Body, calls[0].ExpireTimeout));
        Assert.Equal(new Dictionary<string, string> { ["urgency"] = "1", ["category"] = "x-QuillmereStudiosChannel", ["image-path"] = "/tmp/icon.png" }, calls[0].Hints);
        Assert.Equal((first, first), (calls[1].ReplacesId, second));
        Assert.Equal([first], server.Closed);
    }

    [SkippableFact]
    public async Task A_notification_due_now_pops_up_replaces_its_id_and_a_return_withdraws_every_one_shown()
    {
        using var bus = new PrivateSessionBus();
        using var server = await RecordingNotificationServer.StartAsync(bus.Address);
        var runner = new RecordingCommandRunner();
        using var notifications = Make(runner, bus.Address);
        notifications.RegisterChannel(Channel);

        // The first two share reminder id 0, so the second must replace the first on screen. The
        // third is five seconds overdue and still has to be shown at once.
        notifications.Schedule(Reminder(0, TimeSpan.Zero, "first"));
        notifications.Schedule(Reminder(0, TimeSpan.Zero, "second"));
        notifications.Schedule(Reminder(1, TimeSpan.FromSeconds(-5)));
        // Has to be read before CancelAll, after which the same id reports Unknown.
        var status = notifications.GetStatus(0);
        notifications.CancelAll();
        Assert.True(notifications.Flush(TimeSpan.FromSeconds(10)));

        // The second number is the server's id being replaced, not the reminder id: "first" gets
        // 1, "second" replaces 1, and reminder 1 is new and gets 2.
        Assert.Equal([("first", 0u), ("second", 1u), ("Come back!", 0u)], server.Notified.Select(n => (n.Body, n.ReplacesId)));
        Assert.Equal(NotificationStatus.Delivered, status);
        // Sorted first, so the test doesn't depend on the order in which notifications are
        // withdrawn.
        Assert.Equal([1u, 2u], server.Closed.Order());
        Assert.Empty(Directory.Exists(Units) ? Directory.GetFiles(Units) : []);
        Assert.Equal(NotificationStatus.Unknown, notifications.GetStatus(0));
    }

    [Fact]
    public void A_notification_for_later_becomes_timer_unit_files_at_its_calendar_time_that_run_the_game_to_show_it()
    {
        var runner = new RecordingCommandRunner();
        using var notifications = Make(runner, "unix:path=/run/user/1000/bus");
        notifications.RegisterChannel(Channel);

        // The extra 0.9 seconds must be cut off, not rounded up: 10:30:00.9 is written as
        // 10:30:00.
        notifications.Schedule(Reminder(2, TimeSpan.FromSeconds(3600.9)));
        Assert.True(notifications.Flush(TimeSpan.FromSeconds(10)));
        // Kept now because scheduling id 2 again overwrites the same file.
        var first = File.ReadAllText(UnitFile(2, "timer"));
        notifications.Schedule(Reminder(2, TimeSpan.FromHours(2), "Later"));
        notifications.Schedule(Reminder(0, TimeSpan.FromHours(48)));
        // Id 1 was never scheduled, so its status must be Unknown while id 2 is Scheduled.
        var scheduled = (notifications.GetStatus(2), notifications.GetStatus(1));
        var timer = File.ReadAllText(UnitFile(2, "timer"));
        var service = File.ReadAllText(UnitFile(2, "service"));

        // 09:30 UTC now: due at 10:30:00, then replaced by 11:30:00, as a UTC calendar time that is kept across reboots.
        Assert.Contains("OnCalendar=2030-05-01 10:30:00 UTC\n", first);
        Assert.Contains("OnCalendar=2030-05-01 11:30:00 UTC\n", timer);
        foreach (var line in new[] { "Persistent=true", "AccuracySec=1s", $"Unit={Prefix}2.service", "WantedBy=timers.target" })
            Assert.Contains(line + "\n", timer);
        Assert.Contains("OnCalendar=2030-05-03 09:30:00 UTC\n", File.ReadAllText(UnitFile(0, "timer")));
        Assert.Contains("Type=oneshot\n", service);
        // The service starts a separate process, so the data folder, the bus address and the unit
        // name are handed over through its environment.
        Assert.Contains($"Environment=\"{LinuxNotifications.FolderVariable}={_folder.Path}\"\n", service);
        Assert.Contains("Environment=\"DBUS_SESSION_BUS_ADDRESS=unix:path=/run/user/1000/bus\"\n", service);
        Assert.Contains($"Environment=\"{LinuxNotifications.UnitVariable}={Prefix}2\"\n", service);
        // The command is ShowCommand followed by the switch and the reminder id, each argument
        // quoted on its own.
        Assert.Contains("ExecStart=\"/opt/clover/CloverSkillet.Desktop\" \"--show-notification\" \"2\"\n", service);
        // A new timer is enabled (so it survives a reboot) and started; a replaced one is reloaded first.
        Assert.Equal([$"enable {Prefix}2.timer", $"restart {Prefix}2.timer", "daemon-reload", $"enable {Prefix}2.timer", $"restart {Prefix}2.timer",
            $"enable {Prefix}0.timer", $"restart {Prefix}0.timer"], runner.Systemctl());
        Assert.Equal((NotificationStatus.Scheduled, NotificationStatus.Unknown), scheduled);

        notifications.Cancel(2);
        var cancelled = notifications.GetStatus(2);
        Assert.False(File.Exists(UnitFile(2, "timer")) || File.Exists(UnitFile(2, "service")));
        notifications.CancelAll();
        var afterAll = notifications.GetStatus(0);

        Assert.Equal((NotificationStatus.Unknown, NotificationStatus.Unknown), (cancelled, afterAll));
        // Skips the seven commands checked above. Cancelling 2 disables its timer and reloads;
        // CancelAll then stops timers by pattern before it disables the one remaining unit, 0.
        Assert.Equal([$"disable --now {Prefix}2.timer", "daemon-reload", $"stop {Prefix}*.timer", $"disable --now {Prefix}0.timer", "daemon-reload"],
            runner.Systemctl().Skip(7));
        Assert.Empty(Directory.GetFiles(Units));
        // The pending reminder texts live in the data folder apart from the unit files, so
        // cancelling has to remove both.
        Assert.Empty(Directory.GetFiles(Path.Combine(_folder.Path, NotificationFolder.FolderName), "pending-*"));
    }

    [Fact]
    public void A_start_with_nothing_scheduled_runs_no_timer_commands_beyond_one_sweep_of_older_timers()
    {
        var runner = new RecordingCommandRunner();
        using var notifications = Make(runner, bus: null);
        // The second call must add nothing: the stop by pattern runs once for this object, and
        // with no unit files there is nothing to disable or reload.
        notifications.CancelAll();
        notifications.CancelAll();
        Assert.True(notifications.Flush(TimeSpan.FromSeconds(10)));
        Assert.Equal([$"stop {Prefix}*.timer"], runner.Systemctl());
    }

    [Fact]
    public void A_program_path_with_spaces_quotes_dollars_percents_and_backslashes_is_written_so_systemd_reads_it_back_whole()
    {
        // Each special character has its own rule in a unit file. A percent sign is doubled
        // everywhere, a dollar sign only in ExecStart, and quotes and backslashes get a backslash
        // inside quoted values.
        var path = "/home/Jo \"Cook\"/$HOME/100%/back\\slash/CloverSkillet.Desktop";
        var text = SystemdUserTimers.ServiceText("Diner 100% reminder", [path, "--show-notification", "1"],
            new Dictionary<string, string> { ["CLOVER_SKILLET_NOTIFICATIONS"] = "/home/Jo \"Cook\"/50%" });

        Assert.Contains("Description=Diner 100%% reminder\n", text);
        Assert.Contains("Environment=\"CLOVER_SKILLET_NOTIFICATIONS=/home/Jo \\\"Cook\\\"/50%%\"\n", text);
        Assert.Contains("ExecStart=\"/home/Jo \\\"Cook\\\"/$$HOME/100%%/back\\\\slash/CloverSkillet.Desktop\" \"--show-notification\" \"1\"\n", text);
        // A line break would end the directive early, and no escape is offered for it, so it is
        // refused.
        Assert.Throws<ArgumentException>(() => SystemdUserTimers.ServiceText("x", ["/a\nb"], null));
        // With an equals sign in the name, A=B set to c would be read back as A set to B=c.
        Assert.Throws<ArgumentException>(() => SystemdUserTimers.ServiceText("x", ["/a"], new Dictionary<string, string> { ["A=B"] = "c" }));
    }

    [SkippableFact]
    [System.Runtime.Versioning.SupportedOSPlatform("linux")]
    public void The_written_units_pass_systemds_own_check()
    {
        // Gives null when neither path exists, and the test is then skipped.
        var analyze = new[] { "/usr/bin/systemd-analyze", "/bin/systemd-analyze" }.FirstOrDefault(File.Exists);
        Skip.If(analyze is null, "systemd-analyze is not installed");
        var runner = new RecordingCommandRunner();
        var program = _folder.File("program with space");
        // systemd's check also looks at the program to run, so it has to exist and be executable.
        // The spaces in its name test the quoting.
        File.WriteAllText(program, "#!/bin/sh\n");
        File.SetUnixFileMode(program, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        var timers = new SystemdUserTimers(runner, Units);
        // The recording runner lets the unit files be written without a real systemctl call; only
        // the check below runs an actual program.
        Assert.True(timers.Schedule(Prefix + "7", new DateTime(2030, 5, 1, 10, 0, 0, DateTimeKind.Utc), "Clover Skillet Diner reminder 7", [program, "--show-notification", "7"],
            new Dictionary<string, string> { [LinuxNotifications.FolderVariable] = _folder.Path }).Succeeded);

        var check = new ProcessCommandRunner().Run(analyze, ["verify", UnitFile(7, "timer"), UnitFile(7, "service")]);
        Assert.True(check.Succeeded, check.Output + check.Error);
    }

    [Fact]
    public void Without_user_systemd_or_a_session_bus_it_says_so_once_and_keeps_the_schedule_in_memory()
    {
        using var log = Debug.Capture();
        // Every command now fails with exit code 1 and the bus error that the first log message
        // must quote.
        var runner = new RecordingCommandRunner(systemdRuns: false);
        using var notifications = Make(runner, bus: null);
        notifications.RegisterChannel(Channel);

        // Two rounds give each missing service a second chance to be reported, while the log may
        // hold only one message for each.
        for (var round = 0; round < 2; round++)
        {
            notifications.Schedule(Reminder(0, TimeSpan.FromHours(48)));
            notifications.Schedule(Reminder(1, TimeSpan.Zero));
            notifications.CancelAll();
        }
        // Scheduled after the last CancelAll, so this is the only reminder left in memory at the
        // end.
        notifications.Schedule(Reminder(2, TimeSpan.FromHours(1)));
        Assert.True(notifications.Flush(TimeSpan.FromSeconds(10)));

        Assert.Single(log.Entries, e => e.Text.StartsWith("Notifications: no user systemd (Failed to connect to bus: No medium found)", StringComparison.Ordinal));
        Assert.Single(log.Entries, e => e.Text == "Notifications: no session D-Bus; notifications will not be shown");
        Assert.False(Directory.Exists(Units));
        Assert.Equal([2], notifications.Notifications.Select(n => n.Id));
        Assert.Equal(NotificationStatus.Scheduled, notifications.GetStatus(2));
    }

    [SkippableFact]
    public async Task The_program_run_by_a_timer_shows_the_pending_reminder_over_the_one_of_its_id_still_shown()
    {
        using var bus = new PrivateSessionBus();
        using var server = await RecordingNotificationServer.StartAsync(bus.Address);
        var folder = new NotificationFolder(_folder.Path);

        folder.WritePending(1, new DesktopNotification("Clover Skillet Diner", "Clover Skillet Diner", "Your daily reward is ready!", "/icon.png", "x-QuillmereStudiosChannel"));
        // Showing uses up the pending entry, so the next call finds nothing, sends nothing and
        // still returns 0.
        var first = LinuxNotifications.ShowScheduled(_folder.Path, 1, bus.Address);
        var nothingPending = LinuxNotifications.ShowScheduled(_folder.Path, 1, bus.Address);
        folder.WritePending(1, new DesktopNotification("Clover Skillet Diner", "Clover Skillet Diner", "Again"));
        var second = LinuxNotifications.ShowScheduled(_folder.Path, 1, bus.Address);

        Assert.Equal((0, 0, 0), (first, nothingPending, second));
        Assert.Equal([("Your daily reward is ready!", 0u), ("Again", 1u)], server.Notified.Select(n => (n.Body, n.ReplacesId)));
        // Maps reminder id to server id. ShowScheduled is static and stands for a separate run of
        // the program, so this record in the folder is how "Again" knows to replace 1.
        Assert.Equal(new Dictionary<int, uint> { [1] = 1 }, folder.ReadShown());
        Assert.Null(folder.ReadPending(1));
    }

    [SkippableFact]
    public void A_real_user_timer_is_scheduled_and_cancelled()
    {
        // The user's systemd reads only its own unit folder, so this runs against the real one.
        var timers = new SystemdUserTimers(new ProcessCommandRunner(), SystemdUserTimers.DefaultUnitFolder());
        // Null means that the user's systemd can be used; otherwise the text is the reason given
        // for skipping.
        var why = File.Exists("/usr/bin/systemctl") ? timers.Unavailable() : "systemctl is not installed";
        // A container without a systemd as its first process has no user manager either ("systemd --user" exits at once).
        Skip.If(why is not null, $"no user systemd: {why}");
        // A random name keeps this test from touching a real reminder or the timer of another run
        // on the same machine.
        var unit = "clover-skillet-diner-test-" + Guid.NewGuid().ToString("N")[..12];
        try
        {
            // Due an hour ahead so that it doesn't fire during the test, and /bin/true would do
            // nothing if it did.
            var result = timers.Schedule(unit, DateTime.UtcNow.AddHours(1), "Clover Skillet Diner test timer", ["/bin/true"]);
            Assert.True(result.Succeeded, result.Error);
            Assert.True(timers.IsScheduled(unit));
            Assert.Contains(unit, timers.Written("clover-skillet-diner-test-"));
            timers.Cancel(unit);
            Assert.False(timers.IsScheduled(unit));
            Assert.DoesNotContain(unit, timers.Written("clover-skillet-diner-test-"));
        }
        finally
        {
            // Runs after a failed assertion too, so no timer stays behind on the machine. After a
            // successful run it is the second Cancel of this unit, which must therefore be
            // harmless.
            timers.Cancel(unit);
        }
    }
}
