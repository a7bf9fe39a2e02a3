using System.Diagnostics;
using Quillmere.Engine;

namespace Quillmere.Server.Client.Tests.Support;

/// <summary>Plays the engine's part: drains the main-thread queue until something has happened.</summary>
public static class Pump
{
    public static readonly TimeSpan Limit = TimeSpan.FromSeconds(30);

    public static void Until(Func<bool> condition, string what)
    {
        var clock = Stopwatch.StartNew();
        while (true)
        {
            MainThread.Drain();
            if (condition()) return;
            if (clock.Elapsed > Limit)
                throw new TimeoutException($"Gave up after {Limit.TotalSeconds} s waiting for {what}.");
            Thread.Sleep(1);
        }
    }

    /// <summary>Drains until a log line with this exact text was written.</summary>
    public static void UntilLogged(LogCapture log, LogLevel level, string text) =>
        Until(() => log.Contains(level, text), $"the {level} line \"{text}\"");

    public static void UntilLoggedPrefix(LogCapture log, LogLevel level, string prefix) =>
        Until(() => log.ContainsPrefix(level, prefix), $"a {level} line starting \"{prefix}\"");
}
