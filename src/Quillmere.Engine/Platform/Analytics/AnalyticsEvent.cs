namespace Quillmere.Engine;

/// <summary>A named custom event with its parameters (names to int, long, float, double, bool or text values).</summary>
public sealed record AnalyticsEvent(string Name, IReadOnlyDictionary<string, object> Parameters)
{
    public override string ToString() =>
        Parameters.Count == 0 ? Name : Name + " " + string.Join(" ", Parameters.Select(p => $"{p.Key}={p.Value}"));
}
