/*
 * Times headless autoplay frame by frame and reports start-up, loading, frame times, allocation
 * and the cost of building a round's draw list. Without a given profile it first plays a short
 * online run to make one, then each run plays offline on its own copy. RunOnce steps the launcher
 * in a loop, and on some round frames also draws the scene into an AreaRenderer, whose totals
 * become the coverage figures. Drawing time is kept apart and taken off the loop time before the
 * speed is worked out.
 */
using System.Diagnostics;
using System.Globalization;
using CloverSkillet;
using CloverSkillet.Bench;
using CloverSkillet.Desktop;
using Quillmere.Engine;

// Headless play as `--headless --offline --autoplay --seed S --frames N` runs it, timed by phase,
// on a copy of a profile that has logged in once. Run in Release:
//   dotnet run -c Release --project bench/CloverSkillet.Bench [frames] [--runs R] [--seed S] [--profile DIR] [--no-draw] [--draw-list]
// --draw-list prints what the 1,000th round frame draws and how much of the screen each draw covers.
var frames = 18_000;
var runs = 2;
var seed = 7;
string? baseProfile = null;
var measureDraw = true;
var listDraws = false;
// Options with a value move the index on themselves to consume it. Anything not recognised is
// parsed as the frame count, so a misspelt option ends in a format exception.
for (var a = 0; a < args.Length; a++)
{
    switch (args[a])
    {
        case "--runs": runs = int.Parse(args[++a], CultureInfo.InvariantCulture); break;
        case "--seed": seed = int.Parse(args[++a], CultureInfo.InvariantCulture); break;
        case "--profile": baseProfile = Path.GetFullPath(args[++a]); break;
        case "--no-draw": measureDraw = false; break;
        case "--draw-list": listDraws = true; break;
        default: frames = int.Parse(args[a], CultureInfo.InvariantCulture); break;
    }
}

Quillmere.Runtime.Debug.EchoToConsole = false;
var scratch = Directory.CreateTempSubdirectory("clover-bench-");
try
{
    if (baseProfile == null)
    {
        // A device that has logged in once, as a player's would be: one short run with the embedded service.
        baseProfile = Path.Combine(scratch.FullName, "base");
        var sw = Stopwatch.StartNew();
        // Unlike the measured runs, this one is not offline, so it can log in. The launcher is
        // disposed before the profile is copied.
        using (var first = new GameLauncher(new GameOptions { profileDir = baseProfile, headless = true, autoplay = true }))
            first.RunHeadless(3000, TextWriter.Null);
        Console.WriteLine($"first log-in profile made in {sw.Elapsed.TotalSeconds:0.00} s");
    }

    Console.WriteLine($"Headless play, {frames} frames at 30 fps ({frames / 30.0 / 60.0:0.#} min of game time), seed {seed}, offline, autoplay");
    for (var run = 1; run <= runs; run++)
    {
        var profile = Path.Combine(scratch.FullName, "run" + run);
        // Play may change the profile, so each run gets a fresh copy and all start from the same
        // files.
        CopyFolder(baseProfile, profile);
        Console.WriteLine($"run {run}{(run == 1 ? " (cold: first use of every path, as a fresh process)" : " (warm)")}:");
        RunOnce(profile);
    }
}
finally
{
    // A folder that can't be deleted is left behind; throwing here would hide an exception from
    // the runs.
    try { scratch.Delete(recursive: true); } catch (IOException) { }
}

// Plays one run and prints its report. It reads the frame count, seed and drawing switches from
// the variables at the top.
void RunOnce(string profile)
{
    var options = new GameOptions { profileDir = profile, offline = true, headless = true, autoplay = true, seed = seed };
    var total = Stopwatch.StartNew();
    using var launcher = new GameLauncher(options);
    launcher.Start();
    var started = total.Elapsed;

    using var host = new HeadlessHost();
    var built = launcher.BuildScene(host.scene);
    var builtAt = total.Elapsed;

    var frameTimes = new List<double>(frames);
    var roundTimes = new List<double>();
    var drawTimes = new List<double>();
    var drawCounts = new List<(int draws, int texts, double cover)>();
    var sizes = new List<(int objects, int components, int colliders, int bodies)>();
    var area = new AreaRenderer(TextMetrics.measurer, host.scene.screen.width, host.scene.screen.height);
    // Stays at -1 if loading never finishes, and is printed that way.
    var loadingFrames = -1;
    var loadingTime = TimeSpan.Zero;
    // Collection counts and allocated bytes are totals for the whole process, so the run's share
    // is the difference from these starting values. It includes what the draw measurements
    // allocate.
    var gcBefore = (GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2));
    var allocatedBefore = GC.GetTotalAllocatedBytes(precise: false);
    var loopStart = total.Elapsed;
    var i = 0;
    // The index is declared outside the loop because the game may ask to quit early; the report
    // then divides by the frames really played.
    for (; i < frames && !host.scene.application.quitRequested; i++)
    {
        var t0 = Stopwatch.GetTimestamp();
        launcher.StepHeadless(host, built);
        // Taken straight after the step, so the bookkeeping and drawing below don't count as frame
        // time.
        var ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        frameTimes.Add(ms);
        if (loadingFrames < 0 && built.manager is { loadFinished: true })
        {
            loadingFrames = i + 1;
            loadingTime = total.Elapsed - loopStart;
        }
        if (GameManager.Instance is { isRoundRunning: true })
        {
            roundTimes.Add(ms);
            // Every third frame is enough to sample the drawing. The round's 1,000th frame is let
            // through as well when its draw list was asked for, whatever its index.
            if (measureDraw && (i % 3 == 0 || (listDraws && roundTimes.Count == 1000)))
            {
                area.Reset();
                // Reset leaves the log alone, so it is set on every sample; otherwise the listing
                // would carry on after the 1,000th round frame.
                area.log = listDraws && roundTimes.Count == 1000 ? Console.Out : null;
                if (area.log != null) Console.WriteLine($"  frame {i + 1}, the 1,000th of a round, draws:");
                var d0 = Stopwatch.GetTimestamp();
                SceneRenderer.Draw(host.scene, area);
                drawTimes.Add(Stopwatch.GetElapsedTime(d0).TotalMilliseconds);
                // Coverage is stored as a multiple of the screen: 1.5 means that one and a half
                // screens' worth of pixels were drawn.
                drawCounts.Add((area.draws, area.texts, area.pixels / area.screenPixels));
                sizes.Add((host.scene.AllObjects(includeInactive: true).Count(), host.scene.componentCount, host.scene.physics.colliderCount, host.scene.physics.bodyCount));
            }
        }
    }
    var loopTime = total.Elapsed - loopStart;
    var drawSpent = drawTimes.Sum();
    var allocated = GC.GetTotalAllocatedBytes(precise: false) - allocatedBefore;
    var gc = (GC.CollectionCount(0) - gcBefore.Item1, GC.CollectionCount(1) - gcBefore.Item2, GC.CollectionCount(2) - gcBefore.Item3);
    host.Quit();
    var summary = HeadlessSummary.Line(host.scene.clock.frameCount);

    var simulated = loopTime.TotalMilliseconds - drawSpent;
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  launcher start {started.TotalMilliseconds:0} ms, scene build {(builtAt - started).TotalMilliseconds:0} ms"));
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  loading: {loadingFrames} frames in {loadingTime.TotalMilliseconds:0} ms"));
    // The speed compares game time at 30 frames a second with wall time: 18,000 frames are 600 s
    // of play, so finishing in 6 s is 100x.
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"  {i} frames in {simulated / 1000:0.000} s of wall time = {i / 30.0 / (simulated / 1000):0}x real time (the draw measurements below left out)"));
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"  frame: median {Percentile(frameTimes, 50):0.000} ms, p99 {Percentile(frameTimes, 99):0.000} ms, max {frameTimes.Max():0.0} ms; in a round ({roundTimes.Count} frames): median {Percentile(roundTimes, 50):0.000} ms, p99 {Percentile(roundTimes, 99):0.000} ms"));
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"  allocated {allocated / (double)Math.Max(1, i) / 1024:0.0} KB per frame; collections gen0 {gc.Item1}, gen1 {gc.Item2}, gen2 {gc.Item3}"));
    if (drawTimes.Count > 0)
    {
        // Picks one real frame, the middle one by coverage, so the counts printed together belong
        // to the same frame. Of four samples it is the third.
        var mid = drawCounts.OrderBy(c => c.cover).ElementAt(drawCounts.Count / 2);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  round frame's draw list (SceneRenderer.Draw, no GPU): median {Percentile(drawTimes, 50):0.000} ms, p99 {Percentile(drawTimes, 99):0.000} ms; {mid.draws} pictures/rects and {mid.texts} texts covering {mid.cover:0.00}x the screen (median frame)"));
    }
    if (sizes.Count > 0)
    {
        var mid = sizes.OrderBy(c => c.components).ElementAt(sizes.Count / 2);
        Console.WriteLine($"  round scene (median frame): {mid.objects} objects, {mid.components} components, {mid.colliders} active colliders, {mid.bodies} active bodies; at most {sizes.Max(c => c.bodies)} bodies, {sizes[^1].bodies} in the last");
    }
    Console.WriteLine("  " + summary);
}

// Nearest-rank percentile, with p from 0 to 100. Of ten values, 50 gives rank 5 and 99 gives rank
// 10, the largest. It sorts a copy, so the caller's list keeps its order, and gives NaN for an
// empty list, as when no round was played.
static double Percentile(List<double> values, double p)
{
    if (values.Count == 0) return double.NaN;
    var sorted = values.ToArray();
    Array.Sort(sorted);
    return sorted[Math.Clamp((int)Math.Ceiling(p / 100 * sorted.Length) - 1, 0, sorted.Length - 1)];
}

// Copies the folder and its subfolders. The target must not hold the same files yet, because
// File.Copy without the overwrite flag throws on an existing one.
static void CopyFolder(string from, string to)
{
    Directory.CreateDirectory(to);
    foreach (var file in Directory.GetFiles(from)) File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
    foreach (var dir in Directory.GetDirectories(from)) CopyFolder(dir, Path.Combine(to, Path.GetFileName(dir)));
}
