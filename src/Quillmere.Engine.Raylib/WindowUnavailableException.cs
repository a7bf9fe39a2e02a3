namespace Quillmere.Engine.Raylib;

/// <summary>No window could be opened (no display, no OpenGL); the message says what to check.</summary>
public sealed class WindowUnavailableException(string message) : InvalidOperationException(message);
