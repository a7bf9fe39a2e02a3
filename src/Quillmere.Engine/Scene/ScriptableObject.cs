namespace Quillmere.Engine;

/// <summary>
/// A shared data asset that lives outside the scene for the whole run (manager assets, content).
/// Every asset made is registered so that it can be found by type; the registry empties when the
/// running scene ends, so each host (and each test) starts with fresh assets.
/// </summary>
public abstract class ScriptableObject : EngineObject
{
    private static readonly List<ScriptableObject> Registry = new();

    static ScriptableObject() => Scene.onSceneEnded += DestroyAll;

    public string name { get; set; }

    protected ScriptableObject()
    {
        name = GetType().Name;
        lock (Registry) Registry.Add(this);
    }

    public static T CreateInstance<T>() where T : ScriptableObject, new() => new();

    /// <summary>Every live asset of the type, in creation order, whether or not a scene uses it.</summary>
    public static T[] FindObjectsOfTypeAll<T>() where T : class
    {
        lock (Registry) return Registry.Where(a => !a.destroyed).OfType<T>().ToArray();
    }

    /// <summary>Destroys an asset at once (assets are not part of the frame).</summary>
    public static void DestroyAsset(ScriptableObject asset)
    {
        asset.destroyed = true;
        lock (Registry) Registry.Remove(asset);
    }

    private static void DestroyAll()
    {
        lock (Registry)
        {
            foreach (var a in Registry) a.destroyed = true;
            Registry.Clear();
        }
    }

    public override string ToString() => name;
}
