using System.Buffers;
using System.Text.Json;

namespace Quillmere.Engine;

/// <summary>
/// Preferences kept in one JSON file ({"int":{..},"float":{..},"string":{..}}). Changes stay in
/// memory until <see cref="Save"/>, which replaces the file atomically. A file that can't be read
/// is logged and read as empty; the next save keeps a copy of it as "&lt;name&gt;.damaged".
/// </summary>
public sealed class FilePreferences : PreferenceStore
{
    private const string IntSection = "int";
    private const string FloatSection = "float";
    private const string StringSection = "string";

    private bool _keepDamagedCopy;
    private string? _lastSaveError;

    public FilePreferences(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        Path = System.IO.Path.GetFullPath(path);
        Load();
    }

    public string Path { get; }

    public override void Save()
    {
        lock (Gate)
        {
            if (!IsDirty && File.Exists(Path)) return;
            try
            {
                if (_keepDamagedCopy && File.Exists(Path))
                {
                    var copy = AtomicFile.KeepAside(Path);
                    Debug.LogWarning($"Damaged preferences file kept as {copy}");
                }
                _keepDamagedCopy = false;
                AtomicFile.WriteAllBytes(Path, Serialise());
                IsDirty = false;
                _lastSaveError = null;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Values stay in memory and dirty, so the next save tries again; the same failure
                // (a folder that cannot be written) is reported once, not at every save.
                if (e.Message != _lastSaveError) Debug.LogError($"Preferences file {Path} could not be saved: {e.Message}");
                _lastSaveError = e.Message;
            }
        }
    }

    private void Load()
    {
        byte[] bytes;
        try
        {
            if (!File.Exists(Path)) return;
            bytes = File.ReadAllBytes(Path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            ReadAsEmpty(e.Message);
            return;
        }

        try
        {
            Parse(bytes);
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException)
        {
            ReadAsEmpty(e.Message);
        }
    }

    private void ReadAsEmpty(string reason)
    {
        Values.Clear();
        _keepDamagedCopy = true;
        IsDirty = true;
        Debug.LogError($"Preferences file {Path} is damaged and was read as empty: {reason}");
    }

    private void Parse(byte[] bytes)
    {
        using var document = JsonDocument.Parse(bytes);
        var root = document.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new FormatException("the file does not hold a JSON object");

        var values = new Dictionary<string, PreferenceValue>(StringComparer.Ordinal);
        foreach (var section in root.EnumerateObject())
        {
            if (section.Name is not (IntSection or FloatSection or StringSection)) continue;
            if (section.Value.ValueKind != JsonValueKind.Object) throw new FormatException($"section \"{section.Name}\" is not an object");
            foreach (var entry in section.Value.EnumerateObject())
                values[entry.Name] = ReadValue(section.Name, entry);
        }

        foreach (var (key, value) in values) Values[key] = value;
    }

    private static PreferenceValue ReadValue(string section, JsonProperty entry)
    {
        var value = entry.Value;
        switch (section)
        {
            case IntSection when value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var i):
                return PreferenceValue.Of(i);
            case FloatSection when value.ValueKind == JsonValueKind.Number && value.TryGetSingle(out var f) && float.IsFinite(f):
                return PreferenceValue.Of(f);
            case FloatSection when value.ValueKind == JsonValueKind.String && JsonRecords.TryReadNonFinite(value, out var nonFinite):
                return PreferenceValue.Of((float)nonFinite);
            case StringSection when value.ValueKind == JsonValueKind.String:
                return PreferenceValue.Of(value.GetString()!);
            default:
                throw new FormatException($"value of \"{entry.Name}\" is not a valid {section}");
        }
    }

    private byte[] Serialise()
    {
        var buffer = new ArrayBufferWriter<byte>();
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartObject();
            WriteSection(writer, IntSection, PreferenceKind.Int);
            WriteSection(writer, FloatSection, PreferenceKind.Float);
            WriteSection(writer, StringSection, PreferenceKind.String);
            writer.WriteEndObject();
        }
        return buffer.WrittenSpan.ToArray();
    }

    private void WriteSection(Utf8JsonWriter writer, string name, PreferenceKind kind)
    {
        writer.WriteStartObject(name);
        foreach (var (key, value) in Values.Where(v => v.Value.Kind == kind).OrderBy(v => v.Key, StringComparer.Ordinal))
        {
            writer.WritePropertyName(key);
            switch (kind)
            {
                case PreferenceKind.Int: writer.WriteNumberValue(value.Int); break;
                case PreferenceKind.Float: JsonRecords.WriteFloat(writer, value.Float); break;
                default: writer.WriteStringValue(value.Text); break;
            }
        }
        writer.WriteEndObject();
    }
}
