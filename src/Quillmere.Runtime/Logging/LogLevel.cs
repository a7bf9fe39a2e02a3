namespace Quillmere.Engine;

public enum LogLevel
{
    Info,
    Warning,
    Error,
}
