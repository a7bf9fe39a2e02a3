/*
 * Compares the game's title record types, through reflection, with the shapes loaded from
 * title-shapes.json. For a key, Mismatches walks the shape beside the type's public instance
 * fields and returns a list of differences, which must be empty. Defaults supplies the values to
 * compare by creating a record and turning it into JSON, and SameJson compares them. A second test
 * matches the set of keys, and a third hands Mismatches a shape that is wrong on purpose, to prove
 * that it reports differences.
 */
using System.Globalization;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Nodes;
using Quillmere.Engine;
using Quillmere.Server.Service;

namespace CloverSkillet.Tests;

/// <summary>The console edits title records from content/title-shapes.json; it must describe the game's own records exactly.</summary>
public sealed class TitleShapesTests
{
    /// <summary>
    /// Loaded in the static initializer, so a missing file surfaces as a type initialization error
    /// instead of a failed assertion.
    /// </summary>
    private static readonly TitleShapes Shapes = TitleShapes.Load(TitleShapes.FindFile() ?? throw new InvalidOperationException("no title-shapes.json"));

    public static TheoryData<string> TitleKeys => new()
    {
        "GameManager+TitleData", "DailyRewardManager+TitleData", "LeaderboardManager+TitleData", "TestABManager+TitleData",
    };

    /// <summary>
    /// The key is the nested type's reflection name without its namespace, with "+" between outer
    /// and inner type. With throwOnError a renamed record fails here with its name, not later as a
    /// null.
    /// </summary>
    private static Type RecordType(string key) =>
        typeof(GameManager).Assembly.GetType("CloverSkillet." + key, throwOnError: true)!;

    [Theory, MemberData(nameof(TitleKeys))]
    public void Each_title_record_has_a_shape_with_its_fields_in_order_their_types_and_defaults(string key)
    {
        var shape = Shapes.Find(key);
        Assert.NotNull(shape);

        Assert.Empty(Mismatches(key, RecordType(key), shape.Fields));
        // The defaults are a record the console itself accepts.
        Assert.Empty(shape.Validate(Defaults(RecordType(key))));
    }

    [Fact]
    public void The_shapes_list_no_record_the_game_does_not_have()
    {
        // Both sides are sorted, so the order in the file is free, but a key listed twice still
        // fails because duplicates are kept.
        string[] keys = ["GameManager+TitleData", "DailyRewardManager+TitleData", "LeaderboardManager+TitleData", "TestABManager+TitleData"];
        Assert.Equal(keys.Order(), Shapes.Records.Where(r => !r.ServiceRecord).Select(r => r.Key).Order());
    }

    /// <summary>
    /// Field initializers matter here: bands holds a row with top = 100, while a new Band has top =
    /// 0. The row list and the element type therefore have different defaults to check.
    /// </summary>
    private sealed class DriftedRecord
    {
        public int spawns = 25;
        public float period = 1.5f;
        public string label = "x";
        public Band[] bands = { new() { top = 100 } };

        public sealed class Band
        {
            public int top;
        }
    }

    [Fact]
    public void A_shape_that_drifted_from_its_record_is_caught_field_by_field()
    {
        var file = Path.Combine(Path.GetTempPath(), $"drifted-shapes-{Guid.NewGuid():N}.json");
        // Holds one drift of each kind: another default (20 for 25), another type (int for a
        // float), another name (title for label) and another default inside a nested record (5 for
        // 0).
        File.WriteAllText(file, """
            { "records": [ { "key": "Drifted+TitleData", "fields": [
              { "name": "spawns", "type": "int", "default": 20 },
              { "name": "period", "type": "int", "default": 1.5 },
              { "name": "title", "type": "text", "default": "x" },
              { "name": "bands", "type": "records", "default": [ { "top": 100 } ], "fields": [ { "name": "top", "type": "int", "default": 5 } ] }
            ] } ] }
            """);
        try
        {
            var shape = TitleShapes.Load(file).Records.Single(r => !r.ServiceRecord);

            var problems = Mismatches("Drifted", typeof(DriftedRecord), shape.Fields);

            Assert.Contains(problems, p => p.Contains("fields are spawns, period, label, bands in the game"));
            Assert.Contains(problems, p => p.Contains("Drifted.period is Single in the game, 'int' in the shape"));
            Assert.Contains(problems, p => p.Contains("Drifted.spawns: the game's default is 25, the shape says 20"));
            Assert.Contains(problems, p => p.Contains("Drifted.bands.top: the game's default is 0, the shape says 5"));
        }
        finally
        {
            File.Delete(file);
        }
    }

    /// <summary>
    /// The defaults are whatever the field initializers leave in a new instance, written by
    /// JsonRecords. nonPublic lets a record with a non-public parameterless constructor be created.
    /// </summary>
    internal static JsonObject Defaults(Type type) => JsonNode.Parse(JsonRecords.ToJson(Activator.CreateInstance(type, nonPublic: true)!))!.AsObject();

    /// <summary>Every way the shape differs from the record type: field names and order, types, defaults, nested records.</summary>
    private static List<string> Mismatches(string path, Type type, IReadOnlyList<FieldShape> shapes)
    {
        var problems = new List<string>();
        var fields = type.GetFields(BindingFlags.Public | BindingFlags.Instance)
            .Where(f => !f.IsDefined(typeof(NonSerializedAttribute), inherit: false)).ToList();
        // Names and order are checked together as one sequence and give one problem for the whole
        // record, so a swap of two fields is reported as well as a missing one.
        if (!fields.Select(f => f.Name).SequenceEqual(shapes.Select(s => s.Name)))
            problems.Add($"{path}: fields are {string.Join(", ", fields.Select(f => f.Name))} in the game, {string.Join(", ", shapes.Select(s => s.Name))} in the shape");
        var defaults = Defaults(type);
        foreach (var shape in shapes)
        {
            // A shape field unknown to the type is skipped, as the sequence check above has
            // already reported it.
            var field = fields.FirstOrDefault(f => f.Name == shape.Name);
            if (field is null)
                continue;
            // Arms are tried from top to bottom. The last one yields a text that is no shape type,
            // so a field of an unsupported type ends up as a mismatch instead of passing
            // unnoticed.
            var expected = field.FieldType switch
            {
                var t when t == typeof(bool) => "bool",
                var t when t == typeof(int) => "int",
                var t when t == typeof(uint) => "uint",
                var t when t == typeof(float) || t == typeof(double) => "float",
                var t when t == typeof(string) => "text",
                var t when t == typeof(int[]) => "ints",
                var t when t == typeof(float[]) => "floats",
                var t when t.IsArray && t.GetElementType()!.IsClass => "records",
                var t => $"(no input for {t.Name})",
            };
            if (expected != shape.Type)
            {
                // With the wrong type a comparison of defaults would say little, so the field is
                // left after this one problem.
                problems.Add($"{path}.{field.Name} is {field.FieldType.Name} in the game, '{shape.Type}' in the shape");
                continue;
            }
            if (!SameJson(defaults[field.Name], shape.Default))
                problems.Add($"{path}.{field.Name}: the game's default is {defaults[field.Name]?.ToJsonString()}, the shape says {shape.Default?.ToJsonString()}");
            if (expected == "records")
            {
                // Recursion compares the sub-shapes with a newly created element, not with the
                // rows of the default list: for bands, top is expected to be 0, not 100. The
                // longer path yields names such as Drifted.bands.top.
                var element = field.FieldType.GetElementType()!;
                problems.AddRange(Mismatches(path + "." + field.Name, element, shape.Fields!));
            }
        }
        return problems;
    }

    // Numbers compare by value (1 and 1.0 are the same default).
    internal static bool SameJson(JsonNode? a, JsonNode? b) => (a, b) switch
    {
        (null, null) => true,
        (JsonArray x, JsonArray y) => x.Count == y.Count && x.Zip(y).All(p => SameJson(p.First, p.Second)),
        (JsonObject x, JsonObject y) => x.Count == y.Count && x.All(p => y.ContainsKey(p.Key) && SameJson(p.Value, y[p.Key])),
        (JsonValue x, JsonValue y) when x.GetValueKind() == JsonValueKind.Number && y.GetValueKind() == JsonValueKind.Number =>
            Math.Abs(double.Parse(x.ToJsonString(), CultureInfo.InvariantCulture) - double.Parse(y.ToJsonString(), CultureInfo.InvariantCulture)) < 1e-6,
        _ => a?.ToJsonString() == b?.ToJsonString(),
    };
}
