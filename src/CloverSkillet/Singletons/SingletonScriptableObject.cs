using Quillmere.Engine;

namespace CloverSkillet;

/// <summary>A manager asset reachable through its single <see cref="Instance"/>. Assets are never made on demand.</summary>
public abstract class SingletonScriptableObject<T> : QuillmereSingleton where T : SingletonScriptableObject<T>
{
    private static T? _instance;

    /// <summary>Set by a manager once its stored data has been applied; the base never reads it.</summary>
    public bool isLoaded;

    /// <summary>The first loaded asset of the type, found again if the cached one was destroyed; null if none exists.</summary>
    public static T? Instance
    {
        get
        {
            if (_instance is null || _instance.destroyed)
                _instance = FindObjectsOfTypeAll<T>().FirstOrDefault();
            return _instance;
        }
    }
}
