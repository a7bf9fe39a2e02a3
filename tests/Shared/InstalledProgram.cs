namespace Quillmere.Testing;

/// <summary>Finds a program the tests drive (Xvfb, chromium, dbus-daemon, ...) on PATH, as a shell would.</summary>
public static class InstalledProgram
{
    /// <summary>The program's full path, or null when no folder on PATH has it (the test then skips with its reason).</summary>
    public static string? Find(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Combine(dir, name);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }
}
