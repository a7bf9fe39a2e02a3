using System.Collections.Concurrent;

namespace Quillmere.Server.Load;

/// <summary>Keeps the service's log lines that start with a given text (e.g. the rank-index build line).</summary>
public sealed class LineCapture(string prefix) : ILoggerProvider
{
    public ConcurrentQueue<string> Lines { get; } = new();

    public ILogger CreateLogger(string categoryName) => new Logger(this);

    public void Dispose()
    {
    }

    private sealed class Logger(LineCapture owner) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Information;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            var line = formatter(state, exception);
            if (line.StartsWith(owner._prefix, StringComparison.Ordinal))
                owner.Lines.Enqueue(line);
        }
    }

    private readonly string _prefix = prefix;
}
