namespace Quillmere.Server.Client;

/// <summary>
/// Turns stored records into their JSON text and back. The engine supplies the game's own
/// serialiser; the client only needs these two calls.
/// </summary>
public interface IJsonRecordSerializer
{
    /// <summary>A fresh record with the members present in the text set; the rest keep their defaults.</summary>
    T FromJson<T>(string json);

    /// <summary>One compact JSON object holding the record's public fields.</summary>
    string ToJson(object record);
}
