using System.Buffers;
using System.Text.Json;

namespace Quillmere.Engine;

/// <summary>
/// Preferences kept in one JSON file ({"int":{..},"float":{..},"string":{..}}). Changes stay in
/// memory until <see cref="Save"/>, which replaces the file atomically. A file that can't be read
/// is logged and read as empty; the next save keeps a copy of it as "&lt;name&gt;.damaged". A single
/// value that does not read is kept aside as text under "&lt;key&gt;.damaged" and the rest is read.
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

    public override string? SaveProblem
    {
        get { lock (Gate) return _lastSaveError; }
    }

    /// <summary>
    /// The folder was found not writable before any save tried it: reported as a save problem, and
    /// every later save writes the whole file again until one goes through.
    /// </summary>
    public void ReportNotWritable(string reason)
    {
        ArgumentException.ThrowIfNullOrEmpty(reason);
        lock (Gate) _lastSaveError ??= reason;
    }

    public override void Save()
    {
        lock (Gate)
        {
            // While saves fail, each one tries again, changed or not, so a folder that can be written
            // again is found by the next try.
            if (!IsDirty && File.Exists(Path) && _lastSaveError is null) return;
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

    /// <summary>Beside its key, the text of a value that did not read (then ".damaged.2", ...).</summary>
    public const string DamagedSuffix = ".damaged";

    // One value that does not fit its section (a number where a text belongs, a hand edit) costs that
    // value only: its JSON text is kept as a text under "<key>.damaged", and every other value reads.
    private void Parse(byte[] bytes)
    {
        using var document = JsonDocument.Parse(bytes);
        var root = document.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new FormatException("the file does not hold a JSON object");

        var values = new Dictionary<string, PreferenceValue>(StringComparer.Ordinal);
        var setAside = new List<(string Key, string Text, string Why)>();
        foreach (var section in root.EnumerateObject())
        {
            if (section.Name is not (IntSection or FloatSection or StringSection)) continue;
            if (section.Value.ValueKind != JsonValueKind.Object)
            {
                setAside.Add((section.Name, section.Value.GetRawText(), $"section \"{section.Name}\" is not an object"));
                continue;
            }
            foreach (var entry in section.Value.EnumerateObject())
            {
                if (TryReadValue(section.Name, entry.Value, out var value)) values[entry.Name] = value;
                else setAside.Add((entry.Name, entry.Value.GetRawText(), $"value of \"{entry.Name}\" is not a valid {section.Name}"));
            }
        }

        foreach (var (key, value) in values) Values[key] = value;
        foreach (var (key, text, why) in setAside)
        {
            var target = key + DamagedSuffix;
            for (var n = 2; Values.TryGetValue(target, out var kept) && !(kept.Kind == PreferenceKind.String && kept.Text == text); n++)
                target = key + DamagedSuffix + "." + n;
            Values[target] = PreferenceValue.Of(text);
            // Written out at the next save, so the value that did not read is not read again.
            IsDirty = true;
            Debug.LogError($"Preferences file {Path}: {why}; its text is kept under \"{target}\" and the other values are read");
        }
    }

    private static bool TryReadValue(string section, JsonElement value, out PreferenceValue read)
    {
        switch (section)
        {
            case IntSection when value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var i):
                read = PreferenceValue.Of(i);
                return true;
            case FloatSection when value.ValueKind == JsonValueKind.Number && value.TryGetSingle(out var f) && float.IsFinite(f):
                read = PreferenceValue.Of(f);
                return true;
            case FloatSection when value.ValueKind == JsonValueKind.String && JsonRecords.TryReadNonFinite(value, out var nonFinite):
                read = PreferenceValue.Of((float)nonFinite);
                return true;
            case StringSection when value.ValueKind == JsonValueKind.String:
                read = PreferenceValue.Of(value.GetString()!);
                return true;
            default:
                read = default;
                return false;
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
