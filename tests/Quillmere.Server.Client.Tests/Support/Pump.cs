using System.Diagnostics;
using Quillmere.Engine;

namespace Quillmere.Server.Client.Tests;

/// <summary>Plays the engine's part: drains the main-thread queue until something has happened.</summary>
public static class Pump
{
    public static readonly TimeSpan Limit = TimeSpan.FromSeconds(30);

    /// <summary>The running test's log, quoted when a wait gives up.</summary>
    public static LogCapture? Watched { get; set; }

    /// <param name="stopOnError">Give up as soon as an error line appears while the condition is still false
    /// (a call without an error callback that failed would otherwise only time out).</param>
    public static void Until(Func<bool> condition, string what, bool stopOnError = false)
    {
        var clock = Stopwatch.StartNew();
        var errorsBefore = ErrorCount();
        while (true)
        {
            MainThread.Drain();
            if (condition()) return;
            if (stopOnError && ErrorCount() > errorsBefore)
                throw new InvalidOperationException($"Failed while waiting for {what}:\n{ErrorLines()}");
            if (clock.Elapsed > Limit)
                throw new TimeoutException($"Gave up after {Limit.TotalSeconds} s waiting for {what}.\n{ErrorLines()}");
            Thread.Sleep(1);
        }
    }

    /// <summary>Drains until a log line with this exact text was written.</summary>
    public static void UntilLogged(LogCapture log, LogLevel level, string text) =>
        Until(() => log.Contains(level, text), $"the {level} line \"{text}\"");

    public static void UntilLoggedPrefix(LogCapture log, LogLevel level, string prefix) =>
        Until(() => log.ContainsPrefix(level, prefix), $"a {level} line starting \"{prefix}\"");

    private static int ErrorCount() => Watched?.Texts(LogLevel.Error).Count() ?? 0;

    private static string ErrorLines() =>
        Watched == null ? "" : "Errors logged:\n" + string.Join("\n", Watched.Texts(LogLevel.Error));
}
