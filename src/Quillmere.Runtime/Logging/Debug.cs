namespace Quillmere.Runtime;

/// <summary>
/// The engine's log. Game code writes exact texts here; tests install a capture to read them back.
/// Safe to call from any thread (backend answers log before they reach the main thread).
/// </summary>
public static class Debug
{
    private static readonly object Gate = new();
    private static readonly List<Action<LogEntry>> Sinks = new();

    /// <summary>Also write every line to standard error (desktop and headless runs).</summary>
    public static bool EchoToConsole { get; set; }

    public static void Log(object? message) => Write(LogLevel.Info, message);
    public static void LogWarning(object? message) => Write(LogLevel.Warning, message);
    public static void LogError(object? message) => Write(LogLevel.Error, message);

    public static void Write(LogLevel level, object? message)
    {
        var entry = new LogEntry(level, message?.ToString() ?? "Null");
        Action<LogEntry>[] sinks;
        lock (Gate) sinks = Sinks.ToArray();
        foreach (var sink in sinks) sink(entry);
        if (EchoToConsole)
        {
            var prefix = level switch { LogLevel.Warning => "[warn] ", LogLevel.Error => "[error] ", _ => "" };
            Console.Error.WriteLine(prefix + entry.Text);
        }
    }

    /// <summary>Adds a listener for every log line; dispose the result to remove it.</summary>
    public static IDisposable AddSink(Action<LogEntry> sink)
    {
        lock (Gate) Sinks.Add(sink);
        return new Removal(() => { lock (Gate) Sinks.Remove(sink); });
    }

    // Which flow of work a line is written in: a capture keeps the lines of its own flow (the test and
    // the scene it runs, the answers to what they asked), so captures beside each other never mix.
    private static readonly AsyncLocal<object?> Scope = new();

    /// <summary>Marks this thread (and the work that flows from it) as one flow for captures, if it is not one already.</summary>
    internal static object BeginScope() => Scope.Value ??= new object();

    internal static bool InScope(object scope) => ReferenceEquals(Scope.Value, scope);

    /// <summary>Collects every line written in this flow of work (this thread, its scene, what flows from them) until the capture is disposed.</summary>
    public static LogCapture Capture() => new(BeginScope());

    private sealed class Removal(Action remove) : IDisposable
    {
        private Action? _remove = remove;
        public void Dispose() { _remove?.Invoke(); _remove = null; }
    }
}
