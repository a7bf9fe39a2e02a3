/*
 * Works out the running program's version text from its entry assembly, trying the informational
 * version first, then the numeric assembly version, then a fixed default.
 */
using System.Reflection;

namespace Quillmere.Engine;

internal static class ApplicationVersions
{
    public const string Fallback = "1.0.0";

    /// <summary>The entry assembly's informational version without the "+commit" the build may append.</summary>
    public static string OfEntryAssembly()
    {
        var assembly = Assembly.GetEntryAssembly();
        if (assembly == null) return Fallback;
        var informational = assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (!string.IsNullOrWhiteSpace(informational))
        {
            var plus = informational.IndexOf('+');
            return plus >= 0 ? informational[..plus] : informational;
        }
        var version = assembly.GetName().Version;
        // Build is -1 when the version has only two numbers, so 2.5 gives "2.5.0"; a revision is
        // dropped.
        return version == null ? Fallback : $"{version.Major}.{version.Minor}.{Math.Max(version.Build, 0)}";
    }
}
