using System.Diagnostics;

namespace Quillmere.Runtime;

/// <summary>
/// Times of the start-up's stages since the process began, logged when the environment variable
/// QUILLMERE_STARTUP_TRACE is 1: where the time before the first frame goes, without a profiler.
/// Costs nothing otherwise.
/// </summary>
public static class StartupTrace
{
    public const string Variable = "QUILLMERE_STARTUP_TRACE";

    public static bool enabled { get; } = Environment.GetEnvironmentVariable(Variable) == "1";

    private static readonly DateTime Started = enabled ? Process.GetCurrentProcess().StartTime : default;

    public static void Mark(string stage)
    {
        if (!enabled) return;
        Debug.Log($"startup {(DateTime.Now - Started).TotalMilliseconds,6:F0} ms [{Environment.CurrentManagedThreadId,2}] {stage}");
    }
}
