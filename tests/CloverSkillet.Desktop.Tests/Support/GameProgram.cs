using System.Diagnostics;

namespace CloverSkillet.Desktop.Tests;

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

    /// <summary>
    /// The XDG cache folder the program's runs use unless a test gives its own: beside the test output, so
    /// the sounds are synthesised once per checkout and nothing of it is in the temporary folder (a cleanup
    /// when the test process ends is not run when the test runner kills its host). Runs beside each other
    /// may share it: the game writes its cache files whole (a temporary file renamed into place).
    /// </summary>
    public static string SharedCache { get; } = Directory.CreateDirectory(Path.Combine(AppContext.BaseDirectory, "game-cache")).FullName;

    public static ProcessResult Run(IEnumerable<string> arguments, IDictionary<string, string>? environment = null, TimeSpan? timeout = null) =>
        Start(arguments, environment).Finish(timeout);

    /// <summary>Runs the program under another one (a tracer): <paramref name="through"/> is its command line before "dotnet".</summary>
    public static ProcessResult RunThrough(IReadOnlyList<string> through, IEnumerable<string> arguments, IDictionary<string, string>? environment = null, TimeSpan? timeout = null) =>
        Start(arguments, environment, through).Finish(timeout);

    /// <summary>
    /// Starts the program and returns at once; <see cref="RunningProgram.Finish"/> waits for it, disposing
    /// stops it if it still runs. The program gets a temporary folder of its own, removed after it, so what a
    /// killed run leaves there (the runtime's debugger pipes, a stand-in profile) goes too.
    /// </summary>
    public static RunningProgram Start(IEnumerable<string> arguments, IDictionary<string, string>? environment = null, IReadOnlyList<string>? through = null)
    {
        var temp = new TempFolder("game-run");
        var start = new ProcessStartInfo(through is { Count: > 0 } ? through[0] : "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = temp.Path,
        };
        start.Environment["TMPDIR"] = temp.Path;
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

        try
        {
            var process = Process.Start(start) ?? throw new InvalidOperationException("dotnet could not be started.");
            return new RunningProgram(process, temp);
        }
        catch
        {
            temp.Dispose();
            throw;
        }
    }
}

/// <summary>A started program whose output is collected while it runs.</summary>
public sealed class RunningProgram : IDisposable
{
    private readonly Process _process;
    private readonly TempFolder _temp;
    private int _disposed;
    private readonly Task<string> _stdout;
    private readonly System.Text.StringBuilder _stderr = new();
    private readonly TaskCompletionSource _stderrClosed = new(TaskCreationOptions.RunContinuationsAsynchronously);

    internal RunningProgram(Process process, TempFolder temp)
    {
        _process = process;
        _temp = temp;
        _stdout = process.StandardOutput.ReadToEndAsync();
        process.ErrorDataReceived += (_, e) =>
        {
            lock (_stderr)
            {
                if (e.Data != null) _stderr.Append(e.Data).Append('\n');
                else _stderrClosed.TrySetResult();
                Monitor.PulseAll(_stderr);
            }
        };
        process.BeginErrorReadLine();
    }

    private string ErrorsSoFar { get { lock (_stderr) return _stderr.ToString(); } }

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);

    /// <summary>How often the program has written the text to standard error so far.</summary>
    public int CountLog(string text) => Count(ErrorsSoFar, text);

    private static int Count(string all, string text)
    {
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

    /// <summary>Every line of the log so far that holds the text, in order.</summary>
    public string[] LogLines(string text) =>
        ErrorsSoFar.Split('\n').Where(l => l.Contains(text, StringComparison.Ordinal)).ToArray();

    /// <summary>The last line of the log so far that holds the text.</summary>
    public string LastLogLine(string text) =>
        ErrorsSoFar.Split('\n').LastOrDefault(l => l.Contains(text, StringComparison.Ordinal))
        ?? throw new InvalidOperationException($"The program never logged \"{text}\".\n{ErrorsSoFar}");

    /// <summary>Waits until the program has written the text to standard error (its log).</summary>
    public void WaitForLog(string text, TimeSpan timeout) => WaitForLog(text, 1, timeout);

    /// <summary>Waits until the program has written the text to standard error at least <paramref name="times"/> times.</summary>
    public void WaitForLog(string text, int times, TimeSpan timeout)
    {
        var until = DateTime.UtcNow + timeout;
        lock (_stderr)
        {
            // Woken by every line the program writes, and by the end of its output when it exits.
            while (Count(_stderr.ToString(), text) < times)
            {
                var left = until - DateTime.UtcNow;
                if (_stderrClosed.Task.IsCompleted || left <= TimeSpan.Zero)
                    throw new TimeoutException($"The program did not log \"{text}\" {times} time(s).\n{_stderr}");
                Monitor.Wait(_stderr, left);
            }
        }
    }

    public ProcessResult Finish(TimeSpan? timeout = null)
    {
        try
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
        finally { Dispose(); }
    }

    /// <summary>Kills the program (and what it started) if it still runs, waits for it, and removes its temporary folder.</summary>
    public void Dispose()
    {
        if (Interlocked.Exchange(ref _disposed, 1) == 1) return;
        try
        {
            if (!_process.HasExited) _process.Kill(entireProcessTree: true);
            _process.WaitForExit();
        }
        catch (InvalidOperationException) { }
        _process.Dispose();
        _temp.Dispose();
    }
}
