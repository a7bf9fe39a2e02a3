using System.Globalization;
using System.Reflection;
using System.Reflection.Emit;
using System.Runtime.CompilerServices;
using System.Text.Json;
using System.Text.Json.Nodes;
using Quillmere.Runtime;

namespace Quillmere.Server.Service;

/// <summary>
/// Reads a candidate title value with the game's own record reader (<see cref="JsonRecords"/>) and
/// writes it back, the way the game will when it caches it. The service knows no game code, so the
/// record type the reader needs is made from the record's shape: the same field names, order and
/// types. Anything the reader refuses, or changes on the way (a number clamped to its type's range),
/// is a problem at its member.
/// </summary>
public static class GameRecordReader
{
    private static readonly ModuleBuilder Module = AssemblyBuilder
        .DefineDynamicAssembly(new AssemblyName("Quillmere.TitleRecordTypes"), AssemblyBuilderAccess.RunAndCollect)
        .DefineDynamicModule("Quillmere.TitleRecordTypes");

    // One set of types per loaded shapes file (a service loads it once).
    private static readonly ConditionalWeakTable<RecordShape, Type> Types = new();
    private static readonly Lock Gate = new();
    private static int _made;

    /// <summary>The record type the game's reader sees for this shape.</summary>
    public static Type TypeOf(RecordShape shape)
    {
        lock (Gate)
            return Types.GetValue(shape, s => Make($"TitleRecord{++_made}", s.Fields));
    }

    private static Type Make(string name, IReadOnlyList<FieldShape> fields)
    {
        var builder = Module.DefineType("Quillmere.TitleRecords." + name, TypeAttributes.Public | TypeAttributes.Class | TypeAttributes.Sealed);
        builder.DefineDefaultConstructor(MethodAttributes.Public);
        var index = 0;
        // Fields are defined in the shape's order; the reader takes them in definition order.
        foreach (var field in fields)
            builder.DefineField(field.Name, FieldType(name + "_" + index++, field), FieldAttributes.Public);
        return builder.CreateType();
    }

    private static Type FieldType(string name, FieldShape field) => field.Type switch
    {
        "bool" => typeof(bool),
        "int" => typeof(int),
        "uint" => typeof(uint),
        "float" => typeof(float),
        "text" => typeof(string),
        "ints" => typeof(int[]),
        "floats" => typeof(float[]),
        _ => Make(name, field.Fields!).MakeArrayType(),
    };

    /// <summary>What goes wrong when the game reads <paramref name="candidate"/> (already checked against the shape).</summary>
    public static List<FieldProblem> Check(RecordShape shape, JsonObject candidate)
    {
        var problems = new List<FieldProblem>();
        JsonObject written;
        try
        {
            var record = JsonRecords.FromJson(RecordShape.Write(candidate), TypeOf(shape));
            written = JsonNode.Parse(JsonRecords.ToJson(record))!.AsObject();
        }
        catch (FormatException e)
        {
            problems.Add(new FieldProblem(MemberOf(e.Message), "the game cannot read this value: " + e.Message));
            return problems;
        }
        foreach (var field in shape.Fields)
            if (candidate[field.Name] is JsonNode value)
                Compare(field, value, written[field.Name], field.Name, problems);
        return problems;
    }

    // The reader names the member as 'goldRewards[1].multiplier'.
    private static string MemberOf(string message)
    {
        var start = message.IndexOf("JSON member '", StringComparison.Ordinal);
        if (start < 0)
            return "";
        start += "JSON member '".Length;
        var end = message.IndexOf('\'', start);
        return end > start && message[start..end] != "(root)" ? message[start..end] : "";
    }

    private static void Compare(FieldShape field, JsonNode given, JsonNode? read, string path, List<FieldProblem> problems)
    {
        switch (field.Type)
        {
            case "ints" or "floats" or "records":
                if (given is not JsonArray items || read is not JsonArray back || items.Count != back.Count)
                {
                    problems.Add(new FieldProblem(path, "the game reads this list differently"));
                    return;
                }
                for (var i = 0; i < items.Count; i++)
                {
                    if (field.Type == "records")
                    {
                        if (items[i] is JsonObject row)
                            foreach (var sub in field.Fields!)
                                if (row[sub.Name] is JsonNode value)
                                    Compare(sub, value, (back[i] as JsonObject)?[sub.Name], $"{path}[{i}].{sub.Name}", problems);
                    }
                    else if (items[i] is JsonNode item)
                        CompareScalar(field.Type == "ints" ? "int" : "float", item, back[i], $"{path}[{i}]", problems);
                }
                return;
            default:
                CompareScalar(field.Type, given, read, path, problems);
                return;
        }
    }

    private static void CompareScalar(string type, JsonNode given, JsonNode? read, string path, List<FieldProblem> problems)
    {
        var same = type switch
        {
            // A float keeps about seven digits; the value must be the float the text means, not a clamp of it.
            "float" => Float(given) is float a && Float(read) is float b && a.Equals(b),
            "int" or "uint" => Whole(given) is decimal x && Whole(read) is decimal y && x == y,
            _ => JsonNode.DeepEquals(given, read),
        };
        if (!same)
            problems.Add(new FieldProblem(path, $"the game reads {given.ToJsonString(TitleShapes.WriteOptions)} as {read?.ToJsonString(TitleShapes.WriteOptions) ?? "nothing"}"));
    }

    private static float? Float(JsonNode? node) =>
        node?.GetValueKind() == JsonValueKind.Number && double.TryParse(node.ToJsonString(), NumberStyles.Float, CultureInfo.InvariantCulture, out var d)
            ? (float)d : null;

    private static decimal? Whole(JsonNode? node) =>
        node?.GetValueKind() == JsonValueKind.Number && decimal.TryParse(node.ToJsonString(), NumberStyles.Float, CultureInfo.InvariantCulture, out var d)
            ? d : null;
}
