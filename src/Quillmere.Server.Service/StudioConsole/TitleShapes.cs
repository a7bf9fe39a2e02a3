using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Unicode;

namespace Quillmere.Server.Service.StudioConsole;

/// <summary>
/// What the title records of the game look like: keys, fields in declaration order, types, defaults
/// and the limits the console checks. The game owns the records; it describes them in
/// content/title-shapes.json (checked against its own types by a game test), so the service reads a
/// file instead of knowing any game code.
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

    // The records' own form: compact, members in declaration order, non-Latin letters as they are.
    internal static readonly JsonSerializerOptions WriteOptions = new()
    {
        Encoder = JavaScriptEncoder.Create(UnicodeRanges.All),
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
            }
            return new TitleShapes { Records = records };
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

public sealed class RecordShape
{
    public string Key { get; set; } = "";
    public string Title { get; set; } = "";
    public List<FieldShape> Fields { get; set; } = [];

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
            try
            {
                parsed = JsonNode.Parse(stored) as JsonObject;
                if (parsed is null)
                    problem = "The stored value is not a JSON object; the game reads it as the defaults.";
            }
            catch (JsonException e)
            {
                problem = $"The stored value is not valid JSON ({e.Message}); the game reads it as the defaults.";
            }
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
    /// the stored record so saving never drops them.
    /// </summary>
    public JsonObject FromForm(IFormCollection form, JsonObject current, List<string> errors)
    {
        var result = new JsonObject();
        foreach (var field in Fields)
            result[field.Name] = field.FromForm(form, "f." + field.Name, field.Label, errors);
        foreach (var (name, value) in current)
            if (Fields.All(f => f.Name != name))
                result[name] = value?.DeepClone();
        return result;
    }

    /// <summary>Every rule the record breaks, as messages for the studio.</summary>
    public List<string> Validate(JsonObject record)
    {
        var errors = new List<string>();
        foreach (var field in Fields)
            field.Validate(record[field.Name], field.Label, errors);
        return errors;
    }

    public static string Write(JsonObject record) => record.ToJsonString(TitleShapes.WriteOptions);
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
    public bool Required { get; set; }
    public bool Version { get; set; }
    public string Help { get; set; } = "";
    /// <summary>The nested record's fields, for type records.</summary>
    public List<FieldShape>? Fields { get; set; }

    public string Label => Name;

    internal void Check(string key)
    {
        string[] known = ["bool", "int", "uint", "float", "text", "ints", "floats", "records"];
        if (string.IsNullOrEmpty(Name) || !known.Contains(Type))
            throw new InvalidDataException($"{key}: field '{Name}' needs a name and one of the types {string.Join(", ", known)}");
        if (Type == "records")
        {
            if (Fields is not { Count: > 0 })
                throw new InvalidDataException($"{key}: field '{Name}' lists records and needs their fields");
            foreach (var field in Fields)
                field.Check(key + "." + Name);
        }
    }

    public bool IsNumber => Type is "int" or "uint" or "float";

    public JsonNode? FromForm(IFormCollection form, string prefix, string label, List<string> errors)
    {
        switch (Type)
        {
            case "bool":
                // A checkbox sends its value only when ticked; the hidden marker says the field was on the form.
                return JsonValue.Create(form[prefix].Any(v => v == "true"));
            case "text":
                return JsonValue.Create(form[prefix].ToString());
            case "int" or "uint" or "float":
                return ParseNumber(Type, form[prefix].ToString(), label, errors);
            case "ints" or "floats":
            {
                var array = new JsonArray();
                var text = form[prefix].ToString();
                var parts = text.Split([',', ';', ' ', '\n', '\r', '\t'], StringSplitOptions.RemoveEmptyEntries);
                for (var i = 0; i < parts.Length; i++)
                    array.Add(ParseNumber(Type == "ints" ? "int" : "float", parts[i], $"{label} entry {i + 1}", errors));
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
                    foreach (var field in Fields!)
                        row[field.Name] = field.FromForm(form, $"{rowPrefix}.{field.Name}", $"{label} row {array.Count + 1}: {field.Name}", errors);
                    array.Add(row);
                }
                return array;
            }
        }
    }

    private static JsonNode? ParseNumber(string type, string text, string label, List<string> errors)
    {
        text = text.Trim();
        if (text.Length == 0)
        {
            errors.Add($"{label}: a number is required");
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
        errors.Add(type switch
        {
            "int" => $"{label}: '{text}' is not a whole number",
            "uint" => $"{label}: '{text}' is not a whole number of at least 0",
            _ => $"{label}: '{text}' is not a number",
        });
        return null;
    }

    public void Validate(JsonNode? value, string label, List<string> errors)
    {
        if (value is null)
        {
            errors.Add($"{label}: a value is required");
            return;
        }
        switch (Type)
        {
            case "bool":
                if (value.GetValueKind() is not (JsonValueKind.True or JsonValueKind.False))
                    errors.Add($"{label}: must be true or false");
                break;
            case "text":
                if (value.GetValueKind() != JsonValueKind.String)
                    errors.Add($"{label}: must be a text");
                else if (Required && string.IsNullOrWhiteSpace(value.GetValue<string>()))
                    errors.Add($"{label}: cannot be empty");
                break;
            case "int" or "uint" or "float":
                CheckNumber(value, Type, label, errors);
                break;
            case "ints" or "floats":
                if (value is not JsonArray list)
                {
                    errors.Add($"{label}: must be a list of numbers");
                    break;
                }
                if (MinCount is int least && list.Count < least)
                    errors.Add($"{label}: needs at least {least} entries, has {list.Count}");
                for (var i = 0; i < list.Count; i++)
                    CheckNumber(list[i], Type == "ints" ? "int" : "float", $"{label} entry {i + 1}", errors);
                break;
            default:
                if (value is not JsonArray rows)
                {
                    errors.Add($"{label}: must be a list of records");
                    break;
                }
                if (MinCount is int fewest && rows.Count < fewest)
                    errors.Add($"{label}: needs at least {fewest} rows, has {rows.Count}");
                for (var i = 0; i < rows.Count; i++)
                {
                    if (rows[i] is not JsonObject row)
                    {
                        errors.Add($"{label} row {i + 1}: must be a record");
                        continue;
                    }
                    foreach (var field in Fields!)
                        field.Validate(row[field.Name] ?? field.Default?.DeepClone(), $"{label} row {i + 1}: {field.Name}", errors);
                }
                if (Fields!.FirstOrDefault(f => f.Name == "id" && f.Type == "text") is not null)
                {
                    var ids = rows.OfType<JsonObject>().Select(r => r["id"]?.GetValueKind() == JsonValueKind.String ? r["id"]!.GetValue<string>() : null)
                        .Where(id => !string.IsNullOrEmpty(id)).GroupBy(id => id).Where(g => g.Count() > 1).Select(g => g.Key);
                    foreach (var id in ids)
                        errors.Add($"{label}: the id '{id}' is used twice");
                }
                break;
        }
    }

    private void CheckNumber(JsonNode? value, string type, string label, List<string> errors)
    {
        if (value is null || value.GetValueKind() != JsonValueKind.Number)
        {
            errors.Add($"{label}: must be a number");
            return;
        }
        var number = double.Parse(value.ToJsonString(), NumberStyles.Float, CultureInfo.InvariantCulture);
        if (type is "int" or "uint" && (number != Math.Floor(number) || number < (type == "uint" ? 0 : int.MinValue) || number > (type == "uint" ? uint.MaxValue : int.MaxValue)))
        {
            errors.Add($"{label}: must be a whole number{(type == "uint" ? " of at least 0" : "")}");
            return;
        }
        if (Min is double min && (ExclusiveMin ? number <= min : number < min))
            errors.Add(ExclusiveMin
                ? $"{label}: must be more than {Html.Number(min)} (is {Html.Number(number)})"
                : min == 0 ? $"{label}: cannot be negative (is {Html.Number(number)})" : $"{label}: must be at least {Html.Number(min)} (is {Html.Number(number)})");
        if (Max is double max && number > max)
            errors.Add($"{label}: must be at most {Html.Number(max)} (is {Html.Number(number)})");
    }
}
