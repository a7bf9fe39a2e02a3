using System.Reflection;
using System.Security.Cryptography;
using System.Text;
using CloverSkillet;
using Quillmere.Engine;
using Quillmere.Engine.Raylib;

namespace CloverSkillet.Desktop;

/// <summary>
/// The game's reminders on a Linux desktop: the notification service on the session bus, and user
/// systemd timers that run this program again (with <see cref="LinuxNotifications.ShowOption"/>) to
/// show a reminder while the game is closed.
/// </summary>
internal static class DesktopReminders
{
    public const string AppName = "Clover Skillet Diner";

    /// <summary>"off" keeps a window run's reminders in memory (window tests, demos on a shared desktop).</summary>
    public const string SwitchVariable = "CLOVER_SKILLET_REMINDERS";

    private const string UnitPrefix = "clover-skillet-diner-reminder-";

    /// <summary>The platform's notifications for a run; null (kept in memory) for headless runs and off Linux.</summary>
    public static Func<IClock, INotifications>? For(GameOptions options, string profileDir, Func<string, string?>? environment = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        if (options.headless || !OperatingSystem.IsLinux()) return null;
        if (string.Equals(environment(SwitchVariable), "off", StringComparison.OrdinalIgnoreCase)) return null;
        return clock => new LinuxNotifications(new LinuxNotificationsOptions
        {
            AppName = AppName,
            DataFolder = profileDir,
            IconPath = NotificationIcon.Install(Picture.Get(PanelStyle.Logo), profileDir) ?? "",
            UnitPrefix = UnitPrefixFor(profileDir, environment),
            ShowCommand = ProgramCommand(),
        }, clock);
    }

    /// <summary>
    /// Timer names carry the game and the id; a player folder other than the default one adds a
    /// short tag of its path, so a second folder's reminders never replace the player's own.
    /// </summary>
    public static string UnitPrefixFor(string profileDir, Func<string, string?>? environment = null)
    {
        var folder = Path.GetFullPath(profileDir).TrimEnd('/');
        if (folder == Path.GetFullPath(PlayerDataFolder.Default(environment)).TrimEnd('/')) return UnitPrefix;
        var tag = Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(folder)))[..8].ToLowerInvariant();
        return UnitPrefix + tag + "-";
    }

    /// <summary>How to start this program again: the app host itself, or dotnet with the program's assembly.</summary>
    public static IReadOnlyList<string>? ProgramCommand()
    {
        var process = Environment.ProcessPath;
        if (string.IsNullOrEmpty(process)) return null;
        if (Path.GetFileNameWithoutExtension(process) != "dotnet") return [process];
        var assembly = Assembly.GetEntryAssembly()?.Location;
        return string.IsNullOrEmpty(assembly) ? null : [process, assembly];
    }

    /// <summary>The hidden run a reminder's timer starts: show reminder <paramref name="id"/> and exit.</summary>
    public static int Show(int id, Func<string, string?>? environment = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        var folder = environment(LinuxNotifications.FolderVariable);
        if (string.IsNullOrEmpty(folder) || !Directory.Exists(folder))
        {
            // The player folder was removed since: nobody to remind.
            Debug.Log($"Notifications: reminder {id} has no player folder to read");
            return 0;
        }
        var code = LinuxNotifications.ShowScheduled(folder, id, environment("DBUS_SESSION_BUS_ADDRESS"));
        RetireTimer(environment);
        return code;
    }

    // A fired timer has done its work: its unit files go, so nothing is left behind in the user's systemd.
    private static void RetireTimer(Func<string, string?> environment)
    {
        var unit = environment(LinuxNotifications.UnitVariable);
        var units = environment(LinuxNotifications.UnitFolderVariable);
        if (string.IsNullOrEmpty(unit) || string.IsNullOrEmpty(units) || !Path.IsPathRooted(units)) return;
        try
        {
            new SystemdUserTimers(new ProcessCommandRunner(), units).Retire(unit);
        }
        catch (Exception e) when (e is ArgumentException or IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"Notifications: the timer {unit} could not be removed: {e.Message}");
        }
    }
}
