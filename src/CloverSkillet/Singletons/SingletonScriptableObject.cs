using Quillmere.Engine;

namespace CloverSkillet;

/// <summary>A manager asset reachable through its single <see cref="Instance"/>. Assets are never made on demand.</summary>
public abstract class SingletonScriptableObject<T> : QuillmereSingleton where T : SingletonScriptableObject<T>
{
    // Cached per scene session, as the assets themselves are.
    private sealed class Cache
    {
        public T? instance;
    }

    /// <summary>Set by a manager once its stored data has been applied; the base never reads it.</summary>
    public bool isLoaded;

    /// <summary>The first loaded asset of the type, found again if the cached one was destroyed; null if none exists.</summary>
    public static T? Instance
    {
        get
        {
            var cache = SceneSession.current.Get<Cache>();
            if (cache.instance is null || cache.instance.destroyed)
                cache.instance = FindObjectsOfTypeAll<T>().FirstOrDefault();
            return cache.instance;
        }
    }
}
