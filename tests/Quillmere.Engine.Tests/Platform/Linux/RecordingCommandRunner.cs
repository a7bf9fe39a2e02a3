namespace Quillmere.Engine.Tests.Services;

/// <summary>
/// Records every command and answers as a user systemd would for the few commands used: timers made
/// by systemd-run are active until stopped (by name or by a trailing-* pattern).
/// </summary>
public sealed class RecordingCommandRunner(bool systemdRuns = true) : ICommandRunner
{
    private readonly List<(string Program, string[] Arguments)> _commands = new();
    private readonly HashSet<string> _active = new(StringComparer.Ordinal);

    public IReadOnlyList<(string Program, string[] Arguments)> Commands { get { lock (_commands) return _commands.ToArray(); } }

    public IEnumerable<string[]> Of(string program) => Commands.Where(c => c.Program == program).Select(c => c.Arguments);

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
                case ("systemd-run", _):
                    _active.Add(arguments.First(a => a.StartsWith("--unit=", StringComparison.Ordinal))["--unit=".Length..] + ".timer");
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
