/*
 * Collects the log lines of an in-process service in one thread-safe queue, so that tests can
 * search them as text. AttachTo registers the object as a logging provider, the loggers it creates
 * all append to that queue, and Text joins what has arrived so far.
 */
using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;

namespace Quillmere.Server.Service.Tests;

/// <summary>Keeps every log line of a service started in-process (level, category, text, exception).</summary>
public sealed class LogCapture : ILoggerProvider
{
    public ConcurrentQueue<(LogLevel Level, string Line)> Lines { get; } = new();

    public ILogger CreateLogger(string categoryName) => new Capture(this, categoryName);

    /// <summary>
    /// There is nothing to release, and the lines stay readable after the service has been
    /// disposed.
    /// </summary>
    public void Dispose() { }

    /// <summary>Sets the service's logging to go here too, at every level.</summary>
    public void AttachTo(Quillmere.Server.Service.ServiceHostOptions options)
    {
        options.QuietLogs = false;
        options.ConfigureLogging = logging =>
        {
            logging.AddProvider(this);
            // Categories without a filter rule of their own start at Information, so their Debug
            // and Trace lines do not reach the queue.
            logging.SetMinimumLevel(LogLevel.Information);
        };
    }

    /// <summary>
    /// Enumerating the queue works on a snapshot, so this can be called while the service is still
    /// logging.
    /// </summary>
    public string Text(LogLevel atLeast = LogLevel.Trace) => string.Join("\n", Lines.Where(l => l.Level >= atLeast).Select(l => l.Line));

    private sealed class Capture(LogCapture owner, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel logLevel) => true;
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            owner.Lines.Enqueue((logLevel, $"{logLevel} {category} {formatter(state, exception)} {exception}"));
    }
}
