/*
 * Checks the release from archive to running game, and the installer on its own. One test builds
 * the archive, unpacks it, runs its install script in an empty home and then drives the installed
 * command, each stage using what the one before left on disk. The other installs a small shell
 * script in place of the game, so it needs no publish and can concentrate on how a difficult home
 * path is written into the menu entry. Both start external commands through one helper that
 * captures output and enforces a time limit, and both read the menu entry with the same small
 * parser.
 */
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

    /// <summary>
    /// The stages depend on their order: build, unpack, install, ask for the version, play with the
    /// embedded service, then play offline on the same profile. Each exit code is asserted before
    /// the next stage, with the captured output as the message, so a failure points at the stage
    /// that broke.
    /// </summary>
    [SkippableFact]
    public void Release_installs_under_the_home_and_starts_headless_on_a_profile_of_its_embedded_backend()
    {
        // Skipping comes before any folder is made or build started, so an unwanted run costs
        // nothing.
        Skip.IfNot(Wanted, "publishing the release takes a minute; set CLOVER_RELEASE_TEST=1 (CI sets CI=true) to run it.");
        var root = RepositoryRoot();
        using var temp = new TempFolder("release-test");
        var work = temp.Path;
        var output = Path.Combine(work, "out");
        // The build gets no extra environment and so keeps the caller's real home; only the later
        // steps see the temporary one. It also needs far more than the helper's default minute.
        var build = Run("bash", [Path.Combine(root, "release", "build.sh"), output], root, null, TimeSpan.FromMinutes(15));
        Assert.True(build.ExitCode == 0, build.ToString());
        var archive = Path.Combine(output, "clover-skillet-diner-linux-x64.tar.gz");
        Assert.True(File.Exists(archive), build.ToString());

        var home = Path.Combine(work, "home");
        var unpacked = Path.Combine(work, "unpacked");
        Directory.CreateDirectory(home);
        Directory.CreateDirectory(unpacked);
        // HOME moves everything the installer writes into the temporary folder. XDG_DATA_HOME is
        // blanked because a value inherited from the tester's session could send the files
        // elsewhere, and the assertions below look under .local/share.
        var env = new Dictionary<string, string> { ["HOME"] = home, ["XDG_DATA_HOME"] = "", ["TMPDIR"] = Directory.CreateDirectory(Path.Combine(work, "tmp")).FullName };
        Assert.Equal(0, Run("tar", ["-C", unpacked, "-xzf", archive], work, env).ExitCode);
        var install = Run("bash", [Path.Combine(unpacked, "clover-skillet-diner", "install.sh")], work, env);
        Assert.True(install.ExitCode == 0, install.ToString());

        var share = Path.Combine(home, ".local", "share");
        var command = Path.Combine(home, ".local", "bin", "clover-skillet-diner");
        Assert.True(File.Exists(command), install.ToString());
        Assert.True(File.Exists(Path.Combine(share, "icons", "hicolor", "scalable", "apps", "clover-skillet-diner.svg")));
        var entry = File.ReadAllLines(Path.Combine(share, "applications", "clover-skillet-diner.desktop"));
        // The program path is taken from the menu entry instead of being assumed, so the checks
        // below follow what a desktop would really start.
        var exec = DesktopExec(entry);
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

        // This run must come second: it reuses the profile the online run has just filled, and
        // offline play needs a device that has logged in before.
        var offline = Run(command, ["--headless", "--offline", "--frames", "300", "--profile", profile], work, env, TimeSpan.FromMinutes(3));
        Assert.True(offline.ExitCode == 0, offline.ToString());
        Assert.Contains(offline.StandardOutput.Split('\n'), l => l.StartsWith("summary frames=300", StringComparison.Ordinal));
    }

    [Fact]
    [System.Runtime.Versioning.SupportedOSPlatform("linux")]
    public void The_menu_entry_starts_the_installed_program_from_a_home_whose_path_has_spaces_quotes_and_dollars()
    {
        var root = RepositoryRoot();
        using var temp = new TempFolder("install-test");
        var work = temp.Path;
        // A release folder with a stand-in program that leaves a mark when the menu starts it.
        var release = Path.Combine(work, "release");
        Directory.CreateDirectory(Path.Combine(release, "bin"));
        foreach (var file in new[] { "install.sh", "clover-skillet-diner.desktop" })
            File.Copy(Path.Combine(root, "release", file), Path.Combine(release, file));
        File.WriteAllText(Path.Combine(release, "clover-skillet-diner.svg"), "<svg xmlns=\"http://www.w3.org/2000/svg\"/>");
        var program = Path.Combine(release, "bin", "CloverSkillet.Desktop");
        // The script writes to the path in MARK, so the mark file appears only if this program
        // really ran and inherited the launcher's environment.
        File.WriteAllText(program, "#!/bin/sh\necho started > \"$MARK\"\n");
        // A newly written text file has no execute permission, and without it the script could not
        // be started directly.
        File.SetUnixFileMode(program, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);

        // The apostrophe, double quotes, dollar, backticks, backslash and spaces each mean
        // something to the shell or to an Exec line, so one missed escape in the installer changes
        // the path read back below.
        var home = Path.Combine(work, "Jo's \"home\" $HOME `x` back\\slash");
        Directory.CreateDirectory(home);
        var env = new Dictionary<string, string> { ["HOME"] = home, ["XDG_DATA_HOME"] = "" };
        var install = Run("bash", [Path.Combine(release, "install.sh")], work, env);
        Assert.True(install.ExitCode == 0, install.ToString());

        var entryPath = Path.Combine(home, ".local", "share", "applications", "clover-skillet-diner.desktop");
        var exec = DesktopExec(File.ReadAllLines(entryPath));
        // Decoding the entry must give back the exact path, which proves the escaping without
        // needing a desktop launcher on the machine.
        Assert.Equal(Path.Combine(home, ".local", "share", "clover-skillet-diner", "CloverSkillet.Desktop"), exec);

        // GLib's launcher reads the entry as a desktop does.
        if (InstalledProgram.Find("gio") is not { } gio) return;
        var mark = Path.Combine(work, "mark");
        var launch = Run(gio, ["launch", entryPath], work, new Dictionary<string, string>(env) { ["MARK"] = mark });
        Assert.True(launch.ExitCode == 0, launch.ToString());
        // The launcher can exit before the program it started has written its mark, so the test
        // polls for up to 30 seconds instead of looking once.
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (!File.Exists(mark) && DateTime.UtcNow < deadline) Thread.Sleep(20);
        Assert.True(File.Exists(mark), "the menu entry did not start the installed program");
    }

    /// <summary>
    /// The program of an entry's Exec= line, read as the desktop entry format says: the string rule
    /// (\\ is one backslash) first, then the quoting rule (\" \` \$ \\ inside double quotes).
    /// </summary>
    private static string DesktopExec(IEnumerable<string> entry)
    {
        // Single throws unless exactly one Exec line exists. Undoing the string rule first
        // matters: a dollar stored as \\$ becomes \$ here and $ in the loop, while a backslash in
        // the path is stored as four, becomes two here and one in the loop.
        var value = entry.Single(l => l.StartsWith("Exec=", StringComparison.Ordinal))["Exec=".Length..].Replace("\\\\", "\\", StringComparison.Ordinal);
        if (!value.StartsWith('"')) return value.Split(' ')[0];
        var text = new System.Text.StringBuilder();
        for (var i = 1; i < value.Length; i++)
        {
            // An unescaped quote closes the program name, so any arguments after it are left out.
            if (value[i] == '"') break;
            // Stepping over the backslash makes the append below take the escaped character
            // literally, so an escaped quote cannot end the loop. A backslash before any other
            // character is kept.
            if (value[i] == '\\' && i + 1 < value.Length && value[i + 1] is '"' or '`' or '$' or '\\') i++;
            text.Append(value[i]);
        }
        // A percent sign starts a field code in an Exec line, so a literal one is stored doubled
        // and is halved here, after unquoting.
        return text.ToString().Replace("%%", "%", StringComparison.Ordinal);
    }

    private static string RepositoryRoot()
    {
        // Climbs from the folder of the test binaries towards the root; Parent is null above the
        // root, which ends the loop and leads to the exception.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "CloverSkillet.slnx"))) return dir.FullName;
        throw new DirectoryNotFoundException("The repository holding CloverSkillet.slnx was not found above the tests.");
    }

    /// <summary>
    /// Runs a command to its end and returns its exit code and both outputs. A nonzero exit is not
    /// an error here, so callers must assert it; only a failed start or a timeout throws.
    /// </summary>
    private static ProcessResult Run(string file, string[] arguments, string directory, IDictionary<string, string>? environment, TimeSpan? timeout = null)
    {
        var start = new ProcessStartInfo(file)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = directory,
        };
        foreach (var a in arguments) start.ArgumentList.Add(a);
        // Set before the caller's variables are applied, so a test could still override it.
        start.Environment["CLOVER_SKILLET_REMINDERS"] = "off";
        if (environment != null)
            foreach (var (key, value) in environment) start.Environment[key] = value;
        using var process = Process.Start(start) ?? throw new InvalidOperationException($"{file} could not be started.");
        // Both pipes are drained while the process runs. Waiting first could hang, since a child
        // blocks once a pipe nobody reads is full.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(timeout ?? TimeSpan.FromMinutes(1)))
        {
            // The whole tree has to go: a surviving child of a script would hold the error pipe
            // open, and reading stderr.Result for the message would then wait on it.
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"{file} {string.Join(' ', arguments)} did not finish.\n{stderr.Result}");
        }
        return new ProcessResult(process.ExitCode, stdout.Result, stderr.Result);
    }
}
