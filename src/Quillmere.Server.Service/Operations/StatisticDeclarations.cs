using System.Text.Json;
using System.Text.Json.Nodes;

namespace Quillmere.Server.Service;

/// <summary>
/// The statistics a client may write and how each aggregates: those the title data lists under
/// "Statistics" and those the settings name (Statistics:Aggregation:NAME); the title data wins where
/// both name one. Anything else is refused, so a client cannot make up statistics.
/// </summary>
public sealed class StatisticDeclarations(IGameStore store, ServiceSettings settings, TimeProvider clock)
{
    /// <summary>The title data key of the declarations.</summary>
    public const string Key = "Statistics";
    private const string ListField = "statistics";

    // Another process may change the title data; its declarations are read again after this long.
    private static readonly TimeSpan Freshness = TimeSpan.FromSeconds(2);

    private sealed record Snapshot(IReadOnlyDictionary<string, StatAggregation> Declared, long ReadAtMs);

    private Task<Snapshot>? _current;

    /// <summary>How the statistic aggregates, or null when it is not declared.</summary>
    public async ValueTask<StatAggregation?> AggregationOfAsync(string statistic)
    {
        var snapshot = await CurrentAsync();
        return snapshot.Declared.TryGetValue(statistic, out var aggregation) ? aggregation : null;
    }

    public async Task<IReadOnlyDictionary<string, StatAggregation>> AllAsync() => (await CurrentAsync()).Declared;

    /// <summary>This process changed the declarations: read them again at the next write.</summary>
    public void Changed() => Interlocked.Exchange(ref _current, null);

    private Task<Snapshot> CurrentAsync()
    {
        var current = Volatile.Read(ref _current);
        if (current is not null && !(current.IsCompleted && Stale(current)))
            return current;
        var next = ReadAsync();
        // Whoever replaces the old snapshot first is the one the others use.
        var seen = Interlocked.CompareExchange(ref _current, next, current);
        return seen == current || seen is null ? next : seen;
    }

    private bool Stale(Task<Snapshot> read) => !read.IsCompletedSuccessfully
        || clock.GetUtcNow().ToUnixTimeMilliseconds() - read.Result.ReadAtMs > Freshness.TotalMilliseconds;

    private async Task<Snapshot> ReadAsync()
    {
        var now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        var declared = new Dictionary<string, StatAggregation>(settings.Aggregations, StringComparer.Ordinal);
        var stored = (await store.GetTitleDataAsync(DataOperations.TitleScope, [Key])).FirstOrDefault()?.DataValue;
        foreach (var (name, aggregation) in Parse(stored))
            declared[name] = aggregation;
        return new Snapshot(declared, now);
    }

    /// <summary>The declarations a stored value holds; rows that cannot be read are left out.</summary>
    public static IEnumerable<(string Name, StatAggregation Aggregation)> Parse(string? stored)
    {
        if (stored is null || TitleValue.Parse(stored).Record?[ListField] is not JsonArray rows)
            yield break;
        foreach (var row in rows.OfType<JsonObject>())
        {
            if (row["name"] is not JsonValue name || name.GetValueKind() != JsonValueKind.String || name.GetValue<string>() is not { Length: > 0 } text)
                continue;
            var aggregation = row["aggregation"] is JsonValue a && a.GetValueKind() == JsonValueKind.String ? a.GetValue<string>() : "last";
            if (Enum.TryParse<StatAggregation>(aggregation, ignoreCase: true, out var value) && Enum.IsDefined(value))
                yield return (text, value);
        }
    }

    /// <summary>The console's form and the checks of the declarations record.</summary>
    public static RecordShape Shape() => new()
    {
        Key = Key,
        Title = "Statistics the game may write",
        ServiceRecord = true,
        Fields =
        [
            new FieldShape
            {
                Name = ListField, Type = "records", MaxCount = 100, Default = new JsonArray(),
                Help = "a client can write only these; max keeps the highest value posted, last the latest, sum adds them up",
                Fields =
                [
                    new FieldShape { Name = "name", Type = "text", Default = "", Required = true, MaxLength = 128, Unique = true, Help = "the statistic's name" },
                    new FieldShape { Name = "aggregation", Type = "text", Default = "last", Required = true, Choices = ["max", "last", "sum"], Help = "max, last or sum" },
                ],
            },
        ],
    };
}
