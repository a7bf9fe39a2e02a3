/*
 * Builds a crowd of animated objects in a headless host, steps it through unmeasured warm-up
 * frames, then times each further frame and prints percentiles, allocations and event calls. An
 * optional first argument replaces the number of measured frames; text that is no integer leaves
 * the default.
 */
using System.Diagnostics;
using Quillmere.Engine;
using Quillmere.Engine.Bench;

// One headless frame with 1,000 animated animals on one core. Run in Release:
//   dotnet run -c Release --project bench/Quillmere.Engine.Bench
const int Objects = 1000;
const int Warmup = 600;
const int Measured = 3000;

var frames = args.Length > 0 && int.TryParse(args[0], out var n) ? n : Measured;
using var host = new HeadlessHost(fixedStep: 1f / 30f);
var animators = AnimatedCrowd.Build(host.scene, Objects, AnimatedCrowd.Controller());

// 37 shares no factor with 1000, so the trigger visits every animal once before repeating: frames
// 0, 1 and 28 pick animals 0, 37 and 36.
void Frame(int i)
{
    // A few animals eat each frame, as they would with items arriving.
    animators[(i * 37) % Objects].SetTrigger("Eat");
    host.Step();
}

for (var i = 0; i < Warmup; i++) Frame(i);

var times = new double[frames];
// Read after the times array is allocated, so the array's own bytes stay out of the per-frame
// figure.
var allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
var gcBefore = GC.CollectionCount(0);
for (var i = 0; i < frames; i++)
{
    var start = Stopwatch.GetTimestamp();
    Frame(Warmup + i);
    times[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
}
var allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
var collections = GC.CollectionCount(0) - gcBefore;

Array.Sort(times);
double Percentile(double p) => times[Math.Min(times.Length - 1, (int)Math.Ceiling(p * times.Length) - 1)];
// Counted since the scene was built, so warm-up frames are included.
var chews = animators.Sum(a => a.GetComponent<Chewer>()!.chews);

Console.WriteLine($"Engine frame, {Objects} objects with a playing animator (tracks on two objects each, 2 events per pass), {frames} frames after {Warmup} warm-up");
Console.WriteLine($"  median {Percentile(0.5):0.000} ms   p99 {Percentile(0.99):0.000} ms   max {times[^1]:0.000} ms");
Console.WriteLine($"  allocated {allocated / (double)frames:0} bytes per frame, {collections} gen-0 collections; {chews} event calls");
