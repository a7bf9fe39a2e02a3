/*
 * Starts the service as a child process and lets a test follow its log while it runs. StartAsync
 * returns only once the service has logged the address it listens on, which becomes the instance's
 * address. Output callbacks keep filling the shared line list, under its lock, and release a
 * semaphore for each line. Disposing kills the process tree and waits for the exit.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;
using Quillmere.Server.Service;

namespace CloverSkillet.Desktop.Tests;

/// <summary>The service program on a free loopback port over its own SQLite file, its requests logged.</summary>
internal sealed partial class ServiceRun : IAsyncDisposable
{
    private readonly Process _process;
    private readonly List<string> _lines;
    /// <summary>
    /// Gains one permit per logged line and loses one per successful wait, so WaitForLine returns
    /// at once while earlier lines are still uncounted; recheck the condition after each wait.
    /// </summary>
    private readonly SemaphoreSlim _newLine;

    private ServiceRun(Process process, Uri address, List<string> lines, SemaphoreSlim newLine)
    {
        _process = process;
        _lines = lines;
        _newLine = newLine;
        this.address = address;
    }

    public Uri address { get; }

    public string Lines { get { lock (_lines) return string.Join('\n', _lines); } }

    public int CountLog(string text) { lock (_lines) return _lines.Count(l => l.Contains(text, StringComparison.Ordinal)); }

    /// <summary>Until the service logs another line, at most that long.</summary>
    public void WaitForLine(TimeSpan timeout) => _newLine.Wait(timeout);

    [GeneratedRegex(@"Now listening on: (http://\S+)")]
    private static partial Regex Listening();

    public static async Task<ServiceRun> StartAsync(string database, IReadOnlyDictionary<string, string> settings)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add(typeof(ServiceHost).Assembly.Location);
        // Port 0 lets the system pick a free port, so the real one is known only from the log.
        foreach (var arg in new[] { "--urls", "http://127.0.0.1:0", "--Storage:SqlitePath=" + database, "--Title:DataSeedPath=" }) info.ArgumentList.Add(arg);
        foreach (var (key, value) in settings) info.ArgumentList.Add($"--{key}={value}");
        info.Environment["Logging__LogLevel__Default"] = "Warning";
        // Without this the Warning default would drop the "Now listening on" line, and the start
        // would time out.
        info.Environment["Logging__LogLevel__Microsoft.Hosting.Lifetime"] = "Information";
        // Each request's line: what the game asked of the service is seen from outside.
        info.Environment["Logging__LogLevel__Microsoft.AspNetCore.Hosting.Diagnostics"] = "Information";
        var process = Process.Start(info) ?? throw new InvalidOperationException("dotnet did not start");
        // Continuations run asynchronously, so the awaiting code never resumes inside an output
        // callback or under the lock Exited holds.
        var listening = new TaskCompletionSource<Uri>(TaskCreationOptions.RunContinuationsAsynchronously);
        var lines = new List<string>();
        var newLine = new SemaphoreSlim(0);
        void OnLine(string? line)
        {
            if (line is null) return;
            lock (lines) lines.Add(line);
            newLine.Release();
            if (Listening().Match(line) is { Success: true } match) listening.TrySetResult(new Uri(match.Groups[1].Value.TrimEnd('/') + "/"));
        }
        process.OutputDataReceived += (_, e) => OnLine(e.Data);
        process.ErrorDataReceived += (_, e) => OnLine(e.Data);
        process.EnableRaisingEvents = true;
        // An exit before the address is known fails the start at once with the log so far; later
        // it changes nothing.
        process.Exited += (_, _) => { lock (lines) listening.TrySetException(new InvalidOperationException("The service exited:\n" + string.Join('\n', lines))); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        try
        {
            return new ServiceRun(process, await listening.Task.WaitAsync(TimeSpan.FromSeconds(60)), lines, newLine);
        }
        catch
        {
            // No instance owns the process yet, so a failed start must end it here.
            if (!process.HasExited) process.Kill(entireProcessTree: true);
            await process.WaitForExitAsync();
            process.Dispose();
            throw;
        }
    }

    public async ValueTask DisposeAsync()
    {
        if (!_process.HasExited) _process.Kill(entireProcessTree: true);
        await _process.WaitForExitAsync();
        _process.Dispose();
        _newLine.Dispose();
    }
}
