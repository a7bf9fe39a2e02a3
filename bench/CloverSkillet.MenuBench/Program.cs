/*
 * Prepares a player profile, runs the game in an uncapped desktop window and reduces the recorded
 * frame times to a line per label. Without --profile, a headless launcher first plays into a
 * scratch directory, and a second launcher then starts offline from what it left there. A
 * MenuScript component added to the built scene gets the frame statistics and the renderer, and
 * its done flag ends the window's loop. Its results and censuses are read only after the host is
 * disposed.
 */
using System.Globalization;
using CloverSkillet;
using CloverSkillet.Desktop;
using CloverSkillet.MenuBench;
using Quillmere.Engine;
using Quillmere.Engine.Raylib;

// Frame times of the collection screen and the dress-up editor in the real window (run under Xvfb,
// in Release): see bench/README.md. Usage:
//   dotnet run -c Release --project bench/CloverSkillet.MenuBench -- [--no-msaa] [--profile DIR]
var msaa = !args.Contains("--no-msaa");
var profileAt = Array.IndexOf(args, "--profile");
Debug.EchoToConsole = false;
var scratch = Directory.CreateTempSubdirectory("clover-menubench-");
try
{
    var profile = profileAt >= 0 ? Path.GetFullPath(args[profileAt + 1]) : Path.Combine(scratch.FullName, "profile");
    if (profileAt < 0)
    {
        // A device that has logged in once, so the measured run can start offline.
        using var first = new GameLauncher(new GameOptions { profileDir = profile, headless = true, autoplay = true, seed = 3 });
        first.RunHeadless(3000, TextWriter.Null);
    }

    var statistics = new FrameStatistics();
    MenuScript? script = null;
    var options = new GameOptions { profileDir = profile, offline = true, autoplay = true, seed = 11 };
    // The lambda captures the variable, not its value: script is still null here, which compares
    // as not done, so the launcher keeps going until the component exists and finishes.
    using var launcher = new GameLauncher(options) { stopRequested = () => script?.done == true };
    launcher.Start();
    using (var host = new DesktopHost(new DesktopHostOptions { Title = "menu bench", Uncapped = true, Antialias = msaa, Statistics = statistics, StopRequested = () => script?.done == true }))
    {
        launcher.BuildScene(host.Scene);
        using (host.Scene.BeginBuild())
        {
            script = new GameObject("MenuScript", null, host.Scene).AddComponent<MenuScript>();
            script.statistics = statistics;
            script.renderer = host.Renderer;
        }
        host.Run();
    }

    Console.WriteLine($"menu screens, 540x960, {(msaa ? "4x MSAA" : "no MSAA")}, Release");
    foreach (var (label, times) in script!.results)
    {
        var sorted = times.Order().ToArray();
        var median = sorted[sorted.Length / 2];
        // Nearest-rank percentile on sorted times: 200 frames give ceil(190) - 1 = index 189, the
        // 190th smallest.
        var p95 = sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(sorted.Length * 0.95) - 1)];
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  {label}: frames={times.Count} median_ms={median:F2} p95_ms={p95:F2} max_ms={sorted[^1]:F2}"));
    }
    foreach (var (label, census) in script.censuses) Console.WriteLine($"  census, {label}: {census}");
    return 0;
}
finally { scratch.Delete(recursive: true); }
