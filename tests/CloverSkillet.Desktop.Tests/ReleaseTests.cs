using System.Diagnostics;
using Xunit;

namespace CloverSkillet.Desktop.Tests;

/// <summary>
/// The release players download: built by release/build.sh, unpacked and installed into a fresh home, then
/// started from the installed command with no SDK involved. Publishing takes a minute, so it runs in CI
/// (CI=true) or when CLOVER_RELEASE_TEST=1 is set.
/// </summary>
public sealed class ReleaseTests
{
    private static bool Wanted =>
        Environment.GetEnvironmentVariable("CI") == "true" || Environment.GetEnvironmentVariable("CLOVER_RELEASE_TEST") == "1";

    [SkippableFact]
    public void Release_installs_under_the_home_and_starts_headless_on_a_profile_of_its_embedded_backend()
    {
        Skip.IfNot(Wanted, "publishing the release takes a minute; set CLOVER_RELEASE_TEST=1 (CI sets CI=true) to run it.");
        var root = RepositoryRoot();
        using var temp = new TempFolder("release-test");
        var work = temp.Path;
        var output = Path.Combine(work, "out");
        var build = Run("bash", [Path.Combine(root, "release", "build.sh"), output], root, null, TimeSpan.FromMinutes(15));
        Assert.True(build.ExitCode == 0, build.ToString());
        var archive = Path.Combine(output, "clover-skillet-diner-linux-x64.tar.gz");
        Assert.True(File.Exists(archive), build.ToString());

        var home = Path.Combine(work, "home");
        var unpacked = Path.Combine(work, "unpacked");
        Directory.CreateDirectory(home);
        Directory.CreateDirectory(unpacked);
        var env = new Dictionary<string, string> { ["HOME"] = home, ["XDG_DATA_HOME"] = "", ["TMPDIR"] = Directory.CreateDirectory(Path.Combine(work, "tmp")).FullName };
        Assert.Equal(0, Run("tar", ["-C", unpacked, "-xzf", archive], work, env).ExitCode);
        var install = Run("bash", [Path.Combine(unpacked, "clover-skillet-diner", "install.sh")], work, env);
        Assert.True(install.ExitCode == 0, install.ToString());

        var share = Path.Combine(home, ".local", "share");
        var command = Path.Combine(home, ".local", "bin", "clover-skillet-diner");
        Assert.True(File.Exists(command), install.ToString());
        Assert.True(File.Exists(Path.Combine(share, "icons", "hicolor", "scalable", "apps", "clover-skillet-diner.svg")));
        var entry = File.ReadAllLines(Path.Combine(share, "applications", "clover-skillet-diner.desktop"));
        var exec = entry.Single(l => l.StartsWith("Exec=", StringComparison.Ordinal))["Exec=".Length..];
        Assert.True(File.Exists(exec), $"the menu entry starts {exec}, which is not installed");
        Assert.Contains("Icon=clover-skillet-diner", entry);

        // Self-contained: the runtime travels with the program, so a machine without .NET runs it.
        Assert.True(File.Exists(Path.Combine(Path.GetDirectoryName(exec) ?? "", "libcoreclr.so")), "the release carries no runtime");
        var version = Run(command, ["--version"], work, env);
        Assert.True(version.ExitCode == 0 && version.StandardOutput.Trim().Length > 0, version.ToString());

        var profile = Path.Combine(work, "profile");
        var online = Run(command, ["--headless", "--autoplay", "--seed", "3", "--frames", "900", "--profile", profile], work, env, TimeSpan.FromMinutes(3));
        Assert.True(online.ExitCode == 0, online.ToString());
        Assert.NotEmpty(Directory.EnumerateFileSystemEntries(profile));

        var offline = Run(command, ["--headless", "--offline", "--frames", "300", "--profile", profile], work, env, TimeSpan.FromMinutes(3));
        Assert.True(offline.ExitCode == 0, offline.ToString());
        Assert.Contains(offline.StandardOutput.Split('\n'), l => l.StartsWith("summary frames=300", StringComparison.Ordinal));
    }

    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "CloverSkillet.slnx"))) return dir.FullName;
        throw new DirectoryNotFoundException("The repository holding CloverSkillet.slnx was not found above the tests.");
    }

    private static Support.ProcessResult Run(string file, string[] arguments, string directory, IDictionary<string, string>? environment, TimeSpan? timeout = null)
    {
        var start = new ProcessStartInfo(file)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = directory,
        };
        foreach (var a in arguments) start.ArgumentList.Add(a);
        start.Environment["CLOVER_SKILLET_REMINDERS"] = "off";
        if (environment != null)
            foreach (var (key, value) in environment) start.Environment[key] = value;
        using var process = Process.Start(start) ?? throw new InvalidOperationException($"{file} could not be started.");
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(timeout ?? TimeSpan.FromMinutes(1)))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"{file} {string.Join(' ', arguments)} did not finish.\n{stderr.Result}");
        }
        return new Support.ProcessResult(process.ExitCode, stdout.Result, stderr.Result);
    }
}
