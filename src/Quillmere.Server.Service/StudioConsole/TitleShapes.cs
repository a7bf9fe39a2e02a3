using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Quillmere.Server.Service;

/// <summary>
/// What the title records of the game look like: keys, fields in declaration order, types, defaults
/// and the limits the console checks. The game owns the records; it describes them in
/// content/title-shapes.json (checked against its own types by a game test), so the service reads a
/// file instead of knowing any game code. The service adds one record of its own: the statistics the
/// title declares.
/// </summary>
public sealed class TitleShapes
{
    public const string FileName = "title-shapes.json";

    public required IReadOnlyList<RecordShape> Records { get; init; }

    public RecordShape? Find(string key) => Records.FirstOrDefault(r => r.Key == key);

    private static readonly JsonSerializerOptions ReadOptions = new()
    {
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    // The records' own form: compact, members in declaration order, texts as they are. Only what JSON
    // itself needs is escaped; every page escapes what it shows, so an apostrophe stays an apostrophe.
    internal static readonly JsonSerializerOptions WriteOptions = new()
    {
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        WriteIndented = false,
    };

    public static TitleShapes Load(string path)
    {
        try
        {
            var file = JsonSerializer.Deserialize<ShapeFile>(File.ReadAllText(path), ReadOptions)
                ?? throw new InvalidDataException("the file holds null");
            var records = file.Records ?? throw new InvalidDataException("\"records\" is missing");
            foreach (var record in records)
            {
                if (string.IsNullOrEmpty(record.Key) || record.Fields is not { Count: > 0 })
                    throw new InvalidDataException("every record needs a key and fields");
                foreach (var field in record.Fields)
                    field.Check(record.Key);
                foreach (var rule in record.Rules)
                    rule.Check(record);
            }
            if (records.Any(r => r.Key == StatisticDeclarations.Key))
                throw new InvalidDataException($"\"{StatisticDeclarations.Key}\" is the service's own record and cannot be described in the file");
            return new TitleShapes { Records = [.. records, StatisticDeclarations.Shape()] };
        }
        catch (Exception e) when (e is IOException or JsonException or InvalidDataException or UnauthorizedAccessException)
        {
            throw new InvalidOperationException($"The title record shapes {path} could not be read: {e.Message}", e);
        }
    }

    /// <summary>content/title-shapes.json in the program's folder or the nearest folder above it.</summary>
    public static string? FindFile()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content", FileName);
            if (File.Exists(candidate))
                return candidate;
        }
        return null;
    }

    private sealed class ShapeFile
    {
        public List<RecordShape>? Records { get; set; }
    }
}

/// <summary>One thing wrong with a candidate value, at the member it concerns ("" for the whole value).</summary>
/// <param name="Path">The member as the JSON names it: <c>initialPeriod</c>, <c>goldRewards[2].multiplier</c>.</param>
public sealed record FieldProblem(string Path, string Message)
{
    public override string ToString() => Path.Length == 0 ? Message : $"{Path}: {Message}";
}

public sealed class RecordShape
{
    public string Key { get; set; } = "";
    public string Title { get; set; } = "";
    public List<FieldShape> Fields { get; set; } = [];
    /// <summary>Rules between fields of the record.</summary>
    public List<RuleShape> Rules { get; set; } = [];
    /// <summary>A record the service itself reads (not one of the game's).</summary>
    public bool ServiceRecord { get; set; }

    /// <summary>The field that versions the record (the A/B experiment's), if any.</summary>
    public FieldShape? VersionField => Fields.FirstOrDefault(f => f.Version);

    /// <summary>The record as the game reads it: the stored members over the defaults; unknown members kept.</summary>
    public JsonObject Effective(string? stored, out string? problem)
    {
        problem = null;
        var result = new JsonObject();
        JsonObject? parsed = null;
        if (stored is not null)
        {
            var read = TitleValue.Parse(stored);
            parsed = read.Record;
            if (read.Problem is FieldProblem bad)
                problem = $"The stored value cannot be read ({bad}); the game reads it as the defaults.";
        }
        foreach (var field in Fields)
            result[field.Name] = parsed?[field.Name]?.DeepClone() ?? field.Default?.DeepClone();
        if (parsed is not null)
            foreach (var (name, value) in parsed)
                if (Fields.All(f => f.Name != name))
                    result[name] = value?.DeepClone();
        return result;
    }

    /// <summary>
    /// Reads the record's form. Members the form does not know (a newer game's) are carried over from
    /// the stored record so saving never drops them. <paramref name="inputs"/> learns which input
    /// each member came from, so a problem found later is shown there.
    /// </summary>
    public JsonObject FromForm(IFormCollection form, JsonObject current, List<FieldProblem> problems, Dictionary<string, string> inputs)
    {
        var result = new JsonObject();
        foreach (var field in Fields)
            result[field.Name] = field.FromForm(form, "f." + field.Name, field.Name, problems, inputs);
        foreach (var (name, value) in current)
            if (Fields.All(f => f.Name != name))
                result[name] = value?.DeepClone();
        return result;
    }

    /// <summary>
    /// Every rule the record breaks. Members in <paramref name="unread"/> already have a problem (their
    /// input could not be read); they are not reported twice, and the rest is still checked.
    /// </summary>
    public List<FieldProblem> Validate(JsonObject record, IReadOnlySet<string>? unread = null)
    {
        var problems = new List<FieldProblem>();
        foreach (var field in Fields)
            field.Validate(record[field.Name], field.Name, problems, unread);
        var broken = problems.Select(p => p.Path).ToHashSet();
        foreach (var rule in Rules)
            rule.Validate(record, Fields, broken, unread, problems);
        return problems;
    }

    public static string Write(JsonObject record) => record.ToJsonString(TitleShapes.WriteOptions);
}

/// <summary>A rule between two fields: <c>field</c> must not be above <c>atMost</c>.</summary>
public sealed class RuleShape
{
    public string Field { get; set; } = "";
    public string AtMost { get; set; } = "";

    internal void Check(RecordShape record)
    {
        if (record.Fields.FirstOrDefault(f => f.Name == Field) is not { IsNumber: true } || record.Fields.FirstOrDefault(f => f.Name == AtMost) is not { IsNumber: true })
            throw new InvalidDataException($"{record.Key}: a rule compares two number fields of the record ('{Field}' and '{AtMost}')");
    }

    internal void Validate(JsonObject record, IReadOnlyList<FieldShape> fields, HashSet<string> broken, IReadOnlySet<string>? unread, List<FieldProblem> problems)
    {
        // A rule is only worth stating between two values that are themselves fine.
        if (broken.Contains(Field) || broken.Contains(AtMost) || unread?.Contains(Field) == true || unread?.Contains(AtMost) == true)
            return;
        if (FieldShape.NumberOf(record[Field]) is not double value || FieldShape.NumberOf(record[AtMost]) is not double limit)
            return;
        if (value > limit)
            problems.Add(new FieldProblem(Field, $"must not be more than {AtMost} ({Html.Figure(value)} > {Html.Figure(limit)})"));
    }
}

public sealed class FieldShape
{
    public string Name { get; set; } = "";
    /// <summary>bool, int, uint, float, text, ints (a list of integers), floats, records (a list of nested records).</summary>
    public string Type { get; set; } = "";
    public JsonNode? Default { get; set; }
    public double? Min { get; set; }
    public bool ExclusiveMin { get; set; }
    public double? Max { get; set; }
    public int? MinCount { get; set; }
    public int? MaxCount { get; set; }
    /// <summary>Texts: most characters.</summary>
    public int? MaxLength { get; set; }
    /// <summary>Texts: the only values allowed.</summary>
    public List<string>? Choices { get; set; }
    /// <summary>A field of list rows whose value no two rows may share.</summary>
    public bool Unique { get; set; }
    /// <summary>A number field of list rows that must grow from row to row.</summary>
    public bool Ascending { get; set; }
    public bool Required { get; set; }
    public bool Version { get; set; }
    public string Help { get; set; } = "";
    /// <summary>The nested record's fields, for type records.</summary>
    public List<FieldShape>? Fields { get; set; }

    public string Label => Name;

    private static readonly string[] Known = ["bool", "int", "uint", "float", "text", "ints", "floats", "records"];

    internal void Check(string key)
    {
        if (string.IsNullOrEmpty(Name) || !Known.Contains(Type))
            throw new InvalidDataException($"{key}: field '{Name}' needs a name and one of the types {string.Join(", ", Known)}");
        if (Min is double min && Max is double max && min > max)
            throw new InvalidDataException($"{key}: field '{Name}' has a minimum above its maximum");
        if ((Min is double a && !double.IsFinite(a)) || (Max is double b && !double.IsFinite(b)))
            throw new InvalidDataException($"{key}: field '{Name}' has a limit that is not a finite number");
        if (Type == "records")
        {
            if (Fields is not { Count: > 0 })
                throw new InvalidDataException($"{key}: field '{Name}' lists records and needs their fields");
            foreach (var field in Fields)
                field.Check(key + "." + Name);
        }
    }

    public bool IsNumber => Type is "int" or "uint" or "float";

    private static string ElementType(string listType) => listType == "ints" ? "int" : "float";

    public JsonNode? FromForm(IFormCollection form, string prefix, string path, List<FieldProblem> problems, Dictionary<string, string> inputs)
    {
        inputs[path] = prefix;
        switch (Type)
        {
            case "bool":
                // A checkbox sends its value only when ticked; the hidden marker says the field was on the form.
                return JsonValue.Create(form[prefix].Any(v => v == "true"));
            case "text":
                return JsonValue.Create(form[prefix].ToString());
            case "int" or "uint" or "float":
                return ParseNumber(Type, form[prefix].ToString(), path, problems);
            case "ints" or "floats":
            {
                var array = new JsonArray();
                var text = form[prefix].ToString();
                var parts = text.Split([',', ';', ' ', '\n', '\r', '\t'], StringSplitOptions.RemoveEmptyEntries);
                for (var i = 0; i < parts.Length; i++)
                {
                    inputs[$"{path}[{i}]"] = prefix;
                    array.Add(ParseNumber(ElementType(Type), parts[i], $"{path}[{i}]", problems));
                }
                return array;
            }
            default:
            {
                var array = new JsonArray();
                var rows = int.TryParse(form[prefix + ".rows"], NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? Math.Min(n, 1000) : 0;
                for (var i = 0; i < rows; i++)
                {
                    var rowPrefix = $"{prefix}.{i}";
                    if (form[rowPrefix + ".remove"].Any(v => v == "true"))
                        continue;
                    // A row left wholly blank (the spare one at the end) adds nothing.
                    if (Fields!.All(f => f.Type == "bool" || string.IsNullOrWhiteSpace(form[$"{rowPrefix}.{f.Name}"])))
                        continue;
                    var row = new JsonObject();
                    var rowPath = $"{path}[{array.Count}]";
                    inputs[rowPath] = rowPrefix;
                    foreach (var field in Fields!)
                        row[field.Name] = field.FromForm(form, $"{rowPrefix}.{field.Name}", $"{rowPath}.{field.Name}", problems, inputs);
                    array.Add(row);
                }
                return array;
            }
        }
    }

    private static JsonNode? ParseNumber(string type, string text, string path, List<FieldProblem> problems)
    {
        text = text.Trim();
        if (text.Length == 0)
        {
            problems.Add(new FieldProblem(path, "a number is required"));
            return null;
        }
        switch (type)
        {
            case "int" when int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var i):
                return JsonValue.Create(i);
            case "uint" when uint.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var u):
                return JsonValue.Create(u);
            case "float" when float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) && float.IsFinite(f):
                return JsonValue.Create(f);
        }
        problems.Add(new FieldProblem(path, type switch
        {
            "int" => $"'{text}' is not a whole number",
            "uint" => $"'{text}' is not a whole number of at least 0",
            _ => $"'{text}' is not a finite number",
        }));
        return null;
    }

    public void Validate(JsonNode? value, string path, List<FieldProblem> problems, IReadOnlySet<string>? unread = null)
    {
        if (unread?.Contains(path) == true)
            return;
        if (value is null)
        {
            problems.Add(new FieldProblem(path, "a value is required"));
            return;
        }
        switch (Type)
        {
            case "bool":
                if (value.GetValueKind() is not (JsonValueKind.True or JsonValueKind.False))
                    problems.Add(new FieldProblem(path, "must be true or false"));
                break;
            case "text":
                ValidateText(value, path, problems);
                break;
            case "int" or "uint" or "float":
                CheckNumber(value, Type, path, problems);
                break;
            case "ints" or "floats":
                if (value is not JsonArray list)
                {
                    problems.Add(new FieldProblem(path, "must be a list of numbers"));
                    break;
                }
                CheckCount(list.Count, "entries", path, problems);
                for (var i = 0; i < list.Count; i++)
                    if (unread?.Contains($"{path}[{i}]") != true)
                        CheckNumber(list[i], ElementType(Type), $"{path}[{i}]", problems);
                break;
            default:
                if (value is not JsonArray rows)
                {
                    problems.Add(new FieldProblem(path, "must be a list of records"));
                    break;
                }
                CheckCount(rows.Count, "rows", path, problems);
                for (var i = 0; i < rows.Count; i++)
                {
                    if (rows[i] is not JsonObject row)
                    {
                        problems.Add(new FieldProblem($"{path}[{i}]", "must be a record"));
                        continue;
                    }
                    // A member left out reads as its default; one written as null the game skips, so it is refused.
                    foreach (var field in Fields!)
                        field.Validate(row.ContainsKey(field.Name) ? row[field.Name] : field.Default?.DeepClone(), $"{path}[{i}].{field.Name}", problems, unread);
                }
                ValidateRows(rows, path, problems);
                break;
        }
    }

    private void ValidateText(JsonNode value, string path, List<FieldProblem> problems)
    {
        if (value.GetValueKind() != JsonValueKind.String)
        {
            problems.Add(new FieldProblem(path, "must be a text"));
            return;
        }
        var text = value.GetValue<string>();
        if (Required && string.IsNullOrWhiteSpace(text))
            problems.Add(new FieldProblem(path, "cannot be empty"));
        else if (MaxLength is int most && text.Length > most)
            problems.Add(new FieldProblem(path, $"must be at most {most} characters (has {text.Length})"));
        else if (Choices is { Count: > 0 } choices && !choices.Contains(text, StringComparer.Ordinal))
            problems.Add(new FieldProblem(path, $"must be one of {string.Join(", ", choices)} (is '{text}')"));
    }

    private void CheckCount(int count, string what, string path, List<FieldProblem> problems)
    {
        if (MinCount is int least && count < least)
            problems.Add(new FieldProblem(path, $"needs at least {least} {what}, has {count}"));
        if (MaxCount is int most && count > most)
            problems.Add(new FieldProblem(path, $"can have at most {most} {what}, has {count}"));
    }

    // Rules across the rows of a list: values no two rows share, values that grow from row to row.
    private void ValidateRows(JsonArray rows, string path, List<FieldProblem> problems)
    {
        foreach (var field in Fields!.Where(f => f.Unique || (f.Name == "id" && f.Type == "text")))
        {
            var seen = new HashSet<string>(StringComparer.Ordinal);
            for (var i = 0; i < rows.Count; i++)
                if ((rows[i] as JsonObject)?[field.Name] is JsonValue v && v.GetValueKind() == JsonValueKind.String
                    && v.GetValue<string>() is { Length: > 0 } text && !seen.Add(text))
                    problems.Add(new FieldProblem($"{path}[{i}].{field.Name}", $"the {field.Name} '{text}' is used twice"));
        }
        foreach (var field in Fields!.Where(f => f.Ascending))
        {
            double? previous = null;
            for (var i = 0; i < rows.Count; i++)
            {
                if (NumberOf((rows[i] as JsonObject)?[field.Name]) is not double value)
                    continue;
                if (previous is double before && value <= before)
                    problems.Add(new FieldProblem($"{path}[{i}].{field.Name}", $"must be more than the row before ({Html.Figure(before)})"));
                previous = value;
            }
        }
    }

    /// <summary>A finite JSON number as a double, else null.</summary>
    internal static double? NumberOf(JsonNode? value)
    {
        if (value is not JsonValue || value.GetValueKind() != JsonValueKind.Number)
            return null;
        return double.TryParse(value.ToJsonString(), NumberStyles.Float, CultureInfo.InvariantCulture, out var d) && double.IsFinite(d) ? d : null;
    }

    private void CheckNumber(JsonNode? value, string type, string path, List<FieldProblem> problems)
    {
        if (value is null || value.GetValueKind() != JsonValueKind.Number)
        {
            problems.Add(new FieldProblem(path, value?.GetValueKind() == JsonValueKind.String ? "must be a number, not a text" : "must be a number"));
            return;
        }
        // 1e400 is valid JSON but no number the game can hold.
        if (NumberOf(value) is not double number || (type == "float" && Math.Abs(number) > float.MaxValue))
        {
            problems.Add(new FieldProblem(path, $"{value.ToJsonString()} is not a finite number"));
            return;
        }
        if (type is "int" or "uint" && (number != Math.Floor(number) || number < (type == "uint" ? 0 : int.MinValue) || number > (type == "uint" ? uint.MaxValue : int.MaxValue)))
        {
            problems.Add(new FieldProblem(path, $"must be a whole number{(type == "uint" ? " of at least 0" : "")} (is {value.ToJsonString()})"));
            return;
        }
        if (Min is double min && (ExclusiveMin ? number <= min : number < min))
            problems.Add(new FieldProblem(path, ExclusiveMin
                ? $"must be more than {Html.Figure(min)} (is {Html.Figure(number)})"
                : min == 0 ? $"cannot be negative (is {Html.Figure(number)})" : $"must be at least {Html.Figure(min)} (is {Html.Figure(number)})"));
        else if (Max is double max && number > max)
            problems.Add(new FieldProblem(path, $"must be at most {Html.Figure(max)} (is {Html.Figure(number)})"));
    }
}
