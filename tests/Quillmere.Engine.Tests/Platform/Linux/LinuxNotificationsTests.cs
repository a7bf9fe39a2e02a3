using System.Diagnostics;

namespace Quillmere.Engine.Tests.Services;

public sealed class LinuxNotificationsTests : IDisposable
{
    private const string Prefix = "clover-skillet-diner-reminder-";
    private static readonly NotificationChannel Channel = new("QuillmereStudiosChannel", "Quillmere Studios Channel", "Notifications", NotificationImportance.High);
    private static readonly string[] ShowCommand = ["/opt/clover/CloverSkillet.Desktop"];

    private readonly TempFolder _folder = new();
    private readonly ManualClock _clock = new(new DateTime(2030, 5, 1, 9, 30, 0, DateTimeKind.Utc), TimeSpan.FromHours(2));

    public void Dispose() => _folder.Dispose();

    private LinuxNotifications Make(RecordingCommandRunner runner, string? bus) => new(new LinuxNotificationsOptions
    {
        AppName = "Clover Skillet Diner",
        DataFolder = _folder.Path,
        IconPath = _folder.File("icon.png"),
        ShowCommand = ShowCommand,
        BusAddress = bus,
        Runner = runner,
    }, _clock);

    private LocalNotification Reminder(int id, TimeSpan after, string text = "Come back!") =>
        new(id, Channel.Id, "Clover Skillet Diner", text, _clock.Now + after, "icon_small", "icon_large");

    [SkippableFact]
    public async Task The_desktop_service_gets_the_app_name_icon_category_and_replaces_id_and_withdraws_by_its_id()
    {
        using var bus = new PrivateSessionBus();
        using var server = await RecordingNotificationServer.StartAsync(bus.Address);
        using var client = await FreedesktopNotifications.ConnectAsync(bus.Address);

        var first = await client.NotifyAsync(new DesktopNotification("Clover Skillet Diner", "Title", "Body", "/tmp/icon.png", "x-QuillmereStudiosChannel"));
        var second = await client.NotifyAsync(new DesktopNotification("Clover Skillet Diner", "Title", "Again", ReplacesId: first));
        await client.CloseAsync(second);

        var calls = server.Notified;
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

        notifications.Schedule(Reminder(0, TimeSpan.Zero, "first"));
        notifications.Schedule(Reminder(0, TimeSpan.Zero, "second"));
        notifications.Schedule(Reminder(1, TimeSpan.FromSeconds(-5)));
        var status = notifications.GetStatus(0);
        notifications.CancelAll();
        Assert.True(notifications.Flush(TimeSpan.FromSeconds(10)));

        Assert.Equal([("first", 0u), ("second", 1u), ("Come back!", 0u)], server.Notified.Select(n => (n.Body, n.ReplacesId)));
        Assert.Equal(NotificationStatus.Delivered, status);
        Assert.Equal([1u, 2u], server.Closed.Order());
        Assert.Empty(runner.Of("systemd-run"));
        Assert.Equal(NotificationStatus.Unknown, notifications.GetStatus(0));
    }

    [Fact]
    public void A_notification_for_later_becomes_a_user_timer_named_after_its_id_that_runs_the_game_to_show_it()
    {
        var runner = new RecordingCommandRunner();
        using var notifications = Make(runner, "unix:path=/run/user/1000/bus");
        notifications.RegisterChannel(Channel);

        notifications.Schedule(Reminder(2, TimeSpan.FromSeconds(3600.9)));
        notifications.Schedule(Reminder(2, TimeSpan.FromHours(2), "Later"));
        notifications.Schedule(Reminder(0, TimeSpan.FromHours(48)));
        var scheduled = (notifications.GetStatus(2), notifications.GetStatus(1));
        notifications.Cancel(2);
        var cancelled = notifications.GetStatus(2);
        notifications.CancelAll();
        var afterAll = notifications.GetStatus(0);

        var runs = runner.Of("systemd-run").ToArray();
        Assert.Equal(
            ["--user", $"--unit={Prefix}2", "--description=Clover Skillet Diner reminder 2", "--on-active=3600s",
             "--timer-property=AccuracySec=1s", "--collect", "--quiet",
             $"--setenv={LinuxNotifications.FolderVariable}={_folder.Path}", "--setenv=DBUS_SESSION_BUS_ADDRESS=unix:path=/run/user/1000/bus",
             "--", "/opt/clover/CloverSkillet.Desktop", "--show-notification", "2"],
            runs[0]);
        Assert.Equal(["--on-active=7200s", "--on-active=172800s"], runs.Skip(1).Select(r => r[3]));
        // Every schedule stops the timer of its name first, so a second one replaces the first.
        Assert.Equal(["stop", $"{Prefix}2.timer", $"{Prefix}2.service"], runner.Of("systemctl").Where(a => a[1] == "stop").First()[1..]);
        Assert.Equal((NotificationStatus.Scheduled, NotificationStatus.Unknown), scheduled);
        Assert.Equal((NotificationStatus.Unknown, NotificationStatus.Unknown), (cancelled, afterAll));
        Assert.Equal(["--user", "stop", $"{Prefix}*.timer", $"{Prefix}*.service"], runner.Of("systemctl").Last(a => a[1] == "stop"));
        Assert.Empty(Directory.GetFiles(Path.Combine(_folder.Path, NotificationFolder.FolderName), "pending-*"));
    }

    [Fact]
    public void Without_user_systemd_or_a_session_bus_it_says_so_once_and_keeps_the_schedule_in_memory()
    {
        using var log = Debug.Capture();
        var runner = new RecordingCommandRunner(systemdRuns: false);
        using var notifications = Make(runner, bus: null);
        notifications.RegisterChannel(Channel);

        for (var round = 0; round < 2; round++)
        {
            notifications.Schedule(Reminder(0, TimeSpan.FromHours(48)));
            notifications.Schedule(Reminder(1, TimeSpan.Zero));
            notifications.CancelAll();
        }
        notifications.Schedule(Reminder(2, TimeSpan.FromHours(1)));
        Assert.True(notifications.Flush(TimeSpan.FromSeconds(10)));

        Assert.Single(log.Entries, e => e.Text.StartsWith("Notifications: no user systemd (Failed to connect to bus: No medium found)", StringComparison.Ordinal));
        Assert.Single(log.Entries, e => e.Text == "Notifications: no session D-Bus; notifications will not be shown");
        Assert.Empty(runner.Of("systemd-run"));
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
        var first = LinuxNotifications.ShowScheduled(_folder.Path, 1, bus.Address);
        var nothingPending = LinuxNotifications.ShowScheduled(_folder.Path, 1, bus.Address);
        folder.WritePending(1, new DesktopNotification("Clover Skillet Diner", "Clover Skillet Diner", "Again"));
        var second = LinuxNotifications.ShowScheduled(_folder.Path, 1, bus.Address);

        Assert.Equal((0, 0, 0), (first, nothingPending, second));
        Assert.Equal([("Your daily reward is ready!", 0u), ("Again", 1u)], server.Notified.Select(n => (n.Body, n.ReplacesId)));
        Assert.Equal(new Dictionary<int, uint> { [1] = 1 }, folder.ReadShown());
        Assert.Null(folder.ReadPending(1));
    }

    [SkippableFact]
    public void A_real_user_timer_is_scheduled_and_cancelled()
    {
        var timers = new SystemdUserTimers(new ProcessCommandRunner());
        var why = File.Exists("/usr/bin/systemd-run") ? timers.Unavailable() : "systemd-run is not installed";
        Skip.If(why is not null, $"no user systemd: {why}");
        var unit = "clover-skillet-diner-test-" + Guid.NewGuid().ToString("N")[..12];
        try
        {
            var result = timers.Schedule(unit, TimeSpan.FromHours(1), "Clover Skillet Diner test timer", ["/bin/true"]);
            Assert.True(result.Succeeded, result.Error);
            Assert.True(timers.IsScheduled(unit));
            timers.Cancel(unit);
            Assert.False(timers.IsScheduled(unit));
        }
        finally
        {
            timers.Cancel(unit);
        }
    }
}
