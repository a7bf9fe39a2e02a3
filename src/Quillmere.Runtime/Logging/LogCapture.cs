/*
 * Registers a sink with Debug and keeps the lines for which Debug.InScope accepts its scope. The
 * sink, Entries and Clear share one lock, and the queries run on Entries' snapshot. Dispose ends
 * the registration but leaves the collected entries readable.
 */
namespace Quillmere.Runtime;

/// <summary>The log lines written in its flow of work while it is alive; for tests that assert exact texts.</summary>
public sealed class LogCapture : IDisposable
{
    private readonly object _gate = new();
    private readonly List<LogEntry> _entries = new();
    private readonly IDisposable _registration;

    internal LogCapture(object scope) => _registration = Debug.AddSink(e =>
    {
        if (!Debug.InScope(scope)) return;
        lock (_gate) _entries.Add(e);
    });

    /// <summary>
    /// Copies under the lock, so neither later lines nor Clear alter a list already handed out.
    /// </summary>
    public IReadOnlyList<LogEntry> Entries { get { lock (_gate) return _entries.ToArray(); } }
    public IEnumerable<string> Texts(LogLevel level) => Entries.Where(e => e.Level == level).Select(e => e.Text);
    public bool Contains(LogLevel level, string text) => Entries.Any(e => e.Level == level && e.Text == text);
    public bool ContainsPrefix(LogLevel level, string prefix) => Entries.Any(e => e.Level == level && e.Text.StartsWith(prefix, StringComparison.Ordinal));
    public void Clear() { lock (_gate) _entries.Clear(); }
    public void Dispose() => _registration.Dispose();
}
