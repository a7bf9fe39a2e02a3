/*
 * Turns records into JSON text and back through one shared set of options, so reading and writing
 * follow the same rules.
 */
using System.Text.Json;

namespace Quillmere.Server;

/// <summary>Stand-in record serialiser until the engine's one is wired in: public fields, compact.</summary>
public sealed class SystemTextJsonRecordSerializer : IJsonRecordSerializer
{
    public static readonly SystemTextJsonRecordSerializer Instance = new();

    /// <summary>
    /// System.Text.Json skips public fields unless IncludeFields is set. AllowReadingFromString
    /// lets "5" fill an int, while numbers are still written without quotes.
    /// </summary>
    private static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        WriteIndented = false,
        NumberHandling = System.Text.Json.Serialization.JsonNumberHandling.AllowReadingFromString,
    };

    public T FromJson<T>(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        // The JSON text null deserialises to null without an error, so it is turned into an
        // exception here.
        return JsonSerializer.Deserialize<T>(json, Options)
            ?? throw new JsonException($"The JSON text \"{json}\" holds no {typeof(T).Name} record.");
    }

    public string ToJson(object record)
    {
        ArgumentNullException.ThrowIfNull(record);
        return JsonSerializer.Serialize(record, record.GetType(), Options);
    }
}
