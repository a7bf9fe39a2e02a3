using System.Diagnostics;

namespace Quillmere.Engine.Raylib;

/// <summary>
/// Finds the game's TrueType font: asks fontconfig first, then looks through the system font
/// folder. Never a fixed path, so it works on any distribution that has the family installed.
/// </summary>
public static class FontLocator
{
    public const string Family = "DejaVu Sans";

    private static readonly string[] FontFolders = { "/usr/share/fonts", "/usr/local/share/fonts" };

    /// <summary>The font file for the regular or bold face, or null when none is found.</summary>
    public static string? Find(bool bold)
    {
        var pattern = bold ? Family + ":bold" : Family;
        var viaFontconfig = AskFontconfig(pattern);
        if (viaFontconfig != null) return viaFontconfig;
        return ScanFolders(bold);
    }

    internal static string? AskFontconfig(string pattern)
    {
        try
        {
            var start = new ProcessStartInfo("fc-match")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            // Arguments go in one by one: nothing is ever parsed by a shell.
            start.ArgumentList.Add("-f");
            start.ArgumentList.Add("%{file}");
            start.ArgumentList.Add(pattern);
            using var process = Process.Start(start);
            if (process == null) return null;
            var output = process.StandardOutput.ReadToEnd().Trim();
            if (!process.WaitForExit(5000)) { try { process.Kill(); } catch (InvalidOperationException) { } return null; }
            return process.ExitCode == 0 && IsFontFile(output) && File.Exists(output) ? output : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or IOException or InvalidOperationException)
        {
            return null; // no fontconfig on this machine
        }
    }

    internal static string? ScanFolders(bool bold)
    {
        var wanted = bold ? "DejaVuSans-Bold.ttf" : "DejaVuSans.ttf";
        string? anyFont = null;
        foreach (var folder in FontFolders)
        {
            if (!Directory.Exists(folder)) continue;
            try
            {
                foreach (var file in Directory.EnumerateFiles(folder, "*.*", SearchOption.AllDirectories))
                {
                    if (!IsFontFile(file)) continue;
                    if (string.Equals(Path.GetFileName(file), wanted, StringComparison.OrdinalIgnoreCase)) return file;
                    anyFont ??= file;
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        return anyFont;
    }

    private static bool IsFontFile(string path) =>
        path.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || path.EndsWith(".otf", StringComparison.OrdinalIgnoreCase);
}
