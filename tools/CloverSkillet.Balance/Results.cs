using System.Globalization;
using System.Text.Json;

namespace CloverSkillet.Balance;

/// <summary>results.json (and the report's data block): everything the report shows, for a notebook. Its fields are described in the tool's README.</summary>
public sealed record ResultsDocument(
    int Schema, PlanInfo Plan, List<SetInfo> Sets, List<FigureInfo> Figures, List<LevelEstimate> Estimates,
    List<LevelDifference> Differences, SpeedInfo Speed, IReadOnlyList<RunResult> Runs)
{
    public const int Version = 1;

    public static readonly JsonSerializerOptions Json = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        NumberHandling = System.Text.Json.Serialization.JsonNumberHandling.AllowNamedFloatingPointLiterals,
    };

    public static ResultsDocument Of(BalanceOutcome outcome, IReadOnlyList<IReadOnlyDictionary<string, string>> titleData)
    {
        var plan = outcome.Plan;
        var sets = plan.TitleDataFiles.Select((file, i) => new SetInfo(
            Label(plan, i), file,
            TitleDataCheck.GameRecords.Keys.Order().ToDictionary(k => k, k => i < titleData.Count && titleData[i].ContainsKey(k) ? "file" : "defaults"))).ToList();
        var estimates = new List<LevelEstimate>();
        var differences = new List<LevelDifference>();
        foreach (var level in plan.Mistakes)
        {
            for (var s = 0; s < sets.Count; s++)
            {
                var runs = outcome.Results.Where(r => r.Set == s && r.Mistake == level).ToList();
                foreach (var figure in Figure.All)
                {
                    var e = Stats.Mean(runs.Select(figure.PerRun).ToList(), Stats.SeedOf(figure.Id + "/" + s, level));
                    estimates.Add(new LevelEstimate(level, sets[s].Label, figure.Id, e.Mean, e.Low, e.High, e.Count));
                }
            }
            if (sets.Count > 1)
            {
                var a = outcome.Results.Where(r => r.Set == 0 && r.Mistake == level).ToList();
                var b = outcome.Results.Where(r => r.Set == 1 && r.Mistake == level).ToList();
                foreach (var figure in Figure.All)
                {
                    var d = Stats.PairedDifference(a, b, figure.PerRun, Stats.SeedOf(figure.Id, level));
                    differences.Add(new LevelDifference(level, figure.Id, d.Mean, d.Low, d.High, d.Count));
                }
            }
        }
        var game = outcome.GameSeconds;
        var speed = new SpeedInfo(outcome.Elapsed.TotalSeconds, outcome.CpuSeconds, outcome.Workers, Environment.ProcessorCount, game,
            outcome.Elapsed.TotalSeconds > 0 ? game / outcome.Elapsed.TotalSeconds : double.NaN,
            outcome.CpuSeconds > 0 ? game / outcome.CpuSeconds : double.NaN, LoadAverage());
        return new ResultsDocument(Version,
            new PlanInfo(plan.TitleDataFiles, plan.Runs, plan.Minutes, plan.Mistakes, plan.Seed, plan.Jobs),
            sets, Figure.All.Select(f => new FigureInfo(f.Id, f.Name, f.Unit)).ToList(), estimates, differences, speed, outcome.Results);
    }

    public static string Label(BalancePlan plan, int set) => plan.TitleDataFiles.Count > 1 ? (set == 0 ? "A" : "B") : "A";

    /// <summary>The machine's 1-minute load average while the report was made (the machine may be shared).</summary>
    private static double LoadAverage()
    {
        try
        {
            var text = File.ReadAllText("/proc/loadavg");
            return double.Parse(text.Split(' ')[0], CultureInfo.InvariantCulture);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
        {
            return double.NaN;
        }
    }
}

public sealed record PlanInfo(IReadOnlyList<string> TitleData, int Runs, double Minutes, float[] Mistakes, int Seed, int Jobs);

/// <param name="Records">Each of the game's title records: "file" when the file gives it, "defaults" when the game's own defaults play.</param>
public sealed record SetInfo(string Label, string File, Dictionary<string, string> Records);

public sealed record FigureInfo(string Id, string Name, string Unit);

/// <summary>One set's mean of one figure at one skill level, with its 95 % interval, over <see cref="Runs"/> runs that have the figure.</summary>
public sealed record LevelEstimate(float Mistakes, string Set, string Figure, double Mean, double Low, double High, int Runs);

/// <summary>B − A of one figure at one skill level: the mean of the seed-paired differences and its 95 % interval.</summary>
public sealed record LevelDifference(float Mistakes, string Figure, double Mean, double Low, double High, int Pairs);

/// <param name="RealTimeAllCores">Game seconds played per second of the clock, all workers together.</param>
/// <param name="RealTimePerCore">Game seconds played per processor second the workers used.</param>
public sealed record SpeedInfo(double ElapsedSeconds, double CpuSeconds, int Workers, int Cores, double GameSeconds,
    double RealTimeAllCores, double RealTimePerCore, double LoadAverage);
