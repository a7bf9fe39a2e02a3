/*
 * Finds xdotool on the PATH and runs it once per command against one test's display. A test takes
 * the path from Required, then passes it to Run with each command. Nothing is kept here between
 * calls: a key or button pressed by one run stays down in the X server until another run releases
 * it.
 */
using System.Diagnostics;

namespace CloverSkillet.Desktop.Tests;

/// <summary>xdotool: a mouse and keyboard for a window on the test's X display.</summary>
public static class XDoTool
{
    /// <summary>
    /// The first match in PATH order wins; an unset PATH or no match gives null, which Required
    /// turns into a failure or a skip.
    /// </summary>
    public static string? Find()
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Combine(dir, "xdotool");
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    /// <summary>xdotool for a test that types or clicks into the window: CI must have it, elsewhere the test skips with the reason.</summary>
    public static string Required()
    {
        if (Find() is { } tool) return tool;
        if (string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase))
            Xunit.Assert.Fail("xdotool is not installed, and CI must run the window input tests (see .ci/run).");
        Xunit.Skip.If(true, "xdotool is not installed (apt-get install xdotool); this test types and clicks into the window with it.");
        return "";
    }

    public static string Run(string tool, VirtualDisplay display, params string[] arguments)
    {
        var start = new ProcessStartInfo(tool) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // Set for the child only, so tests on other displays are not affected.
        start.Environment["DISPLAY"] = display.Display;
        foreach (var a in arguments) start.ArgumentList.Add(a);
        using var process = Process.Start(start) ?? throw new InvalidOperationException("xdotool could not be started.");
        // Both pipes are drained while xdotool runs; a full one would block it until the timeout.
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(30)))
        {
            process.Kill();
            throw new TimeoutException($"xdotool {string.Join(' ', arguments)} did not finish.");
        }
        process.WaitForExit();
        if (process.ExitCode != 0) throw new InvalidOperationException($"xdotool {string.Join(' ', arguments)} failed: {errors.Result}");
        // Trim drops the closing newline only at the ends: several results still come back one per
        // line.
        return output.Result.Trim();
    }
}
