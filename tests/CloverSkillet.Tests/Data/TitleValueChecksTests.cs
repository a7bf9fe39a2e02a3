/*
 * Holds the service's title checks to the game's record types in two ways. One test compares the
 * field layout of the type GameRecordReader makes from a shape with that of the game's record. The
 * other takes a record's defaults, lets Candidates change one member at a time, passes each result
 * to TitleDataWriter.Check, and reads the accepted ones back through JsonRecords to compare them
 * with what was sent. Candidates takes its numbers from Edges, which may be accepted or refused,
 * and from Wild, which must be refused.
 */
using System.Globalization;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Nodes;
using Quillmere.Engine;
using Quillmere.Server.Service;

namespace CloverSkillet.Tests;

/// <summary>
/// The service checks a title value with a stand-in of the game's record type made from its shape and
/// refuses what the game could not read as written. Here the game's own types hold it to that: the
/// stand-in has the game's fields, and every value the checks let through the game reads exactly.
/// </summary>
public sealed class TitleValueChecksTests
{
    private static readonly TitleShapes Shapes = TitleShapes.Load(TitleShapes.FindFile() ?? throw new InvalidOperationException("no title-shapes.json"));

    public static TheoryData<string> TitleKeys => new()
    {
        "GameManager+TitleData", "DailyRewardManager+TitleData", "LeaderboardManager+TitleData", "TestABManager+TitleData",
    };

    private static Type RecordType(string key) => typeof(GameManager).Assembly.GetType("CloverSkillet." + key, throwOnError: true)!;

    [Theory, MemberData(nameof(TitleKeys))]
    public void The_services_stand_in_record_has_the_games_fields_in_order_with_their_types(string key)
    {
        // The two types are compared as layout strings, so a failure shows the place where the
        // fields part.
        var standIn = GameRecordReader.TypeOf(Shapes.Find(key)!);

        Assert.Equal(Layout(RecordType(key)), Layout(standIn));
    }

    // Field names, in order, with their types; a nested record by its own layout.
    private static string Layout(Type type)
    {
        // Reflection promises no order for GetFields; sorting by metadata token gives the order of
        // declaration, which this test is about.
        var fields = type.GetFields(BindingFlags.Public | BindingFlags.Instance)
            .Where(f => !f.IsDefined(typeof(NonSerializedAttribute), inherit: false)).OrderBy(f => f.MetadataToken);
        // A nested record is written by its fields and not by its type name, so the two sides may
        // name their types differently: an array bands of a class with an int top gives "bands:
        // [top: Int32]". string is a class too and is kept out, or its own fields would be laid
        // out.
        return string.Join(", ", fields.Select(f => f.FieldType switch
        {
            { IsArray: true } t when t.GetElementType()! is { IsClass: true } e && e != typeof(string) => $"{f.Name}: [{Layout(e)}]",
            var t => $"{f.Name}: {t.Name}",
        }));
    }

    [Theory, MemberData(nameof(TitleKeys))]
    public void Every_value_the_checks_accept_the_game_reads_exactly_and_the_wild_ones_are_refused(string key)
    {
        var shape = Shapes.Find(key)!;
        var defaults = TitleShapesTests.Defaults(RecordType(key));
        // Both counts are checked at the end, so the test can't pass merely because the checks
        // refused, or accepted, nearly everything.
        var accepted = 0;
        var refused = 0;

        foreach (var (what, candidate, wild) in Candidates(shape, defaults))
        {
            // The same text goes to the service's check and to the game's reader. A parsed number
            // node keeps its written form, so 1e400 arrives here as 1e400.
            var text = candidate.ToJsonString();
            var problems = TitleDataWriter.Check(shape, TitleValue.Parse(text).Record!);
            if (wild)
            {
                Assert.True(problems.Count > 0, $"{key} {what}: {text} was accepted");
                refused++;
                continue;
            }
            // An edge value may be refused; the promise covers just what the checks let through.
            if (problems.Count > 0)
                continue;
            accepted++;
            // Reading into the real record and writing it out again shows what the game would
            // hold. Each member of the candidate is then compared, not just the changed one.
            var read = JsonNode.Parse(JsonRecords.ToJson(JsonRecords.FromJson(text, RecordType(key))))!.AsObject();
            foreach (var (name, value) in candidate)
                Assert.True(SameAsRead(value, read[name]), $"{key} {what}: the game reads {name} = {value?.ToJsonString()} as {read[name]?.ToJsonString()}");
        }
        Assert.True(accepted > 5 && refused > 5, $"{key}: {accepted} accepted, {refused} refused");
    }

    /// <summary>
    /// The defaults with one member changed: to each of its limits (accepted or not, the game must read
    /// whatever is accepted as it is), and to values no game could hold (always refused).
    /// </summary>
    private static IEnumerable<(string What, JsonObject Candidate, bool Wild)> Candidates(RecordShape shape, JsonObject defaults)
    {
        // Works on a clone of the defaults, so no change carries over to the next candidate. The
        // callback gets the clone's current value and returns the node to put in its place.
        JsonObject With(string field, Func<JsonNode?, JsonNode?> change)
        {
            var copy = defaults.DeepClone().AsObject();
            copy[field] = change(copy[field]);
            return copy;
        }
        foreach (var field in shape.Fields)
        {
            switch (field.Type)
            {
                case "int" or "uint" or "float":
                    // These are marked as not wild: the test does not say whether they pass, only
                    // that an accepted one must survive reading.
                    foreach (var n in Edges(field))
                        yield return ($"{field.Name} = {n}", With(field.Name, _ => JsonNode.Parse(n)), false);
                    // For "null" JsonNode.Parse returns a null reference, which the object stores
                    // as a JSON null.
                    foreach (var n in Wild(field.Type))
                        yield return ($"{field.Name} = {n}", With(field.Name, _ => JsonNode.Parse(n)), true);
                    break;
                case "ints" or "floats":
                    // Wild knows element types, so the list type is mapped to its element. Edges
                    // takes the limits from the list field itself.
                    var element = field.Type == "ints" ? "int" : "float";
                    // Element 0 is replaced, so the default list must not be empty; an empty one
                    // throws and fails the test.
                    foreach (var n in Edges(field))
                        yield return ($"{field.Name}[0] = {n}", With(field.Name, list => Replace(list, 0, JsonNode.Parse(n))), false);
                    foreach (var n in Wild(element))
                        yield return ($"{field.Name}[0] = {n}", With(field.Name, list => Replace(list, 0, JsonNode.Parse(n))), true);
                    break;
                case "records":
                    // Numbers and texts inside the first row are varied; sub-fields of other types
                    // keep their defaults.
                    foreach (var sub in field.Fields!.Where(f => f.IsNumber))
                    {
                        foreach (var n in Edges(sub))
                            yield return ($"{field.Name}[0].{sub.Name} = {n}", With(field.Name, rows => ReplaceIn(rows, sub.Name, JsonNode.Parse(n))), false);
                        foreach (var n in Wild(sub.Type))
                            yield return ($"{field.Name}[0].{sub.Name} = {n}", With(field.Name, rows => ReplaceIn(rows, sub.Name, JsonNode.Parse(n))), true);
                    }
                    foreach (var sub in field.Fields!.Where(f => f.Type == "text"))
                    {
                        yield return ($"{field.Name}[0].{sub.Name} as a number", With(field.Name, rows => ReplaceIn(rows, sub.Name, 7)), true);
                        yield return ($"{field.Name}[0].{sub.Name} left null", With(field.Name, rows => ReplaceIn(rows, sub.Name, null)), true);
                        yield return ($"{field.Name}[0].{sub.Name} with an apostrophe", With(field.Name, rows => ReplaceIn(rows, sub.Name, "Don't & <b>")), false);
                        yield return ($"{field.Name}[0].{sub.Name} in Russian", With(field.Name, rows => ReplaceIn(rows, sub.Name, "Ещё раз")), false);
                    }
                    break;
                case "bool":
                    yield return ($"{field.Name} as a number", With(field.Name, _ => 1), true);
                    break;
                case "text":
                    yield return ($"{field.Name} as a number", With(field.Name, _ => 1), true);
                    yield return ($"{field.Name} with an apostrophe", With(field.Name, _ => "Don't & <b>"), false);
                    break;
            }
        }
    }

    private static JsonNode Replace(JsonNode? list, int index, JsonNode? value)
    {
        // The clone has no parent, which a node must not have when it is assigned to a place in
        // another tree.
        var copy = list!.DeepClone().AsArray();
        copy[index] = value;
        return copy;
    }

    private static JsonNode ReplaceIn(JsonNode? rows, string member, JsonNode? value)
    {
        var copy = rows!.DeepClone().AsArray();
        // Changes the first row and leaves the others as they are; the default rows must hold at
        // least one.
        copy[0]![member] = value;
        return copy;
    }

    // Both sides of each stated limit and of the type's own range.
    private static IEnumerable<string> Edges(FieldShape field)
    {
        // A limit of 10 gives 10, 9, 11, 9.999 and 10.001; a missing limit adds nothing.
        var numbers = new List<double>();
        foreach (var limit in new[] { field.Min, field.Max })
            if (limit is double l)
                numbers.AddRange([l, l - 1, l + 1, l - 0.001, l + 0.001]);
        // Adds cases that don't depend on limits: a fraction for int, a negative for uint, and for
        // floats numbers that lose digits, such as 123456789.123, which a float holds as
        // 123456792.
        numbers.AddRange(field.Type switch
        {
            "int" or "ints" => [int.MinValue, int.MaxValue, 2.5],
            "uint" => [0, uint.MaxValue, -1],
            _ => [float.MaxValue, 0.1, 1e-7, 123456789.123],
        });
        // "R" keeps the exact double and the invariant culture a decimal point; forms such as
        // 1E-07 are valid JSON.
        return numbers.Select(n => n.ToString("R", CultureInfo.InvariantCulture));
    }

    // Valid JSON that no number field of the game can take as written.
    private static string[] Wild(string type) => type switch
    {
        "int" => ["1e400", "3000000000", "-3000000000", "\"NaN\"", "\"5\"", "true", "null"],
        "uint" => ["1e400", "5000000000", "\"Infinity\"", "null"],
        _ => ["1e400", "-1e400", "1e39", "\"NaN\"", "\"Infinity\"", "\"1.5\"", "null"],
    };

    /// <summary>
    /// Numbers are compared after rounding both to float, so 0.1 equals the float the game read
    /// from it. Objects are compared by the members that were given; extra ones in the read record
    /// are ignored.
    /// </summary>
    private static bool SameAsRead(JsonNode? given, JsonNode? read) => (given, read) switch
    {
        (JsonArray a, JsonArray b) => a.Count == b.Count && a.Zip(b).All(p => SameAsRead(p.First, p.Second)),
        (JsonObject a, JsonObject b) => a.All(p => SameAsRead(p.Value, b[p.Key])),
        (JsonValue a, JsonValue b) when a.GetValueKind() == JsonValueKind.Number && b.GetValueKind() == JsonValueKind.Number =>
            (float)double.Parse(a.ToJsonString(), CultureInfo.InvariantCulture) == (float)double.Parse(b.ToJsonString(), CultureInfo.InvariantCulture),
        _ => JsonNode.DeepEquals(given, read),
    };
}
