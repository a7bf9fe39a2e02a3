namespace Quillmere.Runtime;

/// <summary>One line written to the engine's log.</summary>
public readonly record struct LogEntry(LogLevel Level, string Text);
