/*
 * Grades a LogEntry; LogCapture compares levels for equality, not severity.
 */
namespace Quillmere.Runtime;

public enum LogLevel
{
    Info,
    Warning,
    Error,
}
