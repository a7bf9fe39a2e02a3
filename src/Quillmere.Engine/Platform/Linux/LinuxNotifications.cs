using System.Collections.Concurrent;
using System.Globalization;

namespace Quillmere.Engine;

/// <summary>Settings of the Linux notifications; the launcher fills them in.</summary>
public sealed record LinuxNotificationsOptions
{
    /// <summary>The name the desktop shows for the game's notifications.</summary>
    public required string AppName { get; init; }

    /// <summary>The player's data folder: the reminders' files go to its "notifications" folder.</summary>
    public required string DataFolder { get; init; }

    /// <summary>A PNG of the game's icon, or empty for none.</summary>
    public string IconPath { get; init; } = "";

    /// <summary>Start of every timer unit's name; the id follows.</summary>
    public string UnitPrefix { get; init; } = "clover-skillet-diner-reminder-";

    /// <summary>
    /// The program (and its leading arguments) that shows one reminder when a timer fires; it is given
    /// <see cref="LinuxNotifications.ShowOption"/> and the id, with the data folder in
    /// <see cref="LinuxNotifications.FolderVariable"/>. Null: reminders for later are not scheduled.
    /// </summary>
    public IReadOnlyList<string>? ShowCommand { get; init; }

    /// <summary>Where the timers' unit files go: the user's own unit folder, which the user's systemd reads.</summary>
    public string UnitFolder { get; init; } = SystemdUserTimers.DefaultUnitFolder();

    /// <summary>The session bus; null when the session has none.</summary>
    public string? BusAddress { get; init; } = FreedesktopNotifications.SessionBusAddress;

    public ICommandRunner Runner { get; init; } = new ProcessCommandRunner();
}

/// <summary>
/// Local notifications on a Linux desktop. A notification due now is shown through the desktop's
/// notification service on the session D-Bus; one due later becomes a timer of the user's systemd
/// (unit files named after the game and the id, at a calendar time), which runs the game's program to
/// show it then, even when the game is closed or the machine was restarted meanwhile. The schedule is also kept in memory, as on every platform. Where the
/// session has no D-Bus or no user systemd, that is logged once and the game goes on without them.
/// The commands and bus calls run one after another on a worker thread, so the game never waits for
/// them except when it asks for a status or closes.
/// </summary>
public sealed class LinuxNotifications : INotifications, IDisposable
{
    public const string ShowOption = "--show-notification";
    public const string FolderVariable = "CLOVER_SKILLET_NOTIFICATIONS";
    /// <summary>The timer that started a reminder's run, and the folder of its files: the run removes them.</summary>
    public const string UnitVariable = "CLOVER_SKILLET_REMINDER_UNIT";
    public const string UnitFolderVariable = "CLOVER_SKILLET_REMINDER_UNITS";
    private const string BusVariable = "DBUS_SESSION_BUS_ADDRESS";
    private static readonly TimeSpan CloseWait = TimeSpan.FromSeconds(10);

    private readonly LinuxNotificationsOptions _options;
    private readonly IClock _clock;
    private readonly NotificationStore _schedule;
    private readonly NotificationFolder _folder;
    private readonly SystemdUserTimers _timers;
    private readonly BlockingCollection<Action> _work = new();
    private readonly Thread _worker;

    // Worker only.
    private bool? _timersWork;
    private bool _busTried;
    private FreedesktopNotifications? _bus;
    private bool _commandRefused;
    private int _disposed;

    public LinuxNotifications(LinuxNotificationsOptions options, IClock clock)
    {
        _options = options ?? throw new ArgumentNullException(nameof(options));
        _clock = clock ?? throw new ArgumentNullException(nameof(clock));
        _schedule = new NotificationStore(clock);
        _folder = new NotificationFolder(options.DataFolder);
        _timers = new SystemdUserTimers(options.Runner, options.UnitFolder);
        _worker = new Thread(Work) { IsBackground = true, Name = "Notifications" };
        _worker.Start();
    }

    public IReadOnlyCollection<NotificationChannel> Channels => _schedule.Channels;

    public IReadOnlyList<LocalNotification> Notifications => _schedule.Notifications;

    public void RegisterChannel(NotificationChannel channel) => _schedule.RegisterChannel(channel);

    public void Schedule(LocalNotification notification)
    {
        _schedule.Schedule(notification);
        var channel = _schedule.Channels.FirstOrDefault(c => c.Id == notification.ChannelId);
        var shown = ToDesktop(notification, channel);
        var delay = notification.FireTime - _clock.Now;
        // Whole seconds, at least one, cut toward zero as the delay always was.
        var dueUtc = TruncateToSecond(_clock.UtcNow) + TimeSpan.FromSeconds(Math.Max(1L, (long)delay.TotalSeconds));
        Enqueue(() =>
        {
            if (delay <= TimeSpan.Zero) ShowNow(notification.Id, shown);
            else ScheduleTimer(notification.Id, dueUtc, shown);
        });
    }

    /// <summary>Asks systemd whether the id's timer still waits; else whether it was shown and not withdrawn.</summary>
    public NotificationStatus GetStatus(int id)
    {
        var status = NotificationStatus.Unknown;
        Run(() =>
        {
            if (TimersWork()) status = _timers.IsScheduled(Unit(id)) ? NotificationStatus.Scheduled : NotificationStatus.Unknown;
            else status = _schedule.GetStatus(id) == NotificationStatus.Scheduled ? NotificationStatus.Scheduled : NotificationStatus.Unknown;
            if (status == NotificationStatus.Unknown && _folder.ReadShown().ContainsKey(id)) status = NotificationStatus.Delivered;
        });
        return status;
    }

    public void Cancel(int id)
    {
        _schedule.Cancel(id);
        Enqueue(() =>
        {
            if (TimersWork()) _timers.Cancel(Unit(id));
            _folder.DeletePending(id);
            var shown = _folder.ReadShown();
            if (shown.Remove(id, out var serviceId))
            {
                Close(serviceId);
                _folder.WriteShown(shown);
            }
        });
    }

    public void CancelAll()
    {
        _schedule.CancelAll();
        Enqueue(() =>
        {
            if (TimersWork()) _timers.CancelAll(_options.UnitPrefix);
            _folder.DeleteAllPending();
            var shown = _folder.ReadShown();
            foreach (var serviceId in shown.Values) Close(serviceId);
            _folder.WriteShown(new Dictionary<int, uint>());
        });
    }

    /// <summary>Waits until every command asked for so far has run.</summary>
    public bool Flush(TimeSpan timeout)
    {
        using var done = new ManualResetEventSlim();
        if (!Enqueue(done.Set)) return true;
        return done.Wait(timeout);
    }

    public void Dispose()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0) return;
        if (!Flush(CloseWait)) Debug.LogWarning("Notifications: the last commands did not finish in time");
        _work.CompleteAdding();
        _worker.Join(CloseWait);
        _bus?.Dispose();
    }

    // ---- The worker

    private bool Enqueue(Action action)
    {
        try
        {
            _work.Add(action);
            return true;
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }

    private void Run(Action action)
    {
        using var done = new ManualResetEventSlim();
        if (!Enqueue(() => { try { action(); } finally { done.Set(); } })) return;
        done.Wait(CloseWait);
    }

    private void Work()
    {
        foreach (var action in _work.GetConsumingEnumerable())
        {
            try
            {
                action();
            }
            catch (Exception e)
            {
                Debug.LogWarning($"Notifications: {e.Message}");
            }
        }
    }

    private string Unit(int id) => _options.UnitPrefix + id.ToString(CultureInfo.InvariantCulture);

    private bool TimersWork()
    {
        if (_timersWork is { } known) return known;
        var why = _timers.Unavailable();
        _timersWork = why is null;
        if (why is not null)
            Debug.Log($"Notifications: no user systemd ({why}); reminders will not be scheduled while the game is closed");
        return _timersWork.Value;
    }

    private FreedesktopNotifications? Bus()
    {
        if (_busTried) return _bus;
        _busTried = true;
        if (string.IsNullOrEmpty(_options.BusAddress))
        {
            Debug.Log("Notifications: no session D-Bus; notifications will not be shown");
            return null;
        }
        try
        {
            _bus = FreedesktopNotifications.ConnectAsync(_options.BusAddress).GetAwaiter().GetResult();
        }
        catch (Exception e)
        {
            Debug.Log($"Notifications: the session D-Bus could not be reached ({e.Message}); notifications will not be shown");
        }
        return _bus;
    }

    private void ShowNow(int id, DesktopNotification notification)
    {
        if (Bus() is not { } bus) return;
        try
        {
            ShowReplacing(bus, _folder, id, notification);
        }
        catch (Exception e)
        {
            Debug.LogWarning($"Notifications: notification {id} could not be shown: {e.Message}");
        }
    }

    // The one of this id still shown (by the game or by a timer's run) is replaced, and the new one noted.
    private static void ShowReplacing(FreedesktopNotifications bus, NotificationFolder folder, int id, DesktopNotification notification)
    {
        var shown = folder.ReadShown();
        shown[id] = bus.NotifyAsync(notification with { ReplacesId = shown.GetValueOrDefault(id) }).GetAwaiter().GetResult();
        folder.WriteShown(shown);
    }

    private void Close(uint serviceId)
    {
        if (Bus() is not { } bus) return;
        try
        {
            bus.CloseAsync(serviceId).GetAwaiter().GetResult();
        }
        catch (Exception e)
        {
            // Already gone (the player dismissed it, the service restarted): nothing to withdraw.
            Debug.Log($"Notifications: notification {serviceId} could not be withdrawn: {e.Message}");
        }
    }

    private static DateTime TruncateToSecond(DateTime utc) =>
        new(utc.Ticks - utc.Ticks % TimeSpan.TicksPerSecond, DateTimeKind.Utc);

    private void ScheduleTimer(int id, DateTime dueUtc, DesktopNotification notification)
    {
        if (!TimersWork()) return;
        if (_options.ShowCommand is not { Count: > 0 } command)
        {
            LogRefusedOnce("no program is known to show them");
            return;
        }
        _folder.WritePending(id, notification);
        var unit = Unit(id);
        var environment = new Dictionary<string, string>
        {
            [FolderVariable] = Path.GetFullPath(_options.DataFolder),
            [UnitVariable] = unit,
            [UnitFolderVariable] = Path.GetFullPath(_timers.UnitFolder),
        };
        if (!string.IsNullOrEmpty(_options.BusAddress)) environment[BusVariable] = _options.BusAddress;
        CommandResult result;
        try
        {
            result = _timers.Schedule(unit, dueUtc, $"{_options.AppName} reminder {id}",
                [.. command, ShowOption, id.ToString(CultureInfo.InvariantCulture)], environment);
        }
        catch (ArgumentException e)
        {
            // A path with a line break cannot be written into a unit file.
            _folder.DeletePending(id);
            LogRefusedOnce(e.Message);
            return;
        }
        if (!result.Succeeded)
            Debug.LogWarning($"Notifications: reminder {id} could not be scheduled: {(result.Error.Trim().Length > 0 ? result.Error.Trim() : "exit code " + result.ExitCode)}");
    }

    private void LogRefusedOnce(string why)
    {
        if (_commandRefused) return;
        _commandRefused = true;
        Debug.LogWarning($"Notifications: reminders for later are not scheduled: {why}");
    }

    private DesktopNotification ToDesktop(LocalNotification notification, NotificationChannel? channel) => new(
        AppName: _options.AppName,
        Summary: notification.Title,
        Body: notification.Text,
        Icon: _options.IconPath,
        // The channel has no freedesktop counterpart; its id rides along as a vendor category.
        Category: "x-" + notification.ChannelId,
        Urgency: (channel?.Importance ?? NotificationImportance.Default) is NotificationImportance.None or NotificationImportance.Low ? (byte)0 : (byte)1);

    /// <summary>
    /// What the program does when a reminder's timer fires: shows the reminder scheduled under the id
    /// (replacing the one of that id still shown) and notes the service's id for withdrawing it later.
    /// Returns the exit code.
    /// </summary>
    public static int ShowScheduled(string dataFolder, int id, string? busAddress)
    {
        var folder = new NotificationFolder(dataFolder);
        if (folder.ReadPending(id) is not { } notification)
        {
            Debug.Log($"Notifications: nothing is scheduled under {id}");
            return 0;
        }
        if (string.IsNullOrEmpty(busAddress))
        {
            Debug.LogWarning("Notifications: no session D-Bus to show the reminder on");
            return 1;
        }
        try
        {
            using var bus = FreedesktopNotifications.ConnectAsync(busAddress).GetAwaiter().GetResult();
            ShowReplacing(bus, folder, id, notification);
            folder.DeletePending(id);
            return 0;
        }
        catch (Exception e)
        {
            Debug.LogWarning($"Notifications: reminder {id} could not be shown: {e.Message}");
            return 1;
        }
    }
}
