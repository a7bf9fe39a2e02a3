namespace Quillmere.Engine;

/// <summary>
/// The per-device preferences store: int, float and text values by key. A key holds one value of
/// one kind; reading it as another kind gives the default, as the engine always has.
/// </summary>
public interface IPreferences
{
    int GetInt(string key, int defaultValue = 0);
    float GetFloat(string key, float defaultValue = 0f);
    string GetString(string key, string defaultValue = "");
    void SetInt(string key, int value);
    void SetFloat(string key, float value);
    void SetString(string key, string value);
    bool HasKey(string key);
    void DeleteKey(string key);
    void DeleteAll();

    /// <summary>Writes pending changes to storage; cheap when nothing changed.</summary>
    void Save();
}
