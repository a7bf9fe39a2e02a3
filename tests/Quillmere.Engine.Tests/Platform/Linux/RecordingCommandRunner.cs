namespace Quillmere.Engine.Tests;

/// <summary>
/// Records every command and answers as a user systemd would for the few commands used: a timer is
/// active from its restart until it is disabled with --now or stopped (by name or by a trailing-* pattern).
/// </summary>
public sealed class RecordingCommandRunner(bool systemdRuns = true) : ICommandRunner
{
    private readonly List<(string Program, string[] Arguments)> _commands = new();
    private readonly HashSet<string> _active = new(StringComparer.Ordinal);

    public IReadOnlyList<(string Program, string[] Arguments)> Commands { get { lock (_commands) return _commands.ToArray(); } }

    public IEnumerable<string[]> Of(string program) => Commands.Where(c => c.Program == program).Select(c => c.Arguments);

    /// <summary>The systemctl verbs in order, with their units: "enable x.timer", "daemon-reload" ...</summary>
    public IEnumerable<string> Systemctl() => Of("systemctl").Where(a => a[1] != "is-system-running" && a[1] != "is-active").Select(a => string.Join(' ', a.Skip(1)));

    public CommandResult Run(string program, IReadOnlyList<string> arguments)
    {
        lock (_commands)
        {
            _commands.Add((program, arguments.ToArray()));
            if (!systemdRuns) return new CommandResult(1, "offline\n", "Failed to connect to bus: No medium found\n");
            switch (program, arguments[1])
            {
                case ("systemctl", "is-system-running"):
                    return new CommandResult(0, "running\n", "");
                case ("systemctl", "restart"):
                    _active.Add(arguments[2]);
                    return new CommandResult(0, "", "");
                case ("systemctl", "enable" or "daemon-reload"):
                    return new CommandResult(0, "", "");
                case ("systemctl", "disable"):
                    if (arguments.Contains("--now"))
                        foreach (var unit in arguments.Skip(2)) _active.Remove(unit);
                    return new CommandResult(0, "", "");
                case ("systemctl", "stop"):
                    foreach (var unit in arguments.Skip(2))
                        _active.RemoveWhere(a => unit.EndsWith("*.timer", StringComparison.Ordinal)
                            ? a.StartsWith(unit[..^"*.timer".Length], StringComparison.Ordinal)
                            : a == unit);
                    return new CommandResult(0, "", "");
                case ("systemctl", "is-active"):
                    return _active.Contains(arguments[2]) ? new CommandResult(0, "active\n", "") : new CommandResult(3, "inactive\n", "");
            }
            return new CommandResult(1, "", "unexpected command");
        }
    }
}
