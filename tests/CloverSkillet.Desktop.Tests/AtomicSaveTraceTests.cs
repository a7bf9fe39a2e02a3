using System.Text.RegularExpressions;

namespace CloverSkillet.Desktop.Tests;

/// <summary>
/// The real program's saves as the kernel sees them, under strace: the new file is flushed before
/// it is renamed over the old one, and the folder is flushed after, so the rename itself survives a
/// power loss. Nothing here depends on timing: only the order of one thread's system calls.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public partial class AtomicSaveTraceTests
{
    [SkippableFact]
    public void A_save_flushes_the_new_file_renames_it_over_the_old_one_then_flushes_the_folder()
    {
        Skip.If(InstalledProgram.Find("strace") is null,
            "strace is not installed (apt-get install strace); this test reads the program's system calls through it.");
        using var temp = new TempFolder("atomic-trace");
        var folder = temp.Path;
        var profile = Path.GetFullPath(Path.Combine(folder, "profile"));
        var traces = Path.Combine(folder, "trace");
        // One file per thread (-ff): a save's calls are then in order, never split by another thread's.
        var result = GameProgram.RunThrough(
            ["strace", "-f", "-ff", "-qq", "-o", traces, "-e", "trace=openat,open,rename,renameat,renameat2,fsync,fdatasync"],
            ["--headless", "--offline", "--frames", "5", "--profile", profile],
            new Dictionary<string, string> { ["DISPLAY"] = "" },
            TimeSpan.FromMinutes(3));
        Skip.If(result.StandardError.Contains("Operation not permitted", StringComparison.Ordinal) && result.ExitCode != 0,
            "strace may not trace processes here (ptrace is not permitted): " + result.StandardError.Split('\n')[0]);
        Assert.True(result.ExitCode == 0, result.ToString());

        var target = Path.Combine(profile, "preferences.json");
        var saves = Directory.GetFiles(folder, "trace.*").Select(f => Save.Find(File.ReadAllLines(f), target, profile)).Where(s => s != null).ToList();
        Assert.True(saves.Count > 0, $"no rename of {target}.tmp over {target} in the trace");
        foreach (var save in saves)
        {
            Assert.True(save!.fileFlushed, $"the new file was not flushed before the rename:\n{save.calls}");
            Assert.True(save.folderFlushed, $"the folder was not flushed after the rename:\n{save.calls}");
        }
    }

    /// <summary>One save in one thread's calls: the temporary file opened, flushed, renamed over, then its folder opened and flushed.</summary>
    private sealed record Save(bool fileFlushed, bool folderFlushed, string calls)
    {
        public static Save? Find(string[] lines, string target, string folder)
        {
            var temporary = target + ".tmp";
            var rename = Array.FindIndex(lines, l => RenameCall().Match(l) is { Success: true } m && m.Groups["from"].Value == temporary && m.Groups["to"].Value == target);
            if (rename < 0) return null;
            // The last opening of the temporary file before the rename, and its descriptor.
            var opened = Array.FindLastIndex(lines, rename, l => OpenCall().Match(l) is { Success: true } m && m.Groups["path"].Value == temporary);
            var fileFlushed = opened >= 0 && Flushes(lines, opened + 1, rename, OpenCall().Match(lines[opened]).Groups["fd"].Value);
            // After the rename: the folder opened read-only, then that descriptor flushed.
            var folderFlushed = false;
            for (var i = rename + 1; i < lines.Length && !folderFlushed; i++)
                if (OpenCall().Match(lines[i]) is { Success: true } m && m.Groups["path"].Value == folder && m.Groups["flags"].Value.StartsWith("O_RDONLY", StringComparison.Ordinal))
                    folderFlushed = Flushes(lines, i + 1, Math.Min(lines.Length, i + 4), m.Groups["fd"].Value);
            var from = Math.Max(0, opened);
            return new Save(fileFlushed, folderFlushed, string.Join('\n', lines[from..Math.Min(lines.Length, rename + 6)]));
        }

        private static bool Flushes(string[] lines, int from, int to, string fd)
        {
            for (var i = from; i < to; i++)
                if (FlushCall().Match(lines[i]) is { Success: true } m && m.Groups["fd"].Value == fd) return true;
            return false;
        }
    }

    [GeneratedRegex("""^(?:open|openat)\((?:AT_FDCWD, )?"(?<path>[^"]+)", (?<flags>[A-Z_|]+)[^)]*\)\s*= (?<fd>\d+)""")]
    private static partial Regex OpenCall();

    [GeneratedRegex("""^(?:fsync|fdatasync)\((?<fd>\d+)\)\s*= 0""")]
    private static partial Regex FlushCall();

    [GeneratedRegex("""^rename(?:at2?)?\((?:AT_FDCWD, )?"(?<from>[^"]+)", (?:AT_FDCWD, )?"(?<to>[^"]+)"(?:, \w+)?\)\s*= 0""")]
    private static partial Regex RenameCall();
}
