using System.Diagnostics;
using System.Text.Json;

namespace CloverSkillet.Desktop.Tests;

/// <summary>Ctrl+C, SIGTERM and SIGHUP sent to the real program with no window.</summary>
public class HeadlessQuitSignalTests
{
    [SkippableTheory]
    [InlineData(QuitSignal.SigInt, true)]
    [InlineData(QuitSignal.SigTerm, true)]
    [InlineData(QuitSignal.SigHup, true)]
    [InlineData(QuitSignal.SigTerm, false)]
    [InlineData(QuitSignal.SigInt, false)]
    public void A_quit_signal_saves_everything_stops_the_service_and_exits_0(int signal, bool embedded) =>
        QuitSignal.Check(signal, window: false, embedded);
}

/// <summary>The same signals sent to the program in its window.</summary>
public class WindowQuitSignalTests
{
    [SkippableTheory]
    [InlineData(QuitSignal.SigTerm, true)]
    [InlineData(QuitSignal.SigInt, true)]
    [InlineData(QuitSignal.SigHup, false)]
    public void A_quit_signal_saves_everything_stops_the_service_and_exits_0(int signal, bool embedded) =>
        QuitSignal.Check(signal, window: true, embedded);
}

internal static class QuitSignal
{
    public const int SigHup = 1, SigInt = 2, SigTerm = 15;

    public static void Check(int signal, bool window, bool embedded)
    {
        // A shell starts background jobs with Ctrl+C ignored, nohup ignores the hang-up, and the child inherits either.
        Skip.If(SignalIgnoredHere(signal), $"Signal {signal} is ignored in this test process (a background job, nohup), so the program inherits that.");
        using var display = window ? WindowTest.StartDisplay() : null;
        using var temp = new TempFolder("quit-signal");
        var folder = temp.Path;
        var arguments = new List<string> { "--profile", folder, "--autoplay" };
        if (!window) arguments.Add("--headless");
        if (!embedded) arguments.Add("--offline");
        if (!embedded)
        {
            // Offline, only a device that has logged in before gets past the loading screen.
            File.WriteAllText(Path.Combine(folder, "preferences.json"), """{"int":{"AYQMCBQAP283":1},"float":{},"string":{}}""");
        }
        using var game = GameProgram.Start(arguments, new Dictionary<string, string> { ["DISPLAY"] = display?.Display ?? "" });
        // The signal handlers are in place before the game loads; with its records loaded there is everything to save.
        game.WaitForLog("Terminamos carga", TimeSpan.FromSeconds(60));

        var watch = Stopwatch.StartNew();
        game.Signal(signal);
        var result = game.Finish(TimeSpan.FromSeconds(30));
        watch.Stop();

        Assert.True(result.ExitCode == 0, result.ToString());
        // The benchmark notes hold the real figure (well under 2 s); this only catches a hang.
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(15), $"exit took {watch.Elapsed}\n{result}");
        var log = result.StandardError;
        var received = log.IndexOf("received: saving and quitting", StringComparison.Ordinal);
        Assert.True(received >= 0, log);
        Assert.True(log.IndexOf("Guardado DataManager+UserData", received, StringComparison.Ordinal) > received, "no full save after the signal\n" + log);
        using var preferences = JsonDocument.Parse(File.ReadAllText(Path.Combine(folder, "preferences.json")));
        Assert.True(preferences.RootElement.GetProperty("string").TryGetProperty("DataManager+UserData", out _));
        if (!window) Assert.StartsWith("summary frames=", result.OutputLines.Last());
        Assert.DoesNotContain("Unhandled exception", log);
        if (embedded)
        {
            // The service stopped on its own terms: its database is closed, with nothing left in the write-ahead log.
            var wal = Path.Combine(folder, "service.db-wal");
            Assert.True(!File.Exists(wal) || new FileInfo(wal).Length == 0, "the service's write-ahead log was left behind");
        }
    }

    internal static bool SignalIgnoredHere(int signal)
    {
        foreach (var line in File.ReadLines("/proc/self/status"))
            if (line.StartsWith("SigIgn:", StringComparison.Ordinal))
                return (Convert.ToUInt64(line[7..].Trim(), 16) & (1UL << (signal - 1))) != 0;
        return false;
    }
}
