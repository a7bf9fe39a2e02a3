using System.Globalization;

namespace Quillmere.Engine;

/// <summary>
/// Transient timers of the user's systemd (systemd-run --user): a named unit runs a command once,
/// a delay from now, whether or not the program that scheduled it still runs. Scheduling a name
/// again replaces the earlier timer.
/// </summary>
public sealed class SystemdUserTimers(ICommandRunner runner)
{
    public const string SystemdRun = "systemd-run";
    public const string Systemctl = "systemctl";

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

    /// <summary>Runs <paramref name="command"/> once after <paramref name="delay"/> (whole seconds, at least one) under the unit name.</summary>
    public CommandResult Schedule(string unit, TimeSpan delay, string description, IReadOnlyList<string> command,
        IReadOnlyDictionary<string, string>? environment = null)
    {
        CheckUnitName(unit);
        ArgumentOutOfRangeException.ThrowIfZero(command.Count);
        Cancel(unit);
        var seconds = Math.Max(1L, (long)delay.TotalSeconds);
        var arguments = new List<string>
        {
            "--user",
            "--unit=" + unit,
            "--description=" + description,
            "--on-active=" + seconds.ToString(CultureInfo.InvariantCulture) + "s",
            // The default one-minute accuracy would let a reminder come up to a minute late.
            "--timer-property=AccuracySec=1s",
            // Unloaded once run, even when the command failed, so the name is free again.
            "--collect",
            "--quiet",
        };
        foreach (var (name, value) in environment ?? new Dictionary<string, string>())
            arguments.Add("--setenv=" + name + "=" + value);
        arguments.Add("--");
        arguments.AddRange(command);
        return runner.Run(SystemdRun, arguments);
    }

    /// <summary>True while the unit's timer waits to fire.</summary>
    public bool IsScheduled(string unit)
    {
        CheckUnitName(unit);
        return runner.Run(Systemctl, ["--user", "is-active", unit + ".timer"]).Output.Trim() == "active";
    }

    /// <summary>Stops the unit's timer (and its command, if it runs); an unknown name is not an error.</summary>
    public void Cancel(string unit)
    {
        CheckUnitName(unit);
        runner.Run(Systemctl, ["--user", "stop", unit + ".timer", unit + ".service"]);
    }

    /// <summary>Stops every timer whose name starts with <paramref name="prefix"/>.</summary>
    public void CancelAll(string prefix)
    {
        CheckUnitName(prefix);
        runner.Run(Systemctl, ["--user", "stop", prefix + "*.timer", prefix + "*.service"]);
    }

    // Unit names go to systemd as arguments; keeping them to this set also keeps globs and options out.
    private static void CheckUnitName(string unit)
    {
        ArgumentException.ThrowIfNullOrEmpty(unit);
        if (unit[0] == '-' || !unit.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or '.'))
            throw new ArgumentException($"\"{unit}\" is not a plain systemd unit name (letters, digits, '-', '_', '.').", nameof(unit));
    }
}
