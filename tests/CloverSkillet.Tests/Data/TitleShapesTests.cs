using System.Reflection;
using System.Text.Json.Nodes;
using Quillmere.Engine;
using Quillmere.Server.Service.StudioConsole;

namespace CloverSkillet.Tests.Data;

/// <summary>The console edits title records from content/title-shapes.json; it must describe the game's own records exactly.</summary>
public sealed class TitleShapesTests
{
    private static readonly TitleShapes Shapes = TitleShapes.Load(TitleShapes.FindFile() ?? throw new InvalidOperationException("no title-shapes.json"));

    public static TheoryData<string> TitleKeys => new()
    {
        "GameManager+TitleData", "DailyRewardManager+TitleData", "LeaderboardManager+TitleData", "TestABManager+TitleData",
    };

    private static Type RecordType(string key) =>
        typeof(GameManager).Assembly.GetType("CloverSkillet." + key, throwOnError: true)!;

    [Theory, MemberData(nameof(TitleKeys))]
    public void Each_title_record_has_a_shape_with_its_fields_in_order_their_types_and_defaults(string key)
    {
        var shape = Shapes.Find(key);
        Assert.NotNull(shape);
        var type = RecordType(key);
        var defaults = JsonNode.Parse(JsonRecords.ToJson(Activator.CreateInstance(type)!))!.AsObject();

        CheckFields(key, type, shape.Fields);
        foreach (var field in shape.Fields)
            Assert.True(SameJson(defaults[field.Name], field.Default), $"{key}.{field.Name}: the game's default is {defaults[field.Name]?.ToJsonString()}, the shape says {field.Default?.ToJsonString()}");
        // The defaults are a record the console itself accepts.
        Assert.Empty(shape.Validate(defaults));
    }

    [Fact]
    public void The_shapes_list_no_record_the_game_does_not_have()
    {
        string[] keys = ["GameManager+TitleData", "DailyRewardManager+TitleData", "LeaderboardManager+TitleData", "TestABManager+TitleData"];
        Assert.Equal(keys.Order(), Shapes.Records.Select(r => r.Key).Order());
    }

    private static void CheckFields(string path, Type type, IReadOnlyList<FieldShape> shapes)
    {
        var fields = type.GetFields(BindingFlags.Public | BindingFlags.Instance).Where(f => !f.IsDefined(typeof(NonSerializedAttribute), inherit: false)).ToList();
        Assert.Equal(fields.Select(f => f.Name), shapes.Select(s => s.Name));
        foreach (var (field, shape) in fields.Zip(shapes))
        {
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
                var t => throw new InvalidOperationException($"{path}.{field.Name}: the console has no input for {t}"),
            };
            Assert.True(expected == shape.Type, $"{path}.{field.Name} is {field.FieldType.Name} in the game, '{shape.Type}' in the shape");
            if (expected == "records")
            {
                var element = field.FieldType.GetElementType()!;
                CheckFields(path + "." + field.Name, element, shape.Fields!);
                var fresh = JsonNode.Parse(JsonRecords.ToJson(Activator.CreateInstance(element)!))!.AsObject();
                foreach (var sub in shape.Fields!)
                    Assert.True(SameJson(fresh[sub.Name], sub.Default), $"{path}.{field.Name}.{sub.Name}: default {fresh[sub.Name]?.ToJsonString()} in the game");
            }
        }
    }

    // Numbers compare by value (1 and 1.0 are the same default).
    private static bool SameJson(JsonNode? a, JsonNode? b) => (a, b) switch
    {
        (null, null) => true,
        (JsonArray x, JsonArray y) => x.Count == y.Count && x.Zip(y).All(p => SameJson(p.First, p.Second)),
        (JsonObject x, JsonObject y) => x.Count == y.Count && x.All(p => y.ContainsKey(p.Key) && SameJson(p.Value, y[p.Key])),
        (JsonValue x, JsonValue y) when x.GetValueKind() == System.Text.Json.JsonValueKind.Number && y.GetValueKind() == System.Text.Json.JsonValueKind.Number =>
            Math.Abs(double.Parse(x.ToJsonString(), System.Globalization.CultureInfo.InvariantCulture)
                - double.Parse(y.ToJsonString(), System.Globalization.CultureInfo.InvariantCulture)) < 1e-6,
        _ => a?.ToJsonString() == b?.ToJsonString(),
    };
}
