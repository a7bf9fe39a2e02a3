using System.Diagnostics;
using System.Globalization;
using System.Text.Json;

namespace CloverSkillet.Balance;

/// <summary>What to play: the title data files, runs per set, minutes per run, skill levels, first seed, runs at once.</summary>
public sealed record BalancePlan(IReadOnlyList<string> TitleDataFiles, int Runs, double Minutes, float[] Mistakes, int Seed, int Jobs)
{
    /// <summary>Every run; each set plays the same seeds at the same skill levels, so the sets are compared pair by pair.</summary>
    public List<PlannedRun> PlannedRuns() =>
        Enumerable.Range(0, TitleDataFiles.Count)
            .SelectMany(set => Enumerable.Range(0, Runs).Select(i => new PlannedRun(set * Runs + i, set, Seed + i, Mistakes[i % Mistakes.Length])))
            .ToList();
}

/// <param name="CpuSeconds">Processor time the workers used, all their threads together.</param>
public sealed record BalanceOutcome(BalancePlan Plan, IReadOnlyList<RunResult> Results, TimeSpan Elapsed, int Workers, double CpuSeconds)
{
    public double GameSeconds => Results.Sum(r => r.Frames / (double)Simulation.FramesPerSecond);
}

/// <summary>
/// Plays the plan on worker threads of this process, one per core (each run's scene keeps the game's
/// state in its own session), and shows a progress bar meanwhile. The older way, a worker process per
/// job, stays behind a hidden option so the two can be measured against each other.
/// </summary>
public static class Runner
{
    public static BalanceOutcome Run(BalancePlan plan, List<Dictionary<string, string>> titleData, TextWriter progress, bool processes = false) =>
        processes ? RunInProcesses(plan, titleData, progress) : RunOnThreads(plan, titleData, progress);

    private static BalanceOutcome RunOnThreads(BalancePlan plan, List<Dictionary<string, string>> titleData, TextWriter progress)
    {
        var planned = plan.PlannedRuns();
        var workers = Math.Min(plan.Jobs, planned.Count);
        var results = new List<RunResult>();
        var errors = new List<string>();
        var clock = Stopwatch.StartNew();
        var cpuBefore = Process.GetCurrentProcess().TotalProcessorTime.TotalSeconds;
        var bar = new ProgressBar(progress, planned.Count);
        var threads = new List<Thread>();
        for (var w = 0; w < workers; w++)
        {
            var share = planned.Where((_, i) => i % workers == w).ToList();
            var thread = new Thread(() =>
            {
                foreach (var (run, result, error) in Worker.Play(titleData, plan.Minutes, share))
                {
                    lock (results)
                    {
                        if (result is not null) results.Add(result);
                        if (error is not null) errors.Add(error);
                        bar.Show(results.Count, clock.Elapsed);
                    }
                }
            })
            { Name = $"balance worker {w}", IsBackground = true };
            threads.Add(thread);
            thread.Start();
        }
        foreach (var thread in threads) thread.Join();
        bar.Done(clock.Elapsed);
        // Every thread of the process, the waiting main thread too, so the speed per core is not flattered.
        var cpuSeconds = Process.GetCurrentProcess().TotalProcessorTime.TotalSeconds - cpuBefore;
        return Outcome(plan, planned.Count, results, errors, clock.Elapsed, workers, cpuSeconds);
    }

    private static BalanceOutcome Outcome(BalancePlan plan, int planned, List<RunResult> results, List<string> errors, TimeSpan elapsed, int workers, double cpuSeconds)
    {
        if (errors.Count > 0 || results.Count != planned)
            throw new InvalidDataException($"{planned - results.Count} of {planned} runs failed: {string.Join("; ", errors.Distinct().Take(3))}");
        return new BalanceOutcome(plan, results.OrderBy(r => r.Index).ToList(), elapsed, workers, cpuSeconds);
    }

    private static BalanceOutcome RunInProcesses(BalancePlan plan, List<Dictionary<string, string>> titleData, TextWriter progress)
    {
        var planned = plan.PlannedRuns();
        var workers = Math.Min(plan.Jobs, planned.Count);
        var results = new List<RunResult>();
        var errors = new List<string>();
        var cpuSeconds = 0.0;
        var clock = Stopwatch.StartNew();
        var parentCpu = Process.GetCurrentProcess().TotalProcessorTime.TotalSeconds;
        var bar = new ProgressBar(progress, planned.Count);
        var processes = new List<Process>();
        for (var w = 0; w < workers; w++)
        {
            var share = planned.Where((_, i) => i % workers == w).ToList();
            var process = StartWorker();
            processes.Add(process);
            process.OutputDataReceived += (_, e) =>
            {
                if (e.Data is not { } line) return;
                if (line.StartsWith(Worker.ResultPrefix, StringComparison.Ordinal))
                {
                    var result = JsonSerializer.Deserialize<RunResult>(line[Worker.ResultPrefix.Length..], Worker.Json)!;
                    lock (results)
                    {
                        results.Add(result);
                        bar.Show(results.Count, clock.Elapsed);
                    }
                }
                else if (line.StartsWith(Worker.CpuPrefix, StringComparison.Ordinal))
                    lock (results) cpuSeconds += double.Parse(line[Worker.CpuPrefix.Length..], CultureInfo.InvariantCulture);
                else if (line.StartsWith(Worker.ErrorPrefix, StringComparison.Ordinal))
                    lock (errors) errors.Add(line[Worker.ErrorPrefix.Length..]);
            };
            process.BeginOutputReadLine();
            process.StandardInput.WriteLine(JsonSerializer.Serialize(new WorkerJob(titleData, plan.Minutes, share), Worker.Json));
            process.StandardInput.Close();
        }
        foreach (var process in processes)
        {
            process.WaitForExit();
            process.Dispose();
        }
        bar.Done(clock.Elapsed);
        // This process's share too (it only waits and reads lines), so the speed per core is not flattered.
        cpuSeconds += Process.GetCurrentProcess().TotalProcessorTime.TotalSeconds - parentCpu;
        return Outcome(plan, planned.Count, results, errors, clock.Elapsed, workers, cpuSeconds);
    }

    private static Process StartWorker()
    {
        var self = typeof(Runner).Assembly.Location;
        var host = Environment.ProcessPath ?? "dotnet";
        var info = new ProcessStartInfo(host)
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = false,
            UseShellExecute = false,
        };
        // A worker plays the same frame loop for minutes: compiled once, fully, it spends less processor
        // time than the tiered start that compiles everything hot a second time.
        info.Environment["DOTNET_TieredCompilation"] = "0";
        // Run as "dotnet Balance.dll" or as the apphost itself.
        if (Path.GetFileNameWithoutExtension(host).Equals("dotnet", StringComparison.OrdinalIgnoreCase))
            info.ArgumentList.Add(self);
        info.ArgumentList.Add(Worker.Flag);
        return Process.Start(info) ?? throw new InvalidOperationException("A worker process could not be started");
    }

    private sealed class ProgressBar(TextWriter output, int total)
    {
        private readonly bool _terminal = !Console.IsErrorRedirected;
        private int _lastTenth = -1;

        public void Show(int done, TimeSpan elapsed)
        {
            var fraction = done / (double)total;
            if (_terminal)
            {
                const int width = 40;
                var filled = (int)Math.Round(fraction * width);
                var eta = done == 0 ? "" : $", {(elapsed.TotalSeconds / done * (total - done)).ToString("0", CultureInfo.InvariantCulture)} s left";
                output.Write($"\r[{new string('#', filled)}{new string('.', width - filled)}] {done}/{total} runs, {elapsed.TotalSeconds.ToString("0.0", CultureInfo.InvariantCulture)} s{eta}   ");
            }
            else if ((int)(fraction * 10) > _lastTenth)
            {
                _lastTenth = (int)(fraction * 10);
                output.WriteLine($"{done}/{total} runs, {elapsed.TotalSeconds.ToString("0.0", CultureInfo.InvariantCulture)} s");
            }
        }

        public void Done(TimeSpan elapsed)
        {
            if (_terminal) output.WriteLine();
            output.WriteLine($"{total} runs in {elapsed.TotalSeconds.ToString("0.0", CultureInfo.InvariantCulture)} s");
        }
    }
}

public sealed record WorkerJob(List<Dictionary<string, string>> TitleData, double Minutes, List<PlannedRun> Runs);

/// <summary>A worker: plays its runs one after another (on a thread, or as a process reading its job from standard input and writing one line per run).</summary>
public static class Worker
{
    public const string Flag = "--worker";
    public const string ResultPrefix = "result ";
    public const string ErrorPrefix = "error ";
    public const string CpuPrefix = "cpu ";
    public static readonly JsonSerializerOptions Json = new() { IncludeFields = false };

    public static int Run(TextReader input, TextWriter output)
    {
        Quillmere.Runtime.Debug.EchoToConsole = false;
        var job = JsonSerializer.Deserialize<WorkerJob>(input.ReadToEnd(), Json) ?? throw new InvalidDataException("no job");
        foreach (var (_, result, error) in Play(job.TitleData, job.Minutes, job.Runs))
        {
            output.WriteLine(result is not null ? ResultPrefix + JsonSerializer.Serialize(result, Json) : ErrorPrefix + error);
            output.Flush();
        }
        // The worker's own processor time (every thread of it), for the speed per core.
        output.WriteLine(CpuPrefix + Process.GetCurrentProcess().TotalProcessorTime.TotalSeconds.ToString("R", CultureInfo.InvariantCulture));
        output.Flush();
        return 0;
    }

    /// <summary>Plays the runs one after another in a scratch folder of this worker's own, which goes when they are done.</summary>
    public static IEnumerable<(PlannedRun Run, RunResult? Result, string? Error)> Play(List<Dictionary<string, string>> titleData, double minutes, List<PlannedRun> runs)
    {
        var scratch = Directory.CreateTempSubdirectory("clover-balance-");
        try
        {
            foreach (var run in runs)
            {
                RunResult? result = null;
                string? error = null;
                try { result = Simulation.Play(run, titleData[run.Set], minutes, scratch.FullName); }
                catch (Exception e) { error = $"run {run.Index} (seed {run.Seed}): {e.GetType().Name}: {e.Message}".ReplaceLineEndings(" "); }
                yield return (run, result, error);
            }
        }
        finally
        {
            try { scratch.Delete(recursive: true); } catch (IOException) { }
        }
    }
}
