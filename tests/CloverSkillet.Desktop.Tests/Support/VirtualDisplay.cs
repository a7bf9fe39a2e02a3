using System.Diagnostics;

namespace CloverSkillet.Desktop.Tests;

/// <summary>
/// An Xvfb display started for one test and stopped after it. Xvfb picks a free display number
/// itself (-displayfd) so parallel runs never collide.
/// </summary>
public sealed class VirtualDisplay : IDisposable
{
    private readonly Process _process;

    private VirtualDisplay(Process process, string display)
    {
        _process = process;
        Display = display;
    }

    public string Display { get; }

    /// <summary>Xvfb's path, or null when it is not installed.</summary>
    public static string? FindXvfb()
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Combine(dir, "Xvfb");
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    public static VirtualDisplay Start(string xvfb, int width = 1280, int height = 1024)
    {
        var start = new ProcessStartInfo(xvfb)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", $"{width}x{height}x24", "-nolisten", "tcp", "-noreset" })
            start.ArgumentList.Add(a);
        var process = Process.Start(start) ?? throw new InvalidOperationException("Xvfb could not be started.");
        var errors = process.StandardError.ReadToEndAsync();
        var line = process.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(20)) || !int.TryParse(line.Result, out var number))
        {
            try { process.Kill(); } catch (InvalidOperationException) { }
            process.WaitForExit();
            throw new InvalidOperationException($"Xvfb did not report a display: {errors.Result}");
        }
        return new VirtualDisplay(process, ":" + number);
    }

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);

    private const int SigTerm = 15;

    /// <summary>
    /// Stops Xvfb with SIGTERM, so it removes its lock file and socket from /tmp (a SIGKILL leaves both
    /// behind); only one that does not stop in time is killed.
    /// </summary>
    public void Dispose()
    {
        try
        {
            if (!_process.HasExited)
            {
                kill(_process.Id, SigTerm);
                if (!_process.WaitForExit(TimeSpan.FromSeconds(20))) _process.Kill();
            }
            _process.WaitForExit();
        }
        catch (InvalidOperationException) { }
        _process.Dispose();
    }
}
