/*
 * Holds preferences in one dictionary, where a key has a single value of a single kind. Typed
 * getters go through TryGet and typed setters through Set, both under Gate, the lock a derived
 * store must also take when it touches Values. Changes raise IsDirty, which tells a store that
 * writes to disk whether there is work; Save here only lowers it.
 */
namespace Quillmere.Engine;

/// <summary>Preferences kept in memory only: the base of the file store and of the test store.</summary>
public class PreferenceStore : IPreferences
{
    private protected readonly object Gate = new();
    private protected readonly Dictionary<string, PreferenceValue> Values = new(StringComparer.Ordinal);

    /// <summary>True when something changed since the last save.</summary>
    public bool IsDirty { get; private protected set; }

    /// <summary>Why saves do not reach the disk now (a full or read-only folder); null while they do.</summary>
    public virtual string? SaveProblem => null;

    public int GetInt(string key, int defaultValue = 0) =>
        TryGet(key, PreferenceKind.Int, out var value) ? value.Int : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        TryGet(key, PreferenceKind.Float, out var value) ? value.Float : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        TryGet(key, PreferenceKind.String, out var value) ? value.Text! : defaultValue;

    public void SetInt(string key, int value) => Set(key, PreferenceValue.Of(value));
    public void SetFloat(string key, float value) => Set(key, PreferenceValue.Of(value));
    /// <summary>
    /// Null is stored as an empty text, so GetString can rely on Text being set.
    /// </summary>
    public void SetString(string key, string value) => Set(key, PreferenceValue.Of(value ?? ""));

    public bool HasKey(string key)
    {
        CheckKey(key);
        lock (Gate) return Values.ContainsKey(key);
    }

    public void DeleteKey(string key)
    {
        CheckKey(key);
        lock (Gate)
        {
            if (Values.Remove(key)) IsDirty = true;
        }
    }

    public void DeleteAll()
    {
        lock (Gate)
        {
            // Emptying a store that is already empty leaves nothing to save.
            if (Values.Count > 0) IsDirty = true;
            Values.Clear();
        }
    }

    public virtual void Save()
    {
        lock (Gate) IsDirty = false;
    }

    private bool TryGet(string key, PreferenceKind kind, out PreferenceValue value)
    {
        CheckKey(key);
        // The kind must match too: after SetInt("a", 1), GetFloat("a", 2f) gives 2. On a mismatch
        // value is still filled, so callers must go by the result.
        lock (Gate) return Values.TryGetValue(key, out value) && value.Kind == kind;
    }

    private void Set(string key, PreferenceValue value)
    {
        CheckKey(key);
        lock (Gate)
        {
            // Setting an equal value again leaves IsDirty alone, which spares the file store a
            // write.
            if (Values.TryGetValue(key, out var old) && old.Equals(value)) return;
            Values[key] = value;
            IsDirty = true;
        }
    }

    private static void CheckKey(string key)
    {
        if (key is null) throw new ArgumentNullException(nameof(key), "A preferences key can't be null.");
    }
}
