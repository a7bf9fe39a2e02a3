using System.Text.Json;
using System.Text.Json.Nodes;
using Quillmere.Engine;
using Quillmere.Server.Service;

namespace CloverSkillet.Balance;

/// <summary>
/// A title data file as the game will read it, checked before any run: every key must be one of the
/// game's records, every record must read with the game's own reader, keep within the bounds and rules
/// of content/title-shapes.json and name only members the game has. A typo must never play as the
/// defaults and look like a measured result.
/// </summary>
public static class TitleDataCheck
{
    /// <summary>The game's title records by key ("GameManager+TitleData").</summary>
    public static readonly IReadOnlyDictionary<string, Type> GameRecords = typeof(GameManager).Assembly.GetTypes()
        .Where(t => t.Name == "TitleData" && t.DeclaringType is not null && t.IsClass && t.GetConstructor(Type.EmptyTypes) is not null)
        .ToDictionary(RecordKey.Of, StringComparer.Ordinal);

    public static TitleShapes LoadShapes()
    {
        var path = TitleShapes.FindFile() ?? throw new InvalidDataException($"No content/{TitleShapes.FileName} was found beside the tool or above it.");
        return TitleShapes.Load(path);
    }

    /// <summary>The file's records as key to JSON text; every fault found is one line of the exception.</summary>
    public static Dictionary<string, string> Read(string option, string path, TitleShapes shapes)
    {
        var where = $"{option} {path}";
        JsonObject file;
        try
        {
            var read = TitleValue.Parse(File.ReadAllText(path));
            if (read.Problem is FieldProblem problem)
                throw new BadInputException($"{where}: the file is not one JSON object of title records ({problem})");
            file = read.Record!;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new BadInputException($"{where}: the file cannot be read ({e.Message})");
        }
        var faults = new List<string>();
        var data = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (key, value) in file)
        {
            // The service's own record (the declared statistics) is title data the game never reads.
            if (key == StatisticDeclarations.Key)
                continue;
            if (!GameRecords.TryGetValue(key, out var type))
            {
                var near = Nearest(key, GameRecords.Keys);
                faults.Add($"{where}: '{key}' is not a title record of the game{(near is null ? "" : $" (did you mean '{near}'?)")}; its records are {string.Join(", ", GameRecords.Keys.Order())}");
                continue;
            }
            string text;
            if (value is JsonValue v && v.GetValueKind() == JsonValueKind.String)
                text = v.GetValue<string>();
            else if (value is JsonObject record)
                text = record.ToJsonString();
            else
            {
                faults.Add($"{where}: '{key}' must be a record or its JSON text");
                continue;
            }
            foreach (var fault in Check(key, text, type, shapes))
                faults.Add($"{where}: {key}{(fault.Path.Length > 0 ? "." + fault.Path : "")}: {fault.Message}");
            data[key] = text;
        }
        if (faults.Count > 0)
            throw new BadInputException(string.Join(Environment.NewLine, faults));
        return data;
    }

    /// <summary>Everything wrong with one record's text; nothing when the game reads exactly what it says.</summary>
    public static List<FieldProblem> Check(string key, string text, Type type, TitleShapes shapes)
    {
        var read = TitleValue.Parse(text);
        if (read.Problem is FieldProblem unreadable)
            return [unreadable];
        var record = read.Record!;
        var problems = new List<FieldProblem>();
        if (shapes.Find(key) is RecordShape shape)
        {
            // The game's reader skips members it does not have: a misspelt one would play as its default.
            UnknownMembers(record, shape.Fields, "", problems);
            problems.AddRange(TitleDataWriter.Check(shape, record));
        }
        if (problems.Count > 0)
            return problems;
        try
        {
            JsonRecords.FromJson(text, type);
        }
        catch (FormatException e)
        {
            problems.Add(new FieldProblem("", "the game cannot read it: " + e.Message));
        }
        return problems;
    }

    private static void UnknownMembers(JsonObject record, IReadOnlyList<FieldShape> fields, string path, List<FieldProblem> problems)
    {
        foreach (var (name, value) in record)
        {
            var member = path.Length == 0 ? name : $"{path}.{name}";
            if (fields.FirstOrDefault(f => f.Name == name) is not { } field)
            {
                var near = Nearest(name, fields.Select(f => f.Name));
                problems.Add(new FieldProblem(member, $"the record has no member '{name}'{(near is null ? "" : $" (did you mean '{near}'?)")}"));
                continue;
            }
            if (field.Type == "records" && value is JsonArray rows)
                for (var i = 0; i < rows.Count; i++)
                    if (rows[i] is JsonObject row)
                        UnknownMembers(row, field.Fields!, $"{member}[{i}]", problems);
        }
    }

    /// <summary>The known name a typo most likely meant: at most a few letters away.</summary>
    private static string? Nearest(string name, IEnumerable<string> known) =>
        known.Select(k => (Name: k, Distance: Distance(name.ToLowerInvariant(), k.ToLowerInvariant())))
            .Where(k => k.Distance <= Math.Max(2, k.Name.Length / 5))
            .OrderBy(k => k.Distance).Select(k => k.Name).FirstOrDefault();

    private static int Distance(string a, string b)
    {
        var previous = Enumerable.Range(0, b.Length + 1).ToArray();
        for (var i = 1; i <= a.Length; i++)
        {
            var current = new int[b.Length + 1];
            current[0] = i;
            for (var j = 1; j <= b.Length; j++)
                current[j] = Math.Min(Math.Min(current[j - 1], previous[j]) + 1, previous[j - 1] + (a[i - 1] == b[j - 1] ? 0 : 1));
            previous = current;
        }
        return previous[b.Length];
    }
}
