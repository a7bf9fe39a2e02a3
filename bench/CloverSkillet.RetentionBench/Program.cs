using System.Diagnostics;
using System.Globalization;
using CloverSkillet;
using Quillmere.Engine;
using Quillmere.Engine.Testing;

// What one analytics event costs the game's frame, from the game event to the platform: the text
// experiment's "TestABSelected" as the play button raises it, through the analytics helper's listener.
//   dotnet run -c Release --project bench/CloverSkillet.RetentionBench [events]
// "helper" hands the event to a platform that does nothing (the helper's own cost: the listener, its
// parameter map); "helper + queue" hands it to the desktop analytics, which stamps it and queues it for
// its disk writer and sender.
var events = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 200_000;
Quillmere.Runtime.Debug.EchoToConsole = false;
Console.WriteLine($"load average before: {File.ReadAllText("/proc/loadavg").Trim()}");
var work = Directory.CreateTempSubdirectory("retention-bench-");
try
{
    using var host = new HeadlessHost();
    var ab = ScriptableObject.CreateInstance<TestABManager>();
    ab.Awake();
    ab.ApplyTitle(new TestABManager.TitleData());
    ab.Apply(new TestABManager.UserData());
    var helper = ScriptableObject.CreateInstance<AnalyticsHelper>();
    helper.Start();

    Platform.Analytics = new NothingAnalytics();
    Measure("helper", ab, events);

    using var desktop = new DesktopAnalytics(new AnalyticsQueue(Path.Combine(work.FullName, "events.jsonl"), null, 1_000_000), new ManualClock(DateTime.UtcNow), () => true);
    Platform.Analytics = desktop;
    Measure("helper + queue", ab, events);
    desktop.Queue.WaitUntilIdle(TimeSpan.FromMinutes(1));
}
finally
{
    Console.WriteLine($"load average after: {File.ReadAllText("/proc/loadavg").Trim()}");
    work.Delete(recursive: true);
}

static void Measure(string what, TestABManager ab, int events)
{
    for (var i = 0; i < 20_000; i++) ab.Selected();
    var times = new double[events];
    var gen0 = GC.CollectionCount(0);
    var allocated = GC.GetAllocatedBytesForCurrentThread();
    for (var i = 0; i < events; i++)
    {
        var start = Stopwatch.GetTimestamp();
        ab.Selected();
        times[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    }
    var bytes = (GC.GetAllocatedBytesForCurrentThread() - allocated) / (double)events;
    Array.Sort(times);
    string Ms(double p) => times[Math.Min(times.Length - 1, (int)(p * times.Length))].ToString("0.0000", CultureInfo.InvariantCulture) + " ms";
    Console.WriteLine($"{what}: {events} events, median {Ms(0.5)}, p99 {Ms(0.99)}, p99.9 {Ms(0.999)}, " +
        $"{bytes:0} bytes and {(GC.CollectionCount(0) - gen0) / (double)events * 1000:0.00} gen-0 collections per 1,000 events (target <= 0.05 ms)");
}

internal sealed class NothingAnalytics : IAnalytics
{
    public void LogCustomEvent(string eventName) { }
    public void LogCustomEvent(string eventName, IDictionary<string, object> eventData) { }
}
