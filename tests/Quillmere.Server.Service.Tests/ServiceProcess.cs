/*
 * Starts, watches and stops the service as a separate dotnet process, for tests that need real
 * process boundaries, signals or exit codes. StartAsync launches it on port 0, reads the chosen
 * address from its output and only then builds the instance, whose Http client points there.
 * RunToEndAsync is separate: it runs the program until it exits and keeps no instance. The
 * instance owns the process and its temporary folder, so it must be disposed, which kills a
 * process that is still running.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;
using Quillmere.Server.Service;

namespace Quillmere.Server.Service.Tests;

/// <summary>The service as its own process (dotnet Quillmere.Server.Service.dll) on a free loopback port over a SQLite file.</summary>
public sealed partial class ServiceProcess : IAsyncDisposable
{
    private readonly Process _process;
    private readonly TempFolder _temp;
    private readonly List<string> _output = [];

    private ServiceProcess(Process process, TempFolder temp, Uri baseAddress)
    {
        _process = process;
        _temp = temp;
        BaseAddress = baseAddress;
        Http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 64 }) { BaseAddress = baseAddress, Timeout = TimeSpan.FromSeconds(60) };
    }

    public Uri BaseAddress { get; }
    public HttpClient Http { get; }
    /// <summary>
    /// A copy of the lines up to the moment the start succeeded; later output is found in
    /// AllOutput.
    /// </summary>
    public string Output { get { lock (_output) return string.Join('\n', _output); } }

    // Every line the process has written so far, also after start.
    private List<string> _lines = [];

    /// <summary>
    /// After start this is the very list the output handlers append to, and they lock the same
    /// object, so a read cannot meet a half-made change.
    /// </summary>
    public string AllOutput { get { lock (_lines) return string.Join('\n', _lines); } }

    [GeneratedRegex(@"Now listening on: (http://\S+)")]
    private static partial Regex Listening();

    public static async Task<ServiceProcess> StartAsync(string sqlitePath, IReadOnlyDictionary<string, string>? settings = null,
        IReadOnlyDictionary<string, string>? environment = null)
    {
        // A temporary folder of its own, removed after it: a killed process leaves the runtime's debugger pipes there.
        var temp = new TempFolder("service-process");
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = temp.Path,
        };
        // Sends the child's temporary files into the folder that is removed with it.
        info.Environment["TMPDIR"] = temp.Path;
        info.ArgumentList.Add(typeof(ServiceHost).Assembly.Location);
        // Port 0 lets the system choose a free port, so several services can run side by side
        // without agreeing on numbers.
        foreach (var arg in new[] { "--urls", "http://127.0.0.1:0", "--Storage:SqlitePath=" + sqlitePath, "--Title:DataSeedPath=" })
            info.ArgumentList.Add(arg);
        foreach (var (key, value) in settings ?? new Dictionary<string, string>())
            info.ArgumentList.Add($"--{key}={value}");
        // Applied before the key check below, so a caller can supply an admin key of its own.
        foreach (var (key, value) in environment ?? new Dictionary<string, string>())
            info.Environment[key] = value;
        // The metrics and admin routes need the key; it goes in the environment, as a deployment would keep it.
        if (!info.Environment.ContainsKey("Admin__Key"))
            info.Environment["Admin__Key"] = TestService.AdminKey;
        info.Environment["Logging__LogLevel__Default"] = "Warning";
        // The line with the listening address is logged at Information by this category; under the
        // Warning default it would be missing and the start would time out.
        info.Environment["Logging__LogLevel__Microsoft.Hosting.Lifetime"] = "Information";
        Process process;
        try
        {
            process = Process.Start(info) ?? throw new InvalidOperationException("dotnet did not start");
        }
        catch
        {
            temp.Dispose();
            throw;
        }
        // Continuations run asynchronously, so the code awaiting the address does not run on the
        // thread that delivers the output.
        var listening = new TaskCompletionSource<Uri>(TaskCreationOptions.RunContinuationsAsynchronously);
        var lines = new List<string>();
        void OnLine(string? line)
        {
            // A null line marks the end of the stream.
            if (line is null)
                return;
            lock (lines)
                lines.Add(line);
            // The address gets exactly one trailing slash, so a relative path such as "metrics" is
            // resolved beneath it. A second match changes nothing, because the task is already
            // completed.
            if (Listening().Match(line) is { Success: true } match)
                listening.TrySetResult(new Uri(match.Groups[1].Value.TrimEnd('/') + "/"));
        }
        process.OutputDataReceived += (_, e) => OnLine(e.Data);
        process.ErrorDataReceived += (_, e) => OnLine(e.Data);
        // An early exit ends the wait at once with the output as the reason; after a successful
        // start this call has no effect.
        process.Exited += (_, _) => listening.TrySetException(new InvalidOperationException("The service exited: " + string.Join('\n', lines)));
        // Without this the Exited event is not raised.
        process.EnableRaisingEvents = true;
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        try
        {
            var address = await listening.Task.WaitAsync(TimeSpan.FromSeconds(60));
            var service = new ServiceProcess(process, temp, address);
            // Output may still be arriving, so the copy and the hand-over of the live list happen
            // under the handlers' lock.
            lock (lines)
            {
                service._output.AddRange(lines);
                service._lines = lines;
            }
            return service;
        }
        catch
        {
            // No instance exists yet to clean up, so a failed start has to end the process and
            // remove the folder here.
            if (!process.HasExited)
                process.Kill(entireProcessTree: true);
            await process.WaitForExitAsync();
            process.Dispose();
            temp.Dispose();
            throw;
        }
    }

    /// <summary>Runs the service program with these arguments to its end (a command, or a start that fails); its exit code and output.</summary>
    public static async Task<(int ExitCode, string Output)> RunToEndAsync(IEnumerable<string> args, string? input = null,
        IReadOnlyDictionary<string, string>? environment = null)
    {
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(typeof(ServiceHost).Assembly.Location);
        foreach (var arg in args)
            info.ArgumentList.Add(arg);
        foreach (var (key, value) in environment ?? new Dictionary<string, string>())
            info.Environment[key] = value;
        info.Environment["Logging__LogLevel__Default"] = "Warning";
        using var process = Process.Start(info) ?? throw new InvalidOperationException("dotnet did not start");
        // Both streams are read from the beginning; a child that fills an unread pipe would block,
        // and the wait below would run into its timeout.
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        if (input is not null)
            await process.StandardInput.WriteLineAsync(input);
        // Closing the input gives the program an end of file, so a prompt cannot wait for more;
        // without input it sees the end straight away.
        process.StandardInput.Close();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(120));
        try
        {
            await process.WaitForExitAsync(timeout.Token);
        }
        catch (OperationCanceledException)
        {
            // Disposing a Process object does not stop the program, so one that overran the 120
            // seconds is killed before the exception goes on.
            process.Kill(entireProcessTree: true);
            throw;
        }
        return (process.ExitCode, await output + await error);
    }

    /// <summary>SIGTERM, as systemd and container runtimes stop a service.</summary>
    public void Terminate()
    {
        using var kill = Process.Start(new ProcessStartInfo("kill", ["-TERM", _process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])
        {
            UseShellExecute = false,
        }) ?? throw new InvalidOperationException("kill did not start");
        kill.WaitForExit();
    }

    /// <summary>The exit code once the process has ended, or null when it still runs after <paramref name="bound"/>.</summary>
    public async Task<int?> WaitForExitAsync(TimeSpan bound)
    {
        using var timeout = new CancellationTokenSource(bound);
        try
        {
            await _process.WaitForExitAsync(timeout.Token);
            return _process.ExitCode;
        }
        catch (OperationCanceledException)
        {
            return null;
        }
    }

    /// <summary>SIGKILL: no shutdown, no flush, nothing the service can run.</summary>
    public async Task KillAsync()
    {
        // Killing a process that has already ended is skipped, so this may be called again, as
        // DisposeAsync does after a test's own kill.
        if (!_process.HasExited)
            _process.Kill(entireProcessTree: true);
        await _process.WaitForExitAsync();
    }

    /// <summary>A figure of GET /metrics (the first sample with that name).</summary>
    public async Task<double> MetricAsync(string name)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, "metrics");
        request.Headers.Add(Quillmere.Server.Contracts.Routes.AdminKeyHeader, TestService.AdminKey);
        using var response = await Http.SendAsync(request);
        response.EnsureSuccessStatusCode();
        var text = await response.Content.ReadAsStringAsync();
        foreach (var line in text.Split('\n'))
        {
            // The name must be followed by a space or a brace, so asking for "hits" does not match
            // "hits_total". The value is what follows the last space, which skips labels.
            if (line.StartsWith(name + " ", StringComparison.Ordinal) || line.StartsWith(name + "{", StringComparison.Ordinal))
                return double.Parse(line[(line.LastIndexOf(' ') + 1)..], System.Globalization.CultureInfo.InvariantCulture);
        }
        throw new InvalidOperationException($"No metric {name} in:\n{text}");
    }

    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        // The process must be gone before its folder is removed, since it works in there.
        await KillAsync();
        _process.Dispose();
        _temp.Dispose();
    }
}
