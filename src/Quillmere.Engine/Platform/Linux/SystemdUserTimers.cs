using System.Globalization;
using System.Text;

namespace Quillmere.Engine;

/// <summary>
/// Timers of the user's systemd, kept as unit files in the user's unit folder: a named timer runs a
/// command once at a wall-clock time, whether or not the program that scheduled it still runs. The
/// files outlive a logout or a reboot, and the timer is persistent, so one that fell due while the
/// machine was off fires at the next login. Scheduling a name again replaces the earlier timer.
/// </summary>
public sealed class SystemdUserTimers(ICommandRunner runner, string unitFolder)
{
    public const string Systemctl = "systemctl";

    private bool _transientSwept;

    /// <summary>Where the user's own units live: $XDG_CONFIG_HOME/systemd/user, else ~/.config/systemd/user.</summary>
    public static string DefaultUnitFolder(Func<string, string?>? environment = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        var config = environment("XDG_CONFIG_HOME");
        if (string.IsNullOrEmpty(config) || !Path.IsPathRooted(config))
            config = Path.Combine(environment("HOME") is { Length: > 0 } home ? home : Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".config");
        return Path.Combine(config, "systemd", "user");
    }

    public string UnitFolder => unitFolder;

    /// <summary>Null when the user's systemd answers; otherwise why not.</summary>
    public string? Unavailable()
    {
        var state = runner.Run(Systemctl, ["--user", "is-system-running"]);
        var answer = state.Output.Trim();
        // A degraded manager (one failed unit somewhere) still runs timers.
        if (answer is "running" or "degraded" or "starting" or "initializing") return null;
        var why = state.Error.Trim();
        return why.Length > 0 ? why : $"systemctl --user is-system-running said \"{(answer.Length > 0 ? answer : state.ExitCode.ToString(CultureInfo.InvariantCulture))}\"";
    }

    /// <summary>Runs <paramref name="command"/> once at <paramref name="dueUtc"/> (whole seconds) under the unit name.</summary>
    public CommandResult Schedule(string unit, DateTime dueUtc, string description, IReadOnlyList<string> command,
        IReadOnlyDictionary<string, string>? environment = null)
    {
        CheckUnitName(unit);
        ArgumentOutOfRangeException.ThrowIfZero(command.Count);
        var replacing = File.Exists(TimerPath(unit)) || File.Exists(ServicePath(unit));
        Directory.CreateDirectory(unitFolder);
        WriteWhole(ServicePath(unit), ServiceText(description, command, environment));
        WriteWhole(TimerPath(unit), TimerText(unit, description, dueUtc));
        // enable reloads the manager when it adds the link; a changed file behind an existing link needs a reload of its own.
        if (replacing) runner.Run(Systemctl, ["--user", "daemon-reload"]);
        var enabled = runner.Run(Systemctl, ["--user", "enable", unit + ".timer"]);
        if (!enabled.Succeeded) return enabled;
        // restart, not start: a timer already waiting takes its new time.
        return runner.Run(Systemctl, ["--user", "restart", unit + ".timer"]);
    }

    /// <summary>True while the unit's timer waits to fire.</summary>
    public bool IsScheduled(string unit)
    {
        CheckUnitName(unit);
        return runner.Run(Systemctl, ["--user", "is-active", unit + ".timer"]).Output.Trim() == "active";
    }

    /// <summary>Stops the unit's timer and removes its files; an unknown name is not an error.</summary>
    public void Cancel(string unit)
    {
        CheckUnitName(unit);
        Remove([unit], stop: true);
    }

    /// <summary>
    /// Removes a timer that has fired, from the command it ran: the timer is disabled and its files
    /// go, but the running command is left to finish.
    /// </summary>
    public void Retire(string unit)
    {
        CheckUnitName(unit);
        Remove([unit], stop: false);
    }

    /// <summary>Stops and removes every timer whose name starts with <paramref name="prefix"/>.</summary>
    public void CancelAll(string prefix)
    {
        CheckUnitName(prefix);
        if (!_transientSwept)
        {
            // Older versions scheduled transient timers, which have no files: stop them by name once.
            _transientSwept = true;
            runner.Run(Systemctl, ["--user", "stop", prefix + "*.timer"]);
        }
        var units = Directory.Exists(unitFolder)
            ? Directory.EnumerateFiles(unitFolder, prefix + "*")
                .Select(Path.GetFileName)
                .OfType<string>()
                .Where(f => f.EndsWith(".timer", StringComparison.Ordinal) || f.EndsWith(".service", StringComparison.Ordinal))
                .Select(f => f[..f.LastIndexOf('.')])
                .Distinct(StringComparer.Ordinal)
                .Where(IsPlainUnitName)
                .Order(StringComparer.Ordinal)
                .ToArray()
            : [];
        Remove(units, stop: true);
    }

    /// <summary>The names of the timers whose files are in the unit folder, with the prefix.</summary>
    public IReadOnlyList<string> Written(string prefix) =>
        Directory.Exists(unitFolder)
            ? Directory.EnumerateFiles(unitFolder, prefix + "*.timer").Select(f => Path.GetFileNameWithoutExtension(f)).Order(StringComparer.Ordinal).ToArray()
            : [];

    private void Remove(IReadOnlyList<string> units, bool stop)
    {
        var present = units.Where(u => File.Exists(TimerPath(u)) || File.Exists(ServicePath(u))).ToArray();
        if (present.Length == 0) return;
        var disable = new List<string> { "--user", "disable" };
        if (stop) disable.Add("--now");
        disable.AddRange(present.Select(u => u + ".timer"));
        runner.Run(Systemctl, disable);
        foreach (var unit in present)
        {
            File.Delete(TimerPath(unit));
            File.Delete(ServicePath(unit));
        }
        // Forget the removed files; a command still running keeps its unit until it ends.
        runner.Run(Systemctl, ["--user", "daemon-reload"]);
    }

    private string TimerPath(string unit) => Path.Combine(unitFolder, unit + ".timer");

    private string ServicePath(string unit) => Path.Combine(unitFolder, unit + ".service");

    /// <summary>The timer unit: a calendar time in UTC, so neither a time zone nor a suspend moves it.</summary>
    public static string TimerText(string unit, string description, DateTime dueUtc)
    {
        var due = DateTime.SpecifyKind(dueUtc, DateTimeKind.Utc);
        return $"""
            # Written by the game; removed when the reminder is shown or withdrawn.
            [Unit]
            Description={Specifiers(OneLine(description))}

            [Timer]
            OnCalendar={due.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture)} UTC
            # A reminder that fell due while the machine was off fires at the next login.
            Persistent=true
            AccuracySec=1s
            Unit={unit}.service

            [Install]
            WantedBy=timers.target

            """;
    }

    /// <summary>The service unit the timer starts: the command, each argument quoted as systemd reads it.</summary>
    public static string ServiceText(string description, IReadOnlyList<string> command, IReadOnlyDictionary<string, string>? environment)
    {
        var text = new StringBuilder();
        text.Append("# Written by the game; removed when the reminder is shown or withdrawn.\n");
        text.Append("[Unit]\nDescription=").Append(Specifiers(OneLine(description))).Append("\n\n[Service]\nType=oneshot\n");
        foreach (var (name, value) in environment ?? new Dictionary<string, string>())
        {
            if (name.Length == 0 || !name.All(c => char.IsAsciiLetterOrDigit(c) || c == '_'))
                throw new ArgumentException($"\"{name}\" is not an environment variable name.", nameof(environment));
            text.Append("Environment=").Append(Quoted(name + "=" + OneLine(value), variables: false)).Append('\n');
        }
        text.Append("ExecStart=").AppendJoin(' ', command.Select(a => Quoted(OneLine(a), variables: true))).Append('\n');
        return text.ToString();
    }

    // Inside double quotes systemd takes \" and \\ as escapes, expands %x everywhere and, in a
    // command line, $NAME: each is written so that the text arrives as it is.
    private static string Quoted(string value, bool variables)
    {
        var escaped = Specifiers(value.Replace("\\", "\\\\", StringComparison.Ordinal).Replace("\"", "\\\"", StringComparison.Ordinal));
        if (variables) escaped = escaped.Replace("$", "$$", StringComparison.Ordinal);
        return "\"" + escaped + "\"";
    }

    private static string Specifiers(string value) => value.Replace("%", "%%", StringComparison.Ordinal);

    private static string OneLine(string value) =>
        value.Contains('\n') || value.Contains('\r') || value.Contains('\0')
            ? throw new ArgumentException("A unit file value must be one line of text.", nameof(value))
            : value;

    private static void WriteWhole(string path, string text)
    {
        var temporary = path + ".new";
        File.WriteAllText(temporary, text, new UTF8Encoding(false));
        File.Move(temporary, path, overwrite: true);
    }

    private static bool IsPlainUnitName(string unit) =>
        unit.Length > 0 && unit[0] != '-' && unit.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or '.');

    // Unit names go to systemd as arguments and into file names; keeping them to this set also keeps globs, paths and options out.
    private static void CheckUnitName(string unit)
    {
        ArgumentException.ThrowIfNullOrEmpty(unit);
        if (!IsPlainUnitName(unit))
            throw new ArgumentException($"\"{unit}\" is not a plain systemd unit name (letters, digits, '-', '_', '.').", nameof(unit));
    }
}
