/*
 * Turns two stored values into a capped list of changed paths, and packs that list into a small
 * JSON text and back. Of parses both texts and, when both are JSON, Compare walks the two trees
 * together, passing each difference to a sink, the local Add, which counts it and keeps the first
 * ones as cut texts. RowIds decides for each pair of lists whether rows are matched by id or by
 * position. Write and Read convert the resulting Summary to and from its stored form. The class
 * keeps no state between calls.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Quillmere.Server.Service;

/// <summary>One changed place of a stored value: its path, and short texts of what it held before and after (null: absent).</summary>
public sealed record AuditChange(string Path, string? Before, string? After);

/// <summary>
/// The field-level difference of two stored values, kept with each audit entry so that the log shows
/// what changed without reading or sending the whole values (a record can be hundreds of kilobytes).
/// Objects are compared member by member, lists of rows that carry an id by that id (a row moved or
/// inserted is not every later row changed), other lists by position.
/// </summary>
public static class AuditDiff
{
    public const int MaxChanges = 40;
    public const int MaxText = 160;

    /// <summary>
    /// Total counts the differences found, also those past MaxChanges: with 55 differences, Changes
    /// holds 40 and Total is 55.
    /// </summary>
    public sealed record Summary(IReadOnlyList<AuditChange> Changes, int Total);

    private static readonly JsonSerializerOptions StoreOptions = new() { Encoder = TitleShapes.WriteOptions.Encoder };

    public static Summary Of(string? before, string? after)
    {
        var changes = new List<AuditChange>();
        var total = 0;
        // The hasA and hasB flags tell a member that is absent from one holding JSON null, since
        // both arrive here as a null node. Absent is kept as null, a JSON null as the text "null".
        void Add(string path, JsonNode? a, bool hasA, JsonNode? b, bool hasB)
        {
            total++;
            if (changes.Count < MaxChanges)
                changes.Add(new AuditChange(path.Length == 0 ? "(whole value)" : path, hasA ? Short(a) : null, hasB ? Short(b) : null));
        }

        var (a, aOk) = Parse(before);
        var (b, bOk) = Parse(after);
        if (before == after)
            return new Summary([], 0);
        // A missing value parses as a null node with Ok true, so only a text that fails to parse
        // leads here. Equal texts have already returned with no changes, JSON or not.
        if (!aOk || !bOk)
        {
            // Not JSON (or not both): the values as texts.
            total = 1;
            changes.Add(new AuditChange("(whole value)", before is null ? null : Cut(before), after is null ? null : Cut(after)));
            return new Summary(changes, total);
        }
        // A new or deleted object is listed by its top-level members, since a single entry for the
        // whole would be cut to MaxText characters. A new list or plain value goes through Compare
        // and becomes one "(whole value)" entry.
        if (before is null && b is JsonObject added)
            foreach (var (name, value) in added)
                Add(name, null, false, value, true);
        else if (after is null && a is JsonObject removed)
            foreach (var (name, value) in removed)
                Add(name, value, true, null, false);
        else
            Compare("", a, before is not null, b, after is not null, Add);
        return new Summary(changes, total);
    }

    private delegate void Sink(string path, JsonNode? a, bool hasA, JsonNode? b, bool hasB);

    private static void Compare(string path, JsonNode? a, bool hasA, JsonNode? b, bool hasB, Sink add)
    {
        if (hasA && hasB && a is JsonObject oa && b is JsonObject ob)
        {
            foreach (var (name, value) in oa)
                Compare(Member(path, name), value, true, ob.TryGetPropertyValue(name, out var other) ? other : null, ob.ContainsKey(name), add);
            foreach (var (name, value) in ob)
                if (!oa.ContainsKey(name))
                    add(Member(path, name), null, false, value, true);
            return;
        }
        if (hasA && hasB && a is JsonArray la && b is JsonArray lb)
        {
            // Both lists need usable ids. From [] to one row with id 7, the empty side has none,
            // so the row is reported by position as [0], not as [id=7].
            if (RowIds(la) is { } ida && RowIds(lb) is { } idb)
            {
                for (var i = 0; i < la.Count; i++)
                {
                    // Rows are paired wherever they stand, so a row that only changed places adds
                    // no entry.
                    var at = idb.IndexOf(ida[i]);
                    var rowPath = $"{path}[id={ida[i]}]";
                    if (at < 0)
                        add(rowPath, la[i], true, null, false);
                    else
                        Compare(rowPath, la[i], true, lb[at], true, add);
                }
                for (var i = 0; i < lb.Count; i++)
                    if (!ida.Contains(idb[i]))
                        add($"{path}[id={idb[i]}]", null, false, lb[i], true);
                return;
            }
            for (var i = 0; i < Math.Max(la.Count, lb.Count); i++)
                Compare($"{path}[{i.ToString(CultureInfo.InvariantCulture)}]", i < la.Count ? la[i] : null, i < la.Count,
                    i < lb.Count ? lb[i] : null, i < lb.Count, add);
            return;
        }
        // Reached by plain values, differing kinds and one-sided places. The flags are compared
        // first because two null nodes are equal: {"x":null} against {} must still count as a
        // change.
        if (hasA != hasB || !JsonNode.DeepEquals(a, b))
            add(path, a, hasA, b, hasB);
    }

    /// <summary>The rows' ids when every row is an object with a distinct text or number id; else null.</summary>
    private static List<string>? RowIds(JsonArray list)
    {
        var ids = new List<string>(list.Count);
        foreach (var row in list)
        {
            if (row is not JsonObject o || o["id"] is not JsonValue id || id.GetValueKind() is not (JsonValueKind.String or JsonValueKind.Number))
                return null;
            // A number becomes its JSON text, so 7 and "7" are the same id: a duplicate within one
            // list, a match across two.
            var text = id.GetValueKind() == JsonValueKind.String ? id.GetValue<string>() : id.ToJsonString();
            if (ids.Contains(text))
                return null;
            ids.Add(text);
        }
        return ids.Count == 0 ? null : ids;
    }

    private static string Member(string path, string name) => path.Length == 0 ? name : path + "." + name;

    private static (JsonNode? Node, bool Ok) Parse(string? text)
    {
        if (text is null)
            return (null, true);
        try
        {
            // Duplicate member names are refused while parsing, so such a value is compared as
            // plain text instead of failing later in the walk.
            return (JsonNode.Parse(text, documentOptions: new JsonDocumentOptions { AllowDuplicateProperties = false }), true);
        }
        catch (Exception e) when (e is JsonException or ArgumentException or InvalidOperationException)
        {
            return (null, false);
        }
    }

    private static string Short(JsonNode? node) => Cut(node?.ToJsonString(TitleShapes.WriteOptions) ?? "null");

    /// <summary>
    /// The ellipsis counts towards the limit: a text of 200 characters becomes 159 plus the mark,
    /// 160 in all.
    /// </summary>
    private static string Cut(string text) => text.Length <= MaxText ? text : text[..(MaxText - 1)] + "…";

    // ---- Stored form: {"total":n,"changes":[[path,before,after],...]}

    public static string Write(Summary summary)
    {
        var changes = new JsonArray();
        foreach (var c in summary.Changes)
            changes.Add(new JsonArray(c.Path, c.Before, c.After));
        return new JsonObject { ["total"] = summary.Total, ["changes"] = changes }.ToJsonString(StoreOptions);
    }

    public static Summary? Read(string? stored)
    {
        if (stored is null)
            return null;
        try
        {
            var node = JsonNode.Parse(stored) as JsonObject;
            var changes = (node?["changes"] as JsonArray ?? []).OfType<JsonArray>()
                .Select(c => new AuditChange(c[0]?.GetValue<string>() ?? "", c[1]?.GetValue<string>(), c[2]?.GetValue<string>())).ToList();
            // Without a stored total, the number of listed changes stands in for it.
            return new Summary(changes, node?["total"]?.GetValue<int>() ?? changes.Count);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            return null;
        }
    }
}
