using System.Diagnostics;
using System.Globalization;

namespace Quillmere.Server.Load;

/// <summary>Latency samples per request kind, kept per worker and merged at the end (no locking on the hot path).</summary>
public sealed class Latencies
{
    private readonly Dictionary<string, List<long>> _samples = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _errors = new(StringComparer.Ordinal);

    public void Add(string kind, long elapsedTicks)
    {
        if (!_samples.TryGetValue(kind, out var list))
            _samples[kind] = list = new List<long>(4096);
        list.Add(elapsedTicks);
    }

    public void AddError(string kind) => _errors[kind] = _errors.GetValueOrDefault(kind) + 1;

    public int ErrorCount => _errors.Values.Sum();

    public static Latencies Merge(IEnumerable<Latencies> parts)
    {
        var all = new Latencies();
        foreach (var part in parts)
        {
            foreach (var (kind, list) in part._samples)
            {
                if (!all._samples.TryGetValue(kind, out var target))
                    all._samples[kind] = target = new List<long>(list.Count);
                target.AddRange(list);
            }
            foreach (var (kind, count) in part._errors)
                all._errors[kind] = all._errors.GetValueOrDefault(kind) + count;
        }
        return all;
    }

    public Summary Summarize(string kind) => Summary.Of(kind, _samples.GetValueOrDefault(kind) ?? [], _errors.GetValueOrDefault(kind));

    public Summary Overall() => Summary.Of("all", _samples.Values.SelectMany(l => l).ToList(), ErrorCount);

    public IEnumerable<string> Kinds => _samples.Keys.Union(_errors.Keys);

    /// <summary>Markdown table of count, rate, p50, p99 and max per kind and over all.</summary>
    public string Table(TimeSpan measured, IReadOnlyList<string> order)
    {
        var lines = new List<string>
        {
            "| Request | Count | Requests/s | p50 ms | p99 ms | max ms | Errors |",
            "|---|---:|---:|---:|---:|---:|---:|",
        };
        foreach (var kind in order.Where(k => Kinds.Contains(k)).Concat(Kinds.Except(order)))
            lines.Add(Summarize(kind).Row(measured));
        lines.Add(Overall().Row(measured));
        return string.Join(Environment.NewLine, lines);
    }

    public readonly record struct Summary(string Kind, int Count, double P50Ms, double P99Ms, double MaxMs, int Errors)
    {
        public static Summary Of(string kind, List<long> ticks, int errors)
        {
            if (ticks.Count == 0)
                return new Summary(kind, 0, double.NaN, double.NaN, double.NaN, errors);
            var sorted = ticks.ToArray();
            Array.Sort(sorted);
            return new Summary(kind, sorted.Length, Ms(Percentile(sorted, 0.50)), Ms(Percentile(sorted, 0.99)), Ms(sorted[^1]), errors);
        }

        private static long Percentile(long[] sorted, double p) =>
            sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Length) - 1, 0, sorted.Length - 1)];

        private static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;

        public double Rate(TimeSpan measured) => Count / measured.TotalSeconds;

        public string Row(TimeSpan measured) => string.Create(CultureInfo.InvariantCulture,
            $"| {Kind} | {Count} | {Rate(measured):0} | {P50Ms:0.00} | {P99Ms:0.00} | {MaxMs:0.0} | {Errors} |");
    }
}
