using System.Diagnostics;

namespace CloverSkillet.Desktop.Tests.Support;

/// <summary>Runs the built game program as a child process, as a player's shell would.</summary>
public static class GameProgram
{
    private const string AssemblyFile = "CloverSkillet.Desktop.dll";

    /// <summary>The program beside the tests (copied there by the project reference), with its content folder.</summary>
    public static string Location
    {
        get
        {
            var beside = Path.Combine(AppContext.BaseDirectory, AssemblyFile);
            if (File.Exists(beside) && File.Exists(Path.ChangeExtension(beside, ".runtimeconfig.json"))) return beside;
            throw new FileNotFoundException($"{AssemblyFile} with its runtimeconfig was not found beside the tests in {AppContext.BaseDirectory}.");
        }
    }

    /// <summary>The XDG cache folder every test run of the program uses unless a test gives its own.</summary>
    public static readonly string SharedCache = Path.Combine(Path.GetTempPath(), "clover-skillet-test-cache");

    public static ProcessResult Run(IEnumerable<string> arguments, IDictionary<string, string>? environment = null, TimeSpan? timeout = null) =>
        Start(arguments, environment).Finish(timeout);

    /// <summary>Runs the program under another one (a tracer): <paramref name="through"/> is its command line before "dotnet".</summary>
    public static ProcessResult RunThrough(IReadOnlyList<string> through, IEnumerable<string> arguments, IDictionary<string, string>? environment = null, TimeSpan? timeout = null) =>
        Start(arguments, environment, through).Finish(timeout);

    /// <summary>Starts the program and returns at once; <see cref="RunningProgram.Finish"/> waits for it.</summary>
    public static RunningProgram Start(IEnumerable<string> arguments, IDictionary<string, string>? environment = null, IReadOnlyList<string>? through = null)
    {
        var start = new ProcessStartInfo(through is { Count: > 0 } ? through[0] : "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = Path.GetTempPath(),
        };
        if (through is { Count: > 0 })
        {
            foreach (var a in through.Skip(1)) start.ArgumentList.Add(a);
            start.ArgumentList.Add("dotnet");
        }
        start.ArgumentList.Add(Location);
        foreach (var a in arguments) start.ArgumentList.Add(a);
        // A test's window run must not leave real reminders on the developer's desktop.
        start.Environment["CLOVER_SKILLET_REMINDERS"] = "off";
        // The synthesised sounds are kept in a cache the test runs share, not in the developer's own.
        start.Environment["XDG_CACHE_HOME"] = SharedCache;
        if (environment != null)
            foreach (var (key, value) in environment) start.Environment[key] = value;

        var process = Process.Start(start) ?? throw new InvalidOperationException("dotnet could not be started.");
        return new RunningProgram(process);
    }
}

/// <summary>A started program whose output is collected while it runs.</summary>
public sealed class RunningProgram
{
    private readonly Process _process;
    private readonly Task<string> _stdout;
    private readonly System.Text.StringBuilder _stderr = new();
    private readonly TaskCompletionSource _stderrClosed = new(TaskCreationOptions.RunContinuationsAsynchronously);

    internal RunningProgram(Process process)
    {
        _process = process;
        _stdout = process.StandardOutput.ReadToEndAsync();
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data == null) { _stderrClosed.TrySetResult(); return; }
            lock (_stderr) _stderr.Append(e.Data).Append('\n');
        };
        process.BeginErrorReadLine();
    }

    private string ErrorsSoFar { get { lock (_stderr) return _stderr.ToString(); } }

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);

    /// <summary>How often the program has written the text to standard error so far.</summary>
    public int CountLog(string text)
    {
        var all = ErrorsSoFar;
        var count = 0;
        for (var at = all.IndexOf(text, StringComparison.Ordinal); at >= 0; at = all.IndexOf(text, at + text.Length, StringComparison.Ordinal)) count++;
        return count;
    }

    /// <summary>Sends a POSIX signal (2 = SIGINT, 15 = SIGTERM, 1 = SIGHUP) to the program.</summary>
    public bool HasExited => _process.HasExited;

    public void Signal(int signal)
    {
        if (kill(_process.Id, signal) != 0)
            throw new InvalidOperationException($"Signal {signal} could not be sent: errno {System.Runtime.InteropServices.Marshal.GetLastPInvokeError()}.");
    }

    /// <summary>Waits until the program has written the text to standard error (its log).</summary>
    public void WaitForLog(string text, TimeSpan timeout)
    {
        var until = DateTime.UtcNow + timeout;
        while (!ErrorsSoFar.Contains(text, StringComparison.Ordinal))
        {
            if (_process.HasExited || DateTime.UtcNow > until)
                throw new TimeoutException($"The program never logged \"{text}\".\n{ErrorsSoFar}");
            Thread.Sleep(20);
        }
    }

    public ProcessResult Finish(TimeSpan? timeout = null)
    {
        using (_process)
        {
            if (!_process.WaitForExit(timeout ?? TimeSpan.FromSeconds(90)))
            {
                _process.Kill(entireProcessTree: true);
                _process.WaitForExit();
                throw new TimeoutException($"The game did not finish in time.\n{_stdout.Result}\n{ErrorsSoFar}");
            }
            _process.WaitForExit();
            _stderrClosed.Task.Wait(TimeSpan.FromSeconds(10));
            return new ProcessResult(_process.ExitCode, _stdout.Result, ErrorsSoFar);
        }
    }
}
