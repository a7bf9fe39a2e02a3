/*
 * Converts records to and from JSON text by walking the RecordShape of each type. ToJson recurses
 * through WriteValue, which emits UTF-8 into a buffer. FromJson and FromJsonOverwrite share one
 * path: Parse checks that the text is a JSON object, Read adds the record's name to errors, and
 * ReadRecord, ReadValue and ReadList recurse over the elements. A dotted path travels down the
 * reading calls so that an error or warning can name the exact member. The class holds no state
 * between calls beyond its options.
 */
using System.Buffers;
using System.Collections;
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Unicode;

namespace Quillmere.Runtime;

/// <summary>
/// The JSON form of stored records: one compact object, the public instance fields in declaration
/// order (base type first; fields marked [NonSerialized] left out), enumerations as their numbers,
/// nested records as objects, arrays and lists as arrays. Reading starts from the record's own
/// defaults, sets the members the text holds and ignores the others.
/// A text that does not fit the record throws <see cref="FormatException"/>; nothing is changed then.
/// A number outside its member's range is the one exception: it is clamped to the range, with a
/// warning, so one wild value does not cost the rest of the record.
/// </summary>
public static class JsonRecords
{
    // Deep enough for any real record, shallow enough that every written text reads back.
    private const int MaxDepth = 32;

    // Non-Latin texts (nicknames, Russian candidates) stay readable; quotes, backslashes and
    // control characters are still escaped.
    private static readonly JsonWriterOptions WriterOptions = new()
    {
        Encoder = JavaScriptEncoder.Create(UnicodeRanges.All),
        Indented = false,
    };

    /// <summary>
    /// Objects and arrays both count as levels here. Writing stops at 32, so this limit leaves room
    /// for everything ToJson produces; deeper text fails in the parser and comes out of Parse as a
    /// FormatException.
    /// </summary>
    private static readonly JsonDocumentOptions ReaderOptions = new() { MaxDepth = 64 };

    public static string ToJson(object record)
    {
        // A null record is refused here because its type could not be known; a null field inside a
        // record is handled by WriteValue.
        ArgumentNullException.ThrowIfNull(record);
        var shape = RecordShapeOf(record.GetType(), nameof(record));
        var buffer = new ArrayBufferWriter<byte>();
        // The writer holds output back until it is flushed, and disposing it flushes. The block
        // must therefore end before the buffer is read below, or the text would be cut short.
        using (var writer = new Utf8JsonWriter(buffer, WriterOptions))
            WriteValue(writer, record, shape, 0);
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    public static T FromJson<T>(string text) where T : new() => (T)FromJson(text, typeof(T));

    public static object FromJson(string text, Type type)
    {
        // Besides FormatException for bad text, callers can meet ArgumentException for a type that
        // is not a record and InvalidOperationException for a type or field that has no JSON form.
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(type);
        var shape = RecordShapeOf(type, nameof(type));
        using var document = Parse(text, shape);
        // The null target makes ReadRecord start from a new instance. A struct comes back boxed,
        // which the generic overload unboxes.
        return Read(document, shape, null);
    }

    /// <summary>Sets the members the text holds on an existing record; the others keep their values.</summary>
    public static void FromJsonOverwrite(string text, object target)
    {
        // Overwriting is shallow. A list, array or nested record named in the text replaces the
        // old one whole: a list holding 1, 2, 3 that meets [4] ends up holding just 4, and a
        // nested record's unnamed members take their defaults, not their earlier values.
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(target);
        if (target.GetType().IsValueType)
            throw new ArgumentException($"FromJsonOverwrite needs a class instance; the struct {target.GetType().Name} would only change in a copy.", nameof(target));
        var shape = RecordShapeOf(target.GetType(), nameof(target));
        using var document = Parse(text, shape);
        Read(document, shape, target);
    }

    /// <summary>
    /// Keeps the root to a record, so a bare number, string or list is refused. The argument
    /// parameter is the caller's own parameter name, which makes the exception point at what the
    /// caller passed.
    /// </summary>
    private static RecordShape RecordShapeOf(Type type, string argument)
    {
        var shape = RecordShape.Of(type);
        if (shape.Kind != RecordShapeKind.Record)
            throw new ArgumentException($"The JSON form stores records (classes or structs with public fields), not {type}.", argument);
        return shape;
    }

    /// <summary>
    /// The caller owns the returned document and must dispose it once reading is over, since the
    /// elements read from it depend on it.
    /// </summary>
    private static JsonDocument Parse(string text, RecordShape shape)
    {
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(text, ReaderOptions);
        }
        catch (JsonException e)
        {
            throw new FormatException($"Text for {shape.DisplayName} is not valid JSON: {e.Message}", e);
        }
        if (document.RootElement.ValueKind != JsonValueKind.Object)
        {
            // The kind is taken before Dispose because the root element cannot be used afterwards.
            // This failure path has to dispose here, as the caller receives no document.
            var kind = document.RootElement.ValueKind;
            document.Dispose();
            throw new FormatException($"Text for {shape.DisplayName} must be a JSON object, found {Describe(kind)}.");
        }
        return document;
    }

    // ---- writing ----

    private static void WriteValue(Utf8JsonWriter writer, object? value, RecordShape shape, int depth)
    {
        // The casts below rely on the shape matching the value's type. Shapes come from the
        // declared field type, so an object of a derived class is written with the declared type's
        // fields.
        switch (shape.Kind)
        {
            case RecordShapeKind.Bool:
                writer.WriteBooleanValue((bool)value!);
                break;
            case RecordShapeKind.Integer:
            case RecordShapeKind.Enum:
                // A ulong above long.MaxValue would overflow Convert.ToInt64, so it has its own
                // branch. Every other integer type, and enumerations based on them, fits in a
                // long.
                if (shape.IntegerCode == TypeCode.UInt64) writer.WriteNumberValue(Convert.ToUInt64(value, CultureInfo.InvariantCulture));
                else writer.WriteNumberValue(Convert.ToInt64(value, CultureInfo.InvariantCulture));
                break;
            case RecordShapeKind.Single:
                WriteFloat(writer, (float)value!);
                break;
            case RecordShapeKind.Double:
                WriteDouble(writer, (double)value!);
                break;
            case RecordShapeKind.String:
                // A null string is written as an empty one and so reads back empty, not null.
                writer.WriteStringValue((string?)value ?? "");
                break;
            case RecordShapeKind.Array:
            case RecordShapeKind.List:
                CheckDepth(depth, shape);
                writer.WriteStartArray();
                // A null array or list fails this test and leaves just the brackets, so it reads
                // back as an empty one.
                if (value is IList items)
                    foreach (var item in items) WriteValue(writer, item, shape.Element!, depth + 1);
                writer.WriteEndArray();
                break;
            case RecordShapeKind.Record:
                CheckDepth(depth, shape);
                // A record left null is written as its defaults, so it reads back as an instance.
                value ??= shape.CreateDefault();
                writer.WriteStartObject();
                foreach (var member in shape.Members)
                {
                    writer.WritePropertyName(member.Name);
                    // Fields and list items each go one level deeper than their container, which
                    // is what CheckDepth counts.
                    WriteValue(writer, member.Field.GetValue(value), member.Shape, depth + 1);
                }
                writer.WriteEndObject();
                break;
        }
    }

    /// <summary>
    /// Called for containers alone, with the root at depth 0, so 32 nested levels pass and the 33rd
    /// throws. This also stops endless output: a class with a field of its own type gets a default
    /// instance for each null, which would otherwise go on without end.
    /// </summary>
    private static void CheckDepth(int depth, RecordShape shape)
    {
        if (depth >= MaxDepth)
            throw new InvalidOperationException($"{shape.DisplayName} nests more than {MaxDepth} levels deep (does a record contain itself?).");
    }

    // JSON has no literal for these; they are written as strings and read back as such.
    internal static void WriteFloat(Utf8JsonWriter writer, float value)
    {
        if (float.IsFinite(value)) writer.WriteNumberValue(value);
        else writer.WriteStringValue(NonFiniteName(value));
    }

    internal static void WriteDouble(Utf8JsonWriter writer, double value)
    {
        if (double.IsFinite(value)) writer.WriteNumberValue(value);
        else writer.WriteStringValue(NonFiniteName(value));
    }

    /// <summary>
    /// Takes a double so that WriteFloat can use it too; widening a float keeps NaN and the
    /// infinities. The three names must match those in TryReadNonFinite.
    /// </summary>
    private static string NonFiniteName(double value) =>
        double.IsNaN(value) ? "NaN" : value > 0 ? "Infinity" : "-Infinity";

    /// <summary>
    /// The element must be a JSON string, which callers check first. Names are matched exactly, so
    /// "nan" or "1.5" gives false.
    /// </summary>
    internal static bool TryReadNonFinite(JsonElement element, out double value)
    {
        value = element.GetString() switch
        {
            "NaN" => double.NaN,
            "Infinity" => double.PositiveInfinity,
            "-Infinity" => double.NegativeInfinity,
            _ => 0,
        };
        // Zero stands for an unknown name. NaN passes this test as well, because NaN compares
        // unequal to every number.
        return value != 0;
    }

    // ---- reading ----

    private static object Read(JsonDocument document, RecordShape shape, object? target)
    {
        // Member errors carry just the path and the field type; the wrapper adds which record was
        // being read. Exceptions of other types pass through unwrapped.
        try
        {
            return ReadRecord(document.RootElement, shape, "", target);
        }
        catch (FormatException e)
        {
            throw new FormatException($"Text for {shape.DisplayName} does not fit the record: {e.Message}", e);
        }
    }

    /// <summary>
    /// An empty path means the root. Just the root call can pass a target; nested records come with
    /// null and get a fresh instance, so nothing in the target is touched while conversion can
    /// still fail.
    /// </summary>
    private static object ReadRecord(JsonElement element, RecordShape shape, string path, object? target)
    {
        if (element.ValueKind != JsonValueKind.Object) throw Mismatch(shape, path, "an object", element);
        var record = target ?? shape.CreateDefault();
        // Everything is converted first and set afterwards, so a bad member leaves the record as it was.
        var assignments = new List<(RecordMember Member, object? Value)>();
        foreach (var property in element.EnumerateObject())
        {
            // Names are matched with exact case. An unknown member is skipped before its value is
            // looked at, so it cannot cause a mismatch.
            if (!shape.TryGetMember(property.Name, out var member)) continue;
            // A null leaves the member at its default or, when overwriting, at its present value.
            if (property.Value.ValueKind == JsonValueKind.Null) continue;
            assignments.Add((member, ReadValue(property.Value, member.Shape, Join(path, member.Name))));
        }
        // Runs in text order, so the last of several members with the same name wins. The record
        // is held as an object, so for a struct the values land in the box that is returned.
        foreach (var (member, value) in assignments) member.Field.SetValue(record, value);
        return record;
    }

    private static object? ReadValue(JsonElement element, RecordShape shape, string path)
    {
        switch (shape.Kind)
        {
            case RecordShapeKind.Bool:
                return element.ValueKind switch
                {
                    JsonValueKind.True => true,
                    JsonValueKind.False => false,
                    _ => throw Mismatch(shape, path, "true or false", element),
                };
            case RecordShapeKind.Integer:
                return ReadInteger(element, shape, path, shape.Type);
            case RecordShapeKind.Enum:
                // Enum.ToObject accepts numbers that have no named member, so these are kept.
                // Clamping uses the limits of the underlying integer type, not the smallest and
                // largest named values.
                return Enum.ToObject(shape.Type, ReadInteger(element, shape, path, Enum.GetUnderlyingType(shape.Type)));
            case RecordShapeKind.Single:
                if (element.ValueKind == JsonValueKind.Number)
                {
                    // The finite check matters because a number too big for a float may be
                    // reported as a successful infinity. 1e39 fails here, is finite as a double,
                    // and is clamped to float.MaxValue; 1e400 is not finite as a double either and
                    // is refused.
                    if (element.TryGetSingle(out var single) && float.IsFinite(single)) return single;
                    if (element.TryGetDouble(out var wide) && double.IsFinite(wide))
                    {
                        var limit = wide < 0 ? float.MinValue : float.MaxValue;
                        Debug.LogWarning($"JSON member '{(path.Length == 0 ? "(root)" : path)}' ({shape.Type.Name}): {element.GetRawText()} is out of range, clamped to {limit}.");
                        return limit;
                    }
                    throw Invalid(shape, path, $"{element.GetRawText()} is out of range for a float");
                }
                if (element.ValueKind == JsonValueKind.String && TryReadNonFinite(element, out var f)) return (float)f;
                throw Mismatch(shape, path, "a number", element);
            case RecordShapeKind.Double:
                if (element.ValueKind == JsonValueKind.Number)
                {
                    if (element.TryGetDouble(out var d) && double.IsFinite(d)) return d;
                    // There is no wider type to fall back on here, so 1e400 throws where a too
                    // large float would be clamped.
                    throw Invalid(shape, path, $"{element.GetRawText()} is out of range for a double");
                }
                if (element.ValueKind == JsonValueKind.String && TryReadNonFinite(element, out var nonFinite)) return nonFinite;
                throw Mismatch(shape, path, "a number", element);
            case RecordShapeKind.String:
                if (element.ValueKind != JsonValueKind.String) throw Mismatch(shape, path, "a string", element);
                try
                {
                    return element.GetString();
                }
                catch (InvalidOperationException e)
                {
                    throw Invalid(shape, path, "the string is not valid text: " + e.Message);
                }
            case RecordShapeKind.Array:
            case RecordShapeKind.List:
                return ReadList(element, shape, path);
            default:
                return ReadRecord(element, shape, path, null);
        }
    }

    private static object ReadList(JsonElement element, RecordShape shape, string path)
    {
        if (element.ValueKind != JsonValueKind.Array) throw Mismatch(shape, path, "an array", element);
        var elementShape = shape.Element!;
        var count = element.GetArrayLength();
        // The count is the length of an array but just the starting capacity of a list. That is
        // why items are assigned by index in the one and added to the other.
        IList list = shape.Kind == RecordShapeKind.Array
            ? Array.CreateInstance(elementShape.Type, count)
            : (IList)Activator.CreateInstance(shape.Type, count)!;
        var index = 0;
        foreach (var item in element.EnumerateArray())
        {
            var itemPath = $"{path}[{index}]";
            // Nulls are caught before ReadValue, which would report them as a mismatch for most
            // kinds.
            var value = item.ValueKind == JsonValueKind.Null ? NullElement(elementShape, itemPath, item) : ReadValue(item, elementShape, itemPath);
            if (shape.Kind == RecordShapeKind.Array) list[index] = value;
            else list.Add(value);
            index++;
        }
        return list;
    }

    // Inside an array there is no default to keep; a null is taken as an empty value where one exists.
    private static object NullElement(RecordShape shape, string path, JsonElement item) => shape.Kind switch
    {
        RecordShapeKind.String => "",
        RecordShapeKind.Record => shape.CreateDefault(),
        RecordShapeKind.Array => Array.CreateInstance(shape.Element!.Type, 0),
        RecordShapeKind.List => Activator.CreateInstance(shape.Type)!,
        _ => throw Mismatch(shape, path, "a number or true/false", item),
    };

    private static object ReadInteger(JsonElement element, RecordShape shape, string path, Type integerType)
    {
        // Goes through decimal, which holds every long and ulong exactly, where a double would
        // lose digits above 2^53. For a byte, 5.0 gives 5, 5.5 throws, and 300 overflows in
        // ChangeType and is clamped to 255.
        if (element.ValueKind != JsonValueKind.Number) throw Mismatch(shape, path, "a number", element);
        // Whole numbers written as 5.0 or 1e3 are accepted; fractions are not.
        if (!element.TryGetDecimal(out var number))
        {
            // Too large even for a decimal: still a whole number, only far out of range.
            if (element.TryGetDouble(out var huge) && double.IsFinite(huge)) return Clamped(element, shape, path, integerType, huge < 0);
            throw Invalid(shape, path, $"{element.GetRawText()} is not a whole number");
        }
        if (number != decimal.Truncate(number)) throw Invalid(shape, path, $"{element.GetRawText()} is not a whole number");
        try
        {
            return Convert.ChangeType(number, integerType, CultureInfo.InvariantCulture);
        }
        catch (OverflowException)
        {
            return Clamped(element, shape, path, integerType, number < 0);
        }
    }

    // A value outside its type's range keeps the rest of the record: it is clamped, with a warning.
    private static object Clamped(JsonElement element, RecordShape shape, string path, Type integerType, bool below)
    {
        // Every integer type has public MinValue and MaxValue constants. Reading them by
        // reflection gives a limit already boxed as the right type for SetValue or Enum.ToObject.
        var limit = integerType.GetField(below ? "MinValue" : "MaxValue")!.GetValue(null)!;
        Debug.LogWarning($"JSON member '{(path.Length == 0 ? "(root)" : path)}' ({shape.Type.Name}): {element.GetRawText()} is out of range, clamped to {limit}.");
        return limit;
    }

    /// <summary>
    /// With ReadList's index this builds paths such as items[2].count; a member of the root has no
    /// leading dot.
    /// </summary>
    private static string Join(string path, string name) => path.Length == 0 ? name : path + "." + name;

    private static FormatException Mismatch(RecordShape shape, string path, string expected, JsonElement found) =>
        Invalid(shape, path, $"expected {expected}, found {Describe(found.ValueKind)}");

    /// <summary>
    /// Builds the exception without throwing it, so callers can write throw and the compiler sees
    /// that the branch ends.
    /// </summary>
    private static FormatException Invalid(RecordShape shape, string path, string problem) =>
        new($"JSON member '{(path.Length == 0 ? "(root)" : path)}' ({shape.Type.Name}): {problem}.");

    private static string Describe(JsonValueKind kind) => kind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "an array",
        JsonValueKind.String => "a string",
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "a boolean",
        JsonValueKind.Null => "null",
        _ => "nothing",
    };
}
