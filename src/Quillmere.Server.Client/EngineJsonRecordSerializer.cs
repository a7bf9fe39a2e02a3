using Quillmere.Runtime;

namespace Quillmere.Server.Client;

/// <summary>The engine's JSON form of stored records, the same text the preferences store keeps.</summary>
public sealed class EngineJsonRecordSerializer : IJsonRecordSerializer
{
    public static readonly EngineJsonRecordSerializer Instance = new();

    public T FromJson<T>(string json) => (T)JsonRecords.FromJson(json, typeof(T));

    public string ToJson(object record) => JsonRecords.ToJson(record);
}
